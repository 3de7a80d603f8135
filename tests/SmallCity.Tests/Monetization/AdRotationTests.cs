/*
 * Checks which advert the hub shows at a level end, which popups it opens with it, and what a
 * rewarded video pays. MenuHub sets which networks have adverts, boots to the menu and returns the
 * hub; a test then configures its fields and calls showRotationAds or showAnyRewardedVideo. What
 * plays appears as AdOverlay.Current, WatchToTheEnd closes it, and rewards are read back from
 * SaveStore. In totalAds each of the digits 1, 2 and 3 names network A, B or C, in the order to
 * try. The hub outlives scene loads, and part of its state is static, such as firstTimeNetworkA
 * and adCounter.
 */
using SmallCity.Frontend;
using SmallCity.Frontend.Popups;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Monetization;

/// <summary>Level-end interstitials in the configured order with their fallbacks, and rewarded videos with what they pay.</summary>
public sealed class AdRotationTests
{
    /// <summary>
    /// The hub in the menu with the three desktop networks prepared by the menu page. The rotation itself needs
    /// no service, so the login fails and the menu comes up at once.
    /// </summary>
    internal static OrvaneConfigs MenuHub(TestEngine t, bool a = true, bool b = true, bool c = true)
    {
        // The fills are set before the startup scene loads, because the networks are prepared on
        // the way to the menu and ask for their adverts then.
        AdNetworkA.Fill = a;
        AdNetworkB.Fill = b;
        AdNetworkC.Fill = c;
        BackendClient.NetworkUnreachable = true;
        t.LoadGameScene(GameScenes.STARTUP);
        t.Step(3);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
        // Waits out the loading time, so a network with fill has its adverts ready when the hub is
        // handed over.
        t.StepSeconds(AdNetworkA.LoadSeconds + 0.1f);
        return OrvaneConfigs.mee!;
    }

    /// <summary>Watches the advert on screen to its end and closes it.</summary>
    internal static void WatchToTheEnd(TestEngine t)
    {
        // Needs an advert on screen and fails here if there is none. The length is read from the
        // overlay itself, and the extra 0.1 s carries the clock past the end, so the close counts
        // as watched and not as skipped.
        var overlay = AdOverlay.Current;
        Assert.NotNull(overlay);
        t.StepSeconds((float)overlay!.Length + 0.1f);
        t.Engine.Interface.Click(AdOverlay.CloseButtonName);
        t.Step();
        Assert.False(AdOverlay.Showing);
    }

    /// <summary>
    /// Gets network A's interstitial ready from the menu. loadInterstitialForIngame makes a request
    /// by itself only while firstTimeNetworkA is set, so the flag is raised first; the call clears
    /// it again. The order in totalAds must contain a 1 by then, or nothing is asked for.
    /// </summary>
    static void LoadInterstitial(TestEngine t, OrvaneConfigs hub)
    {
        OrvaneConfigs.firstTimeNetworkA = true;
        hub.loadInterstitialForIngame();
        t.StepSeconds(AdNetworkA.LoadSeconds + 0.1f);
        Assert.True(hub.interstitial!.IsLoaded());
    }

    /// <summary>
    /// The order is A, B, and B has nothing. The first level end shows A and moves the position
    /// from 0 to 1. The second starts at B, falls back to A, whose only interstitial is spent, and
    /// gives up after two passes, one for each source; two advances bring the position back to 1.
    /// </summary>
    [Fact]
    public void WithRotation_TheOrderAdvances_AndAFailedSourceFallsBackToTheNext()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, b: false);
        hub.totalAds = "12";
        hub.needAdRotation = true;
        LoadInterstitial(t, hub);

        hub.showRotationAds(1, AdsPageType.lc, false);
        Assert.Equal(AdNetworkA.Name, AdOverlay.Current?.Network);
        Assert.Equal(1, hub.nextRotAdIs);
        Assert.Equal(GameTime.Now, hub.adshowenAt);
        // Showing A's interstitial also schedules the request for its successor.
        Assert.True(hub.IsScheduled(nameof(OrvaneConfigs.nextRequest)));
        WatchToTheEnd(t);

        // The next level end is due: B has nothing, the fallback wraps to A, which has nothing either, then it stops.
        hub.adshowenAt = -1000;
        hub.showRotationAds(2, AdsPageType.lc, false);
        Assert.False(AdOverlay.Showing);
        Assert.Equal(2, OrvaneConfigs.currentLoop);
        Assert.Equal(1, hub.nextRotAdIs);
        Assert.Equal(1 + 2, OrvaneConfigs.adCounter); // the stopped pass is not counted
    }

    /// <summary>
    /// The order is B, A with only A able to show. Without rotation the position stays at 0, so
    /// both passes ask B and the log holds its refusal twice. A's interstitial still being loaded
    /// at the end shows that it was not used.
    /// </summary>
    [Fact]
    public void WithoutRotation_EveryPassUsesTheFirstSource()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, b: false);
        hub.totalAds = "21";
        hub.needAdRotation = false;
        OrvaneConfigs.isTester = true;
        LoadInterstitial(t, hub); // A would have an advert, but it is never reached

        hub.showRotationAds(4, AdsPageType.lf, false);

        Assert.False(AdOverlay.Showing);
        Assert.Equal(0, hub.nextRotAdIs);
        Assert.Equal(2, OrvaneConfigs.adCounter);
        Assert.Equal(2, t.Engine.Log.Recent.Count(l => l.Text.StartsWith("Network B not ready", StringComparison.Ordinal)));
        Assert.True(t.Engine.Log.Contains(OrvaneConfigs.NoAdsNotice));
        Assert.True(hub.interstitial!.IsLoaded());
    }

    /// <summary>
    /// With rotation a source without an advert is passed over: "32" finds C empty and shows B, and
    /// "231" finds B empty and shows C. In the last row B and C both have adverts, but the order
    /// names only A.
    /// </summary>
    [Theory]
    // order, rotation, fill A/B/C -> the network shown
    [InlineData("1", false, true, false, false, AdNetworkA.Name)]
    [InlineData("2", false, false, true, false, AdNetworkB.Name)]
    [InlineData("3", false, false, false, true, AdNetworkC.Name)]
    [InlineData("32", true, false, true, false, AdNetworkB.Name)]
    [InlineData("231", true, false, false, true, AdNetworkC.Name)]
    [InlineData("1", false, false, true, true, null)] // without rotation a missing A interstitial is not replaced
    public void TheFirstSourceWithAnAdvert_Shows(string order, bool rotation, bool a, bool b, bool c, string? shown)
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, a, b, c);
        hub.totalAds = order;
        hub.needAdRotation = rotation;
        // Only A needs this extra step; B and C have theirs ready from MenuHub.
        if (a) LoadInterstitial(t, hub);

        hub.showRotationAds(1, AdsPageType.lf, false);

        Assert.Equal(shown, AdOverlay.Current?.Network);
        // The time of showing is what the gap to the next advert is measured from, so each network
        // has to set it.
        if (shown is not null) Assert.Equal(GameTime.Now, hub.adshowenAt);
    }

    /// <summary>
    /// The second level end comes 30 seconds and one advert's length after the first, within the
    /// gap of 90. Only the advert is held back: the pass is counted, and mission 2 is in the rating
    /// list, so the popup opens.
    /// </summary>
    [Fact]
    public void ALevelEndTooSoonAfterTheLastAdvert_ShowsNone_ButStillCountsAndOpensTheRatePopup()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, b: false, c: false);
        hub.totalAds = "1";
        hub.AdtoAdDealy = 90;
        hub.ratingTimeInLevels = [2];
        LoadInterstitial(t, hub);

        hub.showRotationAds(1, AdsPageType.lc, false);
        Assert.Equal(AdNetworkA.Name, AdOverlay.Current?.Network);
        WatchToTheEnd(t);
        t.StepSeconds(30);

        hub.showRotationAds(2, AdsPageType.lc, false);

        Assert.False(AdOverlay.Showing);
        Assert.Equal(2, OrvaneConfigs.adCounter);
        Assert.True(RatePopup.Instance!.Entity.ActiveSelf);
        Assert.Equal(OrvaneConfigs.rateMessage, RatePopup.Instance.Description?.Text);
    }

    /// <summary>
    /// With isLevelBased set, the mission number is looked up in the two lists: 3 is in the rating
    /// list, 5 in the sharing list, 4 in neither. The fail page opens no rate popup even for
    /// mission 3, and a player who has rated is not asked again.
    /// </summary>
    [Theory]
    // page, mission, already rated -> rate popup, share popup
    [InlineData(AdsPageType.lc, 3, false, true, false)]
    [InlineData(AdsPageType.lc, 3, true, false, false)]
    [InlineData(AdsPageType.lf, 3, false, false, false)]
    [InlineData(AdsPageType.lc, 5, false, false, true)]
    [InlineData(AdsPageType.lc, 4, false, false, false)]
    public void LevelBasedPopups_FollowTheirLists(AdsPageType page, int mission, bool rated, bool ratePopup, bool sharePopup)
    {
        using var t = new TestEngine();
        // With no adverts at all, the popups are shown not to depend on one having played.
        var hub = MenuHub(t, a: false, b: false, c: false);
        hub.isLevelBased = true;
        hub.ratingTimeInLevels = [3, 6];
        hub.shareInLevels = [5];
        if (rated) SaveStore.SetText("rated", "true");

        hub.showRotationAds(mission, page, false);

        Assert.Equal(ratePopup, RatePopup.Instance!.Entity.ActiveSelf);
        Assert.Equal(sharePopup, SharePopup.Instance!.Entity.ActiveSelf);
    }

    /// <summary>
    /// popUpTiming is when the current period began. A call at that same moment opens nothing;
    /// after 31 of the 30 seconds needed the popup opens and the period starts over from now.
    /// </summary>
    [Fact]
    public void TheTimeBasedRatePrompt_OpensAtMostOncePerPeriod_OnAnyPage()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, a: false, b: false, c: false);
        hub.isLevelBased = false;
        hub.ratingTimeInSec = 30;
        hub.popUpTiming = GameTime.Now;

        hub.showRotationAds(1, AdsPageType.menu, false);
        Assert.False(RatePopup.Instance!.Entity.ActiveSelf);

        t.StepSeconds(31);
        hub.showRotationAds(1, AdsPageType.menu, false);
        Assert.True(RatePopup.Instance.Entity.ActiveSelf);
        Assert.Equal(GameTime.Now, hub.popUpTiming);
    }

    [Fact]
    public void AShownInterstitial_AsksForTheNextOne_AtTheNextCityStart()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, b: false, c: false);
        hub.totalAds = "1";
        hub.needAdRotation = false;
        // The seconds between showing an interstitial and asking for the next; the two seconds
        // stepped after the advert has closed are enough to reach it.
        hub.requestAt = 2;
        LoadInterstitial(t, hub);
        Assert.False(OrvaneConfigs.firstTimeNetworkA);
        // Kept to compare by identity: a new request puts another object into hub.interstitial.
        var shown = hub.interstitial;

        hub.showRotationAds(1, AdsPageType.lc, false);
        WatchToTheEnd(t);
        t.StepSeconds(2);

        // Outside the city the request waits for the next city start.
        Assert.True(OrvaneConfigs.canrequestAdInIngameNow);
        Assert.Same(shown, hub.interstitial);
        hub.loadInterstitialForIngame();
        Assert.Same(shown, hub.interstitial); // only the run's first city start makes one by itself

        hub.totalAds = "23";
        OrvaneConfigs.firstTimeNetworkA = true;
        hub.loadInterstitialForIngame();
        Assert.Same(shown, hub.interstitial); // an order without network A never asks it
        // Lowered again so that the city start below cannot make a first-start request, and only
        // the one put off can explain a new interstitial. The order is still "23", so a put-off
        // request goes out even though the order lacks network A.
        OrvaneConfigs.firstTimeNetworkA = false;

        // The city's start asks for the one that was put off.
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(2);
        Assert.NotSame(shown, hub.interstitial);
        Assert.False(OrvaneConfigs.canrequestAdInIngameNow);
        t.StepSeconds(AdNetworkA.LoadSeconds + 0.1f);
        Assert.True(hub.interstitial!.IsLoaded());
    }

    /// <summary>
    /// A city start with an order lacking network A must not use up the first-start flag. It stays
    /// set after "34", and so the next city start, with "31", still makes the request.
    /// </summary>
    [Fact]
    public void TheRunsFirstCityStart_LoadsAnInterstitial_OnlyWhenTheOrderHasNetworkA()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, b: false, c: false);
        hub.totalAds = "34";
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(2);
        Assert.Null(hub.interstitial);
        Assert.True(OrvaneConfigs.firstTimeNetworkA);

        hub.totalAds = "31";
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(2);
        Assert.NotNull(hub.interstitial);
        Assert.False(OrvaneConfigs.firstTimeNetworkA);
    }

    // ---- Rewarded videos ----------------------------------------------------------------------------

    [Fact]
    public void ASkippedVideo_PaysNothing_AndOneWatchedToTheEnd_PaysOnce()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, a: false, c: false);

        hub.showAnyRewardedVideo(RovoRewardType.coins1000);
        Assert.Equal(AdNetworkB.Name, AdOverlay.Current?.Network);
        t.StepSeconds(1);
        t.Engine.Interface.Click(AdOverlay.SkipButtonName);
        t.Step();
        Assert.False(AdOverlay.Showing);
        Assert.Equal(0, StoreManager.Coins);

        // The skipped video is used up, so B needs its loading time again before the second
        // attempt.
        t.StepSeconds(AdNetworkB.LoadSeconds + 0.1f);
        hub.showAnyRewardedVideo(RovoRewardType.coins1000);
        WatchToTheEnd(t);
        t.StepSeconds(1);
        Assert.Equal(1000, SaveStore.GetInt(StoreManager.KEY_COINS));
        Assert.True(watchVideoAgain.Instance!.Entity.ActiveSelf);
        Assert.True(Entity.FindFirst<NoticeToast>()!.Shows("Added 1000 coins..!"));
    }

    /// <summary>
    /// Each row gives a single network fill, so the video can only come from that one and its own
    /// way of reporting a skip is tested.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void ASkippedVideo_PaysNothing_OnEveryNetwork(bool a, bool b, bool c)
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, a, b, c);
        hub.showAnyRewardedVideo(RovoRewardType.coins2500);
        Assert.True(AdOverlay.Showing);
        t.StepSeconds(2);
        t.Engine.Interface.Click(AdOverlay.SkipButtonName);
        t.Step(2);
        Assert.False(AdOverlay.Showing);
        Assert.Equal(0, SaveStore.GetInt(StoreManager.KEY_COINS));
    }

    /// <summary>
    /// "1" tries A, then B, then C; "2" begins with B and still reaches A when B and C have
    /// nothing. With no fill anywhere nothing opens.
    /// </summary>
    [Theory]
    // top, fill A/B/C -> network that plays
    [InlineData("1", true, true, true, AdNetworkA.Name)]
    [InlineData("2", true, true, true, AdNetworkB.Name)]
    [InlineData("2", true, false, false, AdNetworkA.Name)]
    [InlineData("1", false, true, true, AdNetworkB.Name)]
    [InlineData("1", false, false, true, AdNetworkC.Name)]
    [InlineData("2", false, false, false, null)]
    public void RewardedVideos_TryTheNetworksInTheConfiguredOrder(string top, bool a, bool b, bool c, string? network)
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, a, b, c);
        hub.RewardVideoTop = top;

        hub.showAnyRewardedVideo(RovoRewardType.coins2500);

        Assert.Equal(network, AdOverlay.Current?.Network);
        // With no overlay both sides become Interstitial and the line passes, so it checks the
        // format only when a video plays.
        Assert.Equal(network is null ? AdFormat.Interstitial : AdFormat.Rewarded, AdOverlay.Current?.Format ?? AdFormat.Interstitial);
        if (network is null) return;
        WatchToTheEnd(t);
        Assert.Equal(2500, SaveStore.GetInt(StoreManager.KEY_COINS));
    }

    /// <summary>
    /// B and C show interstitials as well as rewarded videos, and watching an interstitial to its
    /// end must not be taken for a reward. The rotation moves on after the first round, so the
    /// order "23" gives B and then C.
    /// </summary>
    [Fact]
    public void AnInterstitialOnNetworksBOrC_PaysNoReward()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, a: false);
        hub.needAdRotation = true;
        hub.totalAds = "23";
        foreach (var network in new[] { AdNetworkB.Name, AdNetworkC.Name })
        {
            // Lifts the gap between adverts, which would otherwise hold back the second round.
            hub.adshowenAt = -1000;
            hub.showRotationAds(1, AdsPageType.lc, false);
            Assert.Equal(network, AdOverlay.Current?.Network);
            WatchToTheEnd(t);
        }
        Assert.Equal(0, SaveStore.GetInt(StoreManager.KEY_COINS));
    }

    /// <summary>
    /// The video is no longer loaded once it is on screen, and closing it starts the next load
    /// without anyone asking. The kind "other" pays no coins, so the balance stays at 0.
    /// </summary>
    [Fact]
    public void NetworkAsVideo_IsLoadedAgainWhenItCloses()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, b: false, c: false);
        Assert.True(hub.rewardBasedVideo!.IsLoaded());
        hub.showAnyRewardedVideo(RovoRewardType.other);
        Assert.False(hub.rewardBasedVideo.IsLoaded());
        WatchToTheEnd(t);
        t.StepSeconds(AdNetworkA.LoadSeconds + 0.1f);
        Assert.True(hub.rewardBasedVideo.IsLoaded());
        Assert.Equal(0, SaveStore.GetInt(StoreManager.KEY_COINS));
    }

    /// <summary>
    /// Both 1000-coin kinds pay the same, but only coins1000 opens the offer to watch another; the
    /// _once kind does not.
    /// </summary>
    [Theory]
    [InlineData(RovoRewardType.coins1000, 1000, true)]
    [InlineData(RovoRewardType.coins1000_once, 1000, false)]
    [InlineData(RovoRewardType.coins2500, 2500, false)]
    [InlineData(RovoRewardType.other, 0, false)]
    public void CoinRewards_PayTheirAmount(RovoRewardType kind, int coins, bool offersAnother)
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, b: false, c: false);
        hub.showAnyRewardedVideo(kind);
        WatchToTheEnd(t);
        Assert.Equal(coins, SaveStore.GetInt(StoreManager.KEY_COINS));
        Assert.Equal(offersAnother, watchVideoAgain.Instance!.Entity.ActiveSelf);
        if (coins > 0) Assert.True(Entity.FindFirst<NoticeToast>()!.Shows($"Added {coins} coins..!"));
    }

    [Fact]
    public void TheSavePointReward_ResumesTheFailedLevel()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, b: false, c: false);
        int resumed = 0;
        // Stands in for the failed level's own handler and counts its calls; the reward must run
        // it exactly once and pay no coins besides.
        OrvaneConfigs.savePointResume = () => resumed++;
        hub.showAnyRewardedVideo(RovoRewardType.savepoint);
        WatchToTheEnd(t);
        Assert.Equal(1, resumed);
        Assert.Equal(0, SaveStore.GetInt(StoreManager.KEY_COINS));
    }

    /// <summary>
    /// The kind of reward is taken over at the request, even when no video can start, and is read
    /// when the video pays. The result is therefore 2500, neither the 1000 first asked for nor the
    /// sum of both.
    /// </summary>
    [Fact]
    public void ALaterRequest_ChangesWhatTheVideoOnScreenPays()
    {
        using var t = new TestEngine();
        var hub = MenuHub(t, b: false, c: false);
        hub.showAnyRewardedVideo(RovoRewardType.coins1000);
        hub.showAnyRewardedVideo(RovoRewardType.coins2500); // nothing else can play, but the kind is taken
        WatchToTheEnd(t);
        Assert.Equal(2500, SaveStore.GetInt(StoreManager.KEY_COINS));
    }

    /// <summary>
    /// Plays the whole number of videos the weapon costs. The lock is checked before each one, so
    /// an unlock that comes a video too early fails as well as one that never comes.
    /// </summary>
    [Fact]
    public void WeaponVideos_CountOnTheWeaponPage_UntilTheWeaponIsUnlockedAndEquipped()
    {
        using var t = new TestEngine();
        MenuHub(t, b: false, c: false);
        t.LoadGameScene(SceneNames.LEVELSELECTION);
        t.Step(2);
        const int weapon = 1;
        int needed = StoreManager.VideoCounts[weapon];
        for (int i = 0; i < needed; i++)
        {
            Assert.Equal(0, SaveStore.GetInt(StoreManager.weaponsUnlockSystem[weapon], 0));
            // Network A is the only one with fill and has to load a new video after each showing.
            t.StepSeconds(AdNetworkA.LoadSeconds + 0.1f);
            WeaponSelection.Instance!.SelectToWatchVideo(weapon);
            WatchToTheEnd(t);
            // Progress is saved after each video, not only at the last.
            Assert.Equal(i + 1, SaveStore.GetInt(StoreManager.VideoKeys[weapon], 0));
        }
        Assert.Equal(1, SaveStore.GetInt(StoreManager.weaponsUnlockSystem[weapon], 0));
        Assert.Equal(weapon, SaveStore.GetInt(StoreManager.selectedWeaponIndex, 0));
    }

    /// <summary>
    /// LevelsUnlock holds a mission number, while the video counts are indexed from 0. Index 2 is
    /// therefore open once the value reaches 3, and it must stay below that before each of the
    /// videos needed.
    /// </summary>
    [Fact]
    public void MissionVideos_CountOnLevelSelection_UntilTheMissionIsUnlocked()
    {
        using var t = new TestEngine();
        MenuHub(t, b: false, c: false);
        t.LoadGameScene(SceneNames.LEVELSELECTION);
        t.Step(2);
        const int index = 2; // mission 3
        int needed = StoreManager.VideoCountsMissions[index];
        for (int i = 0; i < needed; i++)
        {
            Assert.True(SaveStore.GetInt(StoreManager.LevelsUnlock, 0) < index + 1);
            t.StepSeconds(AdNetworkA.LoadSeconds + 0.1f);
            LevelSelectionHandler.Instance!.SelectToWatchVideo(index);
            WatchToTheEnd(t);
        }
        Assert.Equal(index + 1, SaveStore.GetInt(StoreManager.LevelsUnlock, 0));
    }
}
