/*
 * Builds small interface pieces under a given canvas and returns each one's entity, so the caller
 * can add to it. The timed hint is the plain hint with a HintFade on top. That component notes the
 * colours of the images and labels beneath it when it starts, waits, then lowers their alpha
 * together and switches the hint off.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>Builders of the interface pieces the early screens share.</summary>
internal static class ScreenParts
{
    /// <summary>The coin counter in the top right corner: a gold coin and the balance, kept current by <see cref="CoinStatus"/>.</summary>
    public static Entity CoinCounter(Entity canvas)
    {
        // Offsets run to the element's centre, so each is a margin plus half the size: 24 + 95
        // leaves a gap of 24 beside a box 190 wide.
        var box = UiBuild.Element(canvas, "Coins", new Vector2(1, 1), new Vector2(190, 60), new Vector2(-24 - 95, -24 - 30));
        var bg = UiBuild.Image(box, Theme.Panel, 30);
        bg.Border = Theme.PanelBorder;
        var coin = UiBuild.Element(box, "CoinIcon", new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(34, 0));
        UiBuild.Image(coin, Theme.Gold, 20).Border = Rgba.FromHex(0xB07A10);
        var amount = UiBuild.Element(box, "CoinText", new Vector2(0, 0.5f), new Vector2(118, 44), new Vector2(64 + 59, 0));
        UiBuild.Text(amount, "0", 32, Theme.Text, TextAlign.Left, bold: true);
        box.AddComponent<CoinStatus>();
        return box;
    }

    public static Entity Title(Entity canvas, string text, float y = 0.86f)
    {
        var e = UiBuild.Element(canvas, "Title", new Vector2(0.5f, y), new Vector2(1000, 90));
        UiBuild.Text(e, text, 72, Theme.Text, bold: true);
        return e;
    }

    public static Entity Button(Entity canvas, string name, string text, Vector2 anchor, Vector2 size, bool primary)
    {
        var e = UiBuild.Element(canvas, name, anchor, size);
        // A corner radius of half the height makes the ends round: 32 for a button 64 high.
        UiBuild.Image(e, primary ? Theme.Primary : Theme.Secondary, size.Y / 2).Border =
            primary ? Rgba.FromHex(0xFFD27A) : Theme.PanelBorder;
        var label = UiBuild.Stretch(e, "Label");
        UiBuild.Text(label, text, size.Y * 0.45f, primary ? Theme.PrimaryText : Theme.Text, bold: true).Shadow = !primary;
        return e;
    }

    /// <summary>A hint along the bottom edge; with <paramref name="fadeAfter"/> it fades away after that many seconds.</summary>
    public static Entity Hint(Entity canvas, string text, float fadeAfter)
    {
        var e = Hint(canvas, text);
        e.AddComponent<HintFade>().after = fadeAfter;
        return e;
    }

    public static Entity Hint(Entity canvas, string text)
    {
        // The width is estimated at 12 per character plus 60 for padding, so 20 characters give
        // 300; a longer text set later doesn't widen the box.
        var e = UiBuild.Element(canvas, "Hint", new Vector2(0.5f, 0), new Vector2(text.Length * 12f + 60, 44), new Vector2(0, 24 + 22));
        UiBuild.Image(e, Theme.Panel, 22);
        UiBuild.Text(UiBuild.Stretch(e, "Text"), text, 24, Theme.TextDim);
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
        // The starting colours are kept because each frame's alpha is worked out from them;
        // scaling the current colour would compound the fade. Children added later are not faded.
        foreach (var i in Entity.GetComponentsInChildren<UiImage>()) images.Add((i, i.Color));
        foreach (var l in Entity.GetComponentsInChildren<Label>()) labels.Add((l, l.Color));
    }

    protected override void OnFrame()
    {
        shown += GameTime.UnscaledDelta;
        if (shown < after) return;
        // With after at 8, k is 1 at 8 seconds, 0.75 at 8.25 and 0 from 9 on.
        float k = 1f - MathUtil.Clamp01((shown - after) / FadeSeconds);
        foreach (var (image, color) in images) image.Color = color.WithAlpha(color.Alpha * k);
        foreach (var (label, color) in labels) label.Color = color.WithAlpha(color.Alpha * k);
        if (k <= 0f) Entity.SetActive(false);
    }
}
