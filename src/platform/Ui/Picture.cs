namespace SmallCity.Platform;

/// <summary>
/// A small image painted by code: width × height pixels, row by row from the top-left. The window uploads
/// it once and again only after <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    // Sub-samples per pixel side for painted shapes, so edges come out smooth.
    const int Samples = 4;

    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 4096 * 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a usable picture size.");
        Width = width;
        Height = height;
        Pixels = new Rgba[width * height];
    }

    /// <summary>
    /// A board carrying one line of text: filled with the board colour now; the window letters it with its own fonts
    /// the first time it uploads the picture. Headless there are no fonts, so the board stays blank.
    /// </summary>
    public static Picture Lettered(int width, int height, PictureText text)
    {
        var p = new Picture(width, height) { Text = text };
        p.Clear(text.Board);
        return p;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The text this picture carries, or null for a painted picture.</summary>
    public PictureText? Text { get; private init; }

    /// <summary>Set once the window has drawn <see cref="Text"/> into the pixels.</summary>
    public bool IsLettered { get; private set; }

    /// <summary>The window's lettering is in the pixels; uploads the picture again.</summary>
    public void MarkLettered()
    {
        IsLettered = true;
        Version++;
    }

    /// <summary>Row-major pixels, top row first. Call <see cref="Touch"/> after writing them directly.</summary>
    public Rgba[] Pixels { get; }

    /// <summary>Changes on every paint, so the window knows to upload again.</summary>
    public int Version { get; private set; }

    public void Touch() => Version++;

    public Rgba this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set
        {
            Pixels[y * Width + x] = value;
            Version++;
        }
    }

    public Picture Clear(Rgba color)
    {
        Array.Fill(Pixels, color);
        Version++;
        return this;
    }

    /// <summary>
    /// Paints <paramref name="color"/> over every point that <paramref name="inside"/> takes, blended by coverage.
    /// Coordinates are fractions of the picture: (0, 0) top-left, (1, 1) bottom-right.
    /// </summary>
    public Picture Paint(Func<float, float, bool> inside, Rgba color)
    {
        float sx = 1f / (Width * Samples), sy = 1f / (Height * Samples);
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            int hits = 0;
            for (int j = 0; j < Samples; j++)
            for (int i = 0; i < Samples; i++)
                if (inside(((x * Samples + i) + 0.5f) * sx, ((y * Samples + j) + 0.5f) * sy)) hits++;
            if (hits == 0) continue;
            int k = y * Width + x;
            Pixels[k] = Over(Pixels[k], color, hits / (float)(Samples * Samples));
        }
        Version++;
        return this;
    }

    /// <summary><paramref name="top"/> laid over <paramref name="below"/> with <paramref name="coverage"/> of its alpha.</summary>
    static Rgba Over(Rgba below, Rgba top, float coverage)
    {
        float a = top.Alpha * coverage;
        float b = below.Alpha * (1f - a);
        float outA = a + b;
        if (outA <= 0f) return Rgba.Transparent;
        byte Mix(byte t, byte u) => (byte)Math.Clamp(MathF.Round((t * a + u * b) / outA), 0, 255);
        return new Rgba(Mix(top.R, below.R), Mix(top.G, below.G), Mix(top.B, below.B), (byte)Math.Clamp(MathF.Round(outA * 255f), 0, 255));
    }
}
