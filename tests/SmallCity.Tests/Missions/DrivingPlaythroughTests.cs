using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;
using Xunit.Abstractions;
using Timer = SmallCity.Missions.Timer;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Missions;

/// <summary>
/// The missions with the blue car and the bike played on the keys: walk to the vehicle, F at its door, then W, A, S, D
/// along the streets to the destination, with a hand that looks only at the vehicle's position, heading and speed.
/// </summary>
public class DrivingPlaythroughTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_driving_mission_is_played_through_on_the_keys_within_its_time(int mission)
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.LevelsUnlock, mission);
        LoadCity(t, mission);
        int coinsBefore = StoreManager.SHOWCOINS();
        var tasks = Tasks(mission);
        Click(t, CloseBrief);
        Assert.True(Timer.Instance!.IsScheduled("TimerCount"));
        var city = CityData.BuiltIn();
        var walk = new Steering(t, city);
        var drive = new DrivingHand(t, walk);
        int limit = MissionInfo.LimitOf(mission);
        float started = GameTime.SinceSceneLoaded;

        // The vehicle: into its mission volume (the first task), then to its door and in.
        var vehicle = tasks[0]._Place!.Transform.Parent!.Parent!.Entity;
        GetIn(t, walk, vehicle, limit);
        output.WriteLine($"seated after {GameTime.SinceSceneLoaded - started:F1} s");

        var body = vehicle.GetComponent<WheeledVehicle>()!;
        foreach (var task in tasks.Skip(1))
        {
            if (!task._Place.IsAlive()) continue;
            var goal = task._Place.Transform.Position;
            bool reached = drive.DriveTo(body, goal, () => !task._Place.IsAlive(), limit);
            output.WriteLine($"{task._Place?.Name ?? "task"} at {goal}: {(reached ? "done" : "not reached")} after {GameTime.SinceSceneLoaded - started:F1} s, vehicle at {body.Position}, health {vehicle.GetComponentInChildren<VehicleHealth>()?.Vehiclehealth}");
            Assert.True(reached, $"mission {mission}: the task at {goal} was not reached; the vehicle is at {body.Position}");
        }
        drive.Release();
        t.StepSeconds(1.2f); // the last recount
        float taken = GameTime.SinceSceneLoaded - started;
        output.WriteLine($"mission {mission}: {taken:F1} s of {limit} s");

        AssertWon(mission, tasks, taken, coinsBefore);
    }

    /// <summary>Walks the player to <paramref name="vehicle"/>'s door on the keys and presses F until seated.</summary>
    internal static void GetIn(TestEngine t, Steering walk, Entity vehicle, float limit)
    {
        var seat = (SeatComponents?)vehicle.GetComponent<CarComponents>() ?? vehicle.GetComponent<BikeComponents>()!;
        var door = seat.handleTrigger!;
        // Vehicles stand facing their way out (the bike faces the garage's opening): come at it from the front.
        var front = vehicle.Transform.Position + vehicle.Transform.Forward * 5f;
        var way = walk.Route(Flat(Player().Transform.Position), Flat(door.Position));
        var near = way.Count > 1 ? way[^2] : way[0];
        if (Physics.Linecast(new Vector3(near.X, 1f, near.Y), door.Position + Vector3.UnitY, out _, vehicle))
            Assert.True(walk.WalkTo(front, () => Vector2.Distance(Flat(Player().Transform.Position), Flat(front)) < 1.2f, limit));
        else
            Assert.True(walk.WalkTo(door.Position, () => Vector2.Distance(Flat(Player().Transform.Position), Flat(door.Position)) < 0.5f, limit));
        // The last steps straight to the door, off the streets.
        Assert.True(t.StepUntil(() =>
        {
            var to = Flat(door.Position) - Flat(Player().Transform.Position);
            if (to.Length() < 0.5f) return true;
            walk.Press(to);
            return false;
        }, 15), $"the door at {door.Position} was not reached; the player stands at {Player().Transform.Position}");
        walk.Release();
        var hand = Player().GetComponent<DriveVehicle>()!;
        t.Engine.Input.SetKey(Key.F, true);
        Assert.True(t.StepUntil(() => hand.playerCarStatus == PlayerCarStatus.Sit || hand.playerBikeStatus == PlayerBikeStatus.Sit, 8),
            $"not seated: {hand.playerCarStatus} / {hand.playerBikeStatus}, player at {Player().Transform.Position}");
        t.Engine.Input.SetKey(Key.F, false);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>
/// Drives a vehicle along the streets with the keys: A or D towards the next way point, W up to a speed that is lower
/// before a turn, S to brake; stuck against something, it backs up with the wheel the other way and tries again.
/// </summary>
sealed class DrivingHand(TestEngine t, Steering streets)
{
    public const float Cruise = 13f, Cornering = 5f;

    public bool DriveTo(WheeledVehicle car, Vector3 goal, Func<bool> done, float maxSeconds)
    {
        var route = streets.Route(Flat(car.Position), Flat(goal));
        // Parked inside (the bike in the garage): out through the front first, then the streets.
        var first = new Vector3(route[0].X, car.Position.Y, route[0].Y);
        if (Physics.Linecast(car.Position, first, out _, car.Entity))
        {
            var front = car.Position + car.Transform.Forward * 12f;
            route = streets.Route(Flat(front), Flat(goal));
            route.Insert(0, Flat(front));
        }
        int next = 0;
        float clock = 0, stuckFor = 0, backing = 0;
        while (clock < maxSeconds)
        {
            if (done()) return true;
            var pos = Flat(car.Position);
            while (next < route.Count - 1 && Vector2.Distance(pos, route[next]) < 5f) next++;
            var to = route[next] - pos;
            float dist = to.Length();
            var dir = dist > 1e-3f ? to / dist : Vector2.Zero;
            var fwd = Vector2.Normalize(Flat(car.Transform.Forward));
            var right = Vector2.Normalize(Flat(car.Transform.Right));
            float side = Vector2.Dot(dir, right), ahead = Vector2.Dot(dir, fwd);
            float speed = car.ForwardSpeed;

            if (backing > 0)
            {
                backing -= 1f / 60f;
                Keys(w: false, s: true, a: side > 0, d: side < 0);
            }
            else
            {
                // Slow for a turn ahead: the way point is near and the one after bends away.
                float target = Cruise;
                if (ahead < 0.9f) target = Cornering;
                else if (next < route.Count - 1 && dist < 18f)
                {
                    var after = Vector2.Normalize(route[next + 1] - route[next]);
                    if (Vector2.Dot(after, dir) < 0.7f) target = Cornering + (dist / 18f) * (Cruise - Cornering) * 0.5f;
                }
                if (next == route.Count - 1) target = MathF.Min(target, MathF.Max(3f, dist * 0.6f));
                bool steerOn = ahead < 0.999f;
                Keys(w: speed < target, s: speed > target + 2.5f, a: steerOn && side < -0.04f, d: steerOn && side > 0.04f || ahead < 0 && side >= 0);
                if (MathF.Abs(speed) < 0.4f) stuckFor += 1f / 60f;
                else stuckFor = 0;
                if (stuckFor > 1.5f) { backing = 1.4f; stuckFor = 0; }
            }
            t.Step();
            clock += 1f / 60f;
        }
        return done();
    }

    void Keys(bool w, bool s, bool a, bool d)
    {
        t.Engine.Input.SetKey(Key.W, w);
        t.Engine.Input.SetKey(Key.S, s);
        t.Engine.Input.SetKey(Key.A, a);
        t.Engine.Input.SetKey(Key.D, d);
    }

    public void Release()
    {
        Keys(false, false, false, false);
        t.Step();
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
