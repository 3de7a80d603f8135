using System.Numerics;
using SmallCity.Combat;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Vehicles;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Traffic;

/// <summary>The player taking a car from the city's traffic or the kerb, driving it and leaving it.</summary>
public class TakingTrafficCarsTests
{
    public enum Source { Moving, ParkedWithDriver, ParkedEmpty }

    static CarPhysics Pick(TrafficCars host, Source source) => source switch
    {
        Source.Moving => (CarPhysics)host.traffic.Drivers.First(d => d.IsActive && d.vehicleStatus == VehicleStatus.AI && d.Car is CarPhysics).Car!,
        Source.ParkedWithDriver => host.parked.First(c => c.Entity.GetComponent<CarModel>()!.DriverShown),
        _ => host.parked.First(c => !c.Entity.GetComponent<CarModel>()!.DriverShown),
    };

    static float DoorYaw(CarComponents c) => MathF.Abs(2f * MathF.Atan2(c.door!.LocalRotation.Y, c.door.LocalRotation.W) * 180f / MathF.PI);

    // A camera high over the city looking at the sky: traffic's spawner sees nothing it does.
    static void LookAway(TrafficCars host)
    {
        var away = new Entity("Away").AddComponent<Camera>();
        away.Transform.Position = new Vector3(0, 900f, 0);
        away.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        host.viewCamera = away;
    }

    // F at the door of a car on the street or at the kerb: the door swings open and shut again, a driver at the wheel
    // is pulled out as a falling person with a cry (none from an empty car), the player sits in the seat and drives it,
    // and traffic counts it as the player's car. Hits cost it only once the player sits at the wheel.
    [Theory]
    [InlineData(Source.Moving, true)]
    [InlineData(Source.ParkedWithDriver, true)]
    [InlineData(Source.ParkedEmpty, false)]
    public void F_at_a_traffic_cars_door_throws_the_driver_out_and_seats_the_player(Source source, bool hasDriver)
    {
        using var t = new TestEngine();
        LoadCity(t, 1);
        Click(t, CloseBrief);
        t.StepSeconds(2f);
        var host = TrafficCars.Instance!;
        var car = Pick(host, source);
        var parts = car.Entity.GetComponent<CarComponents>()!;
        var model = car.Entity.GetComponent<CarModel>()!;
        var vd = car.Entity.GetComponent<VehicleDriver>()!;
        var drive = Player().GetComponent<DriveVehicle>()!;
        var slot = host.DriverOf(car)!;
        Assert.Equal(hasDriver, model.DriverShown);

        t.Engine.Input.SetKey(Key.F, true);
        Assert.True(t.StepUntil(() =>
        {
            // A moving car leaves the spot: the player keeps to its door until the entry starts.
            if (!drive.gettingOnCar) Player().Transform.Position = parts.handleTrigger!.Position;
            return drive.gettingOnCar;
        }, 10), "the entry never started");
        Assert.Same(parts, drive.carComponents);

        float widest = 0;
        bool panelShown = false;
        Transform? thrown = null;
        Vector3 doorAt = default;
        float healthWhileEntering = -1;
        Assert.True(t.StepUntil(() =>
        {
            widest = MathF.Max(widest, DoorYaw(parts));
            panelShown |= model.DoorShown;
            if (thrown is null && Entity.Find("Driver") is { } out_)
            {
                thrown = out_.Transform;
                doorAt = parts.handleTrigger!.Position;
            }
            if (healthWhileEntering < 0 && drive.playerCarStatus == PlayerCarStatus.RollDoor)
            {
                var h = car.Entity.GetComponentInChildren<VehicleHealth>()!;
                h.Hit("Walls");
                healthWhileEntering = h.Vehiclehealth;
            }
            return drive.playerCarStatus == PlayerCarStatus.Sit;
        }, 15), $"stopped at {drive.playerCarStatus}, player {Player().Transform.Position} door {parts.handleTrigger!.Position}");
        t.Engine.Input.SetKey(Key.F, false);
        t.Step(3);

        Assert.InRange(widest, 30f, 45.5f);
        Assert.True(panelShown, "the open door was never drawn");
        Assert.True(DoorYaw(parts) < 1f, "the door is shut again");
        Assert.False(model.DoorShown);
        Assert.False(model.DriverShown, "the body still draws someone at the wheel");
        Assert.False(parts.driving);
        Assert.Equal(VehicleHealth.Full, healthWhileEntering);
        if (hasDriver)
        {
            Assert.NotNull(thrown);
            var figure = thrown!.Entity.GetComponent<PersonFigure>()!;
            Assert.True(figure.HasBones, "the driver did not go limp");
            Assert.Null(thrown.Parent);
            Assert.True(thrown.Entity.GetComponent<AudioSource>()!.Clip is { } cry && DeathCries.Pedestrians.Contains(cry), "no cry");
            var bodies = thrown.Entity.GetComponentsInChildren<Rigidbody>();
            Assert.NotEmpty(bodies);
            Assert.All(bodies, b => Assert.False(b.IsKinematic));
            // Out on the road beside the door, not inside the car.
            var hips = bodies[0].Transform.Position;
            var local = car.Transform.InverseTransformPoint(hips);
            Assert.True(local.X < -1f, $"the driver lies {local.X:F2} m to the car's left");
            Assert.True(Vector3.Distance(hips, doorAt) < 6f, $"the driver landed {Vector3.Distance(hips, doorAt):F1} m from the door");
        }
        else Assert.Null(thrown);

        Assert.Equal(VehicleStatus.Player, vd.vehicleStatus);
        Assert.Equal(VehicleStatus.Player, slot.vehicleStatus);
        Assert.True(host.PlayerDriving);
        // The player's vehicle now, as far as people and lamp posts go.
        Assert.Equal("Vehicle", car.Entity.Tag);
        Assert.Same(car.Transform, TrafficManager.Instance!.vehicleCamera!.target);
        Assert.True(Vector3.Distance(Player().Transform.Position, parts.sitPoint!.Position) < 0.05f);

        var health = car.Entity.GetComponentInChildren<VehicleHealth>()!;
        health.Hit("Walls");
        Assert.Equal(VehicleHealth.Full - VehicleHealth.HitDamage, health.Vehiclehealth);
        Assert.Equal(health.Vehiclehealth, parts.CarHealth);

        // W drives it away, the player with it.
        var start = car.Position;
        t.Engine.Input.SetKey(Key.W, true);
        t.StepSeconds(3f);
        t.Engine.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(start, car.Position) > 5f, $"the car moved {Vector3.Distance(start, car.Position):F1} m");
        Assert.True(Vector3.Distance(Player().Transform.Position, parts.sitPoint.Position) < 0.05f);
        if (thrown is not null) Assert.True(Vector3.Distance(thrown.Position, car.Position) > 3f, "the driver went with the car");
    }

    // Sitting still in a car taken from traffic, with nobody seeing it, for longer than traffic lets a car stand:
    // it stays the player's. Left, it stands empty at the kerb while the player is near, and goes back to the pool
    // once the player is far and looks away, with a driver at the wheel, the door shut and its health whole again.
    [Fact]
    public void A_taken_car_stays_while_driven_and_near_and_goes_back_to_the_pool_when_left_far_away()
    {
        using var t = new TestEngine();
        LoadCity(t, 1);
        Click(t, CloseBrief);
        t.StepSeconds(2f);
        var host = TrafficCars.Instance!;
        var car = Pick(host, Source.Moving);
        var parts = car.Entity.GetComponent<CarComponents>()!;
        var model = car.Entity.GetComponent<CarModel>()!;
        var vd = car.Entity.GetComponent<VehicleDriver>()!;
        var drive = Player().GetComponent<DriveVehicle>()!;
        var slot = host.DriverOf(car)!;
        t.Engine.Input.SetKey(Key.F, true);
        Assert.True(t.StepUntil(() =>
        {
            if (!drive.gettingOnCar) Player().Transform.Position = parts.handleTrigger!.Position;
            return drive.playerCarStatus == PlayerCarStatus.Sit;
        }, 15));
        t.Engine.Input.SetKey(Key.F, false);
        t.Step(3);
        var health = car.Entity.GetComponentInChildren<VehicleHealth>()!;
        health.Hit("Walls");

        LookAway(host);
        t.StepSeconds(host.traffic.Options.StuckRespawn + 2f);
        Assert.True(slot.IsActive && ReferenceEquals(slot.Car, car), "the car was taken away under the player");
        Assert.Equal(VehicleStatus.Player, slot.vehicleStatus);
        Assert.Same(car.Transform, Player().Transform.Parent?.Parent);

        // F again: out, the car left empty where it stands.
        host.viewCamera = null;
        t.Engine.Input.SetKey(Key.F, true);
        t.Step(3);
        t.Engine.Input.SetKey(Key.F, false);
        Assert.True(t.StepUntil(() => !drive.gettingOnCar, 10));
        t.Step(2);
        Assert.Null(Player().Transform.Parent);
        Assert.Equal(VehicleStatus.EmptyOn, vd.vehicleStatus);
        Assert.Equal(VehicleStatus.EmptyOn, slot.vehicleStatus);
        Assert.False(host.PlayerDriving);
        int hp = health.Vehiclehealth;
        health.Hit("Walls");
        Assert.Equal(hp, health.Vehiclehealth);

        // Near and unseen: it stays.
        var left = car.Position;
        LookAway(host);
        t.StepSeconds(3f);
        Assert.True(slot.IsActive && ReferenceEquals(slot.Car, car), "taken away with the player beside it");
        Assert.True(Vector3.Distance(left, car.Position) < 1f, "the empty car rolled off");

        // Far and unseen: back to the pool, as new.
        Player().Transform.Position = left + new Vector3(0, 0, host.traffic.Options.AbandonedDistance + 40f);
        Assert.True(t.StepUntil(() => !slot.IsActive || !ReferenceEquals(slot.Car, car), 10), "the left car was never taken away");
        Assert.True(car.Position.Y < -100f, $"the car is at {car.Position}, not in the pool");
        Assert.True(model.DriverShown);
        Assert.True(parts.driving);
        Assert.True(DoorYaw(parts) < 0.1f);
        Assert.Equal(VehicleHealth.Full, health.Vehiclehealth);
        Assert.Equal(VehicleHealth.Full, parts.CarHealth);
        Assert.NotEqual(VehicleStatus.Player, vd.vehicleStatus);
        Assert.Equal(TrafficCars.AiVehicleTag, car.Entity.Tag);
    }
}
