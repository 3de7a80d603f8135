using System.Numerics;
using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>Something drawn as boxes through the crowd batch (people, alive or fallen).</summary>
public interface ICrowdMember
{
    /// <summary>How many boxes it writes, always the same for one member.</summary>
    int BoxCount { get; }

    /// <summary>Roughly its middle, for culling: everything it writes lies within <see cref="CrowdBatch.MemberRadius"/> of it.</summary>
    Vector3 Centre { get; }

    bool Shown { get; }

    void Write(CrowdWriter writer);
}

/// <summary>Writes boxes, posed and coloured, into the batch's vertex arrays.</summary>
public sealed class CrowdWriter
{
    internal Vector3[] Positions = [];
    internal Vector3[] Normals = [];
    internal Rgba[] Colors = [];
    internal int Vertex;

    static readonly Vector3[] Corners;
    static readonly Vector3[] FaceNormals;

    static CrowdWriter()
    {
        var unit = Mesh.Box(Vector3.One);
        Corners = unit.Positions;
        FaceNormals = unit.Normals;
        Indices = unit.Indices;
    }

    internal static readonly int[] Indices;
    internal static int VerticesPerBox => Corners.Length;

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="offset"/> in the axes of <paramref name="bone"/> (no scale in it).</summary>
    public void Box(in Matrix4x4 bone, Vector3 offset, Vector3 size, Rgba color)
    {
        if (Vertex + Corners.Length > Positions.Length) return;
        for (int i = 0; i < Corners.Length; i++)
        {
            Positions[Vertex + i] = Vector3.Transform(Corners[i] * size + offset, bone);
            Normals[Vertex + i] = Vector3.TransformNormal(FaceNormals[i], bone);
            Colors[Vertex + i] = color;
        }
        Vertex += Corners.Length;
    }
}

/// <summary>
/// Draws every crowd member a camera can see as one mesh: once a frame the boxes of the members in view are written
/// into shared arrays and the mesh is handed over again. Drawing one street of people then costs one draw instead of
/// one per limb. Members out of view and the unused rest of the arrays cost nothing but a collapsed triangle each.
/// </summary>
public sealed class CrowdBatch
{
    static readonly ConditionalWeakTable<Engine, CrowdBatch> batches = new();

    public static CrowdBatch Of(Engine engine) => batches.GetValue(engine, static _ => new CrowdBatch());

    /// <summary>How far from its centre a member may reach (a fallen person lies about that long).</summary>
    public const float MemberRadius = 1.4f;

    /// <summary>Boxes in one mesh: indices stay 16 bits.</summary>
    const int MaxVertices = 65000;

    readonly List<ICrowdMember> members = new();
    readonly List<Mesh> meshes = new();
    readonly CrowdWriter writer = new();
    readonly Material material = new(Rgba.White);
    int writtenFrame = -1;
    int used;

    public int Count => members.Count;

    /// <summary>
    /// Whether the screen's camera could see a ball of <paramref name="radius"/> at <paramref name="point"/> (a wide
    /// picture assumed); false without a camera.
    /// </summary>
    public static bool InView(Vector3 point, float radius)
    {
        var camera = RenderWorld.Of(Engine.Current).MainCamera();
        if (camera is null) return false;
        var frustum = camera.FrustumFor(16f / 9f);
        var r = new Vector3(radius);
        return frustum.Intersects(new Bounds(point - r, point + r)) && Vector3.Distance(point, camera.Transform.Position) < camera.Far;
    }

    /// <summary>Members written in the last frame drawn (the ones in view).</summary>
    public int Drawn { get; private set; }

    /// <summary>Meshes the last frame drew.</summary>
    public int Draws => used;

    /// <summary>The meshes (the first <see cref="Draws"/> drawn), and the corners written into the last of them.</summary>
    public IReadOnlyList<Mesh> Meshes => meshes;
    public int WrittenVertices => writer.Vertex;

    public void Add(ICrowdMember m)
    {
        if (!members.Contains(m)) members.Add(m);
    }

    public void Remove(ICrowdMember m) => members.Remove(m);

    /// <summary>Adds the crowd's draws as <paramref name="camera"/> sees it; written for the first camera of a frame, reused by the rest.</summary>
    internal void Collect(Camera camera, in Frustum frustum, List<DrawItem> opaque)
    {
        if (members.Count == 0 || !camera.Sees(0)) return;
        int frame = Engine.Current.Time.FrameCount;
        if (frame != writtenFrame)
        {
            writtenFrame = frame;
            Write(frustum);
        }
        var eye = camera.Transform.Position;
        for (int i = 0; i < used; i++)
        {
            var mesh = meshes[i];
            var b = mesh.Bounds;
            if (!frustum.Intersects(b)) continue;
            opaque.Add(new DrawItem { Mesh = mesh, Material = material, World = Matrix4x4.Identity, Distance = Vector3.Distance(eye, b.Center), Farthest = DrawItem.FarthestFrom(eye, b) });
        }
    }

    readonly List<ICrowdMember> inView = new();

    /// <summary>Writes the members inside <paramref name="frustum"/>; public for the benchmark and tests.</summary>
    public void Write(in Frustum frustum)
    {
        inView.Clear();
        var r = new Vector3(MemberRadius);
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (!m.Shown) continue;
            var c = m.Centre;
            if (frustum.Intersects(new Bounds(c - r, c + r))) inView.Add(m);
        }
        Drawn = inView.Count;
        used = 0;
        int next = 0;
        while (next < inView.Count)
        {
            // As many members as fit in one mesh, and a mesh just big enough for them (grown in steps, never shrunk).
            int boxes = 0, end = next;
            while (end < inView.Count && (boxes + inView[end].BoxCount) * CrowdWriter.VerticesPerBox <= MaxVertices)
                boxes += inView[end++].BoxCount;
            if (end == next) { next++; continue; } // one member bigger than a mesh: never drawn
            var mesh = MeshFor(used, boxes);
            writer.Positions = mesh.Positions;
            writer.Normals = mesh.Normals;
            writer.Colors = mesh.Colors!;
            writer.Vertex = 0;
            for (int i = next; i < end; i++) inView[i].Write(writer);
            // The rest of the arrays, written last frame perhaps, collapses to one point.
            var p = mesh.Positions;
            var anchor = writer.Vertex > 0 ? p[0] : Vector3.Zero;
            for (int i = writer.Vertex; i < p.Length; i++) p[i] = anchor;
            mesh.LiveTriangles = writer.Vertex / CrowdWriter.VerticesPerBox * (CrowdWriter.Indices.Length / 3);
            mesh.MarkChanged();
            used++;
            next = end;
        }
    }

    Mesh MeshFor(int index, int boxes)
    {
        const int Step = 128;
        int want = Math.Min((boxes + Step - 1) / Step * Step, MaxVertices / CrowdWriter.VerticesPerBox);
        while (meshes.Count <= index) meshes.Add(NewMesh(Step));
        if (meshes[index].Positions.Length < boxes * CrowdWriter.VerticesPerBox) meshes[index] = NewMesh(want);
        return meshes[index];
    }

    static Mesh NewMesh(int boxes)
    {
        int vertices = boxes * CrowdWriter.VerticesPerBox;
        var indices = new int[boxes * CrowdWriter.Indices.Length];
        for (int b = 0; b < boxes; b++)
            for (int k = 0; k < CrowdWriter.Indices.Length; k++)
                indices[b * CrowdWriter.Indices.Length + k] = b * CrowdWriter.VerticesPerBox + CrowdWriter.Indices[k];
        return new Mesh
        {
            Positions = new Vector3[vertices],
            Normals = new Vector3[vertices],
            Uvs = new Vector2[vertices],
            Colors = new Rgba[vertices],
            Indices = indices,
            Streamed = true,
        };
    }
}
