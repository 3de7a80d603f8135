using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// Draws a lettered picture's text into its pixels on the CPU, with the window's fonts (their glyph images stay in
/// memory next to the atlas), just before the picture's first upload.
/// </summary>
internal static class Lettering
{
    public static unsafe void Paint(Picture picture, FontSet fonts)
    {
        var t = picture.Text!;
        // The largest atlas keeps the letters sharp; raylib scales the line down to the size asked.
        var font = fonts.Pick(t.Bold, 1000f);
        var fit = t.Fit(picture.Width, picture.Height, (text, size) => fonts.Measure(font, text, size).X);
        if (fit.Size >= 1f)
        {
            fixed (Rgba* pixels = picture.Pixels)
            {
                var image = Renderer.ImageOver(pixels, picture);
                fonts.DrawInto(&image, font, t.Text, new Vector2(fit.X, fit.Y), fit.Size,
                    new Color(t.Ink.R, t.Ink.G, t.Ink.B, t.Ink.A));
            }
        }
        picture.MarkLettered();
    }
}
