/*
 * Offers a further rewarded video through a small popup that keeps no state beyond its instance
 * and its visibility. Build sets the fixed texts and wires the buttons, OnCreated hides the
 * entity, and Open shows it. Accepting hides the popup and asks the hub for the video; declining
 * by button or back key only hides it.
 */
using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Frontend.Popups;

/// <summary>Shown after a video paid 1000 coins: offers a second video worth 2500.</summary>
public sealed class watchVideoAgain : Behaviour
{
    static watchVideoAgain? _instance;

    public static watchVideoAgain? Instance => Entity.Single(ref _instance);

    protected override void OnCreated()
    {
        _instance = this;
        Entity.SetActive(false);
    }

    public void Open() => Entity.SetActive(true);

    public void Close() => Entity.SetActive(false);

    /// <summary>
    /// No coins are added here; the reward type passed along names the prize, so it has to agree
    /// with the 2500 written in the description and on the button.
    /// </summary>
    public void watchVideoNow()
    {
        Entity.SetActive(false);
        OrvaneConfigs.mee?.showAnyRewardedVideo(RovoRewardType.coins2500);
    }

    /// <summary>Builds the popup (hidden once created) on <paramref name="canvas"/>.</summary>
    public static watchVideoAgain Build(Entity canvas)
    {
        var (root, panel, headline, description) = UiKit.Popup(canvas, "WatchVideoAgain", new Vector2(600, 360));
        var popup = root.AddComponent<watchVideoAgain>();
        root.AddComponent<PopupOnBackKey>().close = popup.Close;
        headline.Text = "1000 coins added!";
        description.Text = "Watch one more video\nand earn 2500 coins.";
        var watch = UiKit.Button(panel, "WatchVideoButton", "WATCH  +2500", new Vector2(0.5f, 0), new Vector2(300, 70), primary: true, new Vector2(0, 70), 30);
        var close = UiKit.CloseButton(panel);
        watch.Clicked += popup.watchVideoNow;
        close.Clicked += popup.Close;
        return popup;
    }

}
