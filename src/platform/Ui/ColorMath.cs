namespace SmallCity.Platform;

/// <summary>Colour shifts for interface states: hovered, pressed, disabled.</summary>
public static class ColorMath
{
    /// <summary>Moves the colour towards white by <paramref name="amount"/> (0 … 1), keeping alpha.</summary>
    public static Rgba Lighten(Rgba c, float amount) => new(To(c.R, 255, amount), To(c.G, 255, amount), To(c.B, 255, amount), c.A);

    /// <summary>Moves the colour towards black by <paramref name="amount"/>, keeping alpha.</summary>
    public static Rgba Darken(Rgba c, float amount) => new(To(c.R, 0, amount), To(c.G, 0, amount), To(c.B, 0, amount), c.A);

    /// <summary>Moves the colour towards its own grey (by luma) by <paramref name="amount"/>, keeping alpha.</summary>
    public static Rgba Desaturate(Rgba c, float amount)
    {
        float grey = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return new(To(c.R, grey, amount), To(c.G, grey, amount), To(c.B, grey, amount), c.A);
    }

    static byte To(byte from, float to, float amount) =>
        (byte)Math.Clamp(MathF.Round(from + (to - from) * Math.Clamp(amount, 0f, 1f)), 0, 255);
}
