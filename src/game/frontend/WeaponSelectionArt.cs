using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Frontend;

/// <summary>Side-view silhouettes of the ten weapons, built from rounded rectangles for the weapon cards.</summary>
public static class WeaponSelectionArt
{
    enum Tone { Metal, Dark, Wood, Accent }

    readonly record struct Piece(float X, float Y, float W, float H, Tone Tone, float Radius = 4);

    static readonly Rgba Metal = Rgba.FromHex(0xC9D2E3);
    static readonly Rgba Dark = Rgba.FromHex(0x58647C);
    static readonly Rgba Wood = Rgba.FromHex(0x9A6A44);

    // Accent colour per weapon: each card has a colour of its own.
    static readonly Rgba[] Accents =
    {
        Rgba.FromHex(0x8FA3C0), Rgba.FromHex(0x6FAF6A), Rgba.FromHex(0xD9483B), Rgba.FromHex(0xE0A040), Rgba.FromHex(0x4FA3C8),
        Rgba.FromHex(0xD8B46A), Rgba.FromHex(0xC0503A), Rgba.FromHex(0x9C7AD0), Rgba.FromHex(0x50B8A0), Rgba.FromHex(0x7DB84A),
    };

    // Pieces in a 400×180 box, centre at 0,0, +Y up; drawn in order.
    static readonly Piece[][] Shapes =
    {
        // 0 pistol
        new Piece[]
        {
            new(-10, 30, 200, 46, Tone.Metal, 8), new(-10, 48, 196, 8, Tone.Accent, 3), new(96, 30, 16, 24, Tone.Dark, 3),
            new(-60, -38, 56, 104, Tone.Dark, 10), new(-10, -16, 50, 12, Tone.Metal, 5),
        },
        // 1 hunting rifle
        new Piece[]
        {
            new(90, 18, 250, 14, Tone.Metal, 5), new(-20, 14, 120, 34, Tone.Dark, 6), new(-150, 4, 150, 40, Tone.Wood, 10),
            new(-10, 52, 120, 22, Tone.Accent, 10), new(-40, -24, 24, 52, Tone.Wood, 6), new(40, 0, 90, 18, Tone.Wood, 6),
        },
        // 2 shotgun with a red pump
        new Piece[]
        {
            new(80, 26, 250, 22, Tone.Metal, 8), new(100, 2, 110, 24, Tone.Accent, 8), new(-50, 16, 120, 46, Tone.Dark, 8),
            new(-160, 6, 120, 46, Tone.Wood, 12), new(-70, -28, 26, 54, Tone.Dark, 6),
        },
        // 3 sawn-off double barrel
        new Piece[]
        {
            new(60, 34, 200, 20, Tone.Metal, 8), new(60, 12, 200, 20, Tone.Metal, 8), new(-60, 22, 80, 50, Tone.Dark, 8),
            new(-130, -10, 90, 50, Tone.Wood, 14), new(-60, -24, 24, 40, Tone.Accent, 6),
        },
        // 4 machine gun on a bipod
        new Piece[]
        {
            new(100, 24, 220, 20, Tone.Metal, 6), new(-40, 22, 160, 54, Tone.Dark, 8), new(-170, 16, 90, 40, Tone.Dark, 10),
            new(-30, -24, 70, 44, Tone.Accent, 6), new(150, -12, 8, 56, Tone.Dark, 3), new(170, -12, 8, 56, Tone.Dark, 3),
            new(-90, -22, 24, 44, Tone.Dark, 6),
        },
        // 5 sniper rifle
        new Piece[]
        {
            new(100, 14, 260, 12, Tone.Metal, 5), new(-30, 12, 120, 30, Tone.Dark, 6), new(-160, 2, 120, 42, Tone.Accent, 12),
            new(-20, 50, 150, 24, Tone.Dark, 12), new(-20, 50, 40, 30, Tone.Metal, 8), new(-60, -26, 22, 48, Tone.Dark, 6),
        },
        // 6 assault rifle with a curved magazine
        new Piece[]
        {
            new(110, 26, 180, 14, Tone.Metal, 5), new(10, 22, 150, 40, Tone.Dark, 8), new(70, 20, 70, 30, Tone.Wood, 8),
            new(-140, 12, 130, 40, Tone.Wood, 12), new(20, -24, 34, 56, Tone.Accent, 8), new(36, -58, 34, 30, Tone.Accent, 8),
            new(-50, -26, 22, 50, Tone.Dark, 6),
        },
        // 7 short saw-toothed carbine
        new Piece[]
        {
            new(70, 24, 170, 24, Tone.Metal, 6), new(70, 4, 150, 10, Tone.Accent, 3), new(-40, 20, 110, 48, Tone.Dark, 8),
            new(-140, 14, 90, 28, Tone.Dark, 8), new(-50, -30, 24, 56, Tone.Dark, 6), new(10, -30, 28, 50, Tone.Metal, 6),
        },
        // 8 submachine gun
        new Piece[]
        {
            new(70, 26, 120, 16, Tone.Metal, 6), new(-20, 22, 140, 50, Tone.Dark, 10), new(-10, -40, 30, 80, Tone.Accent, 6),
            new(-70, -30, 24, 56, Tone.Dark, 6), new(-130, 26, 70, 14, Tone.Metal, 6), new(-160, 14, 14, 36, Tone.Metal, 5),
        },
        // 9 grenade launcher
        new Piece[]
        {
            new(60, 26, 230, 66, Tone.Metal, 30), new(60, 26, 200, 12, Tone.Accent, 6), new(-90, 18, 90, 50, Tone.Dark, 10),
            new(-170, 8, 80, 44, Tone.Dark, 12), new(-70, -34, 24, 54, Tone.Dark, 6), new(40, -22, 24, 40, Tone.Dark, 6),
        },
    };

    public static int Count => Shapes.Length;

    /// <summary>
    /// Weapon <paramref name="index"/>'s pieces in drawing order: centre and size in the card's units (+X toward the
    /// muzzle, +Y up), colour, and whether the piece is bare metal. The weapons in the city are built from the same pieces.
    /// </summary>
    public static IEnumerable<(Vector2 Centre, Vector2 Size, Rgba Color, bool Metal)> Pieces(int index)
    {
        var shape = Shapes[Math.Clamp(index, 0, Shapes.Length - 1)];
        var accent = Accents[Math.Clamp(index, 0, Accents.Length - 1)];
        foreach (var p in shape)
        {
            var color = p.Tone switch { Tone.Metal => Metal, Tone.Dark => Dark, Tone.Wood => Wood, _ => accent };
            yield return (new Vector2(p.X, p.Y), new Vector2(p.W, p.H), color, p.Tone == Tone.Metal);
        }
    }

    /// <summary>Draws weapon <paramref name="index"/> inside <paramref name="box"/> (sized 400×180 or scaled to it).</summary>
    public static void Draw(Entity box, int index)
    {
        var shape = Shapes[Math.Clamp(index, 0, Shapes.Length - 1)];
        var accent = Accents[Math.Clamp(index, 0, Accents.Length - 1)];
        for (int i = 0; i < shape.Length; i++)
        {
            var p = shape[i];
            var e = UiBuild.Element(box, "Part" + i, new Vector2(0.5f, 0.5f), new Vector2(p.W, p.H), new Vector2(p.X, p.Y));
            var color = p.Tone switch { Tone.Metal => Metal, Tone.Dark => Dark, Tone.Wood => Wood, _ => accent };
            var image = UiBuild.Image(e, color, p.Radius);
            image.GradientBottom = Shade(color, 0.78f);
        }
    }

    static Rgba Shade(Rgba c, float factor) => new(
        (byte)Math.Clamp(MathF.Round(c.R * factor), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * factor), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * factor), 0, 255), c.A);
}
