/*
 * Checks the city HUD through a real engine stepped by hand: where the task icons, radar, map
 * cameras and player icon stand, which layer they draw on, and what the weapon and free-coins
 * buttons do. Most tests begin with City, which loads the gameplay scene as mission 3 and can
 * replace its tasks with chosen positions and icon names. They then move the player, camera or
 * icons and step at least a frame before reading the result, because the HUD follows in its own
 * update. The engine returned by City belongs to the caller, who must dispose of it.
 */
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Missions;

/// <summary>The city's HUD: task icons, the radar arrow, the mini-map's camera and the player icon, headless.</summary>
public sealed class HudTests
{
    /// <summary>The city with the HUD, the given tasks handed to the HUD for mission 3 before it starts.</summary>
    internal static (TestEngine T, GameUI Hud) City(params (Vector3 At, string Icon)[] tasks)
    {
        var t = new TestEngine();
        // Set before the load, since the scene starts up with whatever mission is current.
        MissionsManager.currentMission = 3;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        var hud = GameUI.Instance!;
        // Without tasks given, the HUD keeps the list it was loaded with.
        if (tasks.Length > 0)
        {
            var levels = new GameUI.levelsData[MissionsManager.totalMissions];
            // Every mission gets an empty entry so that no slot is null; mission 3 is at index 2
            // and receives the tasks below.
            for (int i = 0; i < levels.Length; i++) levels[i] = new GameUI.levelsData();
            levels[2].Mission_place = tasks.Select((task, i) =>
            {
                var place = new Entity("Task " + i);
                place.Transform.Position = task.At;
                return new GameUI.Missiondata { _Place = place, _icon = task.Icon };
            }).ToArray();
            // No frame has been stepped since the load, so the list is in place well before the
            // icons are made from it at half a second.
            hud.locationUI.Total_levels = levels;
        }
        return (t, hud);
    }

    static float PlaneY(GameUI hud) => hud.mapUI.mapPlane!.Position.Y;

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same turn, hence the absolute value. The limit of
    /// 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Task_icons_are_made_once_half_a_second_after_start_flat_above_each_task()
    {
        // The second icon name matches no template on purpose, to reach the fallback.
        var (t, hud) = City((new Vector3(40, 3, -60), GameUI.TaskIconTemplate), (new Vector3(-120, 0, 90), "NoSuchIcon"));
        using var _ = t;
        // The two waits bracket the half second: nothing at 0.4 s, both icons at 0.6 s.
        t.StepSeconds(0.4f);
        Assert.Empty(hud.icons);
        Assert.False(hud.Createonce);
        t.StepSeconds(0.2f);
        Assert.Equal(2, hud.icons.Count);
        Assert.True(hud.Createonce);
        // Icons take their height from the map plane and not from the task, so the first task's
        // own height of 3 does not appear.
        float y = PlaneY(hud) + 5;
        Near(new Vector3(40, y, -60), hud.icons[0]!.Transform.Position);
        Near(new Vector3(-120, y, 90), hud.icons[1]!.Transform.Position);
        foreach (var icon in hud.icons)
        {
            // An unknown template name falls back to the task icon; every icon is seen by the map cameras only.
            Assert.Equal(GameUI.TaskIconTemplate, icon!.Name);
            Assert.Equal(Camera.MapOnlyLayer, icon.Layer);
            SameTurn(MathUtil.FromEulerDegrees(90, 0, 0), icon.Transform.Rotation);
        }
        // The radar's target is the last icon in the list, and _ref2 is the task that belongs to
        // it.
        Assert.Same(hud.icons[1], hud._Missionref);
        Assert.Equal("Task 1", hud._ref2!.Name);

        // Icons stay where they were put, and are not made again.
        hud.locationUI.Total_levels[2].Mission_place[0]._Place!.Transform.Position = new Vector3(0, 0, 0);
        // Four times the delay that made the icons, so a second making or a follow-up move would
        // show.
        t.StepSeconds(2f);
        Assert.Equal(2, hud.icons.Count);
        Near(new Vector3(40, y, -60), hud.icons[0]!.Transform.Position);
        Assert.Single(t.Engine.AllEntities(), e => e.Name == GameUI.PlayerIconTemplate);
    }

    [Fact]
    public void The_map_cameras_and_icons_keep_to_the_map_layer_and_the_world_camera_leaves_it_out()
    {
        var (t, hud) = City((new Vector3(10, 0, 10), GameUI.TaskIconTemplate));
        using var _ = t;
        t.StepSeconds(1f);
        // The layer number becomes a mask bit. Comparing the whole mask proves that the map
        // cameras see this layer and no other.
        int mapOnly = Camera.LayerBit(Camera.MapOnlyLayer);
        Assert.Equal(mapOnly, hud.mapUI.miniMapView!.CullingMask);
        Assert.Equal(mapOnly, hud.mapUI.bigMapView!.CullingMask);
        Assert.True(hud.mapUI.miniMapView.Orthographic && hud.mapUI.bigMapView.Orthographic);
        Assert.NotNull(hud.mapUI.miniMapView.TargetTexture);
        // A camera without a target texture draws to the screen, and none of those may show the
        // map layer.
        foreach (var camera in Entity.FindAll<Camera>())
            if (camera.TargetTexture is null) Assert.False(camera.Sees(Camera.MapOnlyLayer), camera.Entity.Name);
        // Inactive children are searched too, so a part that is hidden now cannot turn up on the
        // wrong layer later.
        foreach (var e in new[] { GameUI.instPlayerIcon!, hud.icons[0]!, hud.mapUI.RadarIcon! })
            foreach (var r in e.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                Assert.Equal(Camera.MapOnlyLayer, r.Entity.Layer);
        // The fixed spots are the map plane's place spots: flat, 5 above the plane, scaled to 7.
        Assert.NotEmpty(hud.locationUI.spot_places);
        foreach (var spot in hud.locationUI.spot_places)
        {
            Assert.Equal(PlaneY(hud) + 5, spot!.Transform.Position.Y, 3);
            Assert.Equal(new Vector3(7), spot.Transform.LocalScale);
            SameTurn(MathUtil.FromEulerDegrees(90, 0, 0), spot.Transform.Rotation);
        }
        // A closed big map draws nothing.
        Assert.False(hud.mapUI.bigMapView.Enabled);
        Assert.True(hud.mapUI.miniMapView.Enabled);
    }

    [Fact]
    public void The_mini_map_follows_the_player_and_turns_with_the_camera()
    {
        var (t, hud) = City();
        using var _ = t;
        t.StepSeconds(0.5f);
        // The player moves on each pass as well as the camera turning, so a map that kept its old
        // place or angle fails.
        foreach (float yaw in new[] { 0f, 37f, 190f, 300f })
        {
            hud.camera!.Rotation = MathUtil.FromEulerDegrees(10, yaw, 0);
            hud.player!.Position += new Vector3(3, 0, -2);
            t.Step();
            // Read after the step, because the frame itself may move the player.
            var at = hud.player.Position;
            float y = PlaneY(hud);
            var mini = hud.mapUI.miniMapView!.Transform;
            Near(new Vector3(at.X, y + 10, at.Z), mini.Position);
            // The map is turned half round from the camera: a yaw of 37 gives 217.
            SameTurn(MathUtil.FromEulerDegrees(90, hud.camera.EulerAngles.Y + 180, 0), mini.Rotation);
            var icon = GameUI.instPlayerIcon!.Transform;
            // At 5 above the plane the icon lies below the mini-map camera, which looks down from
            // 10. It turns with the player's figure, not with the camera.
            Near(new Vector3(at.X, y + 5, at.Z), icon.Position);
            SameTurn(MathUtil.FromEulerDegrees(90, hud.playerAnim!.EulerAngles.Y, 0), icon.Rotation);
        }
    }

    /// <summary>
    /// The limit is strict: at exactly 85 the arrow stays hidden, at 85.1 it shows.
    /// </summary>
    [Theory]
    [InlineData(85f, false)]
    [InlineData(85.1f, true)]
    [InlineData(20f, false)]
    [InlineData(400f, true)]
    public void The_radar_arrow_shows_only_for_a_task_farther_than_85(float distance, bool shown)
    {
        var (t, hud) = City((new Vector3(0, 0, 0), GameUI.TaskIconTemplate));
        using var _ = t;
        t.StepSeconds(0.6f);
        var target = hud._Missionref!;
        var radar = hud.mapUI.RadarIcon!;
        // The arrow is the radar's grandchild and is switched on its own; the radar goes on
        // following and pointing while it is hidden.
        var arrow = radar.Transform.GetChild(0).GetChild(0).Entity;
        // East of the player, at the icons' height: the radar stands at the player's x and z. Along an axis the
        // distance comes out exact, so 85 is 85 and not a rounding either side of it.
        var direction = Vector3.UnitX;
        // The player may shift during a frame, so the target is placed anew from his latest
        // position each time to keep the distance true.
        for (int i = 0; i < 3; i++)
        {
            var p = hud.player!.Position;
            target.Transform.Position = new Vector3(p.X, PlaneY(hud) + 5, p.Z) + direction * distance;
            t.Step();
        }
        Assert.Equal(shown, arrow.ActiveSelf);
        var p2 = hud.player!.Position;
        Near(new Vector3(p2.X, PlaneY(hud) + 5, p2.Z), radar.Transform.Position, 0.05f);
        Near(direction, radar.Transform.Forward, 0.01f);
    }

    [Fact]
    public void The_radar_picks_the_last_icon_still_standing_and_keeps_a_removed_one_when_none_is_left()
    {
        var (t, hud) = City((new Vector3(100, 0, 0), "TaskIcon"), (new Vector3(200, 0, 0), "TaskIcon"), (new Vector3(300, 0, 0), "TaskIcon"));
        using var _ = t;
        t.StepSeconds(0.6f);
        var (a, b, c) = (hud.icons[0]!, hud.icons[1]!, hud.icons[2]!);
        // The cases build on each other in one city: without c the last icon is b, taking a as
        // well leaves b, and taking b leaves nothing to choose, so the old reference stays.
        var cases = new (Entity[] Remove, Entity Expected)[] { ([c], b), ([a], b), ([b], b) };
        foreach (var (remove, expected) in cases)
        {
            foreach (var icon in remove) icon.Destroy();
            // The removal gets a frame to take effect before the radar chooses again.
            t.Step();
            hud.ReAssignMissionRef();
            Assert.Same(expected, hud._Missionref);
        }
        // Every icon is gone: the radar holds the removed one and stops following the player.
        var radar = hud.mapUI.RadarIcon!.Transform;
        var before = radar.Position;
        hud.player!.Position += new Vector3(20, 0, 20);
        t.Step(3);
        // Compared exactly, without a tolerance: the player went 20 along both axes and the radar
        // must not have moved at all.
        Assert.Equal(before, radar.Position);
    }

    [Fact]
    public void Weapon_buttons_start_hidden_and_follow_ShowWeaponBtns()
    {
        var (t, hud) = City();
        using var _ = t;
        t.Step();
        Assert.False(hud.aimBtn!.ActiveSelf);
        Assert.False(hud.reloadBtn!.ActiveSelf);
        hud.ShowWeaponBtns(true);
        Assert.True(hud.aimBtn.ActiveSelf && hud.reloadBtn.ActiveSelf);
        hud.ShowWeaponBtns(false);
        Assert.False(hud.aimBtn.ActiveSelf || hud.reloadBtn.ActiveSelf);
    }

    [Fact]
    public void Free_coins_plays_a_1000_coin_video_through_the_hub_and_does_nothing_without_it()
    {
        // No hub is set up in this first engine. The button still takes the click, but no advert
        // opens and no coins come.
        using (var t = new TestEngine())
        {
            t.LoadGameScene(SceneNames.GAMEPLAY);
            t.CloseMissionBrief();
            Assert.True(Interface.Click("FreeCoinsButton"));
            t.StepSeconds(1f);
            Assert.Equal(0, StoreManager.SHOWCOINS());
            Assert.Null(AdOverlay.Current);
        }
        using (var t = new TestEngine())
        {
            SmallCity.Tests.Monetization.AdRotationTests.MenuHub(t);
            t.LoadGameScene(SceneNames.GAMEPLAY);
            t.StepSeconds(1f);
            if (AdOverlay.Current is not null) SmallCity.Tests.Monetization.AdRotationTests.WatchToTheEnd(t); // the city's own advert
            t.CloseMissionBrief();
            // A different reward is set beforehand, so finding coins1000 after the click proves
            // that the button chose it.
            SmallCity.Monetization.OrvaneConfigs.currentRewardDetrails = SmallCity.Monetization.RovoRewardType.unlockWeapon;
            // Counted after the city's own advert is out of the way, so the difference of 1000
            // comes from this video.
            int coins = StoreManager.SHOWCOINS();
            Assert.True(Interface.Click("FreeCoinsButton"));
            Assert.Equal(SmallCity.Monetization.RovoRewardType.coins1000, SmallCity.Monetization.OrvaneConfigs.currentRewardDetrails);
            SmallCity.Tests.Monetization.AdRotationTests.WatchToTheEnd(t);
            t.StepSeconds(1f);
            Assert.Equal(coins + 1000, StoreManager.SHOWCOINS());
        }
    }

    [Fact]
    public void A_city_frame_with_the_hud_allocates_nothing_in_steady_state()
    {
        var (t, hud) = City((new Vector3(200, 0, 0), GameUI.TaskIconTemplate), (new Vector3(-30, 0, 10), GameUI.TaskIconTemplate));
        using var _ = t;
        // Passers-by are taken out so that their work does not enter the count.
        MissionsTestKit.NoPassersBy();
        // Three seconds take the city past the making of the icons and other first-time work,
        // which may allocate.
        t.StepSeconds(3f);
        Assert.True(hud.Createonce);
        // The counter covers the current thread, so allocations on other threads are not measured.
        // Over 120 frames a single byte fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        hud.ShowBigMap(true);
        t.StepSeconds(1f);
        // Read again after the big map has been open for a second, so the cost of opening it is
        // left out and its steady frames are measured alone.
        before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
