using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Small icons painted by code for buttons and counters. Each returns a new square picture of
/// <c>size</c> pixels on a transparent ground; coordinates below are fractions of the side, y down.
/// </summary>
public static class Icons
{
    static readonly Rgba Gold = Rgba.FromHex(0xFFC531), GoldDark = Rgba.FromHex(0xC98A0B), GoldLight = Rgba.FromHex(0xFFE58A);
    static readonly Rgba Ink = Rgba.White;
    static readonly Rgba Red = Rgba.FromHex(0xE5483B);

    static Picture New(int size) => new(size, size);

    static Func<float, float, bool> Circle(float cx, float cy, float r) => (x, y) => Sq(x - cx) + Sq(y - cy) <= r * r;

    static Func<float, float, bool> Ring(float cx, float cy, float r, float width) => (x, y) =>
    {
        float d = MathF.Sqrt(Sq(x - cx) + Sq(y - cy));
        return d <= r && d >= r - width;
    };

    static Func<float, float, bool> Box(float x0, float y0, float x1, float y1) => (x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>A stroke from a to b with round ends.</summary>
    static Func<float, float, bool> Line(Vector2 a, Vector2 b, float width) => (x, y) =>
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) <= width * width * 0.25f;
    };

    /// <summary>Inside a convex or concave polygon (even-odd rule).</summary>
    static Func<float, float, bool> Polygon(params Vector2[] points) => (x, y) =>
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    };

    static float Sq(float v) => v * v;

    /// <summary>A gold coin with a rim and a shine.</summary>
    public static Picture Coin(int size = 64) => New(size)
        .Paint(Circle(0.5f, 0.5f, 0.47f), GoldDark)
        .Paint(Circle(0.5f, 0.5f, 0.39f), Gold)
        .Paint(Ring(0.5f, 0.5f, 0.3f, 0.05f), GoldDark)
        .Paint(Circle(0.38f, 0.36f, 0.08f), GoldLight);

    /// <summary>A padlock: shackle over a body with a keyhole.</summary>
    public static Picture Lock(int size = 64, Rgba? color = null)
    {
        var c = color ?? Ink;
        var body = Box(0.2f, 0.45f, 0.8f, 0.9f);
        var shackle = Ring(0.5f, 0.45f, 0.24f, 0.09f);
        var hole = Circle(0.5f, 0.62f, 0.07f);
        var slot = Box(0.47f, 0.62f, 0.53f, 0.78f);
        return New(size).Paint((x, y) => (body(x, y) || (shackle(x, y) && y <= 0.46f)) && !hole(x, y) && !slot(x, y), c);
    }

    /// <summary>A speaker; with <paramref name="muted"/> a red cross instead of the sound waves.</summary>
    public static Picture Speaker(int size = 64, bool muted = false, Rgba? color = null)
    {
        var c = color ?? Ink;
        var pic = New(size)
            .Paint(Box(0.1f, 0.38f, 0.3f, 0.62f), c)
            .Paint(Polygon(new(0.28f, 0.38f), new(0.52f, 0.16f), new(0.52f, 0.84f), new(0.28f, 0.62f)), c);
        if (muted)
            return pic.Paint(Line(new(0.62f, 0.36f), new(0.88f, 0.64f), 0.08f), Red)
                .Paint(Line(new(0.62f, 0.64f), new(0.88f, 0.36f), 0.08f), Red);
        var inner = Ring(0.5f, 0.5f, 0.22f, 0.07f);
        var outer = Ring(0.5f, 0.5f, 0.38f, 0.07f);
        // Only the arcs on the right, inside a wedge opening away from the speaker.
        return pic.Paint((x, y) => (inner(x, y) || outer(x, y)) && x > 0.6f && MathF.Abs(y - 0.5f) < (x - 0.5f) * 1.1f, c);
    }

    /// <summary>A cog wheel with eight teeth and a hole.</summary>
    public static Picture Gear(int size = 64, Rgba? color = null)
    {
        var c = color ?? Ink;
        const int teeth = 8;
        return New(size).Paint((x, y) =>
        {
            float dx = x - 0.5f, dy = y - 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < 0.13f) return false;
            if (d <= 0.32f) return true;
            if (d > 0.45f) return false;
            // A tooth where the angle falls in the first half of each sector.
            float sector = (MathF.Atan2(dy, dx) / (2 * MathF.PI) * teeth + teeth) % 1f;
            return sector < 0.5f;
        }, c);
    }

    /// <summary>A save disk: a square body with a clipped corner, a shutter with its slot at the top and a label below.</summary>
    public static Picture Disk(int size = 64, Rgba? color = null)
    {
        var body = Polygon(new(0.12f, 0.1f), new(0.76f, 0.1f), new(0.9f, 0.24f), new(0.9f, 0.9f), new(0.12f, 0.9f));
        var shutter = Box(0.3f, 0.1f, 0.66f, 0.36f);
        var slot = Box(0.52f, 0.15f, 0.6f, 0.31f);
        var label = Box(0.24f, 0.52f, 0.78f, 0.82f);
        return New(size).Paint((x, y) => body(x, y) && (!shutter(x, y) || slot(x, y)) && !label(x, y), color ?? Ink);
    }

    /// <summary>A gift box with a ribbon and a bow.</summary>
    public static Picture Gift(int size = 64, Rgba? box = null, Rgba? ribbon = null)
    {
        var b = box ?? Red;
        var r = ribbon ?? Gold;
        return New(size)
            .Paint(Box(0.14f, 0.42f, 0.86f, 0.9f), b)
            .Paint(Box(0.1f, 0.3f, 0.9f, 0.44f), b)
            .Paint(Box(0.44f, 0.3f, 0.56f, 0.9f), r)
            .Paint(Ring(0.36f, 0.22f, 0.11f, 0.05f), r)
            .Paint(Ring(0.64f, 0.22f, 0.11f, 0.05f), r);
    }

    /// <summary>A five-pointed star.</summary>
    public static Picture Star(int size = 64, Rgba? color = null)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            float radius = i % 2 == 0 ? 0.47f : 0.19f;
            points[i] = new Vector2(0.5f + MathF.Cos(angle) * radius, 0.53f + MathF.Sin(angle) * radius);
        }
        return New(size).Paint(Polygon(points), color ?? Gold);
    }

    /// <summary>An arrow pointing right (turn the element or mirror its scale for other directions).</summary>
    public static Picture Arrow(int size = 64, Rgba? color = null) => New(size)
        .Paint(Polygon(new(0.12f, 0.4f), new(0.55f, 0.4f), new(0.55f, 0.18f), new(0.9f, 0.5f),
            new(0.55f, 0.82f), new(0.55f, 0.6f), new(0.12f, 0.6f)), color ?? Ink);

    /// <summary>A video badge: a red rounded screen with a white play triangle.</summary>
    public static Picture Video(int size = 64) => New(size)
        .Paint(Box(0.06f, 0.28f, 0.94f, 0.72f), Red)
        .Paint(Box(0.14f, 0.2f, 0.86f, 0.8f), Red)
        .Paint(Circle(0.14f, 0.28f, 0.08f), Red).Paint(Circle(0.86f, 0.28f, 0.08f), Red)
        .Paint(Circle(0.14f, 0.72f, 0.08f), Red).Paint(Circle(0.86f, 0.72f, 0.08f), Red)
        .Paint(Polygon(new Vector2(0.42f, 0.36f), new Vector2(0.66f, 0.5f), new Vector2(0.42f, 0.64f)), Ink);

    /// <summary>A heart.</summary>
    public static Picture Heart(int size = 64, Rgba? color = null) => New(size)
        .Paint(Circle(0.33f, 0.38f, 0.2f), color ?? Red)
        .Paint(Circle(0.67f, 0.38f, 0.2f), color ?? Red)
        .Paint(Polygon(new Vector2(0.14f, 0.46f), new Vector2(0.86f, 0.46f), new Vector2(0.5f, 0.88f)), color ?? Red);

    /// <summary>A person with a plus: follow.</summary>
    public static Picture Follow(int size = 64, Rgba? color = null)
    {
        var c = color ?? Ink;
        return New(size)
            .Paint(Circle(0.4f, 0.32f, 0.16f), c)
            .Paint((x, y) => y >= 0.56f && y <= 0.86f && Sq((x - 0.4f) / 0.3f) + Sq((y - 0.86f) / 0.32f) <= 1f, c)
            .Paint(Box(0.7f, 0.3f, 0.78f, 0.62f), Gold)
            .Paint(Box(0.58f, 0.42f, 0.9f, 0.5f), Gold);
    }
}
