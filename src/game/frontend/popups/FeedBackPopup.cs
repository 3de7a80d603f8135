using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Frontend.Popups;

/// <summary>Takes a typed message and mails it to support through the hub.</summary>
public sealed class FeedBackPopup : Behaviour
{
    static FeedBackPopup? _instance;

    public static FeedBackPopup? Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = Entity.FindFirst<FeedBackPopup>(includeInactive: true);
            return _instance;
        }
    }

    public Label? HeadLine, Description;
    public Button?[] Buttons = Array.Empty<Button?>();

    /// <summary>What the player typed.</summary>
    public Label? feedBackText;

    public const int MaxLength = 500;

    protected override void OnCreated()
    {
        _instance = this;
        Entity.SetActive(false);
    }

    // Typing goes to the box while the popup shows.
    protected override void OnFrame()
    {
        if (feedBackText is null) return;
        var input = Engine.Current.Input;
        var text = feedBackText.Text;
        if (input.WasPressed(Key.Backspace) && text.Length > 0) text = text[..^1];
        foreach (var c in input.TypedText)
            if (!char.IsControl(c) && text.Length < MaxLength) text += c;
        feedBackText.Text = text;
    }

    public void Open(string headlines, string description)
    {
        if (HeadLine is not null) HeadLine.Text = headlines;
        if (Description is not null) Description.Text = description;
        Entity.SetActive(true);
    }

    public void Close() => Entity.SetActive(false);

    public void FeedBackNow()
    {
        var hub = OrvaneConfigs.mee;
        hub?.sendGmailFeebBack(hub.gameName, feedBackText?.Text ?? "");
        Entity.SetActive(false);
    }

    /// <summary>Builds the popup (hidden once created) on <paramref name="canvas"/>.</summary>
    public static FeedBackPopup Build(Entity canvas)
    {
        var (root, panel, headline, description) = PopupParts.Popup(canvas, "FeedBackPopup", new Vector2(680, 440));
        var popup = root.AddComponent<FeedBackPopup>();
        popup.HeadLine = headline;
        popup.Description = description;
        headline.Text = "SmallCity";
        description.Entity.GetComponent<UiRect>()!.Size = new Vector2(600, 40);
        description.Entity.Transform.LocalPosition = new Vector3(0, -108, 0);

        var box = UiBuild.Element(panel, "FeedBackBox", new Vector2(0.5f, 0.5f), new Vector2(600, 130), new Vector2(0, 0));
        UiBuild.Image(box, Theme.BarTrack, 12).Border = Theme.PanelBorder;
        var typed = UiBuild.Element(box, "FeedBackText", new Vector2(0.5f, 0.5f), new Vector2(570, 110));
        popup.feedBackText = UiBuild.Text(typed, "", 24, Theme.Text, TextAlign.Left);

        var send = PopupParts.Button(panel, "SendFeedBackButton", "SEND", new Vector2(0.5f, 0), new Vector2(240, 68), primary: true, new Vector2(0, 62));
        var close = PopupParts.CloseButton(panel);
        send.Clicked += popup.FeedBackNow;
        close.Clicked += popup.Close;
        popup.Buttons = new[] { send, close };
        return popup;
    }

    internal static void ResetStatics() => _instance = null;
}
