using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Triangles built by our code: positions, normals, texture coordinates, optional vertex colours, indices.
/// Front faces wind so that <c>Vector3.Cross(b − a, c − a)</c> points out of them, in our axes (+X right, +Y up,
/// +Z forward); the back faces are not drawn. After editing the arrays in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed partial class Mesh
{
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    public Rgba[]? Colors { get; set; }
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Bumped on every change so the renderer uploads again.</summary>
    public int Version { get; set; }

    /// <summary>
    /// Rewritten every frame at the same size (positions, normals and colours only): the renderer refills the buffers it
    /// has instead of making new ones.
    /// </summary>
    public bool Streamed { get; set; }

    /// <summary>
    /// Of a streamed mesh, how many of its first triangles hold anything this time (the rest collapsed); below 0, all.
    /// Lets the renderer skip the unused end of a buffer made big enough for more.
    /// </summary>
    internal int LiveTriangles { get; set; } = -1;

    int boundsVersion = -1;
    Bounds bounds;

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged() => Version++;

    /// <summary>The box around every position, in the mesh's own axes.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsVersion == Version && boundsVersion >= 0) return bounds;
            var b = Bounds.Empty;
            foreach (var p in Positions) b = b.Encapsulate(p);
            bounds = b;
            boundsVersion = Version;
            return b;
        }
    }
}

/// <summary>How a mesh is shaded: a colour, an optional texture with a scrolling offset, and named float values.</summary>
public sealed class Material
{
    /// <summary>The float the shader cuts along U: texture coordinates beyond it are not drawn (world-space bars).</summary>
    public const string ProgressName = "_Progress";

    public Rgba Color { get; set; } = Rgba.White;
    public Picture? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Not lit by sun and sky: drawn in its own colours (map planes and icons, bars).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended over what is behind it, drawn after all opaque geometry; also when <see cref="Color"/> is see-through.</summary>
    public bool Transparent { get; set; }

    internal bool IsBlended => Transparent || Color.A < 255;

    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public Material() { }

    public Material(Rgba color) => Color = color;
}

/// <summary>
/// Draws a mesh with a material at the entity's transform. Static renderers are merged with their neighbours
/// of the same material and layer when first drawn, so they must not move afterwards; dynamic ones are drawn one by one.
/// </summary>
public sealed class MeshRenderer : Behaviour, IRenderSlot
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool IsStatic { get; set; }

    /// <summary>
    /// For a static renderer: above 0, its triangles are cut along a grid of squares this wide on the ground and merged
    /// square by square, so a mesh that spans a city culls piece by piece and its near pieces draw without fog.
    /// </summary>
    public float StaticTile { get; set; }

    /// <summary>
    /// Static renderers of different groups never share a merged mesh: a group's pieces stay tight round it, so one
    /// can be left out hidden behind a building while its neighbour across the street is drawn. 0 merges with anything of 0.
    /// </summary>
    public int StaticGroup { get; set; }

    int IRenderSlot.RenderSlot { get; set; } = -1;
    internal StaticCell? Cell;
    // The squares a cut renderer lies in, in place of Cell.
    internal List<StaticCell>? Tiles;
    internal bool PendingStatic;

    /// <summary>Where the mesh lies in the world, from its local bounds and the transform.</summary>
    public Bounds WorldBounds => Mesh is null ? Bounds.Empty : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected override void OnEnabled() => RenderWorld.Of(Engine.Current).Add(this);
    protected override void OnDisabled() => RenderWorld.Of(Engine.Current).Remove(this);
    protected override void OnDestroyed() => RenderWorld.Of(Engine.Current).Remove(this);
}
