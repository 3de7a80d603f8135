/*
 * Checks driving from the instruments up to whole missions. The first tests call VehicleUI's
 * functions or lay out its panel, and the hub test steps a lone DrivingControl. The mission tests
 * load a city, close the brief, put the player at a vehicle's door with StandAtDoor and then work
 * through key presses, watching DriveVehicle's status change. In those the order counts: the save
 * values are written before the city loads, and the player stands at the door before F goes down.
 * The last test places a chase camera in a small scene of its own.
 */
using System.Numerics;
using SmallCity.Combat;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Vehicles;
using Xunit.Abstractions;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Vehicles;

public class DriveVehicleTests(ITestOutputHelper output)
{
    /// <summary>
    /// An automatic shows its gear only above a speed of 1, and exactly 1 still reads N. A manual
    /// ignores the speed: gear 2 at standstill reads 2, and gear 0 reads N even at 30.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 20f, "3", "green")]
    [InlineData(true, 3, 1f, "N", "white")]      // rolling at 1 or less shows neutral, whatever the gear
    [InlineData(true, -1, 8f, "R", "red")]
    [InlineData(true, -1, 0.5f, "N", "white")]
    [InlineData(false, 0, 30f, "N", "white")]
    [InlineData(false, 2, 0f, "2", "green")]
    [InlineData(false, -1, 0f, "R", "red")]
    public void The_gear_label_follows_the_gearbox(bool automatic, int gear, float speed, string text, string colour)
    {
        var (t, c) = VehicleUI.GearLabel(automatic, gear, speed);
        Assert.Equal(text, t);
        // Attribute arguments must be constants, so the rows name the colour and it is looked up
        // here. Any word other than green or red counts as white, a misspelt one included.
        var want = colour switch { "green" => VehicleUI.GearGreen, "red" => VehicleUI.ReverseRed, _ => Rgba.White };
        Assert.Equal(want, c);
    }

    /// <summary>
    /// 2000 revs give 100 - 175 = -75, and 5300 give 265 - 175 = 90, the upper stop. 9000 would
    /// reach 275 and is held at 90.
    /// </summary>
    [Theory]
    [InlineData(5300f, 90f)]
    [InlineData(9000f, 90f)]
    [InlineData(0f, -175f)]
    [InlineData(2000f, -75f)]
    public void The_rev_needle_is_revs_over_twenty_less_175_clamped(float revs, float angle) =>
        Assert.Equal(angle, VehicleUI.NeedleAngle(revs), 3);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_instruments_parts_stay_apart_inside_their_panel(int width, int height)
    {
        using var t = new TestEngine();
        var screen = new Vector2(width, height);
        var panel = VehicleUI.Build(UiBuild.Canvas("Hud"), new VehicleUI());
        panel.SetActive(true);
        // Reading Value fails the test when the layout has no rectangle for the panel; the parts
        // below are read the same way.
        var outer = UiLayout.RectOf(panel, screen)!.Value;
        var parts = new[] { "RevTrack", "SpeedText", "Unit", "GearText", "ShiftTrack", "HealthBar" }
            .Select(n => (Name: n, R: UiLayout.RectOf(panel.Transform.Find(n)!.Entity, screen)!.Value)).ToList();
        // Containment allows a part to touch the panel's edge, since the comparisons include
        // equality.
        foreach (var (name, r) in parts)
            Assert.True(r.X >= outer.X && r.Y >= outer.Y && r.Right <= outer.Right && r.Bottom <= outer.Bottom, $"{name} {r} leaves the panel {outer}");
        for (int i = 0; i < parts.Count; i++)
        for (int j = i + 1; j < parts.Count; j++)
        {
            var (a, b) = (parts[i].R, parts[j].R);
            bool overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
            Assert.False(overlap, $"{parts[i].Name} {a} overlaps {parts[j].Name} {b}");
        }
    }

    [Fact]
    public void The_hub_gets_out_at_start_and_ignores_requests_within_three_seconds()
    {
        using var t = new TestEngine();
        // The flag is static and outlives a hub, so it is set before this one exists; otherwise
        // the start's get-out would have nothing visible to change.
        DrivingControl.driving = true;
        var hub = new Entity("Hub").AddComponent<DrivingControl>();
        t.Step();
        Assert.False(DrivingControl.driving);      // once, at the start
        hub.GetIn();
        Assert.False(DrivingControl.driving);      // still locked by the start's get-out
        t.StepSeconds(3.05f);
        hub.GetIn();
        Assert.True(DrivingControl.driving);
        // The lock runs from the last request that took effect. This get-out at 2.9 s is refused
        // and must not restart the lock, or the one 0.2 s later, at 3.1 s, would be refused too.
        t.StepSeconds(2.9f);
        hub.GetOut();
        Assert.True(DrivingControl.driving);       // 2.9 s after the last one that counted
        t.StepSeconds(0.2f);
        hub.GetOut();
        Assert.False(DrivingControl.driving);
    }

    /// <summary>
    /// Takes SeatComponents, so it serves cars and bikes alike; the vehicle must have its
    /// handleTrigger set.
    /// </summary>
    static void StandAtDoor(TestEngine t, SeatComponents v)
    {
        var p = Player();
        p.Transform.Position = v.handleTrigger!.Position;
        // The frames give the game a chance to move the player off the spot. The distance check
        // then reports a bad start here, instead of as a sequence that never begins.
        t.Step(3);
        Assert.True(Vector3.Distance(p.Transform.Position, v.handleTrigger.Position) < 0.5f, $"player at {p.Transform.Position}, door at {v.handleTrigger.Position}");
    }

    // Mission 14's police car is a car like the others: F at its door seats the player, W drives it off.
    [Fact]
    public void The_police_car_of_mission_14_is_taken_with_F_and_driven()
    {
        using var t = new TestEngine();
        SaveStore.SetInt(SmallCity.Shell.StoreManager.LevelsUnlock, 14);
        LoadCity(t, 14);
        Click(t, CloseBrief);
        t.StepSeconds(2f);
        var police = Entity.Find("PoliceCar")!;
        var car = police.GetComponent<CarComponents>();
        Assert.NotNull(car);
        var drive = Player().GetComponent<DriveVehicle>()!;
        StandAtDoor(t, car!);
        t.Engine.Input.SetKey(Key.F, true);
        // F stays down until the seat is reached, and the 10 s limit turns a stuck sequence into a
        // failure that names the state it stopped in.
        Assert.True(t.StepUntilGame(() => drive.playerCarStatus == PlayerCarStatus.Sit, 10), $"stopped at {drive.playerCarStatus}");
        t.Engine.Input.SetKey(Key.F, false);
        t.Step(2);
        Assert.Equal(VehicleStatus.Player, police.GetComponent<VehicleDriver>()!.vehicleStatus);
        // Taken after the player is seated, so the distance measured below comes from the drive
        // alone.
        var start = police.Transform.Position;
        t.Engine.Input.SetKey(Key.W, true);
        t.StepSeconds(2f);
        t.Engine.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(start, police.Transform.Position) > 3f, $"moved {Vector3.Distance(start, police.Transform.Position):F1} m");
        // The part a mission destroys goes with it.
        Assert.True(Vector3.Distance(police.Transform.Find("Foot/Target")!.Position with { Y = 0 }, police.Transform.Position with { Y = 0 }) < 0.5f);
    }

    [Fact]
    public void The_car_sequence_runs_its_states_in_order_and_hands_the_camera_over()
    {
        using var t = new TestEngine();
        SaveStore.SetInt(SmallCity.Shell.StoreManager.LevelsUnlock, 1);
        // Without a weapon in hand, finding the panel hidden after the entry would prove nothing;
        // the check before F goes down confirms that it was showing.
        SaveStore.SetInt(SmallCity.Shell.StoreManager.weaponsUnlockSystem[0], 1); // the pistol in hand
        LoadCity(t, 1);
        Click(t, CloseBrief);
        var car = Entity.FindFirst<CarComponents>()!;
        var drive = Player().GetComponent<DriveVehicle>()!;
        var cam = TrafficManager.Instance!.vehicleCamera!;
        StandAtDoor(t, car);
        var combatHud = Player().GetComponent<CombatHud>()!;
        Assert.True(combatHud.WeaponShowing);

        var seen = new List<PlayerCarStatus>();
        float widestDoor = 0;
        t.Engine.Input.SetKey(Key.F, true);
        Assert.True(t.StepUntilGame(() =>
        {
            // A status is added only when it differs from the last one, so the list holds the
            // changes of state and not one entry per frame. That lets it be compared with a fixed
            // sequence, however long each state lasts.
            if (seen.Count == 0 || seen[^1] != drive.playerCarStatus) seen.Add(drive.playerCarStatus);
            // The widest angle is kept because the door is shut again by the time the player sits;
            // the final angle alone could not show that it had opened.
            widestDoor = MathF.Max(widestDoor, Yaw(car.door!.LocalRotation));
            return drive.playerCarStatus == PlayerCarStatus.Sit;
        }, 10), $"stopped at {drive.playerCarStatus}, getting on {drive.gettingOnCar}, time {drive.m_Animator?.NormalizedTime} in {drive.m_Animator?.CurrentState}, player {Player().Transform.Position} door {car.handleTrigger!.Position}");
        // F has to come up here so that the exit below can press it afresh.
        t.Engine.Input.SetKey(Key.F, false);
        t.Step(2);
        Assert.Equal([PlayerCarStatus.Idle, PlayerCarStatus.OpenDoor, PlayerCarStatus.inCar, PlayerCarStatus.RollDoor, PlayerCarStatus.Sit], seen);
        // The lower bound shows a real swing, and the upper one leaves half a degree over 45.
        Assert.InRange(widestDoor, 30f, 45.5f);
        Assert.True(Yaw(car.door!.LocalRotation) < 1f, "the door is shut again");
        Assert.False(car.driving);
        Assert.Equal(VehicleStatus.Player, car.Entity.GetComponent<VehicleDriver>()!.vehicleStatus);
        Assert.True(cam.Enabled);
        Assert.Same(car.Transform, cam.target);
        Assert.False(drive.characterComponents.myCollider!.Enabled);
        Assert.True(GameUI.Instance!.panels.tachometer!.ActiveSelf);
        Assert.False(combatHud.WeaponShowing);      // the instruments take the gun panel's corner

        // W drives it away, the player with it.
        var start = car.Transform.Position;
        t.Engine.Input.SetKey(Key.W, true);
        t.StepSeconds(3f);
        t.Engine.Input.SetKey(Key.W, false);
        float moved = Vector3.Distance(start, car.Transform.Position);
        output.WriteLine($"moved {moved:F1} m, gear {GameUI.Instance.vehicleUI.gearText!.Text}, speed {GameUI.Instance.vehicleUI.speedText!.Text}");
        Assert.True(moved > 5f, $"the car moved {moved} m");
        // The seat has moved with the car, so being within 5 cm of it shows the player was carried
        // along and not left at the kerb.
        Assert.True(Vector3.Distance(Player().Transform.Position, car.sitPoint!.Position) < 0.05f);
        t.Engine.Input.SetKey(Key.S, true);
        t.StepSeconds(2f);
        t.Engine.Input.SetKey(Key.S, false);

        // F again: out through the door, back on foot.
        seen.Clear();
        t.Engine.Input.SetKey(Key.F, true);
        t.Step(3);
        t.Engine.Input.SetKey(Key.F, false);
        Assert.True(t.StepUntilGame(() =>
        {
            if (seen.Count == 0 || seen[^1] != drive.playerCarStatus) seen.Add(drive.playerCarStatus);
            // The status is recorded before this is evaluated, so the closing Idle gets into the
            // list even when it arrives together with the end of the sequence.
            return !drive.gettingOnCar;
        }, 10));
        Assert.Equal([PlayerCarStatus.OutCar, PlayerCarStatus.CloseDoor, PlayerCarStatus.Idle], seen);
        Assert.Equal(PlayerCarStatus.Idle, drive.playerCarStatus);
        Assert.Equal(VehicleStatus.EmptyOn, car.Entity.GetComponent<VehicleDriver>()!.vehicleStatus);
        Assert.False(cam.Enabled);
        Assert.True(drive.characterComponents.myCollider!.Enabled);
        // No parent means the player no longer hangs from the car and would not follow it if it
        // moved.
        Assert.Null(Player().Transform.Parent);
        Assert.Same(car, drive.carComponents); // kept, for the resume's repair
        Assert.True(combatHud.WeaponShowing);
    }

    [Fact]
    public void A_vehicle_with_both_components_is_entered_as_a_bike()
    {
        using var t = new TestEngine();
        SaveStore.SetInt(SmallCity.Shell.StoreManager.LevelsUnlock, 4);
        LoadCity(t, 4);
        Click(t, CloseBrief);
        var bike = Entity.FindFirst<BikeComponents>()!;
        // The same root carries a car's parts as well.
        var car = bike.Entity.AddComponent<CarComponents>();
        // Sharing the bike's handle and seat makes both components equally reachable from where
        // the player stands, so the position cannot decide which one F picks.
        car.handleTrigger = bike.handleTrigger;
        car.sitPoint = bike.sitPoint;
        var drive = Player().GetComponent<DriveVehicle>()!;
        StandAtDoor(t, bike);
        var seen = new List<PlayerBikeStatus>();
        t.Engine.Input.SetKey(Key.F, true);
        t.Step(2);
        t.Engine.Input.SetKey(Key.F, false);
        Assert.True(drive.gettingOnBike);
        Assert.False(drive.gettingOnCar);
        Assert.True(t.StepUntilGame(() =>
        {
            if (seen.Count == 0 || seen[^1] != drive.playerBikeStatus) seen.Add(drive.playerBikeStatus);
            return drive.playerBikeStatus == PlayerBikeStatus.Sit;
        }, 10));
        Assert.Equal([PlayerBikeStatus.GettingOn, PlayerBikeStatus.Sit], seen); // Idle arrived at the door within the two frames
        Assert.Equal(PlayerCarStatus.Idle, drive.playerCarStatus);
        // A car that is entered has driving cleared, as the car sequence test checks, so a flag
        // still true shows that the car's branch left this component alone.
        Assert.True(car.driving, "the car's side never ran");
    }

    [Fact]
    public void The_chase_camera_stays_out_of_a_wall_behind_the_car()
    {
        using var t = new TestEngine();
        var ground = new Entity("Ground");
        ground.AddComponent(new BoxCollider { Size = new Vector3(100, 1, 100), Center = new Vector3(0, -0.5f, 0) });
        var car = VehicleFactory.Car(Vector3.Zero);
        var wall = new Entity("Wall");
        // The wall is 0.2 m thick and centred at z = -3.5, so its face towards the car is at -3.4.
        // The camera wants 6 m, which would put it beyond the wall.
        wall.Transform.Position = new Vector3(0, 2, -3.5f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, 4, 0.2f) });
        var cam = new Entity("Cam").AddComponent<VehicleCamera>();
        cam.target = car.Transform;
        cam.distance = 6f;
        t.Step(2);
        // Calling Follow directly makes the assertion read a position worked out for the scene as
        // it stands now.
        cam.Follow(1f / 60f, 0f);
        Assert.True(cam.Transform.Position.Z > -3.4f, $"camera at {cam.Transform.Position} is in or past the wall");
        wall.Destroy();
        t.Step(2);
        cam.Follow(1f / 60f, 0f);
        // The same camera and distance with the wall gone must go back past -5, which shows that
        // the wall was what held it in, not some shorter limit.
        Assert.True(cam.Transform.Position.Z < -5f, $"camera at {cam.Transform.Position} with no wall");
    }

    /// <summary>
    /// Valid for a turn about Y alone: at 30°, Y is 0.259 and W is 0.966, which gives 30 back. The
    /// sign is dropped, so a door opening to either side reads as positive.
    /// </summary>
    static float Yaw(Quaternion q) => MathF.Abs(2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI);
}
