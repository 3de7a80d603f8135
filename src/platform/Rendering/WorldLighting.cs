using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The light the world shader shades with: a warm sun low in the south-west and a cool sky above, with a darker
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

    internal static Vector3 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>Fades <paramref name="c"/> towards <paramref name="fog"/> with distance; no fog unless <paramref name="end"/> lies beyond <paramref name="start"/>.</summary>
    public static Rgba Fog(Rgba c, Rgba fog, float distance, float start, float end)
    {
        if (end <= start || distance <= start) return c;
        float t = MathF.Min(1f, (distance - start) / (end - start));
        return new Rgba(Mix(c.R, fog.R, t), Mix(c.G, fog.G, t), Mix(c.B, fog.B, t), c.A);
    }

    static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
