using System.Numerics;
using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>Something the render world keeps in a list and removes in constant time.</summary>
internal interface IRenderSlot
{
    int RenderSlot { get; set; }
}

/// <summary>An unordered list whose members know their place, so adding and removing never searches.</summary>
internal sealed class SlotList<T> where T : class, IRenderSlot
{
    readonly List<T> items = new();

    public int Count => items.Count;
    public T this[int i] => items[i];

    public void Add(T item)
    {
        if (item.RenderSlot >= 0 && item.RenderSlot < items.Count && ReferenceEquals(items[item.RenderSlot], item)) return;
        item.RenderSlot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.RenderSlot;
        if (slot < 0 || slot >= items.Count || !ReferenceEquals(items[slot], item)) return;
        var last = items[^1];
        items[slot] = last;
        last.RenderSlot = slot;
        items.RemoveAt(items.Count - 1);
        item.RenderSlot = -1;
    }
}

/// <summary>
/// One mesh to draw with one material at one place; <see cref="Distance"/> (to its centre) sorts the blended ones,
/// <see cref="Farthest"/> (to the farthest corner of its box) says whether any of it can reach the fog.
/// </summary>
internal struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public float Distance;
    public float Farthest;

    public static float FarthestFrom(Vector3 eye, in Bounds b) =>
        Vector3.Max(Vector3.Abs(eye - b.Min), Vector3.Abs(eye - b.Max)).Length();
}

/// <summary>
/// What an engine's world holds for drawing: renderers, shapes, cameras, particle emitters and blob shadows that are enabled,
/// kept up to date by their own enable and disable calls, and the merged static geometry.
/// </summary>
internal sealed class RenderWorld
{
    static readonly ConditionalWeakTable<Engine, RenderWorld> worlds = new();

    public static RenderWorld Of(Engine engine) => worlds.GetValue(engine, static _ => new RenderWorld());

    public readonly SlotList<MeshRenderer> Dynamic = new();
    public readonly SlotList<Shape> Shapes = new();
    public readonly SlotList<Camera> Cameras = new();
    public readonly SlotList<ParticleEmitter> Emitters = new();
    public readonly SlotList<BlobShadow> Shadows = new();
    public readonly SlotList<Occluder> Occluders = new();
    readonly OcclusionBuffer occlusion = new();

    /// <summary>Draws the last <see cref="Collect"/> left out as hidden behind occluders.</summary>
    public int Occluded { get; private set; }

    /// <summary>Off, nothing is left out behind occluders (to compare pictures and timings).</summary>
    public static bool Occlusion { get; set; } = true;

    // Nearer than this a draw is not worth asking about: it is hardly ever hidden.
    const float OcclusionFrom = 30f;
    public readonly StaticBatcher Statics = new();

    public void Add(MeshRenderer r)
    {
        if (r.IsStatic) Statics.Add(r);
        else Dynamic.Add(r);
    }

    public void Remove(MeshRenderer r)
    {
        Dynamic.Remove(r);
        Statics.Remove(r);
    }

    /// <summary>
    /// Hands renderers marked static after they were switched on (the usual order: add, then set) to the batcher,
    /// and merges what changed.
    /// </summary>
    public void Prepare()
    {
        for (int i = Dynamic.Count - 1; i >= 0; i--)
        {
            var r = Dynamic[i];
            if (!r.IsStatic) continue;
            Dynamic.Remove(r);
            Statics.Add(r);
        }
        Statics.Flush();
    }

    // ---- Cameras -------------------------------------------------------------------------------

    /// <summary>The camera that draws the world on the screen: highest depth, drawing the world, no target texture.</summary>
    public Camera? MainCamera()
    {
        Camera? best = null;
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (c.DrawsWorld && c.TargetTexture is null && c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
        }
        return best;
    }

    /// <summary>The screen camera whose background fills the screen (the main one, or an overlay camera when there is none).</summary>
    public Camera? ClearCamera()
    {
        var main = MainCamera();
        if (main is not null) return main;
        Camera? best = null;
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (c.TargetTexture is null && c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
        }
        return best;
    }

    /// <summary>Cameras drawing into textures, in the order they draw: lowest depth first.</summary>
    public void TextureCameras(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (c.TargetTexture is not null && c.DrawsWorld && c.IsActiveAndEnabled) into.Add(c);
        }
        // Insertion sort: a handful of cameras, and no comparer to allocate.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    // ---- What a camera sees --------------------------------------------------------------------

    /// <summary>
    /// Everything <paramref name="camera"/> draws for a picture of <paramref name="aspect"/>: in its culling mask and
    /// inside its frustum. Opaque draws and blended ones (farthest first) go to separate lists.
    /// </summary>
    public void Collect(Camera camera, float aspect, List<DrawItem> opaque, List<DrawItem> blended)
    {
        opaque.Clear();
        blended.Clear();
        Prepare();
        var frustum = camera.FrustumFor(aspect);
        var eye = camera.Transform.Position;
        Occluded = 0;
        bool occluding = Occlusion && occlusion.Build(camera, aspect, frustum, Occluders);

        var cells = Statics.Cells;
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell.Chunks.Count == 0 || !camera.Sees(cell.Layer) || !frustum.Intersects(cell.Bounds)) continue;
            for (int k = 0; k < cell.Chunks.Count; k++)
            {
                var chunk = cell.Chunks[k];
                if (cell.Chunks.Count > 1 && !frustum.Intersects(chunk.Bounds)) continue;
                if (occluding && Hidden(chunk.Bounds, eye)) continue;
                Add(new DrawItem { Mesh = chunk, Material = cell.Material, World = Matrix4x4.Identity, Distance = Vector3.Distance(eye, chunk.Bounds.Center), Farthest = DrawItem.FarthestFrom(eye, chunk.Bounds) }, opaque, blended);
            }
        }

        for (int i = 0; i < Dynamic.Count; i++)
        {
            var r = Dynamic[i];
            if (r.Mesh is not { } mesh || mesh.Indices.Length == 0 || !camera.Sees(r.Entity.Layer) || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(world);
            if (!frustum.Intersects(bounds)) continue;
            if (occluding && Hidden(bounds, eye)) continue;
            Add(new DrawItem { Mesh = mesh, Material = r.Material, World = world, Distance = Vector3.Distance(eye, bounds.Center), Farthest = DrawItem.FarthestFrom(eye, bounds) }, opaque, blended);
        }

        for (int i = 0; i < Shapes.Count; i++)
        {
            var s = Shapes[i];
            if (!camera.Sees(s.Entity.Layer) || !s.IsActiveAndEnabled) continue;
            var mesh = Shape.UnitMesh(s.Kind);
            var world = s.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(world);
            if (!frustum.Intersects(bounds)) continue;
            s.DrawMaterial.Color = s.Color;
            Add(new DrawItem { Mesh = mesh, Material = s.DrawMaterial, World = world, Distance = Vector3.Distance(eye, bounds.Center), Farthest = DrawItem.FarthestFrom(eye, bounds) }, opaque, blended);
        }

        // People: every one in view in one mesh.
        CrowdBatch.Of(Engine.Current).Collect(camera, frustum, opaque);

        blended.Sort(FarthestFirst.Instance);
    }

    bool Hidden(in Bounds b, Vector3 eye)
    {
        if (Vector3.DistanceSquared(Vector3.Clamp(eye, b.Min, b.Max), eye) < OcclusionFrom * OcclusionFrom || !occlusion.Hides(b)) return false;
        Occluded++;
        return true;
    }

    static void Add(in DrawItem item, List<DrawItem> opaque, List<DrawItem> blended)
    {
        if (item.Material.IsBlended) blended.Add(item);
        else opaque.Add(item);
    }

    sealed class FarthestFirst : IComparer<DrawItem>
    {
        public static readonly FarthestFirst Instance = new();
        public int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
    }
}
