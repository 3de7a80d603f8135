using System.Numerics;
using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>How an advert may end: an interstitial closes after a short wait; a rewarded one pays only when watched to the end.</summary>
public enum AdFormat { Interstitial, Rewarded }

/// <summary>What an advert shows: a picture, a title and a caption.</summary>
public sealed record AdCreative(Picture Picture, string Title, string Caption);

/// <summary>How a shown advert ended. <see cref="Watched"/> and <see cref="Length"/> are unscaled seconds.</summary>
public readonly record struct AdViewResult(AdFormat Format, double Watched, double Length, bool Completed)
{
    /// <summary>A rewarded advert ended early with the skip button.</summary>
    public bool Skipped => Format == AdFormat.Rewarded && !Completed;
}

/// <summary>
/// The full-window advert the desktop networks show: a dark backdrop that shields the game, the creative,
/// a countdown, and a close (or, for rewarded adverts, skip) button. It runs on unscaled time, so it counts
/// down while the game is paused.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const string EntityName = "AdOverlay";
    public const int SortOrder = 5000;
    public const string CloseButtonName = "AdClose";
    public const string SkipButtonName = "AdSkip";

    /// <summary>Seconds before an interstitial's close button shows.</summary>
    public const float InterstitialSeconds = 3f;

    /// <summary>Full length of a rewarded advert in seconds.</summary>
    public const float RewardedSeconds = 5f;

    static readonly Rgba Backdrop = new(6, 9, 16);
    static readonly Rgba Panel = Rgba.FromHex(0x141B2D);
    static readonly Rgba PanelBorder = Rgba.FromHex(0x3A4A6E);
    static readonly Rgba Primary = Rgba.FromHex(0xFFB020);
    static readonly Rgba PrimaryText = Rgba.FromHex(0x1A1408);
    static readonly Rgba Secondary = Rgba.FromHex(0x3A4660);
    static readonly Rgba TextDim = Rgba.FromHex(0xB8C2D9);

    Action<AdViewResult>? ended;
    Label countdown = null!;
    Entity close = null!;
    Entity? skip;
    Entity art = null!;

    /// <summary>Seconds of one slow zoom and drift over the creative, there and back.</summary>
    const float PanSeconds = 12f;

    public AdFormat Format { get; private set; }
    public string Network { get; private set; } = "";
    public AdCreative Creative { get; private set; } = null!;

    /// <summary>Unscaled seconds the advert has been on screen.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Full length: the interstitial's wait or the rewarded advert's running time.</summary>
    public double Length { get; private set; }

    public bool CanClose => close.ActiveSelf;

    sealed class Slot
    {
        public AdOverlay? Overlay;
        public readonly List<AdCreative> Games = new();
        public AdCreative? Last;
    }

    /// <summary>
    /// A game the networks advertise (each network's creative once set). When a network would show the same game
    /// twice running, the next one of these shows instead, so the player sees different games over time.
    /// </summary>
    internal static void Offer(AdCreative creative)
    {
        var games = S.Games;
        if (!games.Contains(creative)) games.Add(creative);
    }

    static AdCreative Vary(AdCreative creative)
    {
        var s = S;
        if (s.Last == creative && s.Games.Count > 1)
            creative = s.Games[(s.Games.IndexOf(creative) + 1) % s.Games.Count];
        s.Last = creative;
        return creative;
    }

    // The advert on screen per engine; kept here because a closed overlay lingers until the frame's destroy pass.
    static readonly ConditionalWeakTable<Engine, Slot> slots = new();

    static Slot S => slots.GetValue(Engine.Current, static _ => new Slot());

    /// <summary>The advert on screen in the running engine, if any.</summary>
    public static AdOverlay? Current => S.Overlay;

    public static bool Showing => Current is not null;

    /// <summary>
    /// Puts an advert on screen; <paramref name="onEnded"/> is called once when it is closed or skipped.
    /// Only one advert shows at a time: null while another is on screen.
    /// </summary>
    public static AdOverlay? Show(string network, AdFormat format, AdCreative creative, Action<AdViewResult> onEnded, float? length = null)
    {
        ArgumentNullException.ThrowIfNull(creative);
        if (Showing) return null;
        creative = Vary(creative);
        float seconds = length ?? (format == AdFormat.Rewarded ? RewardedSeconds : InterstitialSeconds);
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(length), "An advert's length must be zero or more.");

        var root = UiBuild.Canvas(EntityName, SortOrder);
        root.KeepAcrossScenes();
        UiBuild.Image(UiBuild.Stretch(root, "AdBackdrop"), Backdrop);

        // The creative covers the whole window and drifts slowly (see Pan), like a trailer of the game.
        var art = UiBuild.Element(root, "AdCreative", new Vector2(0.5f, 0.5f), new Vector2(1280, 720));
        UiBuild.Picture(art, creative.Picture);

        // A strip along the bottom with the game's name and pitch, the countdown and the skip button.
        var strip = UiBuild.Element(root, "AdFrame", new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(0, 59));
        strip.GetComponent<UiRect>()!.AnchorMin = new Vector2(0, 0);
        strip.GetComponent<UiRect>()!.AnchorMax = new Vector2(1, 0);
        UiBuild.Image(strip, Panel).Border = PanelBorder;
        var title = UiBuild.Element(strip, "AdTitle", new Vector2(0, 0.5f), new Vector2(700, 44), new Vector2(24 + 350, 20));
        UiBuild.Text(title, creative.Title ?? "", 34, Rgba.White, TextAlign.Left, bold: true);
        var caption = UiBuild.Element(strip, "AdCaption", new Vector2(0, 0.5f), new Vector2(700, 30), new Vector2(24 + 350, -22));
        UiBuild.Text(caption, creative.Caption ?? "", 20, TextDim, TextAlign.Left);

        var tag = UiBuild.Element(root, "AdTag", new Vector2(0, 1), new Vector2(200, 40), new Vector2(24 + 100, -24 - 20));
        UiBuild.Image(tag, Panel, 10).Border = PanelBorder;
        UiBuild.Text(UiBuild.Stretch(tag, "Text"), "Advertisement", 20, TextDim, bold: true);

        var count = UiBuild.Element(strip, "AdCountdown", new Vector2(1, 0.5f), new Vector2(200, 40), new Vector2(-24 - 150 - 20 - 100, 0));
        var overlay = root.AddComponent<AdOverlay>();
        overlay.countdown = UiBuild.Text(count, "", 22, Rgba.White, TextAlign.Right, bold: true);
        overlay.close = TextButton(root, CloseButtonName, "Close", new Vector2(1, 1), new Vector2(130, 52), new Vector2(-24 - 65, -24 - 26), primary: true);
        overlay.close.GetComponent<Button>()!.Clicked += () => overlay.End(closedByButton: true);
        if (format == AdFormat.Rewarded)
        {
            overlay.skip = TextButton(strip, SkipButtonName, "Skip", new Vector2(1, 0.5f), new Vector2(150, 52), new Vector2(-24 - 75, 0), primary: false);
            overlay.skip.GetComponent<Button>()!.Clicked += () => overlay.End(closedByButton: false);
        }
        overlay.art = art;
        overlay.Pan();
        overlay.Network = network;
        overlay.Format = format;
        overlay.Creative = creative;
        overlay.Length = seconds;
        overlay.ended = onEnded;
        overlay.Refresh();
        S.Overlay = overlay;
        return overlay;
    }

    static Entity TextButton(Entity parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, bool primary)
    {
        var e = UiBuild.Element(parent, name, anchor, size, offset);
        UiBuild.Image(e, primary ? Primary : Secondary, 12);
        UiBuild.Text(UiBuild.Stretch(e, "Label"), text, 24, primary ? PrimaryText : Rgba.White, bold: true).Shadow = !primary;
        e.AddComponent<Button>();
        return e;
    }

    protected override void OnFrame()
    {
        if (ended is null) return;
        Elapsed = Math.Min(Length, Elapsed + GameTime.UnscaledDelta);
        panTime += GameTime.UnscaledDelta;
        Pan();
        Refresh();
    }

    float panTime;

    /// <summary>Covers the window with the creative, zoomed in a little more and drifted sideways as time goes.</summary>
    void Pan()
    {
        var picture = Creative?.Picture ?? art.GetComponent<UiImage>()?.Texture;
        var window = UiLayout.CanvasSize(Engine.Current.Input.ScreenSize);
        float aspect = picture is { Width: > 0, Height: > 0 } ? (float)picture.Width / picture.Height : 16f / 9f;
        float phase = 0.5f - 0.5f * MathF.Cos(panTime / PanSeconds * MathF.Tau);
        float zoom = 1.06f + 0.10f * phase;
        float cover = MathF.Max(window.X / aspect, window.Y);
        var size = new Vector2(cover * aspect, cover) * zoom;
        art.GetComponent<UiRect>()!.Size = size;
        // Drift within the margin the zoom leaves, so no edge of the picture ever shows.
        var margin = (size - window) * 0.5f;
        art.Transform.LocalPosition = new Vector3(margin.X * (phase * 2f - 1f) * 0.9f, margin.Y * (0.5f - phase) * 0.9f, 0);
    }

    void Refresh()
    {
        bool done = Elapsed >= Length;
        close.SetActive(done);
        skip?.SetActive(!done);
        int left = (int)Math.Ceiling(Length - Elapsed - 1e-6);
        countdown.Text = Format == AdFormat.Rewarded
            ? done ? "Reward earned" : $"Reward in {left}"
            : done ? "" : $"Close in {left}";
    }

    protected override void OnDestroyed()
    {
        // Destroyed from outside (a test, a reset): nothing is reported, but the slot frees up.
        ended = null;
        if (S.Overlay == this) S.Overlay = null;
    }

    /// <summary>Ends the advert as the skip button does (rewarded) or, once allowed, as the close button does.</summary>
    public void End(bool closedByButton)
    {
        var callback = ended;
        if (callback is null) return;
        if (closedByButton && !CanClose) return;
        ended = null;
        if (S.Overlay == this) S.Overlay = null;
        bool completed = Elapsed >= Length;
        var result = new AdViewResult(Format, Elapsed, Length, completed);
        Entity.Destroy();
        callback(result);
    }
}
