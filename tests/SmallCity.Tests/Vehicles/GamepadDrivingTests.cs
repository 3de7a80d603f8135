using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;
using Xunit.Abstractions;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Vehicles;

/// <summary>Driving on a pad: the triggers give throttle and brake as far as pulled, the stick steers as far as pushed.</summary>
public class GamepadDrivingTests(ITestOutputHelper output)
{
    /// <summary>A player's car on flat ground, driven for <paramref name="seconds"/> by what <paramref name="pad"/> sets.</summary>
    static (float Speed, VehicleInput Input, float Heading) Drive(Action<InputState> pad, float seconds = 3f)
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = DriveScene.SettledCar(t);
        car.Entity.AddComponent<VehicleDriver>().vehicleStatus = VehicleStatus.Player;
        pad(t.Engine.Input);
        DriveScene.Run(t, seconds);
        return (car.ForwardSpeed, car.Input, DriveScene.Heading(car.Entity));
    }

    [Fact]
    public void The_triggers_are_analog()
    {
        var half = Drive(i => i.SetPadAxis(PadAxis.RightTrigger, 0.5f));
        var full = Drive(i => i.SetPadAxis(PadAxis.RightTrigger, 1f));
        output.WriteLine($"half throttle {half.Speed:F2} m/s, full {full.Speed:F2} m/s");
        Assert.Equal(0.5f, half.Input.Throttle, 3);
        Assert.Equal(0f, half.Input.Brake);
        Assert.Equal(1f, full.Input.Throttle, 3);
        Assert.True(half.Speed > 1f, $"half throttle went {half.Speed} m/s");
        Assert.True(half.Speed < full.Speed * 0.85f, $"half {half.Speed} m/s against full {full.Speed} m/s");

        // The left trigger brakes as far as it is pulled: a light pull slows the car less than a full one.
        var light = BrakeAfterSpeed(0.3f);
        var hard = BrakeAfterSpeed(1f);
        output.WriteLine($"after a second of braking: light {light:F2} m/s, hard {hard:F2} m/s");
        Assert.True(hard < light - 0.5f, $"hard {hard} m/s, light {light} m/s");
    }

    static float BrakeAfterSpeed(float pull)
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var car = DriveScene.SettledCar(t);
        car.Entity.AddComponent<VehicleDriver>().vehicleStatus = VehicleStatus.Player;
        t.Engine.Input.SetPadAxis(PadAxis.RightTrigger, 1f);
        DriveScene.Run(t, 3f);
        t.Engine.Input.SetPadAxis(PadAxis.RightTrigger, 0f);
        t.Engine.Input.SetPadAxis(PadAxis.LeftTrigger, pull);
        DriveScene.Run(t, 0.1f);
        Assert.Equal(pull, car.Input.Brake, 3);
        DriveScene.Run(t, 0.9f);
        return car.ForwardSpeed;
    }

    [Theory]
    // stick, dead zone, which way the car turns (1 right, 0 straight)
    [InlineData(0.6f, 0.2f, 1)]
    [InlineData(-0.6f, 0.2f, -1)]
    [InlineData(0.15f, 0.2f, 0)]  // inside the dead zone
    [InlineData(0.15f, 0f, 1)]    // the same push counts without one
    public void The_stick_steers_past_the_dead_zone(float stick, float deadZone, int way)
    {
        var (speed, input, heading) = Drive(i =>
        {
            Engine.Current.Settings.PadDeadZone = deadZone;
            i.SetPadAxis(PadAxis.RightTrigger, 0.6f);
            i.SetPadAxis(PadAxis.LeftX, stick);
        });
        output.WriteLine($"stick {stick}: steer {input.Steer:F3}, heading {heading:F1}°, {speed:F1} m/s");
        Assert.Equal(way, Math.Sign(MathF.Round(input.Steer, 3)));
        if (way == 0) Assert.InRange(heading, -1f, 1f);
        else Assert.True(heading * way > 5f, $"heading {heading}°");
    }

    [Theory]
    // invert Y driving, moved by the mouse (else the right stick), which way the arm tilts (1 up over the car, −1 down to the road)
    [InlineData(false, true, -1)]
    [InlineData(true, true, 1)]
    [InlineData(false, false, -1)]
    [InlineData(true, false, 1)]
    public void Looking_up_at_the_wheel_drops_the_chase_camera_unless_inverted(bool invert, bool mouse, int way)
    {
        using var t = new TestEngine();
        t.Engine.Settings.InvertDriveY = invert;
        DriveScene.Ground();
        var car = DriveScene.SettledCar(t);
        var cam = new Entity("ChaseCamera").AddComponent<VehicleCamera>();
        cam.target = car.Transform;
        t.Step(2);
        float restY = cam.Transform.Position.Y;
        var input = t.Engine.Input;
        input.SetPointer(new System.Numerics.Vector2(640, 360));
        for (int i = 1; i <= 10; i++)
        {
            if (mouse) input.SetPointer(new System.Numerics.Vector2(640, 360 - 8 * i)); // the mouse pushed away: look up
            else input.SetPadAxis(PadAxis.RightY, 1f);
            t.Step();
        }
        input.SetPadAxis(PadAxis.RightY, 0f);
        Assert.Equal(way, Math.Sign(cam.LookPitch));
        Assert.Equal(way, Math.Sign(cam.Transform.Position.Y - restY));
        // Let go, and it swings back to its own angle.
        t.StepSeconds(VehicleCamera.SwingBackDelay + 2f);
        Assert.InRange(cam.LookPitch, -0.5f, 0.5f);
    }

    [Fact]
    public void In_the_city_the_pad_gets_in_and_a_scripted_pad_drives_the_car_away()
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.LevelsUnlock, 1);
        LoadCity(t, 1);
        NoPassersBy();
        Click(t, CloseBrief);
        var car = Entity.FindFirst<CarComponents>()!;
        var drive = Player().GetComponent<DriveVehicle>()!;
        Player().Transform.Position = car.handleTrigger!.Position;
        t.Step(3);

        // Y gets in, as F does.
        var input = t.Engine.Input;
        input.SetPadButton(PadButton.Y, true);
        Assert.True(t.StepUntilGame(() => drive.playerCarStatus == PlayerCarStatus.Sit, 10), $"stopped at {drive.playerCarStatus}");
        input.SetPadButton(PadButton.Y, false);
        t.Step(2);

        var physics = car.Entity.GetComponent<CarPhysics>()!;
        var start = car.Transform.Position;
        var script = InputScript.Parse("""
            at 1 pad righttrigger 0.7
            at 150 pad righttrigger 0
            at 150 pad lefttrigger 1
            """);
        float fastest = 0;
        for (int frame = 1; frame <= 240; frame++)
        {
            script.Apply(frame, t.Engine);
            t.Step();
            if (frame == 100) Assert.Equal(0.7f, physics.Input.Throttle, 3);
            fastest = MathF.Max(fastest, physics.ForwardSpeed);
        }
        float moved = System.Numerics.Vector3.Distance(start, car.Transform.Position);
        output.WriteLine($"moved {moved:F1} m, fastest {fastest:F1} m/s, at the end {physics.ForwardSpeed:F1} m/s");
        Assert.True(moved > 5f, $"the car moved {moved} m");
        Assert.True(physics.ForwardSpeed < fastest * 0.5f, "the brake trigger slowed it");
    }
}
