using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// A small block of city seen from a slowly circling camera: the moving backdrop of the start-up,
/// menu and level-selection screens until the real city is built.
/// </summary>
public sealed class Backdrop : Behaviour
{
    public float degreesPerSecond = 6f;

    /// <summary>Circles in unscaled time, so a paused game still has a living backdrop.</summary>
    protected override void OnFrame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(0, e.Y + degreesPerSecond * GameTime.UnscaledDelta, 0);
    }

    static readonly Rgba[] Facades =
    {
        Rgba.FromHex(0xE3CFA4), Rgba.FromHex(0xB5523B), Rgba.FromHex(0x3E8C89), Rgba.FromHex(0xF1E6CF), Rgba.FromHex(0x6B7A8F),
    };

    /// <summary>Builds the ground, a grid of blocks and the camera on its pivot.</summary>
    public static Entity Create(int seed, Rgba sky)
    {
        var root = new Entity("Backdrop");
        var ground = new Entity("Ground", root.Transform);
        ground.Transform.LocalScale = new Vector3(600, 1, 600);
        Solid(ground, ShapeKind.Plane, Rgba.FromHex(0x4A4F57));

        var rng = new GameRandom(seed);
        for (int gx = -7; gx <= 7; gx++)
        for (int gz = -7; gz <= 7; gz++)
        {
            if (gx == 0 || gz == 0) continue; // the avenues
            if (gx * gx + gz * gz > 52) continue; // a round town, its edge lost in the haze
            var block = new Entity($"Block {gx},{gz}", root.Transform);
            float h = rng.Range(3f, 9f) + rng.Range(0f, 14f) * rng.Value; // mostly low, a few towers
            block.Transform.LocalPosition = new Vector3(gx * 10f, h / 2f, gz * 10f);
            block.Transform.LocalScale = new Vector3(rng.Range(5f, 7.5f), h, rng.Range(5f, 7.5f));
            Solid(block, ShapeKind.Box, rng.Pick(Facades));
        }
        for (int i = -14; i <= 14; i++)
        {
            var mark = new Entity("Lane mark", root.Transform);
            mark.Transform.LocalPosition = new Vector3(0, 0.02f, i * 5f);
            mark.Transform.LocalScale = new Vector3(0.25f, 0.02f, 2f);
            Solid(mark, ShapeKind.Box, Rgba.White);
        }

        var pivot = new Entity("CameraPivot", root.Transform);
        pivot.AddComponent<Backdrop>();
        var camEntity = new Entity("Camera", pivot.Transform);
        camEntity.Transform.LocalPosition = new Vector3(0, 34, -88);
        camEntity.Transform.LookAt(new Vector3(0, 0, 0));
        var cam = camEntity.AddComponent<Camera>();
        cam.FieldOfView = 45;
        // The town's edge is lost in the haze: the scene's sky and fog, which its camera takes.
        Scenes.Environment = SceneEnvironment.Default with { Sky = sky, FogStart = 70, FogEnd = 190, Zenith = Rgba.FromHex(0x4F86C6) };
        return root;
    }

    static void Solid(Entity e, ShapeKind kind, Rgba color)
    {
        var s = e.AddComponent<Shape>();
        s.Kind = kind;
        s.Color = color;
    }
}
