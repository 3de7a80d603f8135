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
        ground.Transform.LocalScale = new Vector3(120, 1, 120);
        Solid(ground, ShapeKind.Plane, Rgba.FromHex(0x4A4F57));

        var rng = new GameRandom(seed);
        for (int gx = -3; gx <= 3; gx++)
        for (int gz = -3; gz <= 3; gz++)
        {
            if (gx == 0 || gz == 0) continue; // the avenues
            var block = new Entity($"Block {gx},{gz}", root.Transform);
            float h = rng.Range(4f, 22f);
            block.Transform.LocalPosition = new Vector3(gx * 10f, h / 2f, gz * 10f);
            block.Transform.LocalScale = new Vector3(rng.Range(5f, 7.5f), h, rng.Range(5f, 7.5f));
            Solid(block, ShapeKind.Box, rng.Pick(Facades));
        }
        for (int i = -6; i <= 6; i++)
        {
            var mark = new Entity("Lane mark", root.Transform);
            mark.Transform.LocalPosition = new Vector3(0, 0.02f, i * 5f);
            mark.Transform.LocalScale = new Vector3(0.25f, 0.02f, 2f);
            Solid(mark, ShapeKind.Box, Rgba.White);
        }

        var pivot = new Entity("CameraPivot", root.Transform);
        pivot.AddComponent<Backdrop>();
        var camEntity = new Entity("Camera", pivot.Transform);
        camEntity.Transform.LocalPosition = new Vector3(0, 26, -52);
        camEntity.Transform.LookAt(new Vector3(0, 4, 0));
        var cam = camEntity.AddComponent<Camera>();
        cam.Background = sky;
        cam.FieldOfView = 50;
        return root;
    }

    static void Solid(Entity e, ShapeKind kind, Rgba color)
    {
        var s = e.AddComponent<Shape>();
        s.Kind = kind;
        s.Color = color;
    }
}
