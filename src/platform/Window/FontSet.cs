using System.Numerics;
using System.Text;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// The interface's TrueType fonts, regular and bold. Each is rasterised at a few sizes on first use and drawn from
/// the smallest atlas at least as large as the text, with bilinear filtering, so text stays crisp at any window size.
/// Without the font files, raylib's built-in font stands in.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    static readonly int[] AtlasSizes = [18, 36, 72, 144];

    static readonly string[] RegularNames =
        ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf", "Verdana.ttf"];

    static readonly string[] BoldNames =
        ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf", "Verdana Bold.ttf"];

    // Latin-1 plus the few symbols the interface uses (arrows, stars, ticks, bullets, the euro).
    static readonly int[] Codepoints = BuildCodepoints();

    readonly string? regularPath, boldPath;
    readonly Font[] regular = new Font[AtlasSizes.Length], bold = new Font[AtlasSizes.Length];
    readonly bool[] regularTried = new bool[AtlasSizes.Length], boldTried = new bool[AtlasSizes.Length];
    readonly Font builtIn;
    byte[] utf8 = new byte[256];

    public FontSet()
    {
        regularPath = Find(RegularNames);
        boldPath = Find(BoldNames) ?? regularPath;
        builtIn = Raylib.GetFontDefault();
    }

    public string Description => regularPath is null ? "raylib's built-in font" : Path.GetFileName(regularPath);

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x25B6, 0x25C0]);
        return list.ToArray();
    }

    static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return Path.Combine(AppContext.BaseDirectory, "fonts");
        yield return "/usr/share/fonts/truetype/dejavu";
        yield return "/usr/share/fonts/dejavu";
        yield return "/usr/share/fonts/TTF";
        yield return "/usr/share/fonts/truetype/liberation";
        yield return "/usr/local/share/fonts";
        yield return Path.Combine(home, ".local", "share", "fonts");
        yield return Path.Combine(home, ".fonts");
        yield return Path.Combine(home, "Library", "Fonts");
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts/Supplemental";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (windows.Length > 0) yield return windows;
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (local.Length > 0) yield return Path.Combine(local, "Microsoft", "Windows", "Fonts");
    }

    /// <summary>The first of <paramref name="names"/> (in order of preference) found in any usual font folder.</summary>
    static string? Find(string[] names)
    {
        var folders = FontFolders().Where(Directory.Exists).ToList();
        foreach (var name in names)
            foreach (var folder in folders)
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    /// <summary>The font to draw text of <paramref name="pixelSize"/> pixels with.</summary>
    public Font Pick(bool isBold, float pixelSize)
    {
        var path = isBold ? boldPath : regularPath;
        if (path is null) return builtIn;
        int i = 0;
        while (i < AtlasSizes.Length - 1 && AtlasSizes[i] < pixelSize) i++;
        var fonts = isBold ? bold : regular;
        var tried = isBold ? boldTried : regularTried;
        if (!tried[i])
        {
            tried[i] = true;
            fonts[i] = Load(path, AtlasSizes[i]);
        }
        return fonts[i].GlyphCount > 0 ? fonts[i] : builtIn;
    }

    static Font Load(string path, int size)
    {
        var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) return default;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Width and height of one line of text in pixels.</summary>
    public Vector2 Measure(Font font, ReadOnlySpan<char> text, float pixelSize)
    {
        if (text.IsEmpty) return new Vector2(0, pixelSize);
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, pixelSize, Spacing(font, pixelSize));
    }

    public void Draw(Font font, ReadOnlySpan<char> text, Vector2 position, float pixelSize, Color color)
    {
        if (text.IsEmpty) return;
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(font, (sbyte*)p, position, pixelSize, Spacing(font, pixelSize), color);
    }

    /// <summary>Text drawn into a CPU image in place (the image must not be reallocated: same size and format).</summary>
    public void DrawInto(Image* image, Font font, ReadOnlySpan<char> text, Vector2 position, float pixelSize, Color color)
    {
        if (text.IsEmpty) return;
        fixed (byte* p = Encode(text)) Raylib.ImageDrawTextEx(image, font, (sbyte*)p, position, pixelSize, Spacing(font, pixelSize), color);
    }

    // The built-in font is a pixel font with no gaps of its own.
    float Spacing(Font font, float pixelSize) => font.Texture.Id == builtIn.Texture.Id ? pixelSize / 10f : 0f;

    // Into a reused buffer, NUL-terminated: drawing text every frame should not allocate.
    byte[] Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public void Dispose()
    {
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            if (regular[i].GlyphCount > 0) Raylib.UnloadFont(regular[i]);
            if (bold[i].GlyphCount > 0) Raylib.UnloadFont(bold[i]);
        }
    }
}
