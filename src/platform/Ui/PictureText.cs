namespace SmallCity.Platform;

/// <summary>
/// One line of text centred on a board: what it says, its colours and the margin kept clear round it. The size of
/// the letters is whatever fits the board; <see cref="Fit"/> works it out from a measure of the text.
/// </summary>
public sealed class PictureText
{
    public PictureText(string text, Rgba board, Rgba ink, bool bold = true, float margin = 0.14f)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new ArgumentException("A board needs something to say.", nameof(text));
        if (margin is < 0f or >= 0.5f) throw new ArgumentOutOfRangeException(nameof(margin));
        Text = text;
        Board = board;
        Ink = ink;
        Bold = bold;
        Margin = margin;
    }

    public string Text { get; }
    public Rgba Board { get; }
    public Rgba Ink { get; }
    public bool Bold { get; }

    /// <summary>Clear space on every side, as a fraction of the board's height.</summary>
    public float Margin { get; }

    /// <summary>
    /// Rough width of a bold sans-serif line, for laying out where no font is loaded: most letters are a little over
    /// half as wide as the font is tall.
    /// </summary>
    public static float EstimateWidth(string text, float size) => text.Length * size * 0.62f;

    /// <summary>
    /// The letter size in pixels and where the line's top-left corner goes on a <paramref name="width"/> ×
    /// <paramref name="height"/> board, so that the whole line stays inside the margins. <paramref name="measure"/>
    /// gives a line's width at a size (its height is the size).
    /// </summary>
    public TextFit Fit(int width, int height, Func<string, float, float>? measure = null)
    {
        measure ??= EstimateWidth;
        float pad = height * Margin;
        float roomX = width - 2f * pad, roomY = height - 2f * pad;
        if (roomX <= 1f || roomY <= 1f) return new TextFit(0f, width * 0.5f, height * 0.5f, 0f);
        float size = roomY;
        float w = measure(Text, size);
        if (w > roomX) size *= roomX / w;
        // The measure need not be linear in the size (hinting, spacing): shrink until it fits.
        for (int i = 0; i < 8 && (w = measure(Text, size)) > roomX; i++) size *= roomX / w * 0.99f;
        return new TextFit(size, (width - w) * 0.5f, (height - size) * 0.5f, w);
    }
}

/// <summary>A laid-out line: the letter size and the line's top-left corner and width, in pixels of the board.</summary>
public readonly record struct TextFit(float Size, float X, float Y, float Width);
