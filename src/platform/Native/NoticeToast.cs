using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The short on-screen notice of the native plugin: a rounded strip near the bottom of the screen over
/// everything else, shown for a moment and then faded out. A new notice replaces the one showing.
/// </summary>
public sealed class NoticeToast : Behaviour
{
    public const string EntityName = "NativeNotice";
    public const int SortOrder = 1000;
    public const float ShowSeconds = 2.5f;
    public const float FadeSeconds = 0.4f;
    const float FontSize = 24;

    UiImage background = null!;
    Label label = null!;
    float age = float.MaxValue;

    /// <summary>The notice on screen, or "" when none shows.</summary>
    public string Text => Visible ? label.Text : "";

    public bool Visible => Entity.ActiveSelf && age < ShowSeconds + FadeSeconds;

    /// <summary>Shows <paramref name="text"/>, creating the notice the first time.</summary>
    public static NoticeToast Show(string text)
    {
        var toast = Entity.FindFirst<NoticeToast>(includeInactive: true) ?? Create();
        toast.Display(text ?? "");
        return toast;
    }

    static NoticeToast Create()
    {
        var root = UiBuild.Canvas(EntityName, SortOrder);
        root.KeepAcrossScenes();
        var strip = UiBuild.Element(root, "Strip", new Vector2(0.5f, 0), new Vector2(720, 64), new Vector2(0, 110));
        var toast = root.AddComponent<NoticeToast>();
        toast.background = NativeLook.PanelImage(strip);
        toast.background.CornerRadius = 32;
        var text = UiBuild.Stretch(strip, "Text");
        text.GetComponent<UiRect>()!.Size = new Vector2(-40, -8);
        toast.label = UiBuild.Text(text, "", FontSize, Rgba.White);
        toast.label.Wrap = true;
        return toast;
    }

    void Display(string text)
    {
        label.Text = text;
        // Long notices (a saved picture's path) get a wider, taller strip; the width of a character is guessed
        // from the font size, as the notice is laid out before any text is measured.
        var rect = background.GetComponent<UiRect>()!;
        float textWidth = text.Length * FontSize * 0.58f;
        float width = Math.Clamp(textWidth + 60, 420, 1000);
        int lines = Math.Max(1, (int)MathF.Ceiling(textWidth / (width - 40)));
        rect.Size = new Vector2(width, 28 + lines * 30);
        age = 0;
        Apply(1f);
        Entity.SetActive(true);
    }

    protected override void OnFrame()
    {
        // Unscaled, so notices fade while the game is paused too.
        age += GameTime.UnscaledDelta;
        if (age >= ShowSeconds + FadeSeconds)
        {
            Entity.SetActive(false);
            return;
        }
        Apply(age <= ShowSeconds ? 1f : 1f - (age - ShowSeconds) / FadeSeconds);
    }

    void Apply(float alpha)
    {
        background.Color = NativeLook.Panel.WithAlpha(NativeLook.Panel.Alpha * alpha);
        background.Border = NativeLook.PanelBorder.WithAlpha(alpha);
        label.Color = Rgba.White.WithAlpha(alpha);
    }
}
