/*
 * Drives the pages that end a mission, and the death banner that leads to the fail page, inside a
 * loaded city. Most tests build the city with its brief closed, call a page directly or click its
 * button, then step the engine and read labels, saved coins, the music source's clip or the active
 * scene. The banner runs as a routine on a separate host entity: it waits its delay, shows, then
 * hands over to the fail page unless a resume ends it. The chosen mission, the link override and
 * the advert settings are static, so a test sets them before the call that reads them.
 */
using SmallCity.Audio;
using SmallCity.Missions;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Tests.Monetization;
using Timer = SmallCity.Missions.Timer;

namespace SmallCity.Tests.Missions;

/// <summary>Starts routines for a test, as the timer or a vehicle starts the banner's on its own object.</summary>
public sealed class RoutineHost : Behaviour
{
}

/// <summary>The level-complete and level-fail pages and the death banner, in the city.</summary>
public sealed class OutcomePageTests
{
    /// <summary>
    /// The mission is static and is set before the load, because the city starts whichever mission
    /// is chosen at that moment. The caller owns the returned engine and disposes of it.
    /// </summary>
    static TestEngine City(int seed = 1, int mission = MissionsManager.DefaultMission)
    {
        var t = new TestEngine(seed: seed);
        MissionsManager.currentMission = mission;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief(); // the mission under way, as a player meets these pages
        return t;
    }

    /// <summary>
    /// Takes the city's own timer, or makes one on a new entity if there is none, so a test can set
    /// the time either way.
    /// </summary>
    static Timer TheTimer() => Timer.Instance ?? new Entity("Timer").AddComponent<Timer>();

    /// <summary>
    /// Replaces the city's missions with one entry per count, holding that many blank tasks. The
    /// index is the mission number less one.
    /// </summary>
    static void TaskLists(params int[] counts)
    {
        GameUI.Instance!.locationUI.Total_levels = counts
            .Select(n => new GameUI.levelsData { Mission_place = Enumerable.Range(0, n).Select(_ => new GameUI.Missiondata()).ToArray() })
            .ToArray();
    }

    static string Text(Label? label) => label!.Text;

    // ---- Level complete --------------------------------------------------------------------------

    [Theory]
    [InlineData(3, 3, 15, 4)]    // the newest mission done: the next one opens
    [InlineData(1, 4, 15, 4)]    // replaying an old one changes nothing
    [InlineData(15, 15, 15, 15)] // the last mission has no next one
    [InlineData(2, -1, 15, 3)]   // nothing stored yet reads as 0
    [InlineData(6, 3, 15, 7)]    // one unlocked by videos past the stored count
    [InlineData(4, 4, 4, 4)]     // a city with fewer missions counts its own
    public void Completing_UnlocksTheNextMission_OnlyFromTheNewest(int mission, int stored, int total, int expected)
    {
        using var t = City();
        // A negative count stands for a save without the key, so nothing is written.
        if (stored >= 0) SaveStore.SetInt(StoreManager.LevelsUnlock, stored);
        // Both statics are set after the load, as the page reads them when shown. The rows pin the
        // rule: mission + 1 is stored if the mission is at least the stored count and below the
        // total. Mission 6 with 3 stored gives 7, while mission 4 of 4 stays at 4.
        MissionsManager.currentMission = mission;
        MissionsManager.totalMissions = total;
        LevelComplete.Instance!.ShowMe();
        Assert.Equal(expected, SaveStore.GetInt(StoreManager.LevelsUnlock, 0));
    }

    [Theory]
    [InlineData(0, 800, 1000, 100, 500)]
    [InlineData(50, 800, 1000, 100, 500)]     // exactly 50 s is still quick
    [InlineData(51, 1000, 1200, 1100, 1200)]
    [InlineData(3599, 1000, 1200, 1100, 1200)]
    public void ThePayAndScore_FallInTheirBand(int seconds, int payFrom, int payTo, int scoreFrom, int scoreTo)
    {
        // The upper ends are exclusive, as in a random draw: 800 to 1000 means a pay of 800 to
        // 999.
        using var t = City();
        var page = LevelComplete.Instance!;
        var pays = new List<int>();
        var scores = new List<int>();
        // Many draws are needed for the spread checks at the end: quick scores of 100 to 499 must
        // lie more than 200 apart at their extremes.
        for (int i = 0; i < 300; i++)
        {
            // Every call adds its pay to the saved coins, so the balance is read afresh before
            // each draw.
            int before = SaveStore.GetInt(StoreManager.KEY_COINS, 0);
            page.CalculateScores(TimeSpan.FromSeconds(seconds));
            int pay = int.Parse(Text(page.coinsEarned));
            Assert.Equal(before + pay, SaveStore.GetInt(StoreManager.KEY_COINS, 0));
            pays.Add(pay);
            scores.Add(int.Parse(Text(page.ScoreTxt)));
        }
        Assert.All(pays, p => Assert.InRange(p, payFrom, payTo - 1));
        Assert.All(scores, s => Assert.InRange(s, scoreFrom, scoreTo - 1));
        // Drawn, not fixed: the whole band is used.
        Assert.True(pays.Max() - pays.Min() > (payTo - payFrom) / 2);
        Assert.True(scores.Max() - scores.Min() > (scoreTo - scoreFrom) / 2);
    }

    [Fact]
    public void TheCompletePage_ShowsTheMissionsTasksAndTime_PlaysItsJingle_AndPays()
    {
        using var t = City();
        MissionsManager.currentMission = 2;
        // Mission 2 reads index 1 and so has three tasks. Its neighbours have one and two, so an
        // index off by one would show a different number.
        TaskLists(1, 3, 2);
        // 65 seconds is over the 50 second mark, which puts the pay in the 1000 to 1199 band
        // checked below.
        TheTimer().timer = TimeSpan.FromSeconds(65);
        var page = LevelComplete.Instance!;
        Assert.False(page.IsShowing);

        page.ShowMe();
        Assert.True(page.IsShowing);
        Assert.Equal("3", Text(page.tasksFinishedTxt));
        Assert.Equal("00:01:05", Text(page.timeTaken));
        Assert.Equal("Mission 2", Text(page.missionTxt));
        Assert.InRange(int.Parse(Text(page.coinsEarned)), 1000, 1199);
        // The whole balance equals the pay, so this also shows that nothing else has credited
        // coins to this save.
        Assert.Equal(int.Parse(Text(page.coinsEarned)), SaveStore.GetInt(StoreManager.KEY_COINS, 0));
        Assert.Same(SoundBank.LevelComplete, SoundManager2.obj!.SORUCE1!.Clip);

        // It lands where it rests, its buttons full size.
        t.StepSeconds(1.5f);
        Assert.Equal(page.bgPos, page.Transform.LocalPosition);
        Assert.All(page.btns, b => Assert.Equal(1f, b!.Transform.LocalScale.X, 3));
    }

    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    public void TheTimeTaken_ReadsAsHoursMinutesSeconds(int seconds, string shown) =>
        Assert.Equal(shown, LevelComplete.Clock(TimeSpan.FromSeconds(seconds)));

    // ---- Level fail ------------------------------------------------------------------------------

    [Theory]
    [InlineData("", "You Died")]
    [InlineData("Time's Up", "Time's Up")]
    public void TheFailPage_ShowsTheReasonAndTheTasksLeft_AndPlaysItsJingle(string reason, string shown)
    {
        using var t = City(mission: 6); // key, diamonds and the hand-over
        // One of the mission's tasks done: the page counts the ones still standing.
        var tasks = GameUI.Instance!.locationUI.Total_levels[MissionsManager.currentMission - 1].Mission_place;
        // With two tasks or more, at least one is left after the loss of the first, so a page that
        // merely showed 0 would not pass.
        Assert.True(tasks.Length >= 2);
        tasks[0]._Place!.Destroy();
        t.Step();
        var page = LevelFail.Instance!;
        // An empty reason becomes "You Died"; the other row's text is shown as given.
        page.ShowMe(reason);
        Assert.True(page.IsShowing);
        Assert.Equal(shown, Text(page.failReson));
        Assert.Equal((tasks.Length - 1).ToString(), Text(page.tasksLeft));
        Assert.Same(SoundBank.LevelFail, SoundManager2.obj!.SORUCE1!.Clip);
    }

    // ---- The buttons -----------------------------------------------------------------------------

    [Theory]
    [InlineData(nameof(LevelComplete), "RetryButton", SceneNames.GAMEPLAY, false)]
    [InlineData(nameof(LevelComplete), "NextButton", SceneNames.LEVELSELECTION, true)]
    [InlineData(nameof(LevelComplete), "HomeButton", SceneNames.MENU, true)]
    [InlineData(nameof(LevelFail), "RetryButton", SceneNames.GAMEPLAY, false)]
    [InlineData(nameof(LevelFail), "HomeButton", SceneNames.MENU, false)]
    public void TheLevelEndButtons_GoWhereTheySay_BehindTheOverlayOrAtOnce(string pageName, string button, string scene, bool overlay)
    {
        using var t = City();
        // The rows carry the page's name as text because it picks the instance here and is also
        // the first part of the button's path below.
        PageAnimationBase page = pageName == nameof(LevelComplete) ? LevelComplete.Instance! : LevelFail.Instance!;
        if (page is LevelComplete complete) complete.ShowMe();
        else ((LevelFail)page).ShowMe("");
        // The page needs this time to slide in and bring its buttons to full size before one is
        // clicked.
        t.StepSeconds(1.5f);

        Assert.True(t.Engine.Interface.Click(pageName + "/Panel/" + button));
        // Read straight after the click, while a load behind the overlay is still pending; an
        // immediate load leaves no pending object.
        Assert.Equal(overlay, LoadingObject.asyncObject is not null);
        // An immediate load has already replaced the city the page was in.
        if (!overlay) Assert.False(page.IsAlive());
        Assert.True(t.StepUntil(() => LoadingObject.asyncObject is null && Scenes.ActiveName == scene));
        // Checked in the scene arrived at, where a time scale left over from the page would slow
        // or freeze play.
        Assert.Equal(1f, GameTime.Scale);
    }

    [Fact]
    public void TheLinks_OpenTheStorePageTheSocialPageAndTheMakersGames()
    {
        using var t = City();
        var opened = new List<string>();
        // Collects the links in the order of the calls below instead of opening them, and the
        // expected list follows that same order.
        Links.OpenOverride = opened.Add;
        var complete = LevelComplete.Instance!;
        var fail = LevelFail.Instance!;
        complete.Rate();
        complete.FBShare();
        complete.ShowMoreGames();
        fail.ShowMoreGames();
        // The expected links pass through the same resolver, since the store link has a market
        // scheme of its own. The check for https at the end does not depend on that comparison.
        var expected = new[]
        {
            "market://details?id=" + OrvaneConfigs.packageID, complete.socialPageLink, complete.moreGamesStoreLink, fail.moreGamesStoreLink,
        }.Select(l => Links.Resolve(l)!);
        Assert.Equal(expected, opened);
        Assert.All(opened, l => Assert.StartsWith("https://", l));
    }

    [Fact]
    public void WithTheHub_NextAsksForTheLevelCompleteAdvertOnce_AfterItsDelay_AndItsPictureGoesWithThePage()
    {
        using var t = new TestEngine();
        // The hub is made before the city loads and outlives both scene changes, so the same
        // object can be asked about the advert afterwards.
        var hub = AdRotationTests.MenuHub(t, a: false, b: false, c: false);
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(3);
        MissionsManager.currentMission = 5;
        LevelComplete.Instance!.ShowMe();
        t.StepSeconds(1.5f);
        int counted = OrvaneConfigs.adCounter;
        OrvaneConfigs.LCDelay = 0.2f;

        // Gives the hub a picture, so that its image can be seen to turn on with the advert and
        // off with the page.
        OrvaneConfigs.popupAdImg = Icons.Coin(64);

        LevelComplete.Instance!.Next();
        t.StepSeconds(0.1f);
        LevelComplete.Instance!.Next(); // a second press while the load runs
        t.StepSeconds(0.1f);
        Assert.Equal(counted, OrvaneConfigs.adCounter);
        // This brings the time since the first press to 0.35 s, past its 0.2 s delay. A second
        // request, pressed at 0.1 s, would have fallen due at 0.3 s, so a count of one more shows
        // that it was ignored.
        t.StepSeconds(0.15f);
        Assert.Equal(counted + 1, OrvaneConfigs.adCounter);
        Assert.Equal(AdsPageType.lc, hub.currentPageType);
        Assert.Equal(5, hub.currentLevel);
        Assert.True(hub.MoreGamesImage!.Entity.ActiveSelf);

        Assert.True(t.StepUntil(() => Scenes.ActiveName == SceneNames.LEVELSELECTION && LoadingObject.asyncObject is null));
        t.StepSeconds(0.5f);
        // Looked at again in the next scene, to catch a request that arrives late, after the page
        // has gone.
        Assert.Equal(counted + 1, OrvaneConfigs.adCounter);
        Assert.False(hub.MoreGamesImage!.Entity.ActiveSelf);
    }

    [Fact]
    public void WithoutTheHub_TheButtonsStillGo_AndNoAdvertIsAskedFor()
    {
        using var t = City();
        LevelFail.Instance!.ShowMe("");
        t.StepSeconds(1.5f);
        LevelFail.Instance!.WatchVideoToResume();
        LevelFail.Instance!.callLFAd();
        YouAreDeadPage.Instance!.showAd();
        // No hub was made in this test, so the three calls before this must return without
        // counting an advert or throwing.
        Assert.Equal(0, OrvaneConfigs.adCounter);
        LevelFail.Instance!.GoToHome();
        // One frame is enough, because the fail page's home button loads at once, without the
        // overlay.
        t.Step();
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
    }

    // ---- The death banner ------------------------------------------------------------------------

    static RoutineHost Caller() => new Entity("Caller").AddComponent<RoutineHost>();

    /// <summary>
    /// Looked up on each use, so it gives the page of the city loaded now.
    /// </summary>
    static YouAreDeadPage Banner => YouAreDeadPage.Instance!;

    /// <summary>Steps frame by frame until <paramref name="done"/>; the game time it took.</summary>
    static float SecondsUntil(TestEngine t, Func<bool> done, float max = 20f)
    {
        float start = GameTime.Now;
        while (!done())
        {
            t.Step();
            // The bound runs on the same game clock as the result. The condition is tested between
            // frames, so the result may be over by up to a frame, which is why callers check a
            // range.
            Assert.True(GameTime.Now - start < max, "never happened");
        }
        return GameTime.Now - start;
    }

    [Fact]
    public void TheBanner_ShowsOneAtATime_AndGivesWayToTheFailPage5Point85SecondsAfterItShows()
    {
        using var t = City();
        var caller = Caller();
        caller.StartRoutine(Banner.Open("You are Dead", "You Died", 2f));
        // The banner counts as asked for as soon as its routine starts, two seconds before it is
        // visible; this flag is what turns the next request away.
        Assert.True(Banner.pageShown);
        Assert.False(Banner.IsShowing);
        // Time runs out while the first banner waits: no second banner.
        caller.StartRoutine(Banner.Open("Time's Up", "Time's Up", 0.1f));

        // Had the second request been accepted, a banner would have come up after 0.1 s with the
        // other text, failing both checks below.
        float waited = SecondsUntil(t, () => Banner.IsShowing);
        Assert.InRange(waited, 1.95f, 2.05f);
        Assert.Equal("You are Dead", Text(Banner.ReasonForDead));
        Assert.True(Banner.watchVideoBtn!.ActiveSelf);
        Assert.True(PlayerHold.Instance!.Holding);

        float shown = SecondsUntil(t, () => LevelFail.Instance!.IsShowing);
        Assert.InRange(shown, 5.85f - 0.05f, 5.85f + 0.05f);
        Assert.False(Banner.IsShowing);
        // The fail page gets the second text passed to the banner, not its headline.
        Assert.Equal("You Died", Text(LevelFail.Instance!.failReson));
        // It stays asked for until a resume: a later time-out shows nothing.
        Assert.True(Banner.pageShown);
        caller.StartRoutine(Banner.Open("Time's Up", "Time's Up", 0.1f));
        t.StepSeconds(1f);
        Assert.False(Banner.IsShowing);
    }

    [Fact]
    public void AFailTriggerDuringTheBanner_ShowsTheFailPageAtOnce_AndAgainWithTheBannersTextWhenItEnds()
    {
        using var t = City();
        Caller().StartRoutine(Banner.Open("Time's Up", "Time's Up", 0.1f));
        t.StepSeconds(2f);
        Assert.True(Banner.IsShowing);

        LevelFail.Instance!.ShowMe("");
        Assert.True(LevelFail.Instance!.IsShowing);
        Assert.Equal("You Died", Text(LevelFail.Instance!.failReson));
        // The page is already up, so its visibility cannot reveal a second showing. With the clip
        // cleared, the jingle's return does.
        SoundManager2.obj!.SORUCE1!.Clip = null;

        // The banner showed at about 0.1 s and hands over 5.85 s later, at about 5.95 s. This step
        // ends at 6.2 s, just past it.
        t.StepSeconds(4.2f);
        Assert.False(Banner.IsShowing);
        Assert.Equal("Time's Up", Text(LevelFail.Instance!.failReson));
        Assert.Same(SoundBank.LevelFail, SoundManager2.obj!.SORUCE1!.Clip);
        Assert.True(LevelFail.Instance!.IsShowing);
    }

    [Fact]
    public void PausingWhileTheBannerWaits_HoldsItsWait()
    {
        using var t = City();
        Caller().StartRoutine(Banner.Open("You are Dead", "You Died", 2f));
        t.StepSeconds(1f);
        PausePage.Instance!.EnableMe();
        // One second of the two second wait has gone, so five more would easily bring the banner
        // up if the pause did not hold it.
        t.StepSeconds(5f);
        Assert.False(Banner.IsShowing);
        PausePage.Instance!.DisableMe();
        Assert.Equal(1f, GameTime.Scale);
        // Just the remaining second is left to wait: the wait goes on from where it stopped and
        // does not start over.
        float waited = SecondsUntil(t, () => Banner.IsShowing);
        Assert.InRange(waited, 0.95f, 1.05f);
    }

    [Fact]
    public void TheBannersSkip_BringsTheFailPageAfterOneSlide()
    {
        using var t = City();
        Caller().StartRoutine(Banner.Open("You are Dead", "You Died", 0.1f));
        t.StepSeconds(1f);
        Banner.CloseMe();
        Banner.CloseMe(); // twice: still one hand-over
        float took = SecondsUntil(t, () => LevelFail.Instance!.IsShowing);
        // Far below the 5.85 s of an unskipped banner, so it was the skip that brought the page.
        Assert.InRange(took, 0.8f, 0.9f);
        SoundManager2.obj!.SORUCE1!.Clip = null;
        // Runs past the moment the unskipped banner would have handed over. The clip stays null if
        // neither that nor the second call shows the page again.
        t.StepSeconds(6f);
        Assert.Null(SoundManager2.obj!.SORUCE1!.Clip);
    }

    [Fact]
    public void TheResumeVideo_OnTheBanner_TakesTheBannerAndTheFailPageAway_ASecondAfterItPays()
    {
        using var t = new TestEngine();
        AdRotationTests.MenuHub(t, b: false, c: false);
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(3);
        // Waits out the network's load time, so a video is ready when the button is clicked.
        t.StepSeconds(AdNetworkA.LoadSeconds + 0.1f);
        Caller().StartRoutine(Banner.Open("You are Dead", "You Died", 0.1f));
        t.StepSeconds(1.5f);
        Assert.True(t.Engine.Interface.Click(nameof(YouAreDeadPage) + "/WatchVideoButton"));
        AdRotationTests.WatchToTheEnd(t);

        // The video pays; the game is given a second before it goes on.
        Assert.True(Banner.pageShown);
        t.StepSeconds(0.9f);
        Assert.True(Banner.pageShown);
        // Now 1.1 s after the video paid, where 0.9 s was still too early, which places the resume
        // at about one second.
        t.StepSeconds(0.2f);
        Assert.False(Banner.pageShown);
        Assert.False(Banner.IsShowing);
        Assert.False(LevelFail.Instance!.IsShowing);
        Assert.False(PlayerHold.Instance!.Holding);
        // The countdown starts again with the mission's whole limit from the moment of the resume.
        var timer = Timer.Instance!;
        Assert.True(timer.IsScheduled("TimerCount"));
        Assert.InRange(GameTime.SinceSceneLoaded - timer.startedTime, 0f, 0.25f);
        // The span is an end point on the scene's clock, not a length: the limit plus the whole
        // seconds at which the timer restarted. With a limit of 180 s and a restart at 20.4 s it
        // would be 200 s.
        Assert.Equal(TimeSpan.FromSeconds(MissionInfo.LimitOf(MissionsManager.currentMission) + (int)timer.startedTime), timer.levelSpan);

        // Nothing of the old banner is left to bring the fail page, and a new one may come.
        t.StepSeconds(6f);
        Assert.False(LevelFail.Instance!.IsShowing);
        Caller().StartRoutine(Banner.Open("Time's Up", "Time's Up", 0.1f));
        t.StepSeconds(0.5f);
        // The resume cleared the flag that turns requests away, so this banner comes up where one
        // after a plain fail would not.
        Assert.True(Banner.IsShowing);
        Assert.Equal("Time's Up", Text(Banner.ReasonForDead));
    }

    [Fact]
    public void ASavePointPaidOutOnTheFailPage_HidesIt_AndAnotherCityTakesTheResumeOver()
    {
        using var t = City();
        LevelFail.Instance!.ShowMe("");
        // What the hub's reward dispatch calls for a save-point video.
        OrvaneConfigs.savePointResume!();
        t.StepSeconds(0.9f);
        Assert.True(LevelFail.Instance!.IsShowing);
        t.StepSeconds(0.2f);
        Assert.False(LevelFail.Instance!.IsShowing);

        t.LoadGameScene(SceneNames.MENU);
        t.Step();
        // The callback is static and would outlast the city whose pages it acts on, so it has to
        // be gone once the menu is loaded.
        Assert.Null(OrvaneConfigs.savePointResume);
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(3);
        LevelFail.Instance!.ShowMe("");
        // The new city has set a callback of its own, and this call must hide the new city's page,
        // again about a second later.
        OrvaneConfigs.savePointResume!();
        t.StepSeconds(1.1f);
        Assert.False(LevelFail.Instance!.IsShowing);
    }
}
