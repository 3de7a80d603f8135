/*
 * Runs three simulated advert networks and the overlay they share through loading, showing,
 * closing and skipping. A test creates its TestEngine first, because the networks' static settings
 * belong to the running engine, then sets fill or creative, starts a load and steps time past it.
 * Clicks go through the interface by entity name, so they also prove what the overlay covers.
 * Callbacks append to lists, which lets a test check the order and number of reports as well as
 * their content.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class AdsTests
{
    /// <summary>
    /// Seconds a simulated load is expected to take. Tests step half of it to see that nothing has
    /// arrived, or 0.1 s more than it to be sure the answer has.
    /// </summary>
    const float Load = 0.3f;

    /// <summary>A game button under where the overlay's backdrop lies, counting the clicks it gets.</summary>
    static Func<int> GameButtonBelow()
    {
        var below = UiBuild.Canvas("Game", 0);
        var under = UiBuild.Stretch(below, "GameButton");
        UiBuild.Image(under, Rgba.White);
        // The counter is captured by both lambdas, so the returned function gives the count at the
        // time it is called, not when the button was made.
        int clicks = 0;
        under.AddComponent<Button>().Clicked += () => clicks++;
        return () => clicks;
    }

    [Theory]
    [InlineData(true, "loaded")]
    [InlineData(false, "failed:No fill")]
    public void NetworkA_Loads_ReportAfterTheSimulatedTime_ByFill(bool fill, string expected)
    {
        using var t = new TestEngine(persistentStore: false);
        AdNetworkA.Fill = fill;
        GameTime.Scale = 0; // loading runs on unscaled time
        var heard = new List<string>();
        var inter = new AdNetworkAInterstitial("unit-i");
        inter.OnAdLoaded += () => heard.Add("loaded");
        inter.OnAdFailedToLoad += m => heard.Add("failed:" + m);
        var video = AdNetworkA.RewardedVideo;
        video.OnAdLoaded += () => heard.Add("loaded");
        video.OnAdFailedToLoad += m => heard.Add("failed:" + m);

        inter.LoadAd(new AdRequest());
        video.LoadAd(new AdRequest(), "unit-r");
        // After 0.15 s neither load may have answered; the next step brings the total to 0.45 s,
        // by which time both must have.
        t.StepSeconds(Load * 0.5f);
        Assert.Empty(heard);
        Assert.False(inter.IsLoaded());
        t.StepSeconds(Load);
        // Both formats must give the same single answer, so the list need not tell which of them
        // spoke first.
        Assert.Equal([expected, expected], heard);
        Assert.Equal(fill, inter.IsLoaded());
        Assert.Equal(fill, video.IsLoaded());
        // The unit id passed to LoadAd is kept even when the load gets no fill.
        Assert.Equal("unit-r", video.UnitId);
    }

    [Fact]
    public void NetworkA_Interstitial_ShowsOverTheGame_ClosesOnlyAfterTheCountdown_EvenWhilePaused()
    {
        using var t = new TestEngine(persistentStore: false);
        var clicksBelow = GameButtonBelow();
        var heard = new List<string>();
        var inter = new AdNetworkAInterstitial("unit-i");
        inter.OnAdOpening += () => heard.Add("opening");
        inter.OnAdClosed += () => heard.Add("closed");
        inter.LoadAd(new AdRequest());
        t.StepSeconds(0.5f);
        GameTime.Scale = 0; // the game pauses under an advert

        inter.Show();
        // Checked before any step: the opening event is raised inside Show itself.
        Assert.Equal(["opening"], heard);
        t.Step();
        var overlay = AdOverlay.Current!;
        Assert.Equal(AdNetworkA.Name, overlay.Network);
        Assert.Equal(AdFormat.Interstitial, overlay.Format);
        // The overlay must sort above the notice toasts, or a notice could cover the advert.
        Assert.True(overlay.GetComponent<Canvas>()!.SortOrder > NoticeToast.SortOrder);
        Assert.False(inter.IsLoaded()); // shown once
        Assert.False(t.Engine.Interface.Click(AdOverlay.CloseButtonName)); // not yet on screen

        Assert.True(t.Engine.Interface.Click("GameButton")); // lands on the backdrop
        Assert.Equal(0, clicksBelow());

        // Scale is still 0 here, so the close button appears only if the countdown runs on
        // unscaled time.
        t.StepSeconds(AdOverlay.InterstitialSeconds);
        Assert.True(t.Engine.Interface.Click(AdOverlay.CloseButtonName));
        Assert.Equal(["opening", "closed"], heard);
        Assert.False(AdOverlay.Showing);
        // Showing turns false with the click, while the entity is given a step to disappear before
        // it is looked up.
        t.Step();
        Assert.Null(Entity.Find(AdOverlay.EntityName));
        // The same click now reaches the button, which shows that the earlier zero came from the
        // overlay and not from a click that missed.
        t.Engine.Interface.Click("GameButton");
        Assert.Equal(1, clicksBelow());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NetworkA_RewardedVideo_PaysOnlyWhenWatchedToTheEnd(bool watch)
    {
        using var t = new TestEngine(persistentStore: false);
        var heard = new List<string>();
        var video = AdNetworkA.RewardedVideo;
        video.OnAdOpening += () => heard.Add("opening");
        video.OnAdStarted += () => heard.Add("started");
        video.OnAdRewarded += r => heard.Add("rewarded:" + r.Type);
        video.OnAdClosed += () => heard.Add("closed");
        video.LoadAd(new AdRequest(), "unit-r");
        t.StepSeconds(0.5f);
        video.Show();
        t.Step();
        Assert.True(AdOverlay.Showing);

        if (watch)
        {
            // Stops a second short of the end, where closing is still barred; the 1.1 s that
            // follow carry it past.
            t.StepSeconds(AdOverlay.RewardedSeconds - 1);
            Assert.False(AdOverlay.Current!.CanClose);
            t.StepSeconds(1.1f);
            Assert.True(t.Engine.Interface.Click(AdOverlay.CloseButtonName));
            // The reward is reported before the close, so a game that reacts to the close already
            // knows about it.
            Assert.Equal(["opening", "started", "rewarded:" + AdNetworkARewardedVideo.RewardType, "closed"], heard);
        }
        else
        {
            t.StepSeconds(1);
            Assert.True(t.Engine.Interface.Click(AdOverlay.SkipButtonName));
            // A skipped video still reports its close but no reward, so the close event alone does
            // not mean payment.
            Assert.Equal(["opening", "started", "closed"], heard);
        }
        // Watched or skipped, the advert is used up and another needs its own load.
        Assert.False(video.IsLoaded());
    }

    [Fact]
    public void NetworkA_ShowWithoutALoadedAdvert_DoesNothing_AndAnOlderLoadAnswerIsDropped()
    {
        using var t = new TestEngine(persistentStore: false);
        var heard = new List<string>();
        var inter = new AdNetworkAInterstitial("unit-i");
        inter.OnAdLoaded += () => heard.Add("loaded");
        inter.OnAdFailedToLoad += _ => heard.Add("failed");
        inter.OnAdOpening += () => heard.Add("opening");
        // Nothing is loaded yet, so no overlay may appear; the final list also proves that no
        // opening event was raised.
        inter.Show();
        Assert.False(AdOverlay.Showing);

        AdNetworkA.Fill = false;
        inter.LoadAd(new AdRequest());
        AdNetworkA.Fill = true;
        // At 0.1 s the first load is still pending when the second replaces it. The 0.5 s after
        // that cover the moments when either would answer, so an answer from the first would show
        // up as an extra entry.
        t.StepSeconds(0.1f);
        inter.LoadAd(new AdRequest()); // replaces the first load
        t.StepSeconds(0.5f);
        Assert.Equal(["loaded"], heard);
    }

    [Theory]
    [InlineData(true, "normal", true)]
    [InlineData(true, "rewardedVideo", true)]
    [InlineData(true, "nowhere", false)]
    [InlineData(false, "normal", false)]
    public void NetworkB_Placements_AreReadyAfterInitialising_ByFill(bool fill, string placement, bool ready)
    {
        using var t = new TestEngine(persistentStore: false);
        AdNetworkB.Fill = fill;
        Assert.True(AdNetworkB.IsSupported);
        Assert.False(AdNetworkB.IsReady(placement));
        AdNetworkB.Initialize("game-b", testMode: false);
        t.StepSeconds(Load + 0.1f);
        Assert.Equal(ready, AdNetworkB.IsReady(placement));
        // The call without a name depends on fill alone: in the "nowhere" row it is true while the
        // named placement is not ready.
        Assert.Equal(fill, AdNetworkB.IsReady());

        var results = new List<AdShowResult>();
        AdNetworkB.Show(placement, new AdShowOptions { ResultCallback = results.Add });
        Assert.Equal(ready, AdOverlay.Showing);
        // A placement that isn't ready reports Failed during the Show call, with no step needed; a
        // ready one stays silent until its overlay ends.
        Assert.Equal(ready ? [] : [AdShowResult.Failed], results);
    }

    /// <summary>
    /// The row with null stands for DefaultPlacement, which is put in wherever the placement is
    /// used. Skipping is tried on the rewarded placement, and the watched rows take their waiting
    /// time from the overlay.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", true, AdShowResult.Finished)]
    [InlineData("rewardedVideo", false, AdShowResult.Skipped)]
    [InlineData("normal", true, AdShowResult.Finished)]
    [InlineData(null, true, AdShowResult.Finished)]
    public void NetworkB_Show_ReportsHowItEnded_AndLoadsThePlacementAgain(string? placement, bool watch, AdShowResult expected)
    {
        using var t = new TestEngine(persistentStore: false);
        var clicksBelow = GameButtonBelow();
        AdNetworkB.Initialize("game-b", testMode: false);
        t.StepSeconds(Load + 0.1f);
        var results = new List<AdShowResult>();
        AdNetworkB.Show(placement ?? AdNetworkB.DefaultPlacement, new AdShowOptions { ResultCallback = results.Add });
        t.Step();
        Assert.True(AdNetworkB.IsShowing);
        Assert.False(AdNetworkB.IsReady(AdNetworkB.NormalPlacement)); // nothing else shows meanwhile
        t.Engine.Interface.Click("GameButton");
        Assert.Equal(0, clicksBelow());

        if (watch)
        {
            // The length is read from the overlay because it depends on the placement's format;
            // the extra 0.1 s makes sure that the close button is there.
            t.StepSeconds((float)AdOverlay.Current!.Length + 0.1f);
            Assert.True(t.Engine.Interface.Click(AdOverlay.CloseButtonName));
        }
        else Assert.True(t.Engine.Interface.Click(AdOverlay.SkipButtonName));
        Assert.Equal([expected], results);
        // Closing leaves the placement empty at first. It is ready again after one load time with
        // no second Initialize, so the network starts that load itself.
        Assert.False(AdNetworkB.IsReady(placement ?? AdNetworkB.DefaultPlacement));
        t.StepSeconds(Load + 0.1f);
        Assert.True(AdNetworkB.IsReady(placement ?? AdNetworkB.DefaultPlacement));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NetworkC_IsAvailableAfterInitialising_ByFill(bool fill)
    {
        using var t = new TestEngine(persistentStore: false);
        AdNetworkC.Fill = fill;
        // A blank id is refused with an exception and must leave the network uninitialised, so the
        // valid call that follows starts from nothing.
        Assert.Throws<ArgumentException>(() => AdNetworkC.Initialize(" "));
        Assert.False(AdNetworkC.IsInitialized);
        AdNetworkC.Initialize("app-c");
        Assert.False(AdNetworkC.IsAdvertAvailable());
        t.StepSeconds(Load + 0.1f);
        Assert.Equal(fill, AdNetworkC.IsAdvertAvailable());
        // PlayAd's result tells whether an advert started: without fill it returns false and no
        // overlay opens.
        Assert.Equal(fill, AdNetworkC.PlayAd(new AdPlayOptions { IsIncentivised = true, Placement = "rewarded" }));
        Assert.Equal(fill, AdOverlay.Showing);
    }

    [Theory]
    [InlineData(true, true, 5.0, true)]   // incentivised, watched to the end
    [InlineData(true, false, 2.0, false)] // incentivised, skipped after 2 s
    [InlineData(false, true, 3.0, true)]  // plain, closed after its wait
    public void NetworkC_Finished_ReportsTimeWatched_Length_AndCompletedView(bool incentivised, bool watch, double watched, bool completed)
    {
        using var t = new TestEngine(persistentStore: false);
        var finished = new List<AdFinishedInfo>();
        AdNetworkC.OnAdFinished += finished.Add;
        AdNetworkC.Initialize("app-c");
        t.StepSeconds(Load + 0.1f);
        // Scale is set to 0 after the load, so the time watched has to be counted in unscaled
        // time.
        GameTime.Scale = 0;
        Assert.True(AdNetworkC.PlayAd(new AdPlayOptions { IsIncentivised = incentivised, Placement = "rewarded" }));
        Assert.False(AdNetworkC.PlayAd()); // one at a time

        // The watched rows run 0.1 s past the end to bring up the close button; the skipped row
        // stops at its 2 s exactly.
        t.StepSeconds((float)watched + (watch ? 0.1f : 0f));
        Assert.True(t.Engine.Interface.Click(watch ? AdOverlay.CloseButtonName : AdOverlay.SkipButtonName));
        var info = Assert.Single(finished);
        Assert.Equal(completed, info.IsCompletedView);
        // TotalLength is the advert's full length even when it was skipped: the 2 s view still
        // reports RewardedSeconds.
        Assert.Equal(incentivised ? AdOverlay.RewardedSeconds : AdOverlay.InterstitialSeconds, info.TotalLength, 3);
        // A watched row steps 0.1 s beyond the end but may report at most 0.05 s over, so the time
        // watched has to stop at the advert's length.
        Assert.InRange(info.TimeWatched, watched - 0.01, watched + 0.05); // the skip click itself takes two frames
        Assert.Equal("rewarded", info.Placement);
        t.StepSeconds(Load + 0.1f);
        Assert.True(AdNetworkC.IsAdvertAvailable());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Overlay_FillsTheWindowAsItPans_WithItsCountdownInTheBottomStrip(float w, float h)
    {
        using var t = new TestEngine(persistentStore: false);
        var window = new Vector2(w, h);
        // Set before the overlay is made, so that it is laid out for this window from its first
        // frame.
        t.Engine.Input.ScreenSize = window;
        // The explicit length replaces the format's own, so the advert outlasts the 8 × 1.5 = 12 s
        // of the loop.
        var overlay = AdOverlay.Show("A", AdFormat.Rewarded, AdPlaceholderArt.For("A", Rgba.White, 1), _ => { }, length: 30f)!;
        var positions = new HashSet<Vector2>();
        for (int i = 0; i < 8; i++)
        {
            t.StepSeconds(1.5f);
            // The picture moves, so its cover is checked at every sample: its edges must lie on or
            // outside all four sides of the window.
            var art = UiLayout.RectOf(Entity.Find("AdCreative")!, window)!.Value;
            Assert.True(art.X <= 0 && art.Y <= 0 && art.Right >= w && art.Bottom >= h, $"{art} leaves part of the window bare");
            positions.Add(new Vector2(art.X, art.Y));
        }
        // At least 5 of the 8 samples must have a place of their own.
        Assert.True(positions.Count > 4, "the picture stands still");
        // Clear of the top corners, where the game's coin counter and the close button sit.
        var count = UiLayout.RectOf(Entity.Find("AdCountdown")!, window)!.Value;
        // Y grows downwards, so the label's top must lie in the lowest quarter: below 540 in a
        // window 720 high.
        Assert.True(count.Y > h * 0.75f, $"countdown at {count}");
        // 30 s less the 12 s stepped leaves 18.
        Assert.Equal("Reward in 18", Entity.Find("AdCountdown")!.GetComponent<Label>()!.Text);
        overlay.Entity.Destroy();
    }

    [Fact]
    public void TheSameNetwork_ShowsTheNextGame_RatherThanTheSameOneTwiceRunning()
    {
        using var t = new TestEngine(persistentStore: false);
        var racer = new AdCreative(new Picture(16, 9), "Racer", "Fast");
        var harbour = new AdCreative(new Picture(16, 9), "Harbour", "Boats");
        AdNetworkA.Creative = racer;
        AdNetworkB.Creative = harbour;
        var titles = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Network A's own creative is passed all three times, yet the second showing must be
            // Harbour. The overlay avoids repeating the last title by taking another network's
            // creative, and the third may be Racer again because Harbour came between. A length of
            // 0 spares the wait.
            AdOverlay.Show(AdNetworkA.Name, AdFormat.Interstitial, AdNetworkA.Creative, _ => { }, length: 0f);
            t.Step();
            titles.Add(Entity.Find("AdTitle")!.GetComponent<Label>()!.Text);
            AdOverlay.Current!.End(closedByButton: true);
            // Lets the ended overlay go before the next round, which finds the title by name and
            // could otherwise meet the old one.
            t.Step();
        }
        Assert.Equal(["Racer", "Harbour", "Racer"], titles);
    }

    [Fact]
    public void Overlay_ShowsTheNetworksCreative_AndOutlivesASceneChange()
    {
        using var t = new TestEngine(persistentStore: false);
        t.Engine.Scenes.Register("Other", () => { });
        var picture = new Picture(16, 9).Clear(Rgba.FromHex(0x123456));
        AdNetworkC.Creative = new AdCreative(picture, "Drive now", "A new city");
        var finished = new List<AdFinishedInfo>();
        AdNetworkC.OnAdFinished += finished.Add;
        AdNetworkC.Initialize("app-c");
        t.StepSeconds(Load + 0.1f);
        Assert.True(AdNetworkC.PlayAd());
        t.Step();
        // Same, not Equal: the overlay has to show the very picture object that the network was
        // given.
        Assert.Same(picture, Entity.Find("AdCreative")!.GetComponent<UiImage>()!.Texture);
        Assert.Equal("Drive now", Entity.Find("AdTitle")!.GetComponent<Label>()!.Text);
        Assert.Equal("A new city", Entity.Find("AdCaption")!.GetComponent<Label>()!.Text);
        Assert.Equal("Advertisement", Entity.Find("AdTag")!.GetComponentInChildren<Label>()!.Text); // for the player, not the network

        // The scene changes while the advert is up. The overlay must keep counting, take the click
        // and deliver its one report afterwards.
        t.Engine.Scenes.LoadNow("Other");
        t.StepSeconds(AdOverlay.InterstitialSeconds + 0.1f);
        Assert.True(t.Engine.Interface.Click(AdOverlay.CloseButtonName));
        Assert.True(Assert.Single(finished).IsCompletedView);
    }

    [Fact]
    public void Networks_StateBelongsToTheEngine()
    {
        // The block disposes the first engine before the second is made, so settings that outlived
        // it would show in the checks below.
        using (var first = new TestEngine(persistentStore: false))
        {
            AdNetworkA.Fill = false;
            AdNetworkB.Initialize("game-b", false);
            AdNetworkC.Fill = false;
        }
        using var t = new TestEngine(persistentStore: false);
        // Fill is back to true for both networks that had it switched off, and network B needs
        // initialising again.
        Assert.True(AdNetworkA.Fill);
        Assert.True(AdNetworkC.Fill);
        Assert.False(AdNetworkB.IsInitialized);
        Assert.False(AdOverlay.Showing);
    }
}
