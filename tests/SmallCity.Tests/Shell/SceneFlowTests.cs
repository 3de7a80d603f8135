/*
 * Follows scene changes from the registered list through the startup scene, the loading overlay
 * and the objects that scenes share. LoadingObject.LoadLevel starts a load and keeps it in the
 * static asyncObject; while that is set, the overlay turns its progress into a label and a bar,
 * and it hides when the load ends. Frames pass only when a test steps the engine, so the place of
 * each step between two checks matters.
 */
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Shell;

public class SceneFlowTests
{
    [Fact]
    public void TheFourScenes_AreRegisteredUnderTheirNamesInBuildOrder()
    {
        using var t = new TestEngine();
        GameScenes.Register(t.Engine);
        // The order counts as well as the names: the startup scene is index 0, which the startup
        // tests compare with ActiveIndex.
        Assert.Equal(new[] { GameScenes.STARTUP, "Menu", "LevelSelectionNew", "SmallCity (Touch)_zendor" },
            Enumerable.Range(0, t.Engine.Scenes.Count).Select(t.Engine.Scenes.NameOf));
        Assert.Equal(SceneNames.GAMEPLAY, SceneNames.MAINSCENE);
    }

    [Fact]
    public void TheStartupScene_MovesToTheMenuByItself()
    {
        // The configuration hub moves on once the service answered; no input is needed.
        using var service = new SmallCity.Tests.Platform.LiveBackendService();
        // Using declarations are disposed in reverse order, so the engine shuts down before the
        // service it talks to.
        using var t = new TestEngine();
        // Set before the scene loads, so that the hub's first request already goes to the test
        // service.
        BackendClient.BaseAddress = service.Host.BaseAddress;
        t.LoadGameScene(GameScenes.STARTUP);
        Assert.Equal(0, Scenes.ActiveIndex);
        // Neither the load nor a single frame may leave scene 0. Only the further stepping in
        // StepUntilMenu, with the service answering, reaches the menu.
        t.Step();
        Assert.Equal(0, Scenes.ActiveIndex);
        SmallCity.Tests.Monetization.HubStartupTests.StepUntilMenu(t);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
    }

    [Fact]
    public void TheStartupScene_IgnoresKeysAndClicks_WhileTheHubIsWorking()
    {
        // This server leaves the hub waiting for the whole test, so staying on index 0 shows that
        // neither a click nor the passing of ShowSeconds cuts the wait short.
        using var silent = new SmallCity.Tests.Platform.FakeHttpServer((string?)null);
        using var t = new TestEngine();
        BackendClient.BaseAddress = silent.Address;
        t.LoadGameScene(GameScenes.STARTUP);
        t.StepSeconds(1f);
        t.Engine.Interface.Click("Title");
        t.StepSeconds(StartupScreen.ShowSeconds);
        Assert.Equal(0, Scenes.ActiveIndex);
    }

    [Theory]
    // progress of the load -> the label
    [InlineData(0f, "Loading 0 %")]
    [InlineData(0.45f, "Loading 50 %")] // 49.95
    [InlineData(0.5f, "Loading 56 %")] // 55.5, halves to the even neighbour
    [InlineData(0.9f, "Loading 100 %")] // 99.9
    [InlineData(0.3f, "Loading 33 %")]
    public void TheLabel_FollowsTheRoundingOfTheShownFraction(float progress, string expected)
    {
        // LabelFor expects progress already multiplied by 1.11, as the overlay passes it. A
        // progress of 0.9 therefore reads as full: 0.9 × 1.11 = 0.999, or 99.9, shown as 100. In
        // the same way 0.3 gives 33.3, shown as 33.
        Assert.Equal(expected, LoadingObject.LabelFor(progress * 1.11f));
    }

    [Theory]
    [InlineData(54.5f, 54)]
    [InlineData(55.5f, 56)]
    [InlineData(0.5f, 0)]
    [InlineData(99.9f, 100)]
    public void Percent_RoundsHalvesToEven(float percent, int expected)
    {
        // Percent takes a fraction, hence the division. A half goes to the even neighbour, so 54.5
        // becomes 54 and 0.5 becomes 0, where rounding halves up would give 55 and 1.
        Assert.Equal(expected, LoadingObject.Percent(percent / 100f));
    }

    [Fact]
    public void TheOverlay_ShowsAnAsynchronousLoad_FrameByFrame_AndHidesWhenItIsDone()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.LEVELSELECTION);
        var overlay = Entity.FindFirst<LoadingObject>()!;
        // At rest the overlay's own entity stays active and can be found; only its canvas
        // component and its camera's entity are switched off.
        Assert.False(overlay.loadingCanvas!.Enabled);
        Assert.False(overlay.cam!.Entity.ActiveSelf);

        LoadingObject.LoadLevel(SceneNames.GAMEPLAY);
        var labels = new List<string>();
        // asyncObject turns null when the load is over. One label is added per rendered frame, so
        // the cap of 500 ends the loop if the load never finishes.
        while (LoadingObject.asyncObject is not null && labels.Count < 500)
        {
            // The checks run while the frame is rendered, because after the last step the overlay
            // is already hidden and its state then says nothing about what was drawn.
            t.Engine.Render = () =>
            {
                // What the player sees this frame.
                Assert.True(overlay.loadingCanvas.Enabled);
                Assert.True(overlay.cam.Entity.ActiveSelf);
                labels.Add(overlay.loadTxt!.Text);
            };
            t.Step();
        }
        // Removed before anything else is drawn, since its assertions would fail against the
        // hidden overlay.
        t.Engine.Render = null;
        Assert.Equal(SceneNames.GAMEPLAY, Scenes.ActiveName);
        // Three different labels rule out a jump straight from the first to the last. The labels
        // seen are joined into the failure message.
        Assert.True(labels.Distinct().Count() >= 3, string.Join(" | ", labels));
        Assert.Equal("Loading 100 %", labels[^1]);
        Assert.Equal(1f, overlay.progressBar!.Fill);
        Assert.False(overlay.loadingCanvas.Enabled);
        Assert.False(overlay.cam.Entity.ActiveSelf);
        Assert.True(t.Engine.Log.Contains("LoadLevel.. " + SceneNames.GAMEPLAY));
    }

    [Fact]
    public void TheOverlay_IsKeptAcrossScenes_AndLaterCopiesRemoveThemselves()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.MENU);
        var first = Entity.FindFirst<LoadingObject>()!;
        Scenes.Load(SceneNames.LEVELSELECTION);
        t.Step(2);
        Assert.Equal(SceneNames.LEVELSELECTION, Scenes.ActiveName);
        Assert.True(first.IsAlive());
        // Inactive objects are included, so a second overlay that was merely hidden instead of
        // removed would also fail here.
        Assert.Same(first, Assert.Single(Entity.FindAll<LoadingObject>(includeInactive: true)));
    }

    [Fact]
    public void TimeScale_IsBackAtOne_AfterAnySceneLoad()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        GameTime.Scale = 0; // the pause page
        // The load starts while game time stands still. If it waited on scaled time it would never
        // finish, and asyncObject would still be set after three seconds.
        LoadingObject.LoadLevel(SceneNames.GAMEPLAY); // restart from the pause page
        t.StepSeconds(3f);
        Assert.Null(LoadingObject.asyncObject);
        Assert.Equal(1f, GameTime.Scale);

        GameTime.Scale = 0;
        Scenes.Load(SceneNames.MENU); // an immediate load resets it too
        t.Step();
        Assert.Equal(1f, GameTime.Scale);
    }

    [Fact]
    public void LoadLevel_WithoutAnyOverlay_StillChangesTheScene()
    {
        using var t = new TestEngine();
        // Neither scene contains a LoadingObject, so the static LoadLevel must carry the load
        // through without an instance to show it.
        t.Engine.Scenes.Register("Bare", () => new Entity("nothing"));
        t.Engine.Scenes.Register(SceneNames.MENU, () => new Entity("menu"));
        t.Engine.Scenes.LoadNow("Bare");
        LoadingObject.LoadLevel(SceneNames.MENU);
        t.StepSeconds(2f);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
    }

    [Fact]
    public void ASecondLoadLevel_IsWhatTheLabelFollows()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.LEVELSELECTION);
        LoadingObject.LoadLevel(SceneNames.MENU);
        // Five frames leave the first load unfinished, so the second LoadLevel replaces one that
        // is still running.
        t.Step(5);
        var first = LoadingObject.asyncObject!;
        LoadingObject.LoadLevel(SceneNames.GAMEPLAY);
        t.Step(3);
        // Read before the step, because the label set in the next frame shows the progress reached
        // so far. Reading it afterwards could give a newer value than the one on screen.
        float shownProgress = LoadingObject.asyncObject!.Progress;
        t.Step();
        var overlay = Entity.FindFirst<LoadingObject>()!;
        Assert.NotSame(first, LoadingObject.asyncObject);
        Assert.Equal(LoadingObject.LabelFor(shownProgress * 1.11f), overlay.loadTxt!.Text);
        // Guards against an empty match, in which both sides would read "Loading 0 %" simply
        // because nothing had moved.
        Assert.NotEqual("Loading 0 %", overlay.loadTxt.Text);
        t.StepSeconds(2f);
        Assert.Equal(SceneNames.GAMEPLAY, Scenes.ActiveName);
    }

    [Fact]
    public void TheLoadingPanel_HidesItselfWhenItsSceneHasLoaded()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register("Start", () => { });
        t.Engine.Scenes.Register("WithPanel", () => new Entity("Panel").AddComponent<Loading>());
        t.Engine.Scenes.LoadNow("Start");
        Scenes.Load("WithPanel");
        t.Step();
        // The panel switches off its own entity, so a search without inactive objects would return
        // null.
        var panel = Entity.FindFirst<Loading>(includeInactive: true)!;
        Assert.False(panel.Entity.ActiveSelf);
    }

    [Fact]
    public void TheMoreGamesPictures_DoNothingWithoutTheHub_AndOpenTheHubsLinkWithIt()
    {
        using var t = new TestEngine();
        var opened = new List<string>();
        // Collects each link in the list instead of letting it open outside the test.
        Links.OpenOverride = opened.Add;
        var handler = new Entity("GamePlayHandler").AddComponent<GamePlayHandler>();
        Assert.Same(handler, GamePlayHandler.Instance);
        handler.LevelCompleteMoreGamesImage();
        Assert.Empty(opened);

        var hub = new Entity("Hub").AddComponent<SmallCity.Monetization.OrvaneConfigs>();
        // A store app link goes in and the web address of the same app id is expected out, so the
        // handler's path must include that conversion.
        hub.popupAdClickLink = "market://details?id=com.example.racer";
        SmallCity.Monetization.OrvaneConfigs.mee = hub;
        handler.LevelFailMoreGamesImage();
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.example.racer" }, opened);
    }
}

/// <summary>
/// Checks objects that must outlive a scene change, or be ready in a scene before anything asks for
/// them.
/// </summary>
public class SharedObjectsTests
{
    [Fact]
    public void The_back_key_exists_from_the_first_scene_on_and_the_city_has_what_its_level_end_pages_open()
    {
        using var t = new TestEngine();
        GameScenes.Register(t.Engine);
        t.Engine.Scenes.LoadNow(SceneNames.MENU);
        t.Step();
        // Taken in the menu and compared by reference later, so a new copy made by another scene
        // would be noticed.
        var back = BackButton.Instance;
        Assert.NotNull(back);

        foreach (var scene in new[] { SceneNames.LEVELSELECTION, SceneNames.GAMEPLAY })
        {
            t.Engine.Scenes.LoadNow(scene);
            t.Step(2);
            // One back key, the same one, kept across every change.
            Assert.Same(back, BackButton.Instance);
            Assert.Single(Entity.FindAll<BackButton>(includeInactive: true));
        }

        // The city's level-end pages reach the popups, the jingles and their handler.
        Assert.NotNull(GamePlayHandler.Instance);
        var rate = SmallCity.Frontend.Popups.RatePopup.Instance!;
        var share = SmallCity.Frontend.Popups.SharePopup.Instance!;
        var again = SmallCity.Frontend.Popups.watchVideoAgain.Instance!;
        // The popups must be reachable through Instance while still hidden, because the level-end
        // pages open them from that state.
        Assert.All(new Entity[] { rate.Entity, share.Entity, again.Entity }, e => Assert.False(e.ActiveInHierarchy));
        rate.Open("SmallCity", "Enjoying the city?");
        t.Step();
        Assert.True(rate.Entity.ActiveInHierarchy);
        rate.Close();
        share.Open("SmallCity", "Come and play");
        again.Open();
        t.Step();
        // Both popups are visible together: opening one does not close the other.
        Assert.True(share.Entity.ActiveInHierarchy && again.Entity.ActiveInHierarchy);

        var sounds = SmallCity.Audio.SoundManager2.obj!;
        Assert.True(sounds.IsAlive());
        Assert.False(sounds.MUSICSOURCE[0]!.IsPlaying); // no menu music in the streets
        // Clips are picked by index, so this ties entry 1 to the level-complete jingle and to the
        // player SORUCE1.
        sounds.PlaySource1Clip(1, 0f, false);
        t.Step();
        Assert.True(sounds.SORUCE1!.IsPlaying);
        Assert.Same(SmallCity.Audio.SoundBank.LevelComplete, sounds.SORUCE1.Clip);
    }
}
