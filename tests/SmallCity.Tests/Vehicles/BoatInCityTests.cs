using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Vehicles;

/// <summary>The missions' boat as the city builds it: its berths' barrier and button, the water it stays in, boarding and leaving it at the quays.</summary>
public sealed class BoatInCityTests
{
    const int BoatMission = 10;

    static TestEngine City()
    {
        var t = new TestEngine();
        MissionsManager.currentMission = BoatMission;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief();
        return t;
    }

    static BoatPhysics Boat() => Entity.FindFirst<BoatPhysics>()!;

    static hidetheBoatbutton AnyVolume() => Entity.FindFirst<hidetheBoatbutton>()!;

    /// <summary>Land and piers, where the boat's centre must never be.</summary>
    static bool OverDryLand(Vector3 p)
    {
        var f = CityData.BuiltIn().File;
        return f.land.Concat(f.piers)
            .Any(a => GroundRect.From(a.min, a.max).Contains(p.X, p.Z));
    }

    /// <summary>The boat driven by hand, bypassing the player: the traffic's status leaves its controls to the caller.</summary>
    static void Helm(BoatPhysics boat, float throttle, float steer = 0f, float brake = 0f)
    {
        boat.Entity.GetComponent<VehicleDriver>()!.vehicleStatus = VehicleStatus.AI;
        boat.Drive(new VehicleInput { Throttle = throttle, Brake = brake, Steer = steer });
    }

    [Fact]
    public void The_boat_shows_its_barrier_and_button_in_a_berth_and_hides_them_out_on_the_bay()
    {
        using var t = City();
        var boat = Boat();
        Assert.Equal(hidetheBoatbutton.BoatColliderTag, boat.Entity.Tag);
        Assert.Contains(boat.Entity.GetComponents<Collider>(), c => !c.IsTrigger);
        var barrier = AnyVolume().stopCollider!;
        var button = AnyVolume().deiveButton!;
        var mooring = boat.Entity.GetComponent<BoatMooring>()!;
        var dockBerth = mooring.Nearest;
        Assert.NotNull(dockBerth);

        // Lying at the Boat Dock, then out on the bay, then in at the island's quay.
        Assert.True(barrier.ActiveSelf && button.ActiveSelf);
        Helm(boat, 0.5f);
        Assert.True(t.StepUntilGame(() => !button.ActiveSelf, 10), $"still shown with the boat at {boat.Position}");
        Assert.False(barrier.ActiveSelf);
        Assert.Null(mooring.Nearest);
        Assert.True(t.StepUntilGame(() => button.ActiveSelf && boat.Speed < 0.3f, 20), $"not shown again with the boat at {boat.Position}");
        Assert.True(barrier.ActiveSelf);
        Assert.NotNull(mooring.Nearest);
        Assert.NotEqual(dockBerth, mooring.Nearest);
    }

    [Fact]
    public void The_berthed_boats_button_shows_only_to_a_player_at_the_boat_or_aboard()
    {
        using var t = City();
        var boat = Boat();
        var button = AnyVolume().deiveButton!;
        var reach = button.GetComponent<BoatButtonReach>()!;
        var player = Entity.FindWithTag("Player")!;
        var door = boat.Entity.GetComponent<BikeComponents>()!.handleTrigger!;
        var inland = boat.Entity.GetComponent<BoatMooring>()!.Nearest!.Value.Inland;
        Assert.True(button.ActiveSelf);

        // Metres walked inland from the boat's door, and whether the button is there to press.
        (float Away, bool Shown)[] walks = [(0f, true), (30f, false), (2f, true), (60f, false)];
        foreach (var (away, shown) in walks)
        {
            player.Transform.Position = door.Position + inland * away + new Vector3(0, 0.05f, 0);
            player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            t.Step(3);
            Assert.True(button.ActiveSelf, $"the berth's rule turned the button off with the player {away} m away");
            Assert.Equal(shown, reach.Shown);
            Assert.Equal(shown, t.Engine.Interface.CenterOf("GameUI/BoatDriveButton/Face") is not null);
            Assert.Equal(shown, button.GetComponent<Button>()!.IsActiveAndEnabled);
        }

        // Aboard at the helm it shows (it is the way ashore); out on the bay the berth's rule hides it.
        player.Transform.Position = door.Position + new Vector3(0, 0.05f, 0);
        t.Step(3);
        Board(t, boat, button: true);
        Assert.True(reach.Shown);
        t.Engine.Input.SetKey(Key.W, true);
        Assert.True(t.StepUntilGame(() => !button.ActiveSelf, 10), $"still shown with the boat at {boat.Position}");
        t.Engine.Input.SetKey(Key.W, false);
        Assert.False(reach.Shown);
    }

    [Theory]
    [InlineData(180f, 0f, false)]   // straight at the island
    [InlineData(90f, 0.2f, false)]  // along the shore, turning towards it
    [InlineData(270f, -0.2f, false)]
    [InlineData(180f, 0f, true)]    // astern into the pier it lies at
    [InlineData(0f, 0f, false)]     // bow on to the pier: it does not move off
    [InlineData(135f, 1f, false)]   // round and round under full rudder
    public void At_full_throttle_the_boat_stays_in_open_water_and_comes_to_rest_softly(float yaw, float steer, bool astern)
    {
        using var t = City();
        var boat = Boat();
        boat.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        t.Step();
        Helm(boat, astern ? 0f : 1f, steer, astern ? 1f : 0f);
        var start = boat.Position;
        float last = boat.Speed, hardestStop = 0f, top = 0f;
        for (int i = 0; i < 60 * 30; i++)
        {
            t.Step();
            var p = boat.Position;
            Assert.False(OverDryLand(p), $"the boat's centre is over land at {p}");
            Assert.InRange(p.Y, CityBuilder.WaterSurface - 0.4f, CityBuilder.WaterSurface + 0.5f);
            hardestStop = MathF.Max(hardestStop, last - boat.Speed);
            last = boat.Speed;
            top = MathF.Max(top, boat.Speed);
        }
        Assert.True(boat.InWater);
        bool bowOn = yaw == 0f && !astern;
        if (bowOn) Assert.InRange(Vector3.Distance(start, boat.Position), 0f, 1f);
        else Assert.True(top > (astern ? 0.5f : 4f), $"it never got going: {top} m/s");
        // At most what a hard push from the water takes in one frame, not a stop dead.
        Assert.InRange(hardestStop, 0f, 1.6f);
    }

    /// <summary>Puts the player on foot at the boat's door and holds F (or clicks the drive button) until it sits at the helm.</summary>
    static DriveVehicle Board(TestEngine t, BoatPhysics boat, bool button)
    {
        var player = Entity.FindWithTag("Player")!;
        var door = boat.Entity.GetComponent<BikeComponents>()!.handleTrigger!;
        player.Transform.Position = door.Position + new Vector3(0, 0.05f, 0);
        player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        t.Step(3);
        var drive = player.GetComponent<DriveVehicle>()!;
        Request(t, button, () => drive.playerBikeStatus == PlayerBikeStatus.Sit);
        Assert.Equal(PlayerBikeStatus.Sit, drive.playerBikeStatus);
        t.Step(2);
        return drive;
    }

    static void Request(TestEngine t, bool button, Func<bool> done)
    {
        if (!button)
        {
            t.Engine.Input.SetKey(Key.F, true);
            t.StepUntilGame(done, 8);
            t.Engine.Input.SetKey(Key.F, false);
            t.Step();
            return;
        }
        MissionsTestKitClick(t, "GameUI/BoatDriveButton");
        t.StepUntilGame(done, 8);
    }

    static void MissionsTestKitClick(TestEngine t, string path)
    {
        var at = t.Engine.Interface.CenterOf(path);
        Assert.True(at.HasValue, $"{path} is not on screen");
        t.Engine.Input.SetPointer(at!.Value);
        t.Step();
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.Step();
    }

    static bool WallsBlock()
    {
        var walls = Entity.FindAllWithTag(CityBuilder.DockEdgeTag).Where(w => w.Layer == Physics.InvisibleWallLayer).ToList();
        Assert.NotEmpty(walls);
        return walls.All(w => w.GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the drive button with the mouse, as F
    public void The_boat_is_left_only_at_a_quay_and_the_player_steps_onto_its_land(bool button)
    {
        using var t = City();
        var boat = Boat();
        var mooring = boat.Entity.GetComponent<BoatMooring>()!;
        Assert.True(WallsBlock());
        var drive = Board(t, boat, button);
        Assert.Equal(VehicleStatus.Player, boat.Entity.GetComponent<VehicleDriver>()!.vehicleStatus);
        Assert.False(WallsBlock()); // away while the boat is driven
        Assert.Same(boat.Transform, TrafficManager.Instance!.vehicleCamera!.target);

        // Out on the bay, away from every quay, a request to get out is refused.
        t.Engine.Input.SetKey(Key.W, true);
        Assert.True(t.StepUntilGame(() => mooring.Nearest is null, 10), $"never left the berth: {boat.Position}");
        t.Engine.Input.SetKey(Key.W, false);
        t.Engine.Input.SetKey(Key.S, true);
        t.StepUntilGame(() => boat.ForwardSpeed < 0.5f, 10);
        t.Engine.Input.SetKey(Key.S, false);
        t.StepSeconds(1.5f);
        Assert.Null(mooring.Nearest);
        t.Engine.Input.SetKey(Key.F, true);
        t.StepSeconds(3f);
        t.Engine.Input.SetKey(Key.F, false);
        Assert.Equal(PlayerBikeStatus.Sit, drive.playerBikeStatus);

        // On to the island's quay, and ashore there.
        t.Engine.Input.SetKey(Key.W, true);
        Assert.True(t.StepUntilGame(() => mooring.Nearest is not null && boat.Speed < 0.3f, 20), $"never came in: {boat.Position}");
        t.Engine.Input.SetKey(Key.W, false);
        t.StepSeconds(1f);
        Request(t, button, () => !drive.gettingOnBike);
        Assert.False(drive.gettingOnBike);
        var player = Entity.FindWithTag("Player")!;
        t.StepSeconds(1f);
        var p = player.Transform.Position;
        var island = CityData.BuiltIn().File.land.Single(a => a.id == "Island");
        Assert.True(GroundRect.From(island.min, island.max).Contains(p.X, p.Z), $"the player stepped off at {p}");
        Assert.True(p.Y > CityBuilder.WaterSurface + 0.8f, $"the player is down at {p.Y}");
        Assert.False(player.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(WallsBlock());
        // A boat driven about the bay never fails the level as a car in the water does.
        Assert.False(LevelFail.Instance!.IsShowing);
    }

    [Fact]
    public void At_the_helm_the_instruments_show_the_boats_speed_ahead_as_a_gear_and_astern_as_reverse_and_the_wake_follows()
    {
        using var t = City();
        var boat = Boat();
        Board(t, boat, button: false);
        var ui = GameUI.Instance!.vehicleUI;
        var wake = boat.Entity.GetComponentInChildren<BoatWake>()!;
        var foam = wake.Entity.GetComponent<MeshRenderer>()!;
        // Lying still, ahead into the bay, then astern back towards the dock (the wake is the stern's, so it goes).
        (Key? Held, float Seconds, string Gear, bool Wake)[] legs = [(null, 0.5f, "N", false), (Key.W, 1.5f, "1", true), (Key.S, 3.5f, "R", false)];
        foreach (var (held, seconds, gear, wakeShown) in legs)
        {
            if (held is { } k) t.Engine.Input.SetKey(k, true);
            t.StepSeconds(seconds);
            Assert.Equal(gear, ui.gearText!.Text);
            Assert.Equal(wakeShown, foam.Enabled);
            if (wakeShown) Assert.InRange(wake.Length, 1f, boat.Speed * BoatWake.LengthPerSpeed + 0.01f);
            Assert.Equal(((int)boat.SpeedKmh).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.speedText!.Text);
            if (held is { } r) t.Engine.Input.SetKey(r, false);
        }
    }

    [Theory]
    [InlineData("car", true)]
    [InlineData("bike", true)]
    [InlineData("boat", false)]
    public void In_the_bay_a_car_or_bike_fails_the_level_and_a_boat_under_way_does_not(string kind, bool fails)
    {
        using var t = City();
        // Out on the bay, clear of the quays and of the missions' boat.
        var over = new Vector3(120f, CityBuilder.WaterSurface, -215f);
        var hull = kind switch
        {
            "car" => (IDrivable)VehicleFactory.Car(over + new Vector3(0, 3, 0)),
            "bike" => VehicleFactory.Bike(over + new Vector3(0, 3, 0)),
            _ => VehicleFactory.Boat(over, yawDegrees: 270f),
        };
        hull.Drive(new VehicleInput { Throttle = 0.6f, Steer = 0.3f });
        Assert.False(LevelFail.Instance!.IsShowing);
        bool failed = t.StepUntilGame(() => LevelFail.Instance.IsShowing, 6);
        Assert.Equal(fails, failed);
        if (hull is BoatPhysics boat) Assert.True(boat.InWater && boat.Speed > 2f, $"the boat lies at {boat.Position}, {boat.Speed} m/s");
    }

    [Fact]
    public void The_boat_driven_into_walls_loses_health_smokes_from_its_motor_and_is_whole_again_on_resume()
    {
        using var t = City();
        var boat = Boat();
        var health = boat.Entity.GetComponentInChildren<VehicleHealth>()!;
        var parts = boat.Entity.GetComponent<BikeComponents>()!;
        // Lying empty at the dock, a knock costs nothing.
        health.Hit("Walls");
        Assert.Equal(VehicleHealth.Full, health.Vehiclehealth);
        Board(t, boat, button: false);
        int hits = (VehicleHealth.Full - VehicleHealth.SmokeAt) / VehicleHealth.HitDamage;
        for (int i = 1; i <= hits; i++)
        {
            Assert.False(health.Smoke!.ActiveSelf);
            health.Hit(i % 2 == 0 ? "Walls" : "Obstacle");
            health.Hit("Water"); // the water it floats on is no wall
            Assert.Equal(VehicleHealth.Full - i * VehicleHealth.HitDamage, parts.BikeHealth);
        }
        Assert.True(health.Smoke!.ActiveSelf);
        Assert.True(health.Smoke.Transform.Position.Z > boat.Position.Z, "the smoke is not at the stern"); // it faces south
        parts.ResetVehicleHelth();
        Assert.Equal(VehicleHealth.Full, parts.BikeHealth);
        Assert.False(health.Smoke.ActiveSelf);
    }
}
