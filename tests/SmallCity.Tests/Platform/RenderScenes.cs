using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>
/// Window scenes for the GPU path: a street of mesh renderers in fog with an overhead map camera drawing into a
/// texture shown by a round interface image, and a bench of 3000 static boxes with 100 moving ones.
/// </summary>
public static class RenderScenes
{
    public const string MapName = "RenderMap";
    public const string BenchName = "RenderBench";
    public static readonly Rgba Fog = Rgba.FromHex(0xB8D4EC);
    public static readonly Rgba MapBack = new(20, 20, 20);
    public static readonly Rgba Icon = new(255, 176, 32);

    /// <summary>Where the map image sits on a 1280×720 screen (pixels, top-left origin).</summary>
    public static readonly (int X, int Y, int Size) MapOnScreen = (40, 720 - 40 - 200, 200);

    /// <summary>The same map again to its right, shown turned half a turn.</summary>
    public static readonly (int X, int Y, int Size) TurnedMapOnScreen = (280, 720 - 40 - 200, 200);

    /// <summary>A second icon north of the first, 60 px above the map's middle (below it on the turned map).</summary>
    public static readonly Rgba North = new(40, 200, 230);

    public static void BuildMap()
    {
        var eye = new Entity("Eye");
        var camera = eye.AddComponent<Camera>();
        camera.Background = Fog;
        camera.FogStart = 10;
        camera.FogEnd = 60;
        eye.Transform.Position = new Vector3(0, 2, -6);
        eye.Transform.LookAt(new Vector3(0, 1.5f, 20));

        var ground = new Entity("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(200, 200, 16);
        ground.Material = new Material(new Rgba(80, 170, 70));
        ground.IsStatic = true;

        // A row of red blocks going away into the fog: near ones red, far ones faded into the fog colour.
        var brick = new Material(new Rgba(220, 40, 30));
        var block = Mesh.Box(new Vector3(2, 3, 2));
        for (int i = 0; i < 12; i++)
        {
            var r = new Entity($"Block{i}").AddComponent<MeshRenderer>();
            r.Mesh = block;
            r.Material = brick;
            r.IsStatic = true;
            r.Transform.Position = new Vector3(-3, 1.5f, i * 8f);
        }

        // A map icon only the map camera sees.
        var icon = new Entity("Icon") { Layer = Camera.MapOnlyLayer }.AddComponent<MeshRenderer>();
        icon.Mesh = Mesh.Box(new Vector3(30, 1, 30));
        icon.Material = new Material(Icon) { Unlit = true };
        icon.Transform.Position = new Vector3(0, 20, 10);
        var north = new Entity("NorthIcon") { Layer = Camera.MapOnlyLayer }.AddComponent<MeshRenderer>();
        north.Mesh = Mesh.Box(new Vector3(8, 1, 8));
        north.Material = new Material(North) { Unlit = true };
        north.Transform.Position = new Vector3(0, 20, 10 + 24);

        var mapEye = new Entity("MapEye");
        var map = mapEye.AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 40;
        map.CullingMask = Camera.LayerBit(Camera.MapOnlyLayer);
        map.Background = MapBack;
        map.TargetTexture = new RenderTexture(256, 256);
        mapEye.Transform.Position = new Vector3(0, 50, 10);
        mapEye.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        var canvas = UiBuild.Canvas("Hud");
        var (x, y, size) = MapOnScreen;
        // A round panel just behind it, drawn first in the same batch (as the city's HUD has), must not show through.
        var back = UiBuild.Element(canvas, "MiniMapBack", new Vector2(0, 0), new Vector2(size + 8, size + 8), new Vector2(x + size / 2f, 720 - y - size / 2f));
        UiBuild.Image(back, new Rgba(60, 60, 200), (size + 8) / 2f);
        var frame = UiBuild.Element(canvas, "MiniMap", new Vector2(0, 0), new Vector2(size, size), new Vector2(x + size / 2f, 720 - y - size / 2f));
        var image = UiBuild.Image(frame, Rgba.White, cornerRadius: size / 2f);
        image.RenderTexture = map.TargetTexture;
        var (tx, ty, tsize) = TurnedMapOnScreen;
        var turnedFrame = UiBuild.Element(canvas, "TurnedMiniMap", new Vector2(0, 0), new Vector2(tsize, tsize), new Vector2(tx + tsize / 2f, 720 - ty - tsize / 2f));
        var turned = UiBuild.Image(turnedFrame, Rgba.White, cornerRadius: tsize / 2f);
        turned.RenderTexture = map.TargetTexture;
        turned.HalfTurn = true;
    }

    public static void BuildBench()
    {
        var eye = new Entity("Eye");
        var camera = eye.AddComponent<Camera>();
        camera.FogStart = 80;
        camera.FogEnd = 260;
        camera.Far = 400;
        eye.Transform.Position = new Vector3(0, 12, -20);
        eye.Transform.LookAt(new Vector3(0, 0, 60));

        var ground = new Entity("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(1200, 1200, 24);
        ground.Material = new Material(new Rgba(70, 72, 78));
        ground.IsStatic = true;

        Span<Rgba> palette = [new(214, 196, 160), new(176, 84, 64), new(70, 140, 140), new(236, 226, 200), new(100, 110, 130)];
        var materials = new Material[palette.Length];
        for (int i = 0; i < palette.Length; i++) materials[i] = new Material(palette[i]);
        var box = Mesh.Box(Vector3.One);
        var random = new Random(7);
        for (int i = 0; i < 3000; i++)
        {
            var r = new Entity($"Building{i}").AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = materials[i % materials.Length];
            r.IsStatic = true;
            float h = 4 + (float)random.NextDouble() * 20;
            r.Transform.Position = new Vector3((i % 60 - 30) * 18f + 9, h / 2, (i / 60 - 10) * 18f + 9);
            r.Transform.LocalScale = new Vector3(10, h, 10);
        }
        var body = Mesh.Capsule(0.4f, 1.8f);
        var cloth = new Material(new Rgba(40, 70, 200));
        for (int i = 0; i < 100; i++)
        {
            var e = new Entity($"Walker{i}");
            var r = e.AddComponent<MeshRenderer>();
            r.Mesh = body;
            r.Material = cloth;
            var mover = e.AddComponent<BenchMover>();
            mover.Centre = new Vector3((i % 10 - 5) * 6f, 0.9f, (i / 10) * 6f);
            mover.Phase = i * 0.37f;
        }
        var smoke = new Entity("Smoke").AddComponent<ParticleEmitter>();
        smoke.Transform.Position = new Vector3(4, 1, 30);
        smoke.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        smoke.Rate = 40;
        smoke.LifetimeMin = 1.5f;
        smoke.LifetimeMax = 2.5f;
        smoke.StartColor = new Rgba(140, 140, 140, 200);
        smoke.EndColor = new Rgba(200, 200, 200, 0);
        smoke.StartSize = 0.8f;
        smoke.EndSize = 3f;
    }
}

/// <summary>A placeholder body walking a small circle.</summary>
public sealed class BenchMover : Behaviour
{
    public Vector3 Centre;
    public float Phase;

    protected override void OnFrame()
    {
        float t = GameTime.Now + Phase;
        Transform.Position = Centre + new Vector3(MathF.Cos(t) * 2f, 0, MathF.Sin(t) * 2f);
    }
}
