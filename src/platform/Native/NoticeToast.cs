using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The short on-screen notices of the native plugin: rounded strips near the bottom of the screen over
/// everything else, each shown for a moment and then faded out. Notices that come in a burst stack upwards
/// (newest at the bottom, at most three) so none is lost before it can be read.
/// </summary>
public sealed class NoticeToast : Behaviour
{
    public const string EntityName = "NativeNotice";
    public const int SortOrder = 1000;
    public const float ShowSeconds = 2.5f;
    public const float FadeSeconds = 0.4f;
    public const int MaxShown = 3;
    const float FontSize = 24;
    const float Bottom = 110, Gap = 10;

    sealed class Strip
    {
        public UiImage Background = null!;
        public Label Label = null!;
        public float Age = float.MaxValue;
        public float Hold = ShowSeconds;
        public bool Live => Age < Hold + FadeSeconds;
    }

    // Oldest first; a strip is reused once its notice has faded or been pushed out.
    readonly List<Strip> strips = new();
    Entity root = null!;

    /// <summary>The newest notice on screen, or "" when none shows.</summary>
    public string Text
    {
        get
        {
            if (!Entity.ActiveSelf) return "";
            for (int i = strips.Count - 1; i >= 0; i--)
                if (strips[i].Live) return strips[i].Label.Text;
            return "";
        }
    }

    /// <summary>Every notice on screen, oldest first.</summary>
    public IReadOnlyList<string> Texts => Entity.ActiveSelf ? strips.Where(s => s.Live).Select(s => s.Label.Text).ToList() : [];

    /// <summary>Whether <paramref name="text"/> is one of the notices on screen.</summary>
    public bool Shows(string text) => Texts.Contains(text);

    public bool Visible => Entity.ActiveSelf && strips.Any(s => s.Live);

    /// <summary>Shows <paramref name="text"/>, creating the notice layer the first time.</summary>
    public static NoticeToast Show(string text) => Show(text, ShowSeconds);

    /// <summary>The same, held for <paramref name="seconds"/> before it fades (notices with a path to read).</summary>
    public static NoticeToast Show(string text, float seconds)
    {
        var toast = Entity.FindFirst<NoticeToast>(includeInactive: true) ?? Create();
        toast.Display(text ?? "", seconds);
        return toast;
    }

    static NoticeToast Create()
    {
        var root = UiBuild.Canvas(EntityName, SortOrder);
        root.KeepAcrossScenes();
        var toast = root.AddComponent<NoticeToast>();
        toast.root = root;
        return toast;
    }

    Strip NewStrip()
    {
        var e = UiBuild.Element(root, "Strip" + strips.Count, new Vector2(0.5f, 0), new Vector2(720, 64), new Vector2(0, Bottom));
        var strip = new Strip { Background = NativeLook.PanelImage(e) };
        strip.Background.CornerRadius = 32;
        var text = UiBuild.Stretch(e, "Text");
        text.GetComponent<UiRect>()!.Size = new Vector2(-40, -8);
        strip.Label = UiBuild.Text(text, "", FontSize, Rgba.White);
        strip.Label.Wrap = true;
        return strip;
    }

    void Display(string text, float seconds)
    {
        strips.RemoveAll(s => !s.Live && DisableStrip(s));
        Strip strip;
        if (strips.Count >= MaxShown)
        {
            strip = strips[0];
            strips.RemoveAt(0);
        }
        else strip = spare.Count > 0 ? spare.Pop() : NewStrip();
        strips.Add(strip);

        strip.Label.Text = text;
        // Long notices (a saved picture's path) get a wider, taller strip; the width of a character is guessed
        // from the font size, as the notice is laid out before any text is measured.
        var rect = strip.Background.GetComponent<UiRect>()!;
        float textWidth = text.Length * FontSize * 0.58f;
        float width = Math.Clamp(textWidth + 60, 420, 1000);
        int lines = Math.Max(1, (int)MathF.Ceiling(textWidth / (width - 40)));
        rect.Size = new Vector2(width, 28 + lines * 30);
        strip.Age = 0;
        strip.Hold = seconds;
        Apply(strip, 1f);
        strip.Background.Entity.SetActive(true);
        Entity.SetActive(true);
        Layout();
    }

    readonly Stack<Strip> spare = new();

    bool DisableStrip(Strip s)
    {
        s.Background.Entity.SetActive(false);
        spare.Push(s);
        return true;
    }

    // Newest at the bottom, older ones above it.
    void Layout()
    {
        float y = Bottom;
        for (int i = strips.Count - 1; i >= 0; i--)
        {
            var rect = strips[i].Background.GetComponent<UiRect>()!;
            strips[i].Background.Entity.Transform.LocalPosition = new Vector3(0, y + rect.Size.Y / 2 - 32, 0);
            y += rect.Size.Y + Gap;
        }
    }

    protected override void OnFrame()
    {
        // Unscaled, so notices fade while the game is paused too.
        float dt = GameTime.UnscaledDelta;
        bool any = false;
        foreach (var s in strips)
        {
            s.Age += dt;
            if (!s.Live)
            {
                s.Background.Entity.SetActive(false);
                continue;
            }
            any = true;
            Apply(s, s.Age <= s.Hold ? 1f : 1f - (s.Age - s.Hold) / FadeSeconds);
        }
        if (!any) Entity.SetActive(false);
    }

    static void Apply(Strip s, float alpha)
    {
        s.Background.Color = NativeLook.Panel.WithAlpha(NativeLook.Panel.Alpha * alpha);
        s.Background.Border = NativeLook.PanelBorder.WithAlpha(alpha);
        s.Label.Color = Rgba.White.WithAlpha(alpha);
    }
}
