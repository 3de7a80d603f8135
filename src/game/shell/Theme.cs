/*
 * Fixed colours, set once when the type initialises; a caller wanting a see-through variant
 * derives its own, as the saving icon does with Panel.WithAlpha(0.8f).
 */
using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>The game's palette, shared by every screen.</summary>
public static class Theme
{
    public static readonly Rgba Panel = Rgba.FromHex(0x141B2D); // opaque: nothing behind a panel shows through its text
    public static readonly Rgba PanelBorder = Rgba.FromHex(0x3A4A6E, 255);
    /// <summary>
    /// Alpha 153 of 255 is 60 %. Showblackbg.DimColor repeats this value on its own, so changing
    /// one leaves the other as it was.
    /// </summary>
    public static readonly Rgba Dimmer = new(0, 0, 0, 153);
    public static readonly Rgba Primary = Rgba.FromHex(0xFFB020);
    public static readonly Rgba PrimaryText = Rgba.FromHex(0x1A1408);
    public static readonly Rgba Secondary = Rgba.FromHex(0x3A4660);
    public static readonly Rgba Text = Rgba.White;
    public static readonly Rgba TextDim = Rgba.FromHex(0xB8C2D9);
    public static readonly Rgba Gold = Rgba.FromHex(0xFFC93C);
    /// <summary>
    /// Alpha 230 of 255, about 90 %, so a little of what lies behind the track shows through.
    /// </summary>
    public static readonly Rgba BarTrack = Rgba.FromHex(0x0B1020, 230);
    public static readonly Rgba Night = Rgba.FromHex(0x0E1424);
    public static readonly Rgba Sky = Rgba.FromHex(0x9DC8E8);
}
