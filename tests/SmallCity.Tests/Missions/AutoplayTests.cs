using System.Numerics;
using SmallCity.Autoplay;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using Xunit.Abstractions;

namespace SmallCity.Tests.Missions;

/// <summary>
/// Every mission's script played by the scripted player from level selection, in the headless host, through the keys
/// and the mouse only: won when the level-complete page shows its coins within the mission's limit.
/// </summary>
public class AutoplayTests(ITestOutputHelper output)
{
    internal static string Repository() => GameProcess.Repository;

    internal static MissionScript Script(int mission) =>
        MissionScript.Load(Path.Combine(Repository(), "docs", "scripts", "missions", $"mission{mission:00}.txt"));

    /// <summary>Plays <paramref name="script"/> from level selection with its mission open, headless, to its ending.</summary>
    internal static (AutoplayResult? Result, AutoPlayer Player) Play(TestEngine t, MissionScript script, int? unlocked = null,
        string from = SceneNames.LEVELSELECTION)
    {
        SaveStore.SetInt(StoreManager.LevelsUnlock, unlocked ?? script.Mission);
        if (script.Weapon is int weapon)
        {
            SaveStore.SetInt(StoreManager.weaponsUnlockSystem[weapon], 1);
            SaveStore.SetInt(StoreManager.selectedWeaponIndex, weapon);
        }
        t.LoadGameScene(from);
        var player = new AutoPlayer(script, StreetMap.Of(CityData.BuiltIn())) { QuitWhenDone = true };
        int frames = (MissionInfo.LimitOf(script.Mission) + 60) * 60;
        var options = HostOptions.Parse(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)], out _)!;
        HeadlessHost.Run(t.Engine, options, player);
        return (player.Result, player);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void The_mission_script_wins_its_mission_within_the_limit(int mission)
    {
        var script = Script(mission);
        Assert.Equal(mission, script.Mission);
        using var t = new TestEngine();
        int coinsBefore = StoreManager.SHOWCOINS();
        var (result, player) = Play(t, script);
        foreach (var line in player.Log) output.WriteLine(line);
        Assert.NotNull(result);
        output.WriteLine(result!.Line());
        Assert.True(result.Completed, result.Failure);
        int limit = MissionInfo.LimitOf(mission);
        Assert.True(result.SecondsTaken < limit, $"{result.SecondsTaken} s is over the {limit} s of mission {mission}");
        // A person is slower than a script: a quarter of the limit is left over.
        Assert.True(result.Margin >= 0.25f, $"mission {mission}: {result.SecondsTaken} s of {limit} s leaves less than a quarter");
        Assert.True(result.CoinsPaid >= 800, $"paid {result.CoinsPaid}");
        Assert.True(StoreManager.SHOWCOINS() - coinsBefore >= result.CoinsPaid, $"{StoreManager.SHOWCOINS() - coinsBefore} coins gained, {result.CoinsPaid} paid");
        // The next mission opens; after the last there is none to open.
        Assert.Equal(Math.Min(mission + 1, MissionsManager.LastMission), SaveStore.GetInt(StoreManager.LevelsUnlock, 0));
    }

    // Level selection opens on the slide of the highest open mission: with all open, the list is paged back with its
    // arrows to the script's card. The start is done once that mission's brief was seen and closed.
    [Theory]
    [InlineData(1, SceneNames.MENU)]
    [InlineData(7, SceneNames.MENU)]
    [InlineData(15, SceneNames.MENU)]
    [InlineData(4, SceneNames.LEVELSELECTION)]
    [InlineData(12, SceneNames.LEVELSELECTION)]
    public void With_every_mission_open_the_start_pages_the_list_to_the_missions_card_and_through_its_brief(int mission, string from)
    {
        using var t = new TestEngine();
        var script = MissionScript.Parse($"mission {mission}\nstart\nexpect complete within 0.5", "paging.txt");
        var (result, player) = Play(t, script, unlocked: MissionsManager.LastMission, from: from);
        Assert.NotNull(result);
        Assert.True(player.Log.Count == 1 && player.Log[0].StartsWith("line 2 \"start\": done", StringComparison.Ordinal),
            $"the start was not done: {result!.Failure}");
        Assert.Contains("line 3 \"expect complete within 0.5\"", result!.Failure);
        Assert.Equal(mission, MissionsManager.currentMission);
        Assert.Equal("play", PlayerView.Look(t.Engine).Page);
    }

    [Fact]
    public void Mission_1s_script_wins_with_every_mission_open()
    {
        using var t = new TestEngine();
        var (result, player) = Play(t, Script(1), unlocked: MissionsManager.LastMission, from: SceneNames.MENU);
        foreach (var line in player.Log) output.WriteLine(line);
        Assert.True(result is { Completed: true }, result?.Failure);
        Assert.True(result!.Margin >= 0.25f, result.Line());
        Assert.True(result.CoinsPaid >= 800, result.Line());
        // Winning an early mission never closes the later ones.
        Assert.Equal(MissionsManager.LastMission, SaveStore.GetInt(StoreManager.LevelsUnlock, 0));
    }

    // A game that ran before in this process (an earlier test, an earlier visit) must leave nothing behind that
    // changes the next: the second run ends on the same frame at the same spot to the millimetre.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_same_mission_played_again_in_the_same_process_ends_the_same(int mission)
    {
        var endings = new List<string>();
        foreach (int round in new[] { 1, 2 })
        {
            using var t = new TestEngine();
            var (result, _) = Play(t, Script(mission));
            Assert.True(result is { Completed: true }, $"round {round}: {result?.Failure}");
            endings.Add(result!.Line() + "; " + RunRecording.Ending(t.Engine, 0));
            output.WriteLine($"round {round}: {endings[^1]}");
        }
        Assert.Equal(endings[0], endings[1]);
    }
}

/// <summary>The mission script format: what it reads, and a readable refusal naming the line for what it cannot.</summary>
public class MissionScriptFormatTests
{
    [Fact]
    public void A_script_reads_its_steps_targets_and_time_outs()
    {
        var script = MissionScript.Parse("""
            # a comment line
            mission 9
            needs the boat
            start within 25
            walk-to vehicle      # to its door
            get-in
            drive-to IslandPerson direct near 25 within 120
            walk-to task 2 near 3
            aim-at task
            fire
            fire 1.5
            wait 2
            expect complete within 8
            """, "test.txt");
        Assert.Equal(9, script.Mission);
        Assert.Equal("the boat", script.Needs);
        Assert.Equal(
            [
                (StepKind.Start, (string?)null, 25f, false, 0f, 4),
                (StepKind.WalkTo, "vehicle", 150f, false, 0f, 5),
                (StepKind.GetIn, null, 10f, false, 0f, 6),
                (StepKind.DriveTo, "IslandPerson", 120f, true, 25f, 7),
                (StepKind.WalkTo, "task 2", 150f, false, 3f, 8),
                (StepKind.AimAt, "task", 10f, false, 0f, 9),
                (StepKind.Fire, null, 0.2f, false, 0f, 10),
                (StepKind.Fire, null, 1.5f, false, 0f, 11),
                (StepKind.Wait, null, 2f, false, 0f, 12),
                (StepKind.ExpectComplete, null, 8f, false, 0f, 13),
            ],
            script.Steps.Select(s => (s.Kind, s.Target, s.Seconds, s.Direct, s.Near, s.Line)));
    }

    [Theory]
    [InlineData("start\nexpect complete", "line 1: the mission line comes first")]
    [InlineData("mission x\nstart\nexpect complete", "line 1: mission needs its number")]
    [InlineData("mission 1\nstart 3\nexpect complete", "line 2: start takes nothing")]
    [InlineData("mission 1\nstart\nrun-to task\nexpect complete", "line 3: there is no step \"run-to\"")]
    [InlineData("mission 1\nstart\nwalk-to\nexpect complete", "line 3: walk-to needs one target")]
    [InlineData("mission 1\nstart\nwalk-to the car\nexpect complete", "line 3: walk-to needs one target")]
    [InlineData("mission 1\nstart\ndrive-to vehicle\nexpect complete", "line 3: only walk-to goes to a vehicle")]
    [InlineData("mission 1\nstart\nwalk-to task direct\nexpect complete", "line 3: only drive-to goes direct")]
    [InlineData("mission 1\nstart\nwalk-to task within\nexpect complete", "line 3: within needs the seconds")]
    [InlineData("mission 1\nstart\nwalk-to task within -4\nexpect complete", "line 3: within needs the seconds")]
    [InlineData("mission 1\nstart\nwalk-to task near\nexpect complete", "line 3: near needs the metres")]
    [InlineData("mission 1\nstart\nget-in near 3\nexpect complete", "line 3: only walk-to and drive-to stop near")]
    [InlineData("mission 1\nstart\nwait\nexpect complete", "line 3: wait needs the seconds")]
    [InlineData("mission 1\nstart\nwait 3 within 4\nexpect complete", "line 3: wait takes no time-out")]
    [InlineData("mission 1\nstart\nexpect failure", "line 3: expect knows only complete")]
    [InlineData("mission 1\nstart\nwalk-to task", "the last step should be \"expect complete\"")]
    [InlineData("# nothing\n", "there is no mission line")]
    [InlineData("mission 1\nweapon\nstart\nexpect complete", "line 2: weapon needs its place on the weapon page")]
    [InlineData("mission 1\nweapon AK\nstart\nexpect complete", "line 2: weapon needs its place on the weapon page")]
    [InlineData("mission 1\nweapon 10\nstart\nexpect complete", "line 2: weapon needs its place on the weapon page")]
    [InlineData("weapon 6\nmission 1\nstart\nexpect complete", "line 1: the mission line comes first")]
    public void A_wrong_line_is_refused_with_its_number_and_why(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => MissionScript.Parse(text, "bad.txt"));
        Assert.Contains("bad.txt", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Theory]
    // the weapon line, the weapon equipped in the progress (none: the page's default, the first)
    [InlineData("", null)]
    [InlineData("weapon 0\n", 0)]
    [InlineData("weapon 6\n", 6)]
    public void The_progress_played_from_opens_the_mission_and_holds_the_scripts_weapon(string weaponLine, int? weapon)
    {
        var script = MissionScript.Parse("mission 11\n" + weaponLine + "start\nexpect complete", "w.txt");
        Assert.Equal(weapon, script.Weapon);
        string folder = Directory.CreateTempSubdirectory("smallcity-progress").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "progress.json"), script.Progress());
            using var store = new KeyValueStore(folder, new EngineLog(new EngineOptions { EchoLog = false, LogFile = false }));
            Assert.Equal(11, store.GetInt(StoreManager.LevelsUnlock, 0));
            for (int w = 0; w < StoreManager.weaponsUnlockSystem.Length; w++)
                Assert.Equal(w == weapon ? 1 : 0, store.GetInt(StoreManager.weaponsUnlockSystem[w], 0));
            Assert.Equal(weapon ?? 0, store.GetInt(StoreManager.selectedWeaponIndex, 0));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_mission_has_a_script_and_the_ones_not_playable_yet_are_skipped_for_what_they_need()
    {
        var cases = typeof(AutoplayTests).GetMethod(nameof(AutoplayTests.The_mission_script_wins_its_mission_within_the_limit))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .ToDictionary(a => (int)a.GetData(null!).Single()[0], a => a.Skip);
        Assert.Equal(Enumerable.Range(1, MissionsManager.LastMission), cases.Keys.Order());
        foreach (var (mission, skip) in cases)
        {
            var script = AutoplayTests.Script(mission);
            Assert.Equal(mission, script.Mission);
            Assert.Equal(script.Needs is null ? null : "needs " + script.Needs, skip);
        }
    }
}

/// <summary>A script that cannot win says where the player got stuck: the line, the tasks left, the place, the alert.</summary>
public class AutoplayFailureTests
{
    [Theory]
    // Too little time to reach the car.
    [InlineData("mission 1\nstart\nwalk-to BlueCar within 3\nexpect complete", 1,
        new[] { "line 3 \"walk-to BlueCar within 3\": not done within 3 s", "1 task(s) left (BlueCar Trigger)", "on foot", "page play", "last alert: none" })]
    // No page comes while the car stands untouched.
    [InlineData("mission 1\nstart\nwait 1\nexpect complete", 1,
        new[] { "line 4 \"expect complete\": not done within 5 s", "1 task(s) left (BlueCar Trigger)", "player at 40.0 -100.0 on foot" })]
    // In the car, then waiting for the hotel without driving: the last alert is named.
    [InlineData("mission 2\nstart\nwalk-to vehicle\nget-in\nexpect complete within 2", 2,
        new[] { "line 5 \"expect complete within 2\"", "1 task(s) left (HotelEntrance)", "driving at 0 km/h", "last alert: \"1 more task left\"" })]
    // Out of the car again after its lock-out, and still short of the hotel.
    [InlineData("mission 2\nstart\nwalk-to vehicle\nget-in\nwait 3.5\nget-out\nexpect complete within 1", 2,
        new[] { "line 7 \"expect complete within 1\"", "1 task(s) left (HotelEntrance)", "on foot" })]
    public void A_lost_run_gives_a_readable_account(string text, int mission, string[] parts)
    {
        using var t = new TestEngine();
        var (result, _) = AutoplayTests.Play(t, MissionScript.Parse(text, "stuck.txt"));
        Assert.NotNull(result);
        Assert.False(result!.Completed);
        Assert.Equal(mission, result.Mission);
        Assert.Null(result.Margin);
        Assert.StartsWith("stuck.txt ", result.Failure);
        foreach (var part in parts) Assert.True(result.Failure!.Contains(part, StringComparison.Ordinal), $"\"{part}\" is not in: {result.Failure}");
    }
}

/// <summary>Aiming by the mouse alone: a click in the world catches the cursor, then sideways motion turns the view.</summary>
public class AutoplayAimTests
{
    [Theory]
    [InlineData(3, "James")]
    [InlineData(3, "Davis")]
    [InlineData(12, "Diamond")]
    [InlineData(7, "Target")] // the helicopter in the hotel's back yard
    public void Aim_at_turns_the_camera_onto_the_marker(int mission, string target)
    {
        using var t = new TestEngine();
        var script = MissionScript.Parse($"mission {mission}\nstart\naim-at {target} within 8\nexpect complete within 0.5", "aim.txt");
        var (result, player) = AutoplayTests.Play(t, script);
        // It gets as far as the page that cannot come: the aim itself was done.
        Assert.Contains("line 4 \"expect complete within 0.5\"", result!.Failure);
        var view = PlayerView.Look(t.Engine);
        Assert.True(view.CursorCaptured);
        var marker = view.Tasks.Single(m => m.Name.StartsWith(target + " ", StringComparison.Ordinal) || m.Name == target);
        var to = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(marker.Position.X, marker.Position.Z) - view.Position);
        float degrees = MathF.Acos(Math.Clamp(System.Numerics.Vector2.Dot(to, view.CameraForward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(degrees < 4f, $"the camera looks {degrees:0.0}° off {target}; {string.Join("; ", player.Log)}");
        float flat = System.Numerics.Vector2.Distance(new System.Numerics.Vector2(marker.Position.X, marker.Position.Z), view.Position);
        float rise = MathF.Atan2(marker.Position.Y - view.Height - 1.6f, flat) * 180f / MathF.PI;
        Assert.True(MathF.Abs(rise - view.CameraPitch) < 5f, $"the camera looks {view.CameraPitch:0.0}° up, {target} is {rise:0.0}° up");
    }
}

/// <summary>The scripted player's way finding out onto a pier: over the shore to the pier's landward foot, then along it.</summary>
public class StreetMapPierTests
{
    static readonly StreetData Shore = new() { id = "shore", axis = "x", at = -180, from = -100, to = 200 };

    // A pier reaching south into the bay from the shore street, and one reaching east from a street along z.
    static readonly AreaData SouthPier = new() { id = "south", min = [150, -214], max = [158, -190] };
    static readonly AreaData EastPier = new() { id = "east", min = [210, 40], max = [240, 48] };
    static readonly StreetData River = new() { id = "river", axis = "z", at = 185, from = -180, to = 200 };

    [Theory]
    // from, goal on the pier, the foot passed just before the goal
    [InlineData(130f, -160f, 154f, -212f, 154f, -186f)]
    [InlineData(-50f, -175f, 152f, -200f, 154f, -186f)]
    [InlineData(170f, 30f, 238f, 44f, 206f, 44f)]
    public void A_goal_on_a_pier_is_reached_by_its_landward_foot(float fx, float fz, float gx, float gz, float footX, float footZ)
    {
        var map = new StreetMap([Shore, River], [SouthPier, EastPier]);
        var route = map.Route(new Vector2(fx, fz), new Vector2(gx, gz));
        Assert.Equal(new Vector2(gx, gz), route[^1]);
        Assert.Equal(new Vector2(footX, footZ), route[^2]);
        // Everything before the foot keeps to dry land: nothing out over the pier's water side.
        foreach (var p in route.SkipLast(1))
            Assert.False(p.Y < -190f && p.X < 200f, $"way point {p} is out in the bay");
    }

    [Fact]
    public void A_goal_off_the_piers_is_routed_by_the_streets_alone()
    {
        var withPiers = new StreetMap([Shore, River], [SouthPier, EastPier]);
        var without = new StreetMap([Shore, River]);
        var from = new Vector2(130f, -160f);
        var goal = new Vector2(185f, 20f);
        Assert.Equal(without.Route(from, goal), withPiers.Route(from, goal));
    }
}
