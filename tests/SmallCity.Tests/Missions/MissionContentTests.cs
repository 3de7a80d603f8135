/*
 * Checks the mission data embedded in the game's assembly, first as plain data and then as the
 * entities it becomes in a loaded city. Source supplies the raw JSON; the error tests alter a
 * parsed copy through Changes and pass it to MissionData.Parse, while Briefs holds the expected
 * task lists for the built-in missions. The parsing and route tests need only the shared City. The
 * two tests that inspect the world must create a TestEngine and call LoadCity before they read
 * MissionsManager.Instance or GameUI.Instance. Mission numbers start at 1 while arrays start at 0,
 * so mission n sits at index n - 1 throughout.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell.City;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Missions;

public class MissionContentTests
{
    /// <summary>
    /// Place and helipad names in the missions are resolved against this one city, so the tests
    /// that only parse data need no engine.
    /// </summary>
    static readonly CityData City = CityData.BuiltIn();

    static string Source()
    {
        // The resource name must match the embedded name exactly, because
        // GetManifestResourceStream returns null for an unknown one and the reader's constructor
        // then throws.
        using var stream = typeof(MissionData).Assembly.GetManifestResourceStream("SmallCity.data.missions.json")!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Besides parsing without errors, this compares the copy next to the test binaries with the
    /// embedded text character for character, so an edit to one that does not reach the other fails
    /// here, even a change of white space.
    /// </summary>
    [Fact]
    public void The_game_s_missions_fit_the_city_and_the_file_beside_the_game_is_the_built_in_one()
    {
        var (data, errors) = MissionData.Parse(Source(), City);
        Assert.Empty(errors);
        Assert.Equal(15, data!.File.missions.Count);
        var beside = Path.Combine(AppContext.BaseDirectory, "data", MissionData.FileName);
        Assert.Equal(Source(), File.ReadAllText(beside));
    }

    /// <summary>
    /// Each entry spoils one thing in the array of missions and is looked up by the first argument
    /// of the theory below, so a key renamed in one place only makes the lookup throw. The indexes
    /// are zero-based while the messages count from 1: "no start" removes the start of m[2], and
    /// the expected error names Mission 3.
    /// </summary>
    static readonly Dictionary<string, Action<JsonArray>> Changes = new()
    {
        ["no start"] = m => m[2]!.AsObject().Remove("playerPos"),
        ["a container short"] = m => m.RemoveAt(14),
        ["unknown place"] = m => m[0]!["objects"]![0]!["place"] = "Atlantis",
        ["start at an unknown place"] = m => m[4]!["playerPos"]!["place"] = "Nowhere",
        ["unknown helipad"] = m => m[6]!["objects"]![0]!["helipad"] = "Helipad Moon",
        ["unknown kind"] = m => m[1]!["objects"]![0]!["kind"] = "tank",
        ["unknown task kind"] = m => m[1]!["objects"]![0]!["trigger"]!["kind"] = "Teleport",
        ["task kind by number"] = m => m[1]!["objects"]![0]!["trigger"]!["kind"] = "2",
        ["unknown sub-kind"] = m => m[1]!["objects"]![0]!["trigger"]!["sub"] = "Plane",
        ["unknown tag"] = m => m[1]!["objects"]![0]!["trigger"]!["tag"] = "done",
        ["unknown icon"] = m => m[1]!["objects"]![0]!["icon"] = "Skull",
        ["path not there"] = m => m[14]!["objects"]![0]!["ways"] = "Bridge",
        ["out of order"] = m => m[3]!["mission"] = 5,
        ["no tasks"] = m => m[9]!["objects"] = new JsonArray(),
        ["unknown target kind"] = m => m[6]!["objects"]![0]!["destroyable"] = "DestroyableObj2",
        ["target kind off a helicopter"] = m => m[1]!["objects"]![0]!["destroyable"] = "DestroyableObj",
    };

    /// <summary>
    /// A row passes when its message is among the errors, so a change may cause further errors
    /// without failing the test. The wording must match exactly, quotes included. The last two rows
    /// expect the same sentence for two cases: a helicopter with an unknown target kind, and a car
    /// that has a valid one.
    /// </summary>
    [Theory]
    [InlineData("no start", "Mission 3 has no \"PlayerPos\".")]
    [InlineData("a container short", "There are 14 mission containers; the game has 15 task lists, one per mission.")]
    [InlineData("unknown place", "Mission 1 object \"BlueCar\" is at a place that does not exist: \"Atlantis\".")]
    [InlineData("start at an unknown place", "Mission 5 \"PlayerPos\" is at a place that does not exist: \"Nowhere\".")]
    [InlineData("unknown helipad", "Mission 7 object \"Helicopter\" is on a helipad that does not exist: \"Helipad Moon\".")]
    [InlineData("unknown kind", "Mission 2 object \"BlueCar\" is of an unknown kind \"tank\".")]
    [InlineData("unknown task kind", "Mission 2 object \"BlueCar\" has a trigger of an unknown task kind \"Teleport\".")]
    [InlineData("task kind by number", "Mission 2 object \"BlueCar\" has a trigger of an unknown task kind \"2\".")]
    [InlineData("unknown sub-kind", "Mission 2 object \"BlueCar\" has a trigger of an unknown sub-kind \"Plane\".")]
    [InlineData("unknown tag", "Mission 2 object \"BlueCar\" has a trigger of an unknown tag \"done\".")]
    [InlineData("unknown icon", "Mission 2 object \"BlueCar\" has an unknown icon \"Skull\".")]
    [InlineData("path not there", "Mission 15 object \"Boat\" reveals \"Bridge\", which the mission does not have.")]
    [InlineData("out of order", "Mission 4: the entry says mission 5; containers go in mission order.")]
    [InlineData("no tasks", "Mission 10 has no task.")]
    [InlineData("unknown target kind", "Mission 7 object \"Helicopter\": only a helicopter has a target kind, \"DestroyableObj\" or \"DestroyableObj1\".")]
    [InlineData("target kind off a helicopter", "Mission 2 object \"BlueCar\": only a helicopter has a target kind, \"DestroyableObj\" or \"DestroyableObj1\".")]
    public void Every_content_error_is_reported_by_name(string change, string error)
    {
        // The source is parsed afresh for each row because the changes edit the nodes in place; a
        // shared tree would carry one row's damage into the next.
        var file = JsonNode.Parse(Source())!;
        Changes[change](file["missions"]!.AsArray());
        var (data, errors) = MissionData.Parse(file.ToJsonString(), City);
        // One content error is enough to withhold the data altogether: the parser hands back null,
        // not a partly usable mission list.
        Assert.Null(data);
        Assert.Contains(error, errors);
    }

    /// <summary>
    /// The text written here is well-formed JSON with an empty mission list, so the fallback has to
    /// be triggered by the content check and not by a syntax error. Load must then return all 15
    /// built-in missions and say so in Source.
    /// </summary>
    [Fact]
    public void A_broken_file_beside_the_game_gives_way_to_the_built_in_missions()
    {
        // The random part of the name keeps test runs that share the temp folder from using each
        // other's file, and the finally block removes it even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), "smallcity-missions-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{ \"version\": 1, \"missions\": [] }");
        try
        {
            var data = MissionData.Load(path, City);
            Assert.Equal("built-in", data.Source);
            Assert.Equal(15, data.File.missions.Count);
        }
        finally { File.Delete(path); }
    }

    /// <summary>Per mission, each listed task as "kind/sub-kind at place", in list order, as its brief asks.</summary>
    public static TheoryData<int, string[]> Briefs => new()
    {
        { 1, ["Collectable/Car car at Tenement Museum"] },
        { 2, ["Collectable/Car car at Fashion Street", "Destination/Others marker at Curtis Hotel"] },
        { 3, ["Collectable/Others person at Lower East Side", "Collectable/Others person at Fashion Street"] },
        { 4, ["Collectable/Bike bike at Garage", "Destination/Others marker at Filling Station"] },
        { 5, ["targetPersion/Others person at East River Piers"] },
        { 6, ["Collectable/Others diamond at Fashion Street", "Collectable/DoorKey key at Garage", "Destination/Others person at Sport House"] },
        { 7, ["target helicopter at Helipad Curtis Hotel"] },
        { 8, ["targetPersion/Others person at Filling Station", "targetPersion/Others person at Lower East Side"] },
        { 9, ["Collectable/Others boat at Boat Dock", "Destination/Others person at Island"] },
        { 10, ["Destination/Others person at Island"] },
        { 11, ["target helicopter at Helipad Filling Station", "target helicopter at Helipad Fashion Street"] },
        { 12, ["Collectable/Others diamond at Curtis Hotel", "Collectable/Others diamond at Curtis Hotel", "Destination/Others person at Greenfarm"] },
        { 13, ["targetPersion/Others person at Sport House", "targetPersion/Others person at Sport House", "Collectable/Others floppy at Garage"] },
        { 14, ["target policeCar at Tenement Museum", "Collectable/DoorKey key at Tenement Museum", "Collectable/Others floppy at Tenement Museum", "Destination/Others person at Fashion Street"] },
        { 15, ["Collectable/Others boat at Boat Dock", "Collectable/Others diamond at Island", "Destination/Others person at Island"] },
    };

    /// <summary>
    /// Order and repeats both count in this comparison: mission 12 lists the same diamond line
    /// twice because two separate objects stand at Curtis Hotel, and dropping one would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Briefs))]
    public void Each_mission_s_tasks_are_what_its_brief_asks(int mission, string[] tasks)
    {
        var data = MissionData.BuiltIn(City);
        var m = data.File.missions[mission - 1];
        // Objects that are not tasks are filtered out first. A task with a trigger is written with
        // its kind and sub-kind, one without becomes "target", and the location falls back to the
        // helipad when there is no place. Mission 7's helicopter has neither trigger nor place, so
        // it reads "target helicopter at Helipad Curtis Hotel".
        var listed = m.objects.Where(o => o.task).Select(o =>
            (o.trigger is { } t ? $"{t.kind}/{t.sub} " : "target ") + $"{o.kind} at {o.place ?? o.helipad}").ToArray();
        Assert.Equal(tasks, listed);
        // The destination is the last task and the only one.
        var destinations = m.objects.Where(o => o.task && o.trigger?.kind == "Destination").ToList();
        // Missions without a destination, such as 1 and 7, pass with a count of zero. Where there
        // is one, it is compared by identity with the last task.
        Assert.True(destinations.Count <= 1);
        if (destinations.Count == 1) Assert.Same(destinations[0], m.objects.Last(o => o.task));
    }

    /// <summary>
    /// The warning zones are objects of their own and are not tasks, so they never appear in the
    /// lists above. Their count matches the targets there: one helicopter in mission 7, two in
    /// mission 11 and one police car in mission 14.
    /// </summary>
    [Theory]
    [InlineData(7, "Breakable/Chopper", 1)]
    [InlineData(11, "Breakable/Chopper", 2)]
    [InlineData(14, "Breakable/Car", 1)]
    public void A_target_to_shoot_has_a_zone_that_tells_the_player(int mission, string zone, int count)
    {
        var m = MissionData.BuiltIn(City).File.missions[mission - 1];
        Assert.Equal(count, m.objects.Count(o => !o.task && o.trigger is { } t && $"{t.kind}/{t.sub}" == zone));
    }

    /// <summary>
    /// Follows the data into the scene: the manager's containers and the HUD's task lists are
    /// separate arrays that must agree index by index, with entry 0 of both belonging to Mission 1.
    /// </summary>
    [Fact]
    public void In_the_city_each_mission_s_container_holds_its_start_and_the_hud_its_task_list()
    {
        using var t = new TestEngine();
        LoadCity(t, 1);
        var manager = MissionsManager.Instance!;
        var levels = GameUI.Instance!.locationUI.Total_levels;
        Assert.Equal(15, levels.Length);
        for (int i = 0; i < 15; i++)
        {
            var container = manager.allmissions[i];
            Assert.Equal("Mission " + (i + 1), container.Entity.Name);
            Assert.NotNull(container.Find("PlayerPos"));
            Assert.All(levels[i].Mission_place, task =>
            {
                Assert.True(task._Place.IsAlive());
                // A task object has to sit under its mission's container because the container is
                // switched on and off as a whole; an object outside would not follow it.
                Assert.True(task._Place!.Transform.IsChildOf(container), $"{task._Place.Name} of mission {i + 1} lies outside its container");
                Assert.Equal(MissionData.TaskIcon, task._icon);
            });
        }
        // People to kill end with their "TaskObj"; the people never set off triggers.
        var m5 = levels[4].Mission_place.Single()._Place!;
        Assert.Equal("TaskObj", m5.Name);
        Assert.Equal("Human", m5.Transform.Parent!.Entity.Tag);
        // The listed object is the child "TaskObj", whereas the missionCheck sits on its parent,
        // the person.
        Assert.Equal(missionCheck.TaskType.targetPersion, m5.Transform.Parent.Entity.GetComponent<missionCheck>()!.myTaskType);
        // The last mission's path waits hidden until the boat's trigger reveals it.
        var boat = manager.allmissions[14].FindDeep("Boat Trigger")!.Entity.GetComponent<missionCheck>()!;
        Assert.NotNull(boat.level15_Ways);
        Assert.False(boat.level15_Ways!.ActiveSelf);
    }

    [Fact]
    public void Every_start_and_some_of_every_trigger_stand_clear_of_walls_on_the_ground()
    {
        using var t = new TestEngine();
        LoadCity(t, 1);
        var manager = MissionsManager.Instance!;
        // The containers are all switched on so that the colliders of every mission can be probed
        // in one pass, and the two steps after it let the engine take up the change.
        foreach (var container in manager.allmissions) container.Entity.SetActive(true);
        t.Step(2);
        var hits = new List<Collider>();
        // A spot counts as standable when two probes agree. A sphere of radius 0.4 centred 1 m up,
        // covering heights 0.6 to 1.4, must touch nothing tagged as wall, obstacle or boundary. A
        // ray from 2 m up must also meet something solid within 3 m, so the ground may lie at most
        // 1 m below the point.
        bool Standable(Vector3 at)
        {
            hits.Clear();
            Physics.OverlapSphere(at + new Vector3(0, 1f, 0), 0.4f, hits, hitTriggers: false);
            return !hits.Any(h => h.Entity.Tag is "Walls" or "Obstacle" or "Boundary")
                   && Physics.Raycast(at + new Vector3(0, 2f, 0), -Vector3.UnitY, out var ground, 3f) && !ground.Collider.IsTrigger;
        }
        foreach (var container in manager.allmissions)
        {
            var start = container.Find("PlayerPos")!.Position;
            Assert.True(Standable(start), $"{container.Entity.Name} starts in a wall or over nothing at {start}");
            foreach (var check in container.Entity.GetComponentsInChildren<missionCheck>(includeInactive: true))
            {
                // A person to kill is met by a weapon, not by walking in.
                if (check.myTaskType == missionCheck.TaskType.targetPersion) continue;
                var box = check.Entity.GetComponent<BoxCollider>()!;
                var centre = check.Transform.Position + box.Center;
                // Samples a grid of 5 by 5 points over the box's footprint, edges included, and
                // stops at the first that can be stood on. For a box 2 m wide the offsets are -1,
                // -0.5, 0, 0.5 and 1. Part of a trigger may therefore lie inside a wall as long as
                // one sample is free.
                bool any = false;
                for (int i = 0; i <= 4 && !any; i++)
                    for (int j = 0; j <= 4 && !any; j++)
                        any = Standable(new Vector3(centre.X + (i / 4f - 0.5f) * box.Size.X, check.Transform.Position.Y, centre.Z + (j / 4f - 0.5f) * box.Size.Z));
                Assert.True(any, $"{container.Entity.Name}: no part of {check.Entity.Name} at {check.Transform.Position} can be stood on");
            }
        }
    }

    /// <summary>
    /// A running player (5.6 m/s) reaches every land task in order along the street grid within 60 % of the limit.
    /// Island tasks are left out: the boat takes the player there.
    /// </summary>
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)]
    [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)] [InlineData(15)]
    public void A_running_player_reaches_the_tasks_with_time_to_spare(int mission)
    {
        var m = MissionData.BuiltIn(City).File.missions[mission - 1];
        var at = MissionData.WorldOf(m.playerPos!, City);
        // Adds up the legs from the start through each land task, each measured along X plus along
        // Z, as on a grid of streets. Mission 10 has only an island task, so its sum stays 0.
        float walk = 0;
        foreach (var o in m.objects.Where(o => o.task && o.place != "Island"))
        {
            var to = MissionData.WorldOf(o, City);
            if (o.helipad is not null) to = new Vector3(to.X, 0, to.Z); // seen from the ground
            walk += MathF.Abs(to.X - at.X) + MathF.Abs(to.Z - at.Z);
            at = to;
        }
        float limit = MissionInfo.LimitOf(mission);
        // With a limit of 60 s, for example, 36 s of running are allowed, which is 201.6 m at 5.6
        // m/s.
        Assert.True(walk / 5.6f <= 0.6f * limit, $"mission {mission}: {walk:F0} m of running is {walk / 5.6f:F0} s of {limit} s");
    }
}
