using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using Xunit.Abstractions;
using Timer = SmallCity.Missions.Timer;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Missions;

/// <summary>
/// The walking missions played from the city's start the way a player does: a click on the brief's button, then the
/// keys, held and released by a steering hand that looks only at where the player stands, where the camera looks and
/// where the next task is, and follows the streets there.
/// </summary>
public class MissionPlaythroughTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(12)]
    public void A_walking_mission_is_played_through_on_the_keys_within_its_time(int mission)
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.LevelsUnlock, mission);
        LoadCity(t, mission);
        int coinsBefore = StoreManager.SHOWCOINS();
        var tasks = Tasks(mission);
        Click(t, CloseBrief);
        Assert.True(Timer.Instance!.IsScheduled("TimerCount"));

        var city = CityData.BuiltIn();
        var steer = new Steering(t, city);
        int limit = MissionInfo.LimitOf(mission);
        float started = GameTime.SinceSceneLoaded;
        foreach (var task in tasks)
        {
            // The destination waits until the others are done; a task already gone is skipped.
            if (!task._Place.IsAlive()) continue;
            var goal = task._Place.Transform.Position;
            bool reached = steer.WalkTo(goal, () => !task._Place.IsAlive(), maxSeconds: limit);
            output.WriteLine($"{task._Place?.Name ?? "task"} at {goal}: {(reached ? "done" : "not reached")} after {GameTime.SinceSceneLoaded - started:F1} s, player at {Player().Transform.Position}");
            Assert.True(reached, $"mission {mission}: the task at {goal} was not reached; the player stands at {Player().Transform.Position}");
        }
        steer.Release();
        t.StepSeconds(1.2f); // the last recount
        float taken = GameTime.SinceSceneLoaded - started;
        output.WriteLine($"mission {mission}: {taken:F1} s of {limit} s, clock {Timer.Instance.timerTxt!.Text}");

        AssertWon(mission, tasks, taken, coinsBefore);
    }
}

/// <summary>
/// Holds the movement keys (with Shift to run) towards a goal along the city's streets: into the nearest street, along
/// it to the crossing of the goal's street, and out to the goal. The keys are chosen from the camera's view, as a
/// player turns the stick towards what is seen.
/// </summary>
sealed class Steering(TestEngine t, CityData city)
{
    readonly SmallCity.Autoplay.StreetMap map = SmallCity.Autoplay.StreetMap.Of(city);
    readonly Key[] held = [Key.W, Key.A, Key.S, Key.D];

    public bool WalkTo(Vector3 goal, Func<bool> done, float maxSeconds)
    {
        var route = Route(Flat(Player().Transform.Position), Flat(goal));
        int next = 0;
        float clock = 0, stuckFor = 0;
        var last = Player().Transform.Position;
        while (clock < maxSeconds)
        {
            if (done()) return true;
            var pos = Player().Transform.Position;
            while (next < route.Count - 1 && Vector2.Distance(Flat(pos), route[next]) < 1.2f) next++;
            Press(route[next] - Flat(pos));
            t.Step();
            clock += 1f / 60f;
            if (Vector3.Distance(pos, last) < 0.02f) stuckFor += 1f / 60f;
            else stuckFor = 0;
            last = Player().Transform.Position;
            if (stuckFor > 1.5f)
            {
                // Something stands in the way: a hop and a step aside.
                t.Engine.Input.SetKey(Key.Space, true);
                t.Step();
                t.Engine.Input.SetKey(Key.Space, false);
                stuckFor = 0;
            }
        }
        return done();
    }

    public void Release()
    {
        foreach (var k in held) t.Engine.Input.SetKey(k, false);
        t.Engine.Input.SetKey(Key.LeftShift, false);
        t.Step();
    }

    public void Press(Vector2 towards)
    {
        var player = Player();
        var cam = player.cam!;
        var f = Vector2.Normalize(Flat(cam.Forward));
        var r = Vector2.Normalize(Flat(cam.Right));
        float len = towards.Length();
        float ahead = len > 0 ? Vector2.Dot(towards, f) / len : 0, side = len > 0 ? Vector2.Dot(towards, r) / len : 0;
        const float Eighth = 0.38f; // sin 22.5°: eight directions
        t.Engine.Input.SetKey(Key.LeftShift, true);
        t.Engine.Input.SetKey(Key.W, ahead > Eighth);
        t.Engine.Input.SetKey(Key.S, ahead < -Eighth);
        t.Engine.Input.SetKey(Key.D, side > Eighth);
        t.Engine.Input.SetKey(Key.A, side < -Eighth);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Way points from <paramref name="from"/> to <paramref name="to"/> along the streets, as the map shows them.</summary>
    public List<Vector2> Route(Vector2 from, Vector2 to) => map.Route(from, to);
}
