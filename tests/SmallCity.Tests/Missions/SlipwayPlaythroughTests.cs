using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;
using Xunit.Abstractions;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Missions;

/// <summary>
/// Mission 2's blue car taken on the keys to the end of Bleecker Street and driven on, down the slipway into the
/// river: the car ends in the water and the level fails.
/// </summary>
public class SlipwayPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void The_blue_car_driven_down_the_slipway_into_the_river_fails_the_level()
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.LevelsUnlock, 2);
        LoadCity(t, 2);
        Click(t, CloseBrief);
        var city = CityData.BuiltIn();
        var slip = city.File.slipways.Single(s => s.id == "Bleecker Street");
        var r = GroundRect.From(slip.min, slip.max);
        var gate = Entity.FindFirst<SlipwayGate>()!;
        Assert.False(gate.IsOpen);

        var walk = new Steering(t, city);
        var drive = new DrivingHand(t, walk);
        var vehicle = Tasks(2)[0]._Place!.Transform.Parent!.Parent!.Entity;
        DrivingPlaythroughTests.GetIn(t, walk, vehicle, 60);
        var car = vehicle.GetComponent<WheeledVehicle>()!;
        Vector3? wetAt = null;
        car.TouchedWater += c => wetAt ??= c.Position;
        t.Step(2);
        Assert.False(gate.IsOpen, "the gate lifted with the player at the wheel far from it");

        // Along the streets to Bleecker Street's end, short of the promenade.
        var end = new Vector3(r.MinX - 22f, 0, r.Center.Y);
        Assert.True(drive.DriveTo(car, end, () => Vector2.Distance(Flat(car.Position), Flat(end)) < 6f, 90),
            $"the street's end at {end} was not reached; the car is at {car.Position}");
        Assert.False(LevelFail.Instance!.IsShowing);
        output.WriteLine($"at the street's end: {car.Position}");

        // Then on over the promenade, lined up with the ramp, and down it, steering for its foot; slow, so the wheel
        // still turns the car, and backing off with the wheel the other way from whatever it runs into.
        Vector2[] way = [new(r.MinX - 6f, r.Center.Y), new(r.MaxX, r.Center.Y)];
        int next = 0;
        float backing = 0, stuckFor = 0;
        var input = t.Engine.Input;
        bool failed = t.StepUntil(() =>
        {
            if (LevelFail.Instance.IsShowing) return true;
            if (next == 0 && Vector2.Distance(Flat(car.Position), way[0]) < 2.5f) next = 1;
            var to = way[next] - Flat(car.Position);
            float side = Vector2.Dot(Vector2.Normalize(to), Vector2.Normalize(Flat(car.Transform.Right)));
            if (backing > 0)
            {
                backing -= 1f / 60f;
                Keys(input, w: false, s: true, a: side > 0, d: side < 0);
            }
            else
            {
                Keys(input, w: car.ForwardSpeed < 6f, s: false, a: side < -0.04f, d: side > 0.04f);
                stuckFor = MathF.Abs(car.ForwardSpeed) < 0.4f ? stuckFor + 1f / 60f : 0;
                if (stuckFor > 1f) { backing = 1.5f; stuckFor = 0; }
            }
            return false;
        }, 40);
        drive.Release();
        output.WriteLine($"car at {car.Position}, failed {failed}, wet at {wetAt}");
        Assert.True(failed, $"no fail page; the car is at {car.Position}");
        Assert.Equal("You Died", LevelFail.Instance.failReson!.Text);
        // It was the blue car in the water that failed it, down the slipway and not somewhere else.
        Assert.True(wetAt is { } w && r.Contains(w.X, w.Z) && w.Y < 0f, $"the blue car touched no water on the slipway {r} (wet at {wetAt}, now at {car.Position})");
    }

    static void Keys(InputState input, bool w, bool s, bool a, bool d)
    {
        input.SetKey(Key.W, w);
        input.SetKey(Key.S, s);
        input.SetKey(Key.A, a);
        input.SetKey(Key.D, d);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
