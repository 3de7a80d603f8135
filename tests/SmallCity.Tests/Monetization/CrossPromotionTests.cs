/*
 * Runs the promotion of the maker's own games and checks what appears, which links open and which
 * scene follows. StartWithService points BackendClient at the live service and loads the start-up
 * scene; several other tests take a ready menu hub from AdRotationTests.MenuHub instead. Opened
 * links are caught by putting a list's Add into Links.OpenOverride. Replies arrive while frames
 * are stepped, so tests step until a condition holds before they assert. The service is shared by
 * the class and its store outlives a single test, so counts are compared with a value read
 * beforehand.
 */
using SmallCity.Frontend.Popups;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Tests.Platform;

namespace SmallCity.Tests.Monetization;

/// <summary>The maker's games against the real service: the start-up advert, the menu overlay, internal and level-end pictures, web pages and the back key.</summary>
public sealed class CrossPromotionTests(LiveBackendService service) : IClassFixture<LiveBackendService>
{
    /// <summary>
    /// Both overrides must be in place before the scene loads, because its login and advert
    /// requests go out from there. The returned list keeps filling as links open, so callers clear
    /// it before the click they want to check.
    /// </summary>
    List<string> StartWithService(TestEngine t)
    {
        var opened = new List<string>();
        Links.OpenOverride = opened.Add;
        BackendClient.BaseAddress = service.Host.BaseAddress;
        t.LoadGameScene(GameScenes.STARTUP);
        return opened;
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a following call counts as
    /// a new press.
    /// </summary>
    static void PressBack(TestEngine t)
    {
        t.Engine.Input.SetKey(Key.Escape, true);
        t.Step();
        t.Engine.Input.SetKey(Key.Escape, false);
        t.Step();
    }

    /// <summary>
    /// The press that closes a page must be used up by it: the same press may neither raise the
    /// quit question nor end the game.
    /// </summary>
    static void AssertPageClosedAndStillRunning(TestEngine t, CorvixMoreGames more)
    {
        Assert.False(WebViewPlugin.IsShowing);
        Assert.False(more.IsExitShowing);
        Assert.False(more.QuitDialogShowing);
        Assert.False(t.Engine.QuitRequested);
    }

    /// <summary>
    /// Builds the address without checking that the picture exists, which the failed-picture test
    /// relies on.
    /// </summary>
    string Picture(string name) => new Uri(service.Host.BaseAddress, "/pictures/" + name + ".png").AbsoluteUri;

    // ---- Start-up advert ----------------------------------------------------------------------------

    [Fact]
    public void TheStartUpAdvert_Shows_HoldsTheTitle_AndItsCloseLeadsToTheMenu()
    {
        using var t = new TestEngine();
        StartWithService(t);
        var popup = MenuAdPopup.Instance!;
        Assert.True(t.StepUntil(() => popup.IsShowing), "timed out");

        Assert.Equal(0, Scenes.ActiveIndex);
        Assert.Equal(480, popup.MEnuAdImage!.Texture!.Width);
        Assert.Equal("Racer", popup.gameTitle!.Text);
        Assert.Equal("market://details?id=com.smallcity.racer", popup.templinktoMenuad);
        // Once the advert shows, the forced return to the menu must be off the schedule, or it
        // would pull the player away while reading.
        Assert.False(OrvaneConfigs.mee!.IsScheduled(nameof(OrvaneConfigs.goforcefullyToMenu)));
        // The service learns of the shown game through a request of its own, so its store has to
        // be waited for as well.
        Assert.True(t.StepUntil(() => service.Host.Store.SeenGames(BackendClient.AccountId!).Contains("com.smallcity.racer")), "timed out");

        // Going one second past the forced return proves by time what the schedule check above
        // claims.
        t.StepSeconds(OrvaneConfigs.ForcedReturnSeconds + 1);
        Assert.Equal(0, Scenes.ActiveIndex); // the player reads it as long as they like

        t.Engine.Interface.Click("MenuAdPopup/Frame/AdCloseButton");
        t.Step(2);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
        Assert.False(popup.IsShowing);
    }

    [Fact]
    public void ClickingTheStartUpAdvert_OpensItsGame_AndGoesToTheMenu()
    {
        using var t = new TestEngine();
        var opened = StartWithService(t);
        Assert.True(t.StepUntil(() => MenuAdPopup.Instance!.IsShowing), "timed out");
        t.Engine.Interface.Click("MenuAdPopup/Frame/GetGameButton");
        t.Step(2);
        // The override receives the resolved address, not the raw market link, so the expected
        // value goes through Links.Resolve too.
        Assert.Equal([Links.Resolve("market://details?id=com.smallcity.racer")!], opened);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
    }

    [Fact]
    public void AFailedStartUpPicture_GoesToTheMenu()
    {
        using var t = new TestEngine();
        StartWithService(t);
        var hub = OrvaneConfigs.mee!;
        hub.loadImageForMenuAd(Picture("no-such-picture"), "com.smallcity.none");
        Assert.True(t.StepUntil(() => Scenes.ActiveName == SceneNames.MENU), "timed out");
        // Only an advert still showing in the start-up scene is ruled out; one in the menu would
        // not fail the test.
        Assert.False(MenuAdPopup.Instance!.IsShowing && Scenes.ActiveIndex == 0);
    }

    [Fact]
    public void TheMenusInternalAdvert_WaitsForTheRotation_AndThenShowsThere()
    {
        using var t = new TestEngine();
        var opened = StartWithService(t);
        HubStartupTests.StepUntilMenu(t);
        var hub = OrvaneConfigs.mee!;
        // The menu page asked the service for an internal advert; its picture is kept, not shown.
        Assert.True(t.StepUntil(() => hub.currentImageforInternalAd is not null), "timed out");
        Assert.False(MenuAdPopup.Instance!.IsShowing);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
        Assert.StartsWith("market://details?id=com.smallcity.", OrvaneConfigs.menuAdClickLink);
        opened.Clear();

        // With 4 as the only entry in the rotation, the kept internal picture is the one choice.
        hub.totalAds = "4";
        hub.showRotationAds(1, AdsPageType.lc, false);
        Assert.True(MenuAdPopup.Instance.IsShowing);
        // The same texture object is expected, so the picture is reused and not fetched again.
        Assert.Same(hub.currentImageforInternalAd, MenuAdPopup.Instance.MEnuAdImage!.Texture);
        // An internal advert sets the last-shown time as well, so it counts towards the delay
        // before the next advert.
        Assert.Equal(GameTime.Now, hub.adshowenAt);
        // The service chooses the game, so the link is read from the popup before the click hides
        // it.
        string link = MenuAdPopup.Instance.templinktoMenuad;
        t.Engine.Interface.Click("MenuAdPopup/Frame/AdPicture");
        t.Step();
        Assert.Equal([Links.Resolve(link)!], opened);
        Assert.False(MenuAdPopup.Instance.IsShowing);
        // Unlike the start-up advert, this one leads nowhere when it closes: the player stays in
        // the menu.
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
    }

    [Fact]
    public void WithoutAnInternalPicture_TheRotationFallsBack()
    {
        using var t = new TestEngine();
        var hub = AdRotationTests.MenuHub(t, a: false, b: true, c: false);
        // The order is tried digit by digit: 4 has no picture here, so the turn passes to 2, which
        // is network B, the only one with a fill.
        hub.totalAds = "42";
        hub.needAdRotation = true;
        hub.showRotationAds(1, AdsPageType.lf, false);
        Assert.False(MenuAdPopup.Instance!.IsShowing);
        Assert.Equal(AdNetworkB.Name, AdOverlay.Current?.Network);
    }

    // ---- Menu overlay -------------------------------------------------------------------------------

    [Fact]
    public void TheMenuOverlay_ShowsTheFourGamesAndTheSocialButtons_OnlyInTheMenu()
    {
        using var t = new TestEngine();
        var opened = StartWithService(t);
        HubStartupTests.StepUntilMenu(t);
        var ui = NewUI.Instance!;
        // The four pictures are waited for together, since the checks below compare every slot.
        Assert.True(t.StepUntil(() => NewUI.mgTextures.All(p => p is not null)), "timed out");

        Assert.True(ui.panels.All(p => p!.ActiveSelf));
        Assert.Equal("More SmallCity Games", ui.moreRovoGames1!.Text);
        Assert.Equal(NewUI.popups4Heading, ui.moreRovoGames2!.Text);
        Assert.All(ui.mgImages, (image, i) => Assert.Same(NewUI.mgTextures[i], image!.Texture));
        Assert.All(ui.mgNames, n => Assert.False(string.IsNullOrEmpty(n!.Text)));
        Assert.Equal(["Get 1000 Coins", "Get 2000 Coins", "Get 4000 Coins"], ui.allTxts.Select(l => l!.Text));
        foreach (var name in new[] { "RateBtn", "SubScribe", "FBLike", "Follow" })
            Assert.True(Entity.Find(name)?.ActiveInHierarchy, name);

        // Button names count from 1 and the link array from 0, so Game2 belongs to index 1.
        t.Engine.Interface.Click("GamesBand/Game2");
        Assert.StartsWith("market://details?id=com.smallcity.", NewUI.mgLinks[1]);
        Assert.Equal(Links.Resolve(NewUI.mgLinks[1]), Assert.Single(opened));

        t.LoadGameScene(SceneNames.LEVELSELECTION);
        t.Step();
        Assert.False(ui.IsShowing);
        t.LoadGameScene(SceneNames.MENU);
        t.Step();
        // The instance taken before the scene changes is checked again, so the overlay must be
        // hidden and shown, not rebuilt.
        Assert.True(ui.IsShowing);
    }

    [Theory]
    [InlineData("SubScribe", 1000, "subscribed")]
    [InlineData("FBLike", 2000, "liked")]
    [InlineData("Follow", 4000, "followed")]
    public void ASocialButton_OpensItsPage_HidesItself_AndPaysASecondLater(string button, int coins, string flag)
    {
        using var t = new TestEngine();
        var hub = AdRotationTests.MenuHub(t, false, false, false);
        var opened = new List<string>();
        Links.OpenOverride = opened.Add;
        NewUI.Instance!.Show();
        t.Step();

        t.Engine.Interface.Click("SocialButtons/" + button);
        Assert.StartsWith("https://", Assert.Single(opened));
        // The flag is saved at the click, while the coins are still at zero; payment follows only
        // after the delay.
        Assert.Equal(1, SaveStore.GetInt(flag, 0));
        Assert.False(Entity.Find(button)?.ActiveSelf ?? false);
        Assert.Equal(0, SaveStore.GetInt(StoreManager.KEY_COINS));

        // The extra tenth of a second makes sure the delayed payment has come due.
        t.StepSeconds(NewUI.SocialPayDelay + 0.1f);
        Assert.Equal(coins, SaveStore.GetInt(StoreManager.KEY_COINS));
        Assert.True(Entity.FindFirst<NoticeToast>()!.Shows("Coins added Sucessfully.."));
    }

    [Fact]
    public void SocialButtonsPressedInARow_AllPay()
    {
        using var t = new TestEngine();
        AdRotationTests.MenuHub(t, false, false, false);
        Links.OpenOverride = _ => { };
        NewUI.Instance!.Show();
        t.Step();
        t.Engine.Interface.Click("SocialButtons/SubScribe");
        // Pressed while the first payment is still pending. If the second replaced the first, only
        // 4000 would arrive instead of 5000.
        t.Engine.Interface.Click("SocialButtons/Follow");
        t.StepSeconds(NewUI.SocialPayDelay + 0.1f);
        Assert.Equal(1000 + 4000, SaveStore.GetInt(StoreManager.KEY_COINS));
    }

    [Fact]
    public void WithoutSocialCoins_TheRewardsHide_AndRatingHidesTheRateButton()
    {
        using var t = new TestEngine();
        AdRotationTests.MenuHub(t, false, false, false);
        var ui = NewUI.Instance!;
        ui.Show();
        // Each label sits inside its button, so the parent entity is the one that must be hidden.
        Assert.All(ui.allTxts, l =>
        {
            Assert.Equal(" For \nupdates", l!.Text);
            Assert.False(l.Entity.Transform.Parent!.Entity.ActiveSelf);
        });

        // Opens the popup only; the rated flag is written by RateNow, and that also hides the
        // button.
        ui.RateGame();
        Assert.True(RatePopup.Instance!.Entity.ActiveSelf);
        RatePopup.Instance.RateNow();
        Assert.Equal(1, SaveStore.GetInt(NewUI.rated, 0));
        Assert.False(Entity.Find("RateBtn")?.ActiveSelf ?? false);
        // Clearing the status has to bring the button back, so hiding is not one-way.
        ui.SetStatus(NewUI.rated, false);
        Assert.True(Entity.Find("RateBtn")?.ActiveSelf);
    }

    [Fact]
    public void TheServiceCountsLevelEnds_AndTheHubStartsAgainFromZero()
    {
        using var t = new TestEngine();
        StartWithService(t);
        HubStartupTests.StepUntilMenu(t);
        t.Step(2); // the menu page's own requests go out with the count as it is now
        var hub = OrvaneConfigs.mee!;
        hub.AdtoAdDealy = 100000; // no advert due: only the counting is looked at
        hub.adshowenAt = 0;
        // Every level end counts even when no advert is due, so three calls give 3.
        for (int i = 0; i < 3; i++) hub.showRotationAds(1, AdsPageType.lf, false);
        Assert.Equal(3, OrvaneConfigs.adCounter);
        // Adding zero reads the account's total without changing it.
        long before = service.Host.Store.AddToAdCounter(BackendClient.AccountId!, 0);

        NewUI.Instance!.refresh4Popups();
        // The local counter drops to zero once the service has taken the count, and the total
        // there must have grown by exactly those 3. Losing or sending a count twice would break
        // the sum.
        Assert.True(t.StepUntil(() => OrvaneConfigs.adCounter == 0), "timed out");
        Assert.Equal(before + 3, service.Host.Store.AddToAdCounter(BackendClient.AccountId!, 0));
        Assert.NotNull(NewUI.finalDataDictionary);
    }

    [Fact]
    public void Offline_TheOverlayAndInternalAdvertsReportTheNetwork()
    {
        using var t = new TestEngine();
        var hub = AdRotationTests.MenuHub(t, false, false, false);
        t.Step(3);
        // Nothing in this test points the client at the live service, so the refresh has to end in
        // the network notice.
        NewUI.Instance!.refresh4Popups();
        t.Step(2);
        Assert.True(Entity.FindFirst<NoticeToast>()!.Shows("Network Connection Error..!"));
        // The textures are static, so this also shows that no picture is carried over from another
        // test.
        Assert.All(NewUI.mgTextures, Assert.Null);
        Assert.Null(hub.currentImageforInternalAd);
    }

    // ---- Level-end picture --------------------------------------------------------------------------

    [Fact]
    public void TheLevelEndPicture_ShowsWithTheLevelEnd_OpensItsGame_AndCanBeHidden()
    {
        using var t = new TestEngine();
        var opened = StartWithService(t);
        HubStartupTests.StepUntilMenu(t);
        Assert.True(t.StepUntil(() => OrvaneConfigs.popupAdImg is not null), "timed out");
        var hub = OrvaneConfigs.mee!;
        // The picture has already arrived by now, but it must stay hidden until a level ends.
        Assert.False(hub.MoreGamesImage!.Entity.ActiveSelf);

        hub.showRotationAds(2, AdsPageType.lf, false);
        Assert.True(hub.MoreGamesImage.Entity.ActiveSelf);
        Assert.Same(OrvaneConfigs.popupAdImg, hub.MoreGamesImage.Texture);
        // The same call may also bring up a network advert, depending on fill. It is ended here so
        // that it cannot cover the picture that is clicked next.
        if (AdOverlay.Showing) AdOverlay.Current!.End(closedByButton: false);
        t.Step();

        opened.Clear();
        t.Engine.Interface.Click(OrvaneConfigs.MoreGamesImageName);
        Assert.Equal([Links.Resolve("market://details?id=com.smallcity.harbor")!], opened);
        // The hide button is a child of the picture, so its click must hide the picture rather
        // than open the game again.
        t.Engine.Interface.Click(OrvaneConfigs.MoreGamesImageName + "/HideMoreGames");
        Assert.False(hub.MoreGamesImage.Entity.ActiveSelf);
    }

    // ---- More games and the back key ----------------------------------------------------------------

    [Theory]
    [InlineData("", "market://search?q=pub:SmallCity Games", false)]
    [InlineData("abc", "market://search?q=pub:SmallCity Games", false)]
    [InlineData("https://example.org/more.html", null, true)]
    public void MoreGames_OpensTheStoreSearch_OrTheConfiguredPage(string page, string? link, bool webView)
    {
        using var t = new TestEngine();
        AdRotationTests.MenuHub(t, false, false, false);
        var opened = new List<string>();
        Links.OpenOverride = opened.Add;
        // Text that is no web address, such as "abc", is treated like an empty page and leads to
        // the store search.
        OrvaneConfigs.MoreGamesHtmlLink = page;
        NewUI.Instance!.MoreGames();
        // A null link in the row means that nothing may be opened outside the game, because the
        // page shows in the web view.
        Assert.Equal(link is null ? [] : [Links.Resolve(link)!], opened);
        Assert.Equal(webView, WebViewPlugin.IsShowing);
        // The configured page raises the same flag as the exit page, so the back key can close
        // either in the same way.
        Assert.Equal(webView, CorvixMoreGames.mee!.IsExitShowing);
        // The number shown varies, so only its range is checked.
        Assert.InRange(int.Parse(NewUI.Instance.moregamesText!.Text), 1, 4);
    }

    [Fact]
    public void TheBackKey_HidesAShownPage_BeforeAnythingElse()
    {
        using var t = new TestEngine();
        AdRotationTests.MenuHub(t, false, false, false);
        var more = CorvixMoreGames.mee!;
        // An exit page is configured as well, so a press that skipped the open page would show
        // this one and fail the test.
        CorvixMoreGames.ExitPageURL = new Uri(service.Host.BaseAddress, "/health").AbsoluteUri;
        more.showWebview("https://example.org/more.html");

        PressBack(t);

        AssertPageClosedAndStillRunning(t, more);
    }

    [Fact]
    public void TheBackKey_ShowsTheExitPage_CountsIt_AndASecondPressHidesIt()
    {
        using var t = new TestEngine();
        StartWithService(t);
        HubStartupTests.StepUntilMenu(t);
        var more = CorvixMoreGames.mee!;
        string exit = new Uri(service.Host.BaseAddress, "/health").AbsoluteUri;
        CorvixMoreGames.ExitPageURL = exit;
        // Other tests may already have counted exits for the account, so the expected value is
        // this one plus 1.
        long exits = service.Host.Store.ExitCount(BackendClient.AccountId!);

        PressBack(t);
        Assert.True(more.IsExitShowing);
        Assert.Equal(exit, WebViewPlugin.Overlay?.Url);
        // The page shows at once, but the count travels in a request and needs further frames.
        Assert.True(t.StepUntil(() => service.Host.Store.ExitCount(BackendClient.AccountId!) == exits + 1), "timed out");

        PressBack(t);
        AssertPageClosedAndStillRunning(t, more);
    }

    [Fact]
    public void InALevelScene_TheBackKeyGoesToTheLevelsControls()
    {
        using var t = new TestEngine();
        AdRotationTests.MenuHub(t, false, false, false);
        t.LoadGameScene(SceneNames.LEVELSELECTION);
        t.Step();
        // The back key finds the level's controls by this entity name. It is added after the load,
        // so that it belongs to the level scene.
        var controls = new Entity(CorvixMoreGames.LevelControlsName).AddComponent<QuitReceiver>();

        PressBack(t);

        // Exactly one call is expected although the press spans two frames, so the key must act
        // once and not per frame.
        Assert.Equal(1, controls.calls);
        Assert.False(CorvixMoreGames.mee!.QuitDialogShowing);
        Assert.False(t.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(SceneNames.MENU, false)]
    [InlineData(SceneNames.GAMEPLAY, true)]
    public void OtherwiseTheBackKey_AsksToQuit(string scene, bool offersTheMenu)
    {
        using var t = new TestEngine();
        AdRotationTests.MenuHub(t, false, false, false);
        if (scene != SceneNames.MENU) t.LoadGameScene(scene);
        t.Step(2);
        var more = CorvixMoreGames.mee!;
        // The city's Esc pauses rather than asks; there the question comes from elsewhere (closing the window).
        void Ask()
        {
            if (scene == SceneNames.MENU) PressBack(t);
            else
            {
                more.QuitApplication();
                t.Step();
            }
        }

        Ask();
        Assert.True(more.QuitDialogShowing);
        // A way back to the menu is offered only when the player is not already there.
        Assert.Equal(offersTheMenu, more.quitToMenu!.ActiveSelf);
        Assert.False(t.Engine.QuitRequested);

        PressBack(t); // a second press takes the question back
        Assert.False(more.QuitDialogShowing);
        // In the city Esc normally pauses, so this press must be used up by the question. The
        // pattern is also false when no pause page exists, as the menu row needs.
        Assert.False(SmallCity.Missions.PausePage.Instance is { IsShowing: true });

        // The press above withdrew the question, so it has to be raised again before its button
        // can be clicked.
        Ask();
        // The question takes clicks once the pointer has moved onto it.
        t.Engine.Input.SetPointer(t.Engine.Interface.CenterOf(CorvixMoreGames.QuitDialogName + "/Panel/QuitButton")!.Value);
        t.Step();
        t.Engine.Interface.Click(CorvixMoreGames.QuitDialogName + "/Panel/QuitButton");
        Assert.True(t.Engine.QuitRequested);
    }

    [Fact]
    public void InTheStartUpScene_TheBackKeyAsksToQuitToo()
    {
        using var t = new TestEngine();
        // This server is given no reply, so the login stays open and the start-up scene does not
        // move on to the menu before the key is pressed.
        var silent = new FakeHttpServer((string?)null);
        try
        {
            BackendClient.BaseAddress = silent.Address;
            t.LoadGameScene(GameScenes.STARTUP);
            t.Step();
            PressBack(t);
            Assert.Equal(0, Scenes.ActiveIndex);
            Assert.True(CorvixMoreGames.mee!.QuitDialogShowing);
            // During start-up there is no menu to go back to yet, so the question offers only
            // quitting.
            Assert.False(CorvixMoreGames.mee.quitToMenu!.ActiveSelf);
        }
        finally
        {
            silent.Dispose();
        }
    }

    [Fact]
    public void WhileAnAdvertShows_TheBackKeyLeavesItAlone()
    {
        using var t = new TestEngine();
        var hub = AdRotationTests.MenuHub(t, a: true, b: false, c: false);
        // Only network A has a fill, so the video comes from there and its overlay is up before
        // the key is pressed.
        hub.showAnyRewardedVideo(RovoRewardType.coins1000);
        Assert.True(AdOverlay.Showing);
        PressBack(t);
        Assert.True(AdOverlay.Showing);
        Assert.False(CorvixMoreGames.mee!.QuitDialogShowing);
    }

    /// <summary>
    /// Counts how often the back key reaches the level's controls. Nothing here calls Quitpagefunc
    /// directly, so the method must keep this name and take no arguments.
    /// </summary>
    public sealed class QuitReceiver : Behaviour
    {
        public int calls;

        public void Quitpagefunc() => calls++;
    }
}
