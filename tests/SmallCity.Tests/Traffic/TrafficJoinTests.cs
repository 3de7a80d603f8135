using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Traffic;

/// <summary>The city's traffic with the missions' own vehicles and the player's car among it.</summary>
public class TrafficJoinTests
{
    const float Dt = EngineTime.FixedStep;

    static TestEngine Mission(int mission)
    {
        var t = new TestEngine();
        MissionsManager.currentMission = mission;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief();
        t.StepSeconds(2f);
        return t;
    }

    // Mission 1's blue car stands in the middle of a lane, empty or with the player at the wheel: a traffic car coming
    // up behind it stops short or goes round, and never shoves it. With the player at the wheel traffic counts it as the
    // player's car, and the player is not also a walker to brake for.
    [Theory]
    [InlineData(VehicleStatus.EmptyOff)]
    [InlineData(VehicleStatus.Player)]
    public void A_missions_car_in_a_lane_is_in_traffics_way_and_never_shoved(VehicleStatus status)
    {
        using var t = Mission(1);
        var host = TrafficCars.Instance!;
        var traffic = host.traffic;
        var blue = Entity.Find("BlueCar")!.GetComponent<CarPhysics>()!;
        var lane = traffic.Graph.Nearest(blue.Position, roadsOnly: true);
        var l = traffic.Graph[lane.Lane];
        float s = Math.Clamp(lane.Distance, 40f, l.Length - 5f);
        var at = l.PointAt(s, out var tangent);
        blue.Transform.Position = at + new Vector3(0, CarModels.GroundBelowOrigin + 0.02f, 0);
        blue.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(tangent.X, tangent.Z));
        blue.Body!.Velocity = Vector3.Zero;
        blue.Entity.GetComponent<VehicleDriver>()!.vehicleStatus = status;
        t.StepSeconds(1f);
        var slot = traffic.Drivers.Single(d => d.IsActive && ReferenceEquals(d.Car, blue));
        Assert.Equal(status, slot.vehicleStatus);
        Assert.Equal(status == VehicleStatus.Player, host.PlayerDriving);

        var behind = l.PointAt(s - 30f, out var way);
        var car = host.Spawn(behind, way)!;
        var d = traffic.Add(car);
        var start = blue.Position;
        float closest = float.MaxValue;
        for (int i = 0; i < 20 * 50; i++)
        {
            t.Engine.Step(1, Dt);
            closest = MathF.Min(closest, Vector3.Distance(car.Position, blue.Position));
        }
        float moved = Vector3.Distance(start, blue.Position);
        Assert.True(moved < 0.3f, $"the blue car was shoved {moved:F2} m; the traffic car came within {closest:F1} m, held by {d.Hold}");
        Assert.True(closest > 3f, $"the traffic car came within {closest:F1} m of it");
    }

    // A traffic car waiting at a light is rammed from the side: by the player's car its driver leaves it (traffic no
    // longer steers it and it rolls where the hit sends it); by an empty car rolling into it, it keeps its driver.
    [Theory]
    [InlineData(VehicleStatus.Player, true)]
    [InlineData(VehicleStatus.EmptyOff, false)]
    public void A_traffic_car_rammed_by_the_player_is_left_without_its_driver(VehicleStatus rammerStatus, bool leftEmpty)
    {
        using var t = Mission(7);
        var host = TrafficCars.Instance!;
        var traffic = host.traffic;
        var city = SmallCity.Shell.City.CityData.Load();
        TrafficDriver? target = null;
        Vector3 side = default;
        for (int i = 0; i < 60 * 50 && target is null; i++)
        {
            t.Engine.Step(1, Dt);
            foreach (var d in traffic.Drivers)
            {
                if (!d.IsActive || d.vehicleStatus != VehicleStatus.AI || d.Hold != TrafficHold.Signal || MathF.Abs(d.Car!.ForwardSpeed) > 0.1f) continue;
                var f = d.Car.Forward;
                var sd = Vector3.Normalize(new Vector3(f.Z, 0, -f.X));
                // Room on one side inside the road, and no other car there.
                foreach (var sign in (ReadOnlySpan<float>)[1f, -1f])
                {
                    var probe = d.Car.Position + sd * sign * 7f;
                    if (!city.Layout.Roads.Any(r => r.Contains(probe.X, probe.Z, -1f))) continue;
                    if (traffic.Drivers.Any(o => o.IsActive && o != d && Vector3.Distance(o.Car!.Position, probe) < 5f)) continue;
                    target = d;
                    side = sd * sign;
                    break;
                }
                if (target is not null) break;
            }
        }
        Assert.NotNull(target);
        var victim = (CarPhysics)target!.Car!;
        var before = victim.Position;
        var ground = before - new Vector3(0, CarModels.GroundBelowOrigin, 0) + side * 7f;
        var rammer = VehicleFactory.Car(ground, MathF.Atan2(-side.X, -side.Z) * 180f / MathF.PI);
        rammer.Entity.AddComponent<VehicleDriver>().vehicleStatus = rammerStatus;
        t.Step(1);
        rammer.Body!.Velocity = -side * 9f;
        // Whether traffic still drives it after each step (left empty out of view, it may soon be taken away).
        bool everLeft = false;
        float moved = 0;
        for (int i = 0; i < 60; i++)
        {
            t.Engine.Step(1, Dt);
            var now = host.DriverOf(victim);
            if (now is null || now.vehicleStatus != VehicleStatus.AI) everLeft = true;
            if (!everLeft || now is not null) moved = MathF.Max(moved, Vector3.Distance(before, victim.Position));
            if (everLeft) break;
        }
        Assert.Equal(leftEmpty, everLeft);
        if (!leftEmpty) Assert.True(moved > 0.2f, "the rammed car did not move: no real body");
    }
}
