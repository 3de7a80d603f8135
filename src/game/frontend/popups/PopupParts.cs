using System.Numerics;
using SmallCity.Audio;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Frontend.Popups;

/// <summary>Builders of the front end's panels, buttons and popup frames, in the look every screen shares.</summary>
public static class PopupParts
{
    /// <summary>
    /// A clickable button: the named entity carries the <see cref="Platform.Button"/> (and is what pages pop in);
    /// its face and label sit on a child so pressing can shrink them without fighting the pop-in.
    /// </summary>
    public static Button Button(Entity parent, string name, string text, Vector2 anchor, Vector2 size, bool primary, Vector2 offset = default,
        float? fontSize = null, Picture? icon = null)
    {
        var e = UiBuild.Element(parent, name, anchor, size, offset);
        var faceEntity = UiBuild.Stretch(e, "Face");
        var face = UiBuild.Image(faceEntity, primary ? Theme.Primary : Theme.Secondary, MathF.Min(size.Y / 2, 22));
        face.Border = primary ? Rgba.FromHex(0xFFD27A) : Theme.PanelBorder;
        float iconSide = MathF.Round(size.Y * 0.56f);
        float iconSpace = icon is null || text.Length == 0 ? 0 : iconSide + 10;
        if (icon is not null)
        {
            float x = text.Length == 0 ? size.X / 2 : 18 + iconSide / 2;
            UiBuild.Picture(UiBuild.Element(faceEntity, "Icon", new Vector2(0, 0.5f), new Vector2(iconSide, iconSide), new Vector2(x, 0)), icon);
        }
        if (text.Length > 0)
        {
            var labelEntity = UiBuild.Stretch(faceEntity, "Label");
            labelEntity.GetComponent<UiRect>()!.Size = new Vector2(-iconSpace, 0);
            labelEntity.Transform.LocalPosition = new Vector3(iconSpace / 2, 0, 0);
            var label = UiBuild.Text(labelEntity, text, fontSize ?? MathF.Min(size.Y * 0.42f, 34), primary ? Theme.PrimaryText : Theme.Text, bold: true);
            label.Shadow = !primary;
        }
        var button = e.AddComponent<Button>();
        button.Clicked += PlayClick;
        return button;
    }

    /// <summary>Clip 2 of the effects player's first source is the button click.</summary>
    const int ClickClip = 2;

    static void PlayClick() => SoundManager2.obj?.playButtonSound(ClickClip);

    /// <summary>A panel in the game's look: dark navy, rounded, with a thin lighter border.</summary>
    public static Entity Panel(Entity parent, string name, Vector2 size, Vector2 offset = default)
    {
        var e = UiBuild.Element(parent, name, new Vector2(0.5f, 0.5f), size, offset);
        UiBuild.Image(e, Theme.Panel, 24).Border = Theme.PanelBorder;
        return e;
    }

    public static Label Text(Entity parent, string name, string text, Vector2 anchor, Vector2 size, float fontSize, Rgba color, bool bold = false, Vector2 offset = default)
    {
        var e = UiBuild.Element(parent, name, anchor, size, offset);
        return UiBuild.Text(e, text, fontSize, color, bold: bold);
    }

    /// <summary>The round close button in a panel's top right corner, <paramref name="side"/> wide, <paramref name="inset"/> in from the corner to its centre.</summary>
    public static Button CloseButton(Entity panel, string name = "CloseButton", float side = 52, float inset = 40)
    {
        var b = Button(panel, name, "X", new Vector2(1, 1), new Vector2(side, side), primary: false, new Vector2(-inset, -inset), side / 2);
        var face = b.Entity.Transform.Children[0].Entity.GetComponent<UiImage>()!;
        face.CornerRadius = side / 2;
        return b;
    }

    /// <summary>
    /// A popup: a full-screen shield (so nothing below takes clicks) dimmed black at 60 %, and a panel with a headline
    /// and a message. The caller adds the buttons.
    /// </summary>
    public static (Entity root, Entity panel, Label headline, Label description) Popup(Entity canvas, string name, Vector2 size)
    {
        var root = UiBuild.Stretch(canvas, name);
        UiBuild.Image(UiBuild.Stretch(root, "Shield"), Theme.Dimmer);
        var panel = Panel(root, "Panel", size);
        panel.GetComponent<UiImage>()!.Color = Theme.Panel with { A = 245 }; // the screen below is busy; keep the message clear
        var headline = Text(panel, "HeadLine", "", new Vector2(0.5f, 1), new Vector2(size.X - 140, 56), 40, Theme.Text, bold: true, new Vector2(0, -50));
        var description = Text(panel, "Description", "", new Vector2(0.5f, 1), new Vector2(size.X - 100, 110), 26, Theme.TextDim, offset: new Vector2(0, -135));
        description.Wrap = true;
        return (root, panel, headline, description);
    }
}
