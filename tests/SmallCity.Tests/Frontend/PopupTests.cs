/*
 * Checks the rate, share, feedback and watch-again popups: their texts, their shown status and the
 * coins they pay. Most tests use Alone, which builds one popup in a scene of its own, then open it
 * and click its buttons by path; the last two use the real menu scene, which carries all four.
 * Rewards come from static OrvaneConfigs amounts, which a test sets before the press that pays
 * them. Being visible and reporting the shown status are separate states, and several tests rely
 * on the difference.
 */
using SmallCity.Frontend.Popups;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Frontend;

public class PopupTests
{
    /// <summary>One popup alone on a canvas, built the way the menu builds it.</summary>
    static T Alone<T>(TestEngine t, Func<Entity, T> build) where T : Behaviour
    {
        T? popup = null;
        // Register only stores the builder; it runs during LoadNow, which is when popup gets its
        // value. The step afterwards gives the popup a frame before its hidden state is checked.
        t.Engine.Scenes.Register("PopupAlone", () => popup = build(UiBuild.Canvas("Canvas")));
        t.Engine.Scenes.LoadNow("PopupAlone");
        t.Step();
        Assert.False(popup!.Entity.ActiveSelf); // hidden once created
        return popup;
    }

    [Fact]
    public void RateNow_StoresRated_AndPaysTheRatingCoinsOncePerRun()
    {
        using var t = new TestEngine();
        var rate = Alone(t, RatePopup.Build);
        // The amount is set before the click because paying resets it to 0. That reset is what
        // makes the second press below add nothing and leaves the balance at 500.
        OrvaneConfigs.ratingCoins = 500;
        rate.Open("SmallCity", OrvaneConfigs.rateMessage);

        Assert.True(t.Engine.Interface.Click("RatePopup/Panel/RateNowButton"));
        Assert.Equal("true", SaveStore.GetText(RatePopup.RatedKey));
        Assert.Equal(500, StoreManager.SHOWCOINS());
        Assert.Equal(0, OrvaneConfigs.ratingCoins);
        var notice = Entity.FindFirst<NoticeToast>();
        Assert.NotNull(notice);
        Assert.Equal("Coins 500 added..!", notice.Text); // the player is told what they got
        // An ordinary notice: in the log file, not on the terminal as a fault.
        Assert.True(t.Engine.Log.Contains("Coins 500 added..!", LogLevel.Info));
        Assert.False(t.Engine.Log.Contains("Coins 500 added..!", LogLevel.Error));

        Assert.True(t.Engine.Interface.Click("RatePopup/Panel/RateNowButton"));
        Assert.Equal(500, StoreManager.SHOWCOINS());
        Assert.True(rate.Entity.ActiveSelf); // rating leaves the popup up; its close button hides it
        Assert.True(t.Engine.Interface.Click("RatePopup/Panel/CloseButton"));
        Assert.False(rate.Entity.ActiveSelf);
        Assert.False(rate.GetStatus());
    }

    [Fact]
    public void RateNow_WithoutARatingReward_PaysNothing()
    {
        using var t = new TestEngine();
        var rate = Alone(t, RatePopup.Build);
        // No rating amount is set in this test, so the press adds no coins but must still store
        // the rating.
        rate.Open("SmallCity", "");
        Assert.True(t.Engine.Interface.Click("RatePopup/Panel/RateNowButton"));
        Assert.Equal(0, StoreManager.SHOWCOINS());
        Assert.Equal("true", SaveStore.GetText(RatePopup.RatedKey));
    }

    [Fact]
    public void Open_FillsTheTexts_AndOnlyOpenAndCloseMoveTheShownFlag()
    {
        using var t = new TestEngine();
        var rate = Alone(t, RatePopup.Build);
        rate.Open("SmallCity", "Rate us");
        Assert.Equal("SmallCity", rate.HeadLine!.Text);
        Assert.Equal("Rate us", rate.Description!.Text);
        Assert.True(rate.GetStatus());
        // HideMyRate and ShowMyRate change only the visibility, while Open sets the status and
        // Close clears it. The two can therefore disagree: hidden with a true status here, and
        // visible with a false one at the end.
        rate.HideMyRate();
        Assert.False(rate.Entity.ActiveSelf);
        Assert.True(rate.GetStatus());
        rate.ShowMyRate();
        rate.Close();
        Assert.False(rate.GetStatus());
        rate.ShowMyRate();
        Assert.True(rate.Entity.ActiveSelf);
        Assert.False(rate.GetStatus());
    }

    [Fact]
    public void OpenFeedBack_HidesTheRatePopup_KeepsItsStatus_AndOpensTheFeedbackBox()
    {
        using var t = new TestEngine();
        // The rate popup hands over to the feedback popup, so both have to stand on the same
        // canvas; Alone would build only one of them.
        t.Engine.Scenes.Register("Both", () =>
        {
            var canvas = UiBuild.Canvas("Canvas");
            RatePopup.Build(canvas);
            FeedBackPopup.Build(canvas);
        });
        t.Engine.Scenes.LoadNow("Both");
        t.Step();
        RatePopup.Instance!.Open("SmallCity", OrvaneConfigs.rateMessage);

        Assert.True(t.Engine.Interface.Click("RatePopup/Panel/FeedBackButton"));
        var rate = RatePopup.Instance;
        var feedback = FeedBackPopup.Instance!;
        Assert.False(rate.Entity.ActiveSelf);
        // The status stays true because the popup was only hidden and not closed, just as with
        // HideMyRate.
        Assert.True(rate.GetStatus());
        Assert.True(feedback.Entity.ActiveSelf);
        Assert.Equal("FeedBack....", feedback.Description!.Text);
        Assert.Equal("SmallCity", feedback.HeadLine!.Text);
    }

    [Fact]
    public void TheFeedbackBox_TakesTyping_AndSendingHidesThePopup()
    {
        using var t = new TestEngine();
        var feedback = Alone(t, FeedBackPopup.Build);
        feedback.Open("SmallCity", "FeedBack....");
        Assert.True(t.Engine.Interface.Click("FeedBackPopup/Panel/FeedBackBox"));
        // The typed text ends in a surplus x, which the Backspace below removes. That key is held
        // for one frame and then released, so exactly one character goes.
        foreach (var c in "Great gamex") t.Engine.Input.Type(c);
        t.Step();
        t.Engine.Input.SetKey(Key.Backspace, true);
        t.Step();
        t.Engine.Input.SetKey(Key.Backspace, false);
        t.Step();
        Assert.Equal("Great game", feedback.feedBackText!.Text);

        Assert.True(t.Engine.Interface.Click("FeedBackPopup/Panel/SendFeedBackButton"));
        Assert.False(feedback.Entity.ActiveSelf);
    }

    /// <summary>
    /// Three presses at 100 coins give 300, since the share amount is kept after paying, unlike the
    /// rating amount, which drops to 0. An amount of 0 pays nothing however often the button is
    /// pressed.
    /// </summary>
    [Theory]
    // share coins, button pressed, presses -> coins
    [InlineData(100, "ShareFB", 3, 300)]
    [InlineData(100, "Sharewhatsapp", 1, 100)]
    [InlineData(0, "ShareTwitter", 2, 0)]
    public void EveryShare_PaysTheShareCoins(int shareCoins, string button, int presses, int coins)
    {
        using var t = new TestEngine();
        var share = Alone(t, SharePopup.Build);
        OrvaneConfigs.shareCoins = shareCoins;
        share.Open("SmallCity", OrvaneConfigs.shareMessage);
        for (int i = 0; i < presses; i++) Assert.True(t.Engine.Interface.Click("SharePopup/Panel/" + button));
        Assert.Equal(coins, StoreManager.SHOWCOINS());
        Assert.Equal(shareCoins, OrvaneConfigs.shareCoins); // never used up
        Assert.True(share.GetStatus());
    }

    [Fact]
    public void AnUnknownShareTarget_SharesNothing_ButStillPays()
    {
        using var t = new TestEngine();
        var share = Alone(t, SharePopup.Build);
        OrvaneConfigs.shareCoins = 40;
        // The method is called directly with a name it does not know and without Open. The 40
        // coins show that payment depends neither on the target nor on the popup being shown.
        share.ShareNow("Instagram");
        Assert.Equal(40, StoreManager.SHOWCOINS());
    }

    [Fact]
    public void WatchAgain_WithoutTheHub_OnlyHidesThePopup()
    {
        using var t = new TestEngine();
        var again = Alone(t, watchVideoAgain.Build);
        again.Open();
        // The button hides the popup even when no video can be played, so the player is not left
        // stuck behind it.
        Assert.True(t.Engine.Interface.Click("WatchVideoAgain/Panel/WatchVideoButton"));
        Assert.False(again.Entity.ActiveSelf);
        Assert.Equal(0, StoreManager.SHOWCOINS());
    }

    [Fact]
    public void APopup_ShieldsTheButtonsBelowIt()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.MENU);
        t.StepSeconds(1.5f);
        watchVideoAgain.Instance!.Open();
        // The click's result is not asserted, because the scene is what counts: had the click
        // reached PLAY, level selection would be active by the time Click returned.
        t.Engine.Interface.Click("PlayButton");
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
    }

    [Fact]
    public void TheMenuScene_CarriesAllFourPopups_Hidden()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.MENU);
        t.Step();
        // The four popups share the Behaviour base, so one check covers them, and a popup missing
        // from the scene would fail on its null Instance.
        Behaviour[] popups = { RatePopup.Instance!, SharePopup.Instance!, FeedBackPopup.Instance!, watchVideoAgain.Instance! };
        Assert.All(popups, p => Assert.False(p.Entity.ActiveSelf));
    }
}
