/*
 * Checks the mission list by loading its scene, clicking entities by name and stepping simulated
 * time. LevelSelectionScreen holds the shared steps: Load seeds the save store and opens the page,
 * the label and button helpers find a tile by its mission number, and DrawnMissions works out from
 * the layout what can be seen. LevelSelectionTests builds on them to check paging, unlocking
 * through watched videos, and the way to the weapon page and back to the menu. Saved values are
 * seeded before the scene loads, and time is stepped after an arrow click because arrows are
 * ignored while the column slides. Missions count from 1, but the page's arrays count from 0.
 */
using SmallCity.Frontend;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Frontend;

/// <summary>Stands up the level-selection scene and waits out the page's entrance.</summary>
internal static class LevelSelectionScreen
{
    /// <summary>
    /// Null leaves the store untouched, which gives the fresh-install case, while a number is
    /// written before the scene loads so that the page starts from it. The caller creates the
    /// engine first and disposes of it.
    /// </summary>
    public static LevelSelectionHandler Load(TestEngine t, int? unlocked = null)
    {
        if (unlocked is { } u) SaveStore.SetInt(StoreManager.LevelsUnlock, u);
        t.LoadGameScene(SceneNames.LEVELSELECTION);
        t.StepSeconds(2.5f);
        return LevelSelectionHandler.Instance!;
    }

    public static Button TileButton(LevelSelectionHandler page, int mission) =>
        Entity.Find("Mission" + mission)!.GetComponent<Button>()!;

    /// <summary>
    /// Takes the label from the tile's second child, so this depends on the order in which a tile's
    /// children are built.
    /// </summary>
    public static string TileLabel(int mission) =>
        Entity.Find("Mission" + mission)!.Transform.Children[1].Entity.GetComponent<Label>()!.Text;

    /// <summary>
    /// Slot mission - 1 belongs to the mission, so mission 8 is read from slot 7. Inactive children
    /// are searched too, so a hidden label does not come back as null.
    /// </summary>
    public static string WatchLabel(LevelSelectionHandler page, int mission) =>
        page.watchtoUnlock[mission - 1]!.Entity.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>
    /// The missions whose tile is drawn whole inside the list's window, as the renderer places them: the card is
    /// drawn and its rectangle lies within the viewport's.
    /// </summary>
    public static List<int> DrawnMissions()
    {
        var size = HeadlessHost.ScreenSize;
        var window = UiLayout.RectOf(Entity.Find("Viewport")!, size)!.Value;
        var drawn = new List<int>();
        for (int m = 1; m <= LevelSelectionScene.MissionTiles; m++)
        {
            var tile = Entity.Find("Mission" + m)!;
            // A tile counts only if it has a rectangle and its image is enabled; the page disables
            // the image of a tile that the window cuts.
            if (UiLayout.RectOf(tile, size) is not { } r || !tile.GetComponent<UiImage>()!.Enabled) continue;
            // Only the vertical extent is compared, since the column moves along Y. Half a pixel
            // of slack keeps a tile that sits right on the edge from being lost to float rounding.
            if (r.Y >= window.Y - 0.5f && r.Bottom <= window.Bottom + 0.5f) drawn.Add(m);
        }
        return drawn;
    }

    /// <summary>Pages the column forward and lets the slide finish.</summary>
    public static void NextSlides(TestEngine t, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The half second stepped after each click outlasts the 0.3 s slide. With a shorter
            // wait the next click would land mid-slide and be ignored, leaving the page short of
            // the wanted slide.
            Assert.True(t.Engine.Interface.Click("NextSlide"));
            t.StepSeconds(0.5f);
        }
    }
}

public class LevelSelectionTests
{
    /// <summary>
    /// With 6 stored, the page opens on slide 2, the column stands at 2 * posVal, both arrows show,
    /// and mission 6 must be drawn, clickable and labelled. The counts 0 and 16 lie outside
    /// missions 1 to 15, so they open on slide 0 and skip the tile checks.
    /// </summary>
    [Theory]
    // stored unlocked count -> start slide; slides show missions 1-3, 4-5, 6-8, 9-10, 11-13, 14-15
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(10, 3)]
    [InlineData(11, 4)]
    [InlineData(12, 4)]
    [InlineData(13, 4)]
    [InlineData(14, 5)]
    [InlineData(15, 5)]
    [InlineData(16, 0)] // above the mission count
    public void TheColumn_OpensOnASlideShowingTheHighestOpenMission(int unlocked, int slide)
    {
        using var t = new TestEngine();
        var page = LevelSelectionScreen.Load(t, unlocked);
        Assert.Equal(slide, page.missionSlideCount);
        Assert.Equal(slide * page.posVal, page.missionsObject!.Transform.LocalPosition.Y);
        Assert.Equal(slide > 0, page.prevBtn!.Entity.ActiveSelf);
        // The slide is compared with totalMissionSlides as the index of the last slide, not as a
        // count: on slide 5, the sixth, the arrow is already gone.
        Assert.Equal(slide < page.totalMissionSlides, page.nextBtn!.Entity.ActiveSelf);
        if (unlocked is >= 1 and <= 15)
        {
            Assert.Contains(unlocked, LevelSelectionScreen.DrawnMissions());
            Assert.True(LevelSelectionScreen.TileButton(page, unlocked).Interactable);
            Assert.Equal("Mission " + unlocked, LevelSelectionScreen.TileLabel(unlocked));
        }
    }

    [Fact]
    public void PagingDown_ShowsEveryMission()
    {
        using var t = new TestEngine();
        var page = LevelSelectionScreen.Load(t, unlocked: 15);
        var seen = new SortedSet<int>();
        // Mission 15 opens the page on its last slide, so it is first paged back to slide 0. The
        // start value is copied into k once, because the field itself changes with each click.
        for (int k = page.missionSlideCount; k > 0; k--)
        {
            Assert.True(t.Engine.Interface.Click("PrevSlide"));
            t.StepSeconds(0.5f);
        }
        // The visible missions are collected before the arrow is tested, so the last slide is
        // included too. The loop ends when the next arrow disappears, whatever the number of
        // slides.
        for (int k = 0; ; k++)
        {
            seen.UnionWith(LevelSelectionScreen.DrawnMissions());
            if (!page.nextBtn!.Entity.ActiveSelf) break;
            LevelSelectionScreen.NextSlides(t, 1);
        }
        // SortedSet enumerates in ascending order, so it can be compared directly with 1 to 15; a
        // mission cut off on every slide would be missing here.
        Assert.Equal(Enumerable.Range(1, 15), seen);
    }

    [Fact]
    public void AFreshInstall_OpensMissionOneOnly_AndGivesTheWelcomeCoinsOnce()
    {
        using var t = new TestEngine();
        var page = LevelSelectionScreen.Load(t);
        Assert.True(LevelSelectionScreen.TileButton(page, 1).Interactable);
        Assert.Equal("Mission 1", LevelSelectionScreen.TileLabel(1));
        for (int m = 2; m <= 15; m++)
        {
            Assert.False(LevelSelectionScreen.TileButton(page, m).Interactable);
            Assert.Equal("LOCKED", LevelSelectionScreen.TileLabel(m));
            // Entry m - 1 of the table holds the videos needed for mission m, so the expected text
            // follows the table when its numbers change.
            Assert.Equal("Watch " + StoreManager.VideoCountsMissions[m - 1] + " Video's to Unlock", LevelSelectionScreen.WatchLabel(page, m));
        }
        Assert.False(page.prevBtn!.Entity.ActiveSelf);
        Assert.Equal(100, StoreManager.SHOWCOINS());
        Assert.Equal(1, SaveStore.GetInt(LevelSelectionHandler.FirstCoinsKey, 0));

        // The second visit finds the first-coins flag already stored, so the balance must stay at
        // 100 and not grow to 200.
        Scenes.Load(SceneNames.LEVELSELECTION);
        t.StepSeconds(1f);
        Assert.Equal(100, StoreManager.SHOWCOINS());
    }

    [Fact]
    public void UnlockedMissions_ReadTheirNumber_AndLoseTheirWatchButtons()
    {
        using var t = new TestEngine();
        var page = LevelSelectionScreen.Load(t, unlocked: 3);
        for (int m = 1; m <= 3; m++)
        {
            Assert.True(LevelSelectionScreen.TileButton(page, m).Interactable);
            Assert.Equal("Mission " + m, LevelSelectionScreen.TileLabel(m));
            // Mission 1 is open without any videos, so its watch slot is not examined.
            if (m > 1) Assert.False(page.watchtoUnlock[m - 1]!.Entity.ActiveSelf);
        }
        Assert.False(LevelSelectionScreen.TileButton(page, 4).Interactable);
        Assert.True(page.watchtoUnlock[3]!.Entity.ActiveSelf);
    }

    [Fact]
    public void ChoosingAnOpenMission_StoresIt_AndOpensTheWeaponPage_WhileLockedTilesIgnoreClicks()
    {
        using var t = new TestEngine();
        var page = LevelSelectionScreen.Load(t, unlocked: 2);

        // Click returns true for a locked tile as well, so the result does not show that the tile
        // reacted. The mission staying at its default and the weapon page staying hidden show that
        // it did not.
        Assert.True(t.Engine.Interface.Click("Mission3"));
        Assert.Equal(MissionsManager.DefaultMission, MissionsManager.currentMission);
        Assert.False(WeaponSelection.Instance!.Entity.ActiveSelf);

        Assert.True(t.Engine.Interface.Click("Mission2"));
        Assert.Equal(2, MissionsManager.currentMission);
        Assert.False(page.MissionSelection!.ActiveSelf);
        Assert.True(WeaponSelection.Instance!.Entity.ActiveSelf);
    }

    [Fact]
    public void WatchingEnoughVideos_UnlocksTheMissionAndEveryOneBelowIt()
    {
        using var t = new TestEngine();
        var page = LevelSelectionScreen.Load(t, unlocked: 3);
        LevelSelectionScreen.NextSlides(t, 2); // missions 6 to 8
        Assert.True(t.Engine.Interface.Click("Mission8/Watch"));
        Assert.Equal(7, page.cuurentWatchIndex);

        // Each call counts one video for the mission picked by the watch button. Mission 8 needs
        // 10, so nine calls take the label from 9 down to 1 while the stored unlock count stays at
        // 3. The tenth raises it to 8, which opens missions 4 to 7 along with it.
        for (int watched = 1; watched < 10; watched++)
        {
            page.checkVideoUnlockButtons(); // the hub's reward dispatch
            Assert.Equal("Watch " + (10 - watched) + " Video's to Unlock", LevelSelectionScreen.WatchLabel(page, 8));
            Assert.Equal(3, SaveStore.GetInt(StoreManager.LevelsUnlock, 0));
        }
        page.checkVideoUnlockButtons();

        Assert.Equal(10, SaveStore.GetInt("mv8", 0));
        Assert.Equal(8, SaveStore.GetInt(StoreManager.LevelsUnlock, 0));
        for (int m = 1; m <= 8; m++) Assert.True(LevelSelectionScreen.TileButton(page, m).Interactable, "mission " + m);
        Assert.False(LevelSelectionScreen.TileButton(page, 9).Interactable);
        Assert.False(page.watchtoUnlock[7]!.Entity.ActiveSelf);
        Assert.Equal("Mission 8", LevelSelectionScreen.TileLabel(8));
    }

    /// <summary>
    /// With 15 stored the label asks for 1 more, and the next video makes 16 and opens the mission.
    /// With 16 stored the label asks for 0, and the next video makes 17 and still opens it, so the
    /// limit is a minimum and not an exact match.
    /// </summary>
    [Theory]
    // videos already stored under "314" for mission 14 (16 needed) -> unlocked by the next one
    [InlineData(0, false)]
    [InlineData(14, false)]
    [InlineData(15, true)]
    [InlineData(16, true)] // the count was already met
    public void MissionFourteen_CountsItsVideosUnderThe314Key(int stored, bool unlocks)
    {
        using var t = new TestEngine();
        // The count has to be stored before Load, because the label is checked before any video is
        // watched.
        SaveStore.SetInt("314", stored);
        var page = LevelSelectionScreen.Load(t, unlocked: 13);
        LevelSelectionScreen.NextSlides(t, 1); // missions 14 and 15
        Assert.Equal("Watch " + (16 - stored) + " Video's to Unlock", LevelSelectionScreen.WatchLabel(page, 14));
        Assert.True(t.Engine.Interface.Click("Mission14/Watch"));
        page.checkVideoUnlockButtons();

        Assert.Equal(stored + 1, SaveStore.GetInt("314", 0));
        Assert.Equal(0, SaveStore.GetInt("m14", 0));
        Assert.Equal(unlocks ? 14 : 13, SaveStore.GetInt(StoreManager.LevelsUnlock, 0));
        Assert.Equal(unlocks, LevelSelectionScreen.TileButton(page, 14).Interactable);
    }

    [Fact]
    public void AnArrowPressedDuringTheSlide_ChangesNothing()
    {
        using var t = new TestEngine();
        var page = LevelSelectionScreen.Load(t);
        Assert.True(t.Engine.Interface.Click("NextSlide"));
        // The first click starts the slide, and both this direct call and the previous arrow must
        // then be dropped. The slide count therefore stays at 1, neither 2 nor 0.
        page.NextSlide(); // 2 frames into a 0.3 s slide
        Assert.True(t.Engine.Interface.Click("PrevSlide"));
        Assert.Equal(1, page.missionSlideCount);
        t.StepSeconds(0.5f);
        // The position is compared only after the slide has ended, and to three decimals, as an
        // animated value need not land on the exact float.
        Assert.Equal(page.posVal, page.missionsObject!.Transform.LocalPosition.Y, 3);

        LevelSelectionScreen.NextSlides(t, 4);
        Assert.Equal(5, page.missionSlideCount);
        Assert.False(page.nextBtn!.Entity.ActiveSelf);
        Assert.True(page.prevBtn!.Entity.ActiveSelf);
    }

    [Fact]
    public void ATileHalfOutOfTheWindow_IsNotDrawnOrClickable()
    {
        using var t = new TestEngine();
        LevelSelectionScreen.Load(t, unlocked: 4); // slide 1: missions 4 and 5, mission 3 cut by the top edge
        Assert.True(Entity.Find("Mission4")!.GetComponent<UiImage>()!.Enabled);
        Assert.False(Entity.Find("Mission3")!.GetComponent<UiImage>()!.Enabled);
        Assert.False(Entity.Find("Mission3")!.Transform.Children[1].Entity.GetComponent<Label>()!.Enabled);
        // Mission 3 is unlocked here, so only its being cut by the window can stop the click from
        // choosing it. Click returns true all the same, which is why the current mission is
        // checked.
        Assert.True(t.Engine.Interface.Click("Mission3"));
        Assert.Equal(MissionsManager.DefaultMission, MissionsManager.currentMission);
        Assert.True(t.Engine.Interface.Click("Mission4"));
        Assert.Equal(4, MissionsManager.currentMission);
    }

    [Fact]
    public void Back_ClosesTheWeaponPageFirst_ThenLeavesForTheMenu()
    {
        using var t = new TestEngine();
        var page = LevelSelectionScreen.Load(t);
        Assert.True(t.Engine.Interface.Click("Mission1"));
        t.StepSeconds(1.5f);
        Assert.True(t.Engine.Interface.Click("WeaponBack"));
        Assert.False(WeaponSelection.Instance!.Entity.ActiveSelf);
        Assert.True(page.MissionSelection!.ActiveSelf);
        Assert.False(Showblackbg.thisRend!.Enabled);
        // Null shows that the first back step only closed the weapon page and started no scene
        // load.
        Assert.Null(LoadingObject.asyncObject);

        Assert.True(t.Engine.Interface.Click("Back"));
        Assert.NotNull(LoadingObject.asyncObject);
        // Leaving for the menu goes through the asynchronous load, so time has to pass before the
        // active scene changes.
        t.StepSeconds(2f);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
    }

    [Fact]
    public void WatchButtons_WithoutTheHub_OnlyRememberWhichMission()
    {
        using var t = new TestEngine();
        var page = LevelSelectionScreen.Load(t);
        // The click stores index 2 for mission 3, but no video is counted without the hub, so the
        // label still asks for all 3.
        Assert.True(t.Engine.Interface.Click("Mission3/Watch"));
        Assert.Equal(2, page.cuurentWatchIndex);
        Assert.Equal(0, SaveStore.GetInt("mv3", 0));
        Assert.Equal("Watch 3 Video's to Unlock", LevelSelectionScreen.WatchLabel(page, 3));
    }
}
