using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>What a build made, for budgets and the log.</summary>
public sealed class CityBuildReport
{
    public int StaticRenderers, MovingRenderers, Vertices, WaterVolumes, Buildings, LampPosts, TrafficLights, Movers, Coins;
    public Entity? Root, Player;
    public override string ToString() =>
        $"{Buildings} buildings, {StaticRenderers} static and {MovingRenderers} moving renderers, {Vertices} vertices, " +
        $"{WaterVolumes} water volumes, {LampPosts} lamp posts, {TrafficLights} traffic lights, {Movers} movers, {Coins} coins";
}

/// <summary>
/// One city build in progress, handed to every step: the city's data, the root object everything hangs under, the
/// report the steps add to, the shared scenery materials, and the helpers that keep the report right. The scenery
/// (<see cref="CityBuilder"/>) makes it; each subsystem then builds its own part of the city with it.
/// </summary>
public sealed class CityBuildContext
{
    internal CityBuildContext(CityData city, Entity root)
    {
        City = city;
        Root = root;
        Report.Root = root;
    }

    public CityData City { get; }
    public CityLayout Layout => City.Layout;
    public Entity Root { get; }
    public CityBuildReport Report { get; } = new();

    /// <summary>One material for all vertex-coloured scenery, so the renderer can merge neighbours.</summary>
    public Material Scenery { get; } = new(Rgba.White);

    /// <summary>The unlit material of the map plane and its icons.</summary>
    public Material Map { get; } = new(Rgba.White) { Unlit = true };

    /// <summary>Landmark and feature footprints the generic buildings keep off.</summary>
    internal List<GroundRect> Reserved { get; } = new();

    readonly Dictionary<string, Entity> landmarks = new(StringComparer.Ordinal);
    readonly List<(LedgeData Data, Entity Root)> ledges = new();

    /// <summary>The landmark object of a kind ("garage", "museum", …) once the scenery has built it.</summary>
    public Entity? Landmark(string kind) => landmarks.GetValueOrDefault(kind);

    internal void AddLandmark(string kind, Entity e) => landmarks.TryAdd(kind, e);

    /// <summary>The ledge walls the scenery built, with their data, for what makes them climbable.</summary>
    public IReadOnlyList<(LedgeData Data, Entity Root)> Ledges => ledges;

    internal void AddLedge(LedgeData data, Entity root) => ledges.Add((data, root));

    int groups;

    /// <summary>A new <see cref="MeshRenderer.StaticGroup"/>: what is merged under it stays apart from the rest.</summary>
    internal int NextGroup() => ++groups;

    Entity? standIns;
    Random? traffic;

    /// <summary>Where the stand-in cars and people hang, made when the first of them is.</summary>
    public Entity StandIns => standIns ??= new Entity("Placeholders", Root.Transform);

    /// <summary>
    /// The one random sequence of the stand-in traffic, from the data's traffic seed: cars draw from it first, then
    /// people, so the same city gets the same traffic every time.
    /// </summary>
    public Random TrafficRandom => traffic ??= new Random(City.File.traffic?.seed ?? 0);

    /// <summary>
    /// Side of the squares the city's static meshes are cut into when merged: small enough that the squares round the
    /// eye lie wholly short of the street view's fog and draw without it, big enough that the extra draws (each costs
    /// on a software rasteriser) do not eat what the fog saves.
    /// </summary>
    public const float Tile = 48f;

    /// <summary>
    /// A static, mergeable renderer of <paramref name="mesh"/> on a new child of <paramref name="parent"/> (the root by default),
    /// cut into squares of <paramref name="tile"/> when merged (0 keeps it whole, filed by its centre).
    /// </summary>
    public Entity Static(string name, CityMesh mesh, Entity? parent = null, float tile = Tile)
    {
        var e = new Entity(name, (parent ?? Root).Transform);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh.ToMesh();
        r.Material = Scenery;
        r.IsStatic = true;
        r.StaticTile = tile;
        Report.StaticRenderers++;
        Report.Vertices += mesh.VertexCount;
        return e;
    }

    /// <summary>A renderer of its own on <paramref name="e"/>, for things that move, hide or change.</summary>
    public MeshRenderer Moving(Entity e, Mesh mesh)
    {
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Scenery;
        Report.MovingRenderers++;
        Report.Vertices += mesh.Positions.Length;
        return r;
    }

    /// <summary>A static box collider on its own child: <paramref name="foot"/> is the middle of its base.</summary>
    public Entity Solid(string name, Vector3 foot, Vector3 size, string tag, float yaw = 0f, Entity? parent = null)
    {
        var e = new Entity(name, (parent ?? Root).Transform) { Tag = tag };
        e.Transform.Position = foot;
        if (yaw != 0) e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        return e;
    }

    /// <summary>The ground direction a yaw in degrees faces.</summary>
    public static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));

    internal bool IsReserved(GroundRect r)
    {
        foreach (var q in Reserved) if (r.Overlaps(q)) return true;
        return false;
    }
}
