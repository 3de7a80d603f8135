/*
 * Keeps one palette and builds the two pieces drawn from it, a bordered panel background and a
 * labelled button, both through UiBuild. The caller supplies the entity or parent and the layout,
 * then subscribes to the returned button's Clicked itself, so nothing here holds state.
 */
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Colours and parts shared by the notice, the dialog and the web view (the game's interface look).</summary>
internal static class NativeLook
{
    public static readonly Rgba Panel = Rgba.FromHex(0x141B2D); // opaque, as the game's panels
    public static readonly Rgba PanelBorder = Rgba.FromHex(0x3A4A6E);
    public static readonly Rgba Dimmer = new(0, 0, 0, 153);
    public static readonly Rgba Primary = Rgba.FromHex(0xFFB020);
    public static readonly Rgba PrimaryText = Rgba.FromHex(0x1A1408);
    public static readonly Rgba Secondary = Rgba.FromHex(0x3A4660);
    public static readonly Rgba TextDim = Rgba.FromHex(0xB8C2D9);

    public static UiImage PanelImage(Entity e)
    {
        var image = UiBuild.Image(e, Panel, 16);
        image.Border = PanelBorder;
        return image;
    }

    public static Button TextButton(Entity parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, bool primary)
    {
        var e = UiBuild.Element(parent, name, anchor, size, offset);
        UiBuild.Image(e, primary ? Primary : Secondary, 12);
        var label = UiBuild.Stretch(e, "Label");
        // Dark text on the bright primary fill goes without a shadow; white text on the secondary
        // fill gets one.
        UiBuild.Text(label, text, 24, primary ? PrimaryText : Rgba.White, bold: true).Shadow = !primary;
        return e.AddComponent<Button>();
    }
}
