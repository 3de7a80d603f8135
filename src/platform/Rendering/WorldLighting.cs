using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The light every shape is shaded with: a warm sun low in the south-west and a cool sky above, with a darker
/// bounce from the ground. +X is east and +Z north, so the sun sits towards −X, −Z.
/// </summary>
public static class WorldLighting
{
    /// <summary>Unit vector pointing from the world towards the sun.</summary>
    public static Vector3 TowardSun { get; set; } = Vector3.Normalize(new Vector3(-0.55f, 1f, -0.75f));

    public static Rgba Sun { get; set; } = new(255, 238, 205);
    public static Rgba Sky { get; set; } = new(170, 195, 230);
    public static Rgba Ground { get; set; } = new(120, 112, 100);

    public static float SunStrength { get; set; } = 0.62f;
    public static float AmbientStrength { get; set; } = 0.52f;

    /// <summary>The lit colour of a surface of colour <paramref name="albedo"/> facing <paramref name="worldNormal"/> (unit length).</summary>
    public static Rgba Shade(Rgba albedo, Vector3 worldNormal)
    {
        var light = Light(worldNormal);
        return new Rgba(Scale(albedo.R, light.X), Scale(albedo.G, light.Y), Scale(albedo.B, light.Z), albedo.A);
    }

    /// <summary>Light reaching a surface facing <paramref name="n"/>, per channel, 1 = full albedo.</summary>
    internal static Vector3 Light(Vector3 n)
    {
        float up = 0.5f + 0.5f * n.Y;
        var ambient = Vector3.Lerp(ToVector(Ground), ToVector(Sky), up) * AmbientStrength;
        float sun = MathF.Max(0f, Vector3.Dot(n, TowardSun)) * SunStrength;
        return ambient + ToVector(Sun) * sun;
    }

    internal static Vector3 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    static byte Scale(byte channel, float light) => (byte)Math.Clamp(MathF.Round(channel * light), 0f, 255f);

    /// <summary>Fades <paramref name="c"/> towards <paramref name="fog"/> with distance; no fog unless <paramref name="end"/> lies beyond <paramref name="start"/>.</summary>
    public static Rgba Fog(Rgba c, Rgba fog, float distance, float start, float end)
    {
        if (end <= start || distance <= start) return c;
        float t = MathF.Min(1f, (distance - start) / (end - start));
        return new Rgba(Mix(c.R, fog.R, t), Mix(c.G, fog.G, t), Mix(c.B, fog.B, t), c.A);
    }

    static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
