/*
 * Build assembles the popup under a canvas and connects its buttons and back key to the popup's
 * own methods. Open then sets the two texts and shows it. Close hides it without sending, while
 * FeedBackNow passes the typed text to the hub first and then hides it. Neither clears the input
 * field.
 */
using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Frontend.Popups;

/// <summary>Takes a typed message and mails it to support through the hub.</summary>
public sealed class FeedBackPopup : Behaviour
{
    static FeedBackPopup? _instance;

    public static FeedBackPopup? Instance => Entity.Single(ref _instance);

    public Label? HeadLine, Description;
    public Button?[] Buttons = Array.Empty<Button?>();

    /// <summary>What the player typed.</summary>
    public InputField? feedBackText;

    public const int MaxLength = 500;

    protected override void OnCreated()
    {
        _instance = this;
        Entity.SetActive(false);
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
        // Without a hub the whole call is skipped, including the read of gameName, and the popup
        // still closes. A missing input field sends an empty message.
        hub?.sendGmailFeebBack(hub.gameName, feedBackText?.Text ?? "");
        Entity.SetActive(false);
    }

    /// <summary>Builds the popup (hidden once created) on <paramref name="canvas"/>.</summary>
    public static FeedBackPopup Build(Entity canvas)
    {
        var (root, panel, headline, description) = UiKit.Popup(canvas, "FeedBackPopup", new Vector2(680, 440));
        var popup = root.AddComponent<FeedBackPopup>();
        // The back key gets the same Close as the X button, so leaving that way sends nothing.
        root.AddComponent<PopupOnBackKey>().close = popup.Close;
        popup.HeadLine = headline;
        popup.Description = description;
        headline.Text = "SmallCity";
        // The message is kept to 40 high because the 130-high input box takes the middle of the
        // 440-high panel.
        description.Entity.GetComponent<UiRect>()!.Size = new Vector2(600, 40);
        description.Entity.Transform.LocalPosition = new Vector3(0, -108, 0);

        var box = UiBuild.Element(panel, "FeedBackBox", new Vector2(0.5f, 0.5f), new Vector2(600, 130));
        popup.feedBackText = UiBuild.Field(box, "Tell us what you think…", 24, Theme.BarTrack, MaxLength);
        popup.feedBackText.Multiline = true;
        box.GetComponent<UiImage>()!.Border = Theme.PanelBorder;

        var send = UiKit.Button(panel, "SendFeedBackButton", "SEND", new Vector2(0.5f, 0), new Vector2(240, 68), primary: true, new Vector2(0, 62));
        var close = UiKit.CloseButton(panel);
        send.Clicked += popup.FeedBackNow;
        close.Clicked += popup.Close;
        // Entry 0 is send and entry 1 is close; keep this order for code that indexes Buttons.
        popup.Buttons = new[] { send, close };
        return popup;
    }

}
