using System.Numerics;
using SmallCity.Audio;
using SmallCity.Platform;

namespace SmallCity.Shell.Ui;

/// <summary>
/// The game's interface kit: every button, panel, text, popup frame, coin counter and hint of every screen comes
/// from here, so they share one look and every button clicks. Hover, press and disabled looks are the renderer's;
/// nothing here restyles a button after it is built.
/// </summary>
public static class UiKit
{
    static readonly Rgba PrimaryBorder = Rgba.FromHex(0xFFD27A);
    static readonly Rgba PrimaryShade = Rgba.FromHex(0xF09A10);
    static readonly Rgba CoinRim = Rgba.FromHex(0xB07A10);

    // ---- Buttons -----------------------------------------------------------------------------

    /// <summary>
    /// A primary (amber) or secondary (slate) button with a label, an icon, or both. The named entity carries the
    /// <see cref="Platform.Button"/> (and is what pages pop in); its face and label sit on a child "Face".
    /// </summary>
    public static Button Button(Entity parent, string name, string text, Vector2 anchor, Vector2 size, bool primary, Vector2 offset = default,
        float? fontSize = null, Picture? icon = null)
    {
        var e = UiBuild.Element(parent, name, anchor, size, offset);
        var faceEntity = UiBuild.Stretch(e, "Face");
        var face = UiBuild.Image(faceEntity, primary ? Theme.Primary : Theme.Secondary, MathF.Min(size.Y / 2, 22));
        face.Border = primary ? PrimaryBorder : Theme.PanelBorder;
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
        return ClickArea(e);
    }

    /// <summary>
    /// A pill-shaped button drawn on its own entity with a centred label (arrows, BACK, PLAY); primary ones are
    /// shaded down to a deeper amber unless <paramref name="shaded"/> is false.
    /// </summary>
    public static Button RoundButton(Entity parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, bool primary,
        float textSize = 0, bool shaded = true)
    {
        var e = UiBuild.Element(parent, name, anchor, size, offset);
        var image = UiBuild.Image(e, primary ? Theme.Primary : Theme.Secondary, size.Y / 2);
        image.Border = primary ? PrimaryBorder : Theme.PanelBorder;
        if (primary && shaded) image.GradientBottom = PrimaryShade;
        var label = UiBuild.Text(UiBuild.Stretch(e, "Label"), text, textSize > 0 ? textSize : size.Y * 0.42f,
            primary ? Theme.PrimaryText : Theme.Text, bold: true);
        label.Shadow = !primary;
        return ClickArea(e);
    }

    /// <summary>The round close button in a panel's top right corner, <paramref name="side"/> wide, <paramref name="inset"/> in from the corner to its centre.</summary>
    public static Button CloseButton(Entity panel, string name = "CloseButton", float side = 52, float inset = 40)
    {
        var b = Button(panel, name, "X", new Vector2(1, 1), new Vector2(side, side), primary: false, new Vector2(-inset, -inset), side / 2);
        b.Entity.Transform.Children[0].Entity.GetComponent<UiImage>()!.CornerRadius = side / 2;
        return b;
    }

    /// <summary>Makes an element already drawn (a card, a picture, a tile) clickable, with the click sound.</summary>
    public static Button ClickArea(Entity element)
    {
        var button = element.AddComponent<Button>();
        button.Clicked += PlayClick;
        return button;
    }

    /// <summary>Clip 2 of the effects player's first source is the button click.</summary>
    const int ClickClip = 2;

    /// <summary>
    /// The click: on the effects player where a scene has one (it keeps the effects' own mute), else on the
    /// one-shot player kept across scenes.
    /// </summary>
    static void PlayClick()
    {
        if (SoundManager2.obj is { } effects && effects.IsAlive())
        {
            effects.playButtonSound(ClickClip);
            return;
        }
        if (!SoundManager2.ismutesound) SoundManager.Instance.PlayAudioClip(SoundBank.ButtonClick, 1f);
    }

    // ---- Panels and texts --------------------------------------------------------------------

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

    /// <summary>A screen's title: large, bold and white, centred under the top edge of <paramref name="parent"/>.</summary>
    public static Label Title(Entity parent, string text, float fontSize, Vector2 size, Vector2 offset, string name = "Title") =>
        Text(parent, name, text, new Vector2(0.5f, 1), size, fontSize, Theme.Text, bold: true, offset);

    /// <summary>
    /// A popup: a full-screen shield (so nothing below takes clicks) dimmed black at 60 %, and a panel with a headline
    /// and a message. The caller adds the buttons.
    /// </summary>
    public static (Entity root, Entity panel, Label headline, Label description) Popup(Entity canvas, string name, Vector2 size)
    {
        var root = UiBuild.Stretch(canvas, name);
        UiBuild.Image(UiBuild.Stretch(root, "Shield"), Theme.Dimmer);
        var panel = Panel(root, "Panel", size);
        var headline = Text(panel, "HeadLine", "", new Vector2(0.5f, 1), new Vector2(size.X - 140, 56), 40, Theme.Text, bold: true, new Vector2(0, -50));
        var description = Text(panel, "Description", "", new Vector2(0.5f, 1), new Vector2(size.X - 100, 110), 26, Theme.TextDim, offset: new Vector2(0, -135));
        description.Wrap = true;
        return (root, panel, headline, description);
    }

    // ---- Coins and hints ---------------------------------------------------------------------

    /// <summary>A gold coin <paramref name="side"/> wide.</summary>
    public static UiImage Coin(Entity parent, string name, Vector2 anchor, float side, Vector2 offset = default)
    {
        var coin = UiBuild.Element(parent, name, anchor, new Vector2(side, side), offset);
        var image = UiBuild.Image(coin, Theme.Gold, side / 2);
        image.Border = CoinRim;
        return image;
    }

    /// <summary>The coin counter in the top right corner: a gold coin and the balance, kept current by <see cref="CoinStatus"/>.</summary>
    public static Entity CoinCounter(Entity canvas)
    {
        var box = UiBuild.Element(canvas, "Coins", new Vector2(1, 1), new Vector2(190, 60), new Vector2(-24 - 95, -24 - 30));
        var bg = UiBuild.Image(box, Theme.Panel, 30);
        bg.Border = Theme.PanelBorder;
        Coin(box, "CoinIcon", new Vector2(0, 0.5f), 40, new Vector2(34, 0));
        var amount = UiBuild.Element(box, "CoinText", new Vector2(0, 0.5f), new Vector2(118, 44), new Vector2(64 + 59, 0));
        UiBuild.Text(amount, "0", 32, Theme.Text, TextAlign.Left, bold: true);
        box.AddComponent<CoinStatus>();
        return box;
    }

    /// <summary>
    /// A hint along the bottom edge, or with <paramref name="top"/> along the top under the coin counter (where a scene's
    /// lower half belongs to the player's character); with <paramref name="fadeAfter"/> it fades away after that many seconds.
    /// </summary>
    public static Entity Hint(Entity canvas, string text, float fadeAfter, bool top = false, bool besideMiniMap = false)
    {
        var e = Hint(canvas, text, top, besideMiniMap);
        e.AddComponent<HintFade>().after = fadeAfter;
        return e;
    }

    /// <summary>
    /// A name across the upper middle of the screen, large and bold on a panel (an arrival's place name): hidden
    /// until <see cref="ShowBanner"/>.
    /// </summary>
    public static Label Banner(Entity canvas, string name)
    {
        var e = UiBuild.Element(canvas, name, new Vector2(0.5f, 1), new Vector2(560, 76), new Vector2(0, -200)); // below a hint at the top
        UiBuild.Image(e, Theme.Panel, 20).Border = Theme.PanelBorder;
        var label = UiBuild.Text(UiBuild.Stretch(e, "Text"), "", 40, Theme.Text, bold: true);
        e.SetActive(false);
        return label;
    }

    /// <summary>The banner at <paramref name="opacity"/> of its own colours; at none it is hidden.</summary>
    public static void ShowBanner(Label banner, float opacity)
    {
        var e = banner.Entity.Transform.Parent!.Entity;
        e.SetActive(opacity > 0f);
        byte a = (byte)Math.Clamp(MathF.Round(opacity * 255f), 0, 255);
        if (e.GetComponent<UiImage>() is { } panel)
        {
            panel.Color = Theme.Panel with { A = a };
            panel.Border = Theme.PanelBorder with { A = (byte)(Theme.PanelBorder.A * opacity) };
        }
        banner.Color = Theme.Text with { A = a };
    }

    /// <summary>The side of a round map in a scene's lower-left corner, 24 in from the edges.</summary>
    public const float CornerMapSide = 228;

    /// <summary>The left end of the free strip along the bottom of a scene with the corner map: its margin, side and a gap.</summary>
    public const float MiniMapStripLeft = 24 + CornerMapSide + 16;

    /// <summary>The width of the panels in a scene's lower-right corner (the weapon in hand, the driving instruments).</summary>
    public const float CornerPanelWidth = 300;

    /// <summary>The right end of the free strip along the bottom, counted from the right edge: margin, panel and a gap.</summary>
    public const float CornerPanelStripRight = 24 + CornerPanelWidth + 16;

    public static Entity Hint(Entity canvas, string text, bool top = false, bool besideMiniMap = false)
    {
        const float height = 44;
        // Between the corner map and the corner panels the strip is narrow: a smaller letter keeps the line in it.
        float letter = besideMiniMap ? 10f : 12f;
        float width = text.Length * letter + 60;
        // Beside a map in the lower-left corner the hint is centred on what is left of the bottom edge.
        float shift = besideMiniMap ? (MiniMapStripLeft - CornerPanelStripRight) / 2 : 0;
        var e = top
            ? UiBuild.Element(canvas, "Hint", new Vector2(0.5f, 1), new Vector2(width, height), new Vector2(0, -(24 + 60 + 16 + height / 2)))
            : UiBuild.Element(canvas, "Hint", new Vector2(0.5f, 0), new Vector2(width, height), new Vector2(shift, 24 + height / 2));
        UiBuild.Image(e, Theme.Panel, 22);
        UiBuild.Text(UiBuild.Stretch(e, "Text"), text, besideMiniMap ? 20 : 24, Theme.TextDim);
        return e;
    }
}

/// <summary>Fades a hint out once the player has had time to read it, so it stops covering the view.</summary>
internal sealed class HintFade : Behaviour
{
    public float after = 8f;
    const float FadeSeconds = 1f;
    float shown;
    readonly List<(UiImage Image, Rgba Color)> images = new();
    readonly List<(Label Label, Rgba Color)> labels = new();

    protected override void OnStarted()
    {
        foreach (var i in Entity.GetComponentsInChildren<UiImage>()) images.Add((i, i.Color));
        foreach (var l in Entity.GetComponentsInChildren<Label>()) labels.Add((l, l.Color));
    }

    protected override void OnFrame()
    {
        shown += GameTime.UnscaledDelta;
        if (shown < after) return;
        float k = 1f - MathUtil.Clamp01((shown - after) / FadeSeconds);
        foreach (var (image, color) in images) image.Color = color.WithAlpha(color.Alpha * k);
        foreach (var (label, color) in labels) label.Color = color.WithAlpha(color.Alpha * k);
        if (k <= 0f) Entity.SetActive(false);
    }
}
