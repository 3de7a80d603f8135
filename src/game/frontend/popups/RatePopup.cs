/*
 * Lets the player rate the game for a one-time coin reward or move on to the feedback popup. Build
 * assembles the panel, wires its buttons and the back-key component to the instance methods, and
 * returns the component. OnCreated records the instance and hides the entity, so nothing shows
 * until Open fills in the texts and activates it. Open and Close also keep a shown flag that
 * GetStatus reports.
 */
using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Frontend.Popups;

/// <summary>Asks the player to rate the game in the store, or to send feedback instead.</summary>
public sealed class RatePopup : Behaviour
{
    /// <summary>Stored as "true" once the player chose to rate; the advert logic stops offering this popup then.</summary>
    public const string RatedKey = "rated";

    static RatePopup? _instance;

    public static RatePopup? Instance => Entity.Single(ref _instance);

    public Label? HeadLine, Description;
    public Button?[] Buttons = Array.Empty<Button?>();
    public bool _pageshown;

    protected override void OnCreated()
    {
        _instance = this;
        Entity.SetActive(false);
    }

    public void Open(string headlines, string description)
    {
        _pageshown = true;
        if (Description is not null) Description.Text = description;
        if (HeadLine is not null) HeadLine.Text = headlines;
        Entity.SetActive(true);
    }

    public void Close()
    {
        _pageshown = false;
        Entity.SetActive(false);
    }

    /// <summary>
    /// Leaves the popup open. The saved mark and the status update happen even when there is no hub
    /// to call.
    /// </summary>
    public void RateNow()
    {
        OrvaneConfigs.mee?.rateNow();
        SaveStore.SetText(RatedKey, "true");
        NewUI.Instance?.SetStatus(NewUI.rated, true);
        if (OrvaneConfigs.ratingCoins != 0)
        {
            StoreManager.AddCoins(OrvaneConfigs.ratingCoins);
            OrvaneConfigs.jarToast("Coins " + OrvaneConfigs.ratingCoins + " added..!");
            // Must follow the payout and the toast, which both read the amount: with 500 set, the
            // first press adds 500 and a second press finds 0 and skips the block.
            OrvaneConfigs.ratingCoins = 0; // paid once per run
        }
    }

    public void openFeedBack()
    {
        Entity.SetActive(false);
        // Prefers the configured game name; without one, the feedback popup's present headline is
        // passed back to it and so stays unchanged.
        var headline = OrvaneConfigs.mee?.gameName ?? FeedBackPopup.Instance?.HeadLine?.Text ?? "";
        FeedBackPopup.Instance?.Open(headline, "FeedBack....");
    }

    public void ShowMyRate() => Entity.SetActive(true);

    public void HideMyRate() => Entity.SetActive(false);

    public bool GetStatus() => _pageshown;

    /// <summary>Builds the popup (hidden once created) on <paramref name="canvas"/>.</summary>
    public static RatePopup Build(Entity canvas)
    {
        var (root, panel, headline, description) = UiKit.Popup(canvas, "RatePopup", new Vector2(640, 380));
        var popup = root.AddComponent<RatePopup>();
        // The back key gets the same Close as the close button, so both ways out clear the shown
        // flag.
        root.AddComponent<PopupOnBackKey>().close = popup.Close;
        popup.HeadLine = headline;
        popup.Description = description;
        headline.Text = "SmallCity";
        var rate = UiKit.Button(panel, "RateNowButton", "RATE NOW", new Vector2(0.5f, 0), new Vector2(250, 70), primary: true, new Vector2(-135, 70));
        var feedback = UiKit.Button(panel, "FeedBackButton", "FEEDBACK", new Vector2(0.5f, 0), new Vector2(250, 70), primary: false, new Vector2(135, 70));
        var close = UiKit.CloseButton(panel);
        rate.Clicked += popup.RateNow;
        feedback.Clicked += popup.openFeedBack;
        close.Clicked += popup.Close;
        popup.Buttons = new[] { rate, feedback, close };
        return popup;
    }

}
