using System.Numerics;

namespace SmallCity.Platform;

// API outline for the rendering work in progress; the bodies are being written now.

/// <summary>Triangles built by our code: positions, normals, texture coordinates, optional vertex colours, indices.</summary>
public sealed class Mesh
{
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    public Rgba[]? Colors { get; set; }
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Bumped on every change so the renderer uploads again.</summary>
    public int Version { get; set; }

    public static Mesh Box(Vector3 size) => new();
    public static Mesh Plane(float width, float depth) => new();
    public static Mesh Cylinder(float radius, float height, int sides = 16) => new();
    public static Mesh Sphere(float radius, int rings = 10, int sectors = 16) => new();
    public static Mesh Capsule(float radius, float height, int sides = 12) => new();
}

/// <summary>How a mesh is shaded: a colour, an optional texture with a scrolling offset, and named float values.</summary>
public sealed class Material
{
    public Rgba Color { get; set; } = Rgba.White;
    public Picture? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;
}

/// <summary>Draws a mesh with a material at the entity's transform. Static renderers are merged with their neighbours.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool IsStatic { get; set; }
}
