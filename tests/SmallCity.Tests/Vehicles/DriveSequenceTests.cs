/*
 * Puts a player through getting into and out of a car without loading a scene, and checks the
 * door, the player and the camera against the animation's progress. Build creates the objects and
 * wires them by hand, Run records one Frame per check while the engine steps, and the assertions
 * then filter those frames by status. The exit half continues from the seated state the entry half
 * leaves, so the order of the blocks in the first test matters. The second test uses the same
 * set-up but starts the camera routine directly.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Vehicles;

/// <summary>The car sequence on a bare car and a bare player: what moves at which point of the animation.</summary>
public class DriveSequenceTests
{
    /// <summary>
    /// One sample of the sequence: Normalized is the animator's progress through its clip, with 1
    /// at the end, and DoorYaw is in degrees without a sign.
    /// </summary>
    sealed record Frame(PlayerCarStatus Status, float Normalized, float DoorYaw, Vector3 Player);

    /// <summary>
    /// The handle, door and seat given to the car's parts are the same transforms given to
    /// DriveVehicle, so both refer to one door and one seat. A new part has to be set on both sides
    /// where both hold it.
    /// </summary>
    static (DriveVehicle Drive, CarComponents Car, VehicleCamera Cam) Build()
    {
        var ground = new Entity("Ground");
        // The box is 1 m high and centred at -0.5, which puts its top at y = 0.
        ground.AddComponent(new BoxCollider { Size = new Vector3(100, 1, 100), Center = new Vector3(0, -0.5f, 0) });
        var car = VehicleFactory.Car(Vector3.Zero);
        car.Entity.AddComponent<VehicleDriver>();
        var parts = car.Entity.AddComponent<CarComponents>();
        var door = new Entity("Door", car.Transform);
        door.Transform.LocalPosition = new Vector3(-0.9f, 0, 0.8f);
        var handle = new Entity("Handle", car.Transform) { Tag = "HandleTrigger" };
        handle.Transform.LocalPosition = new Vector3(-1.6f, -0.45f, 0);
        handle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var seat = new Entity("Seat", car.Transform);
        seat.Transform.LocalPosition = new Vector3(-0.4f, -0.15f, 0);
        parts.door = door.Transform;
        parts.handleTrigger = handle.Transform;
        parts.sitPoint = seat.Transform;

        var rig = new Entity("Rig");
        var camEntity = new Entity("Cam", rig.Transform);
        var cam = camEntity.AddComponent<VehicleCamera>();
        // The camera starts disabled, so finding it enabled after the entry shows that the
        // sequence switched it on.
        cam.Enabled = false;
        var hub = new Entity("Hub");
        hub.AddComponent<TrafficManager>().vehicleCamera = cam;

        var player = new Entity("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(-3, 0, 0);
        var model = new Entity("Model", player.Transform);
        var animator = model.AddComponent<Animator>();
        animator.AddState("Idle", 1f, true);
        // The 1.2 s length is repeated in the test's Slack; change the two together.
        animator.AddState("Drive Car", 1.2f, false);
        animator.Play("Idle");
        var drive = player.AddComponent<DriveVehicle>();
        drive.m_Animator = animator;
        drive.playerCameraParent = rig.Transform;
        drive.carComponents = parts;
        drive.m_AIVehicle = car.Entity.GetComponent<VehicleDriver>();
        drive.m_VehicleControl = car;
        drive.handleTrigger = handle.Transform;
        drive.door = door.Transform;
        drive.sitPoint = seat.Transform;
        return (drive, parts, cam);
    }

    /// <summary>
    /// Recovers the angle from a turn about Y alone: for 45°, Y is 0.383 and W is 0.924, and twice
    /// the arctangent gives 45 again. The absolute value lets a door swing either way; a rotation
    /// with tilt in it would give a wrong angle.
    /// </summary>
    static float Yaw(Transform t) => MathF.Abs(2f * MathF.Atan2(t.LocalRotation.Y, t.LocalRotation.W) * 180f / MathF.PI);

    static List<Frame> Run(TestEngine t, DriveVehicle d, CarComponents car, Func<bool> until, float seconds)
    {
        var frames = new List<Frame>();
        t.StepUntilGame(() =>
        {
            // The sample is taken before the end condition is tested, so the frame that ends the
            // run is in the list too. A run that times out returns its frames as well, and the
            // caller's assertions have to catch it.
            frames.Add(new Frame(d.playerCarStatus, d.m_Animator!.NormalizedTime, Yaw(car.door!), d.Transform.Position));
            return until();
        }, seconds);
        return frames;
    }

    [Fact]
    public void Each_step_waits_for_its_point_of_the_animation()
    {
        using var t = new TestEngine();
        var (d, car, cam) = Build();
        t.Step();
        bool exit = false;
        // The lambda captures the variable itself, so setting exit later changes what the sequence
        // reads.
        d.requestOverride = () => exit;
        d.gettingOnCar = true;
        var frames = Run(t, d, car, () => d.playerCarStatus == PlayerCarStatus.Sit && d.m_Animator!.NormalizedTime >= 1f, 10);
        // Comes to about 0.0149 of the clip (0.0139 for a frame plus 0.001). Samples that close to
        // a threshold are left out, since the door or player may already have started to move in
        // them.
        const float Slack = 1f / 60f / 1.2f + 1e-3f; // one frame of the 1.2 s clip

        // The door opens only after 0.6 of the opening, at most 300°/s, to 45°.
        var opening = frames.Where(f => f.Status == PlayerCarStatus.OpenDoor).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(opening);
        Assert.All(opening.Where(f => f.Normalized < 0.6f - Slack), f => Assert.Equal(0f, f.DoorYaw, 3));
        Assert.Contains(opening, f => f.DoorYaw > 1f);
        Assert.All(frames, f => Assert.True(f.DoorYaw <= 45.01f, $"door at {f.DoorYaw}°"));
        // At 300°/s a frame of 1/60 s allows 5°, plus 0.05 for rounding. Only increases are
        // limited, so the closing swing is not checked here.
        for (int i = 1; i < frames.Count; i++)
            Assert.True(frames[i].DoorYaw - frames[i - 1].DoorYaw <= 300f / 60f + 0.05f, $"the door turned {frames[i].DoorYaw - frames[i - 1].DoorYaw}° in a frame");

        // Getting in: held at the door until 0.3, then towards the seat.
        var inCar = frames.Where(f => f.Status == PlayerCarStatus.inCar).ToList();
        var door = car.handleTrigger!.Position;
        Assert.All(inCar.Where(f => f.Normalized < 0.3f - Slack), f => Assert.True(Vector3.Distance(f.Player, door) < 0.01f));
        Assert.False(car.driving); // the AI driver's seat was given up
        Assert.True(Vector3.Distance(d.Transform.Position, car.sitPoint!.Position) < 0.01f);

        // Shutting: nothing before 0.5 of the pull.
        var rolling = frames.Where(f => f.Status == PlayerCarStatus.RollDoor).ToList();
        // The door's angle at the first pull frame is the reference, so the check asks that it
        // holds still, not that it stands at exactly 45°.
        float openAtRoll = rolling[0].DoorYaw;
        Assert.All(rolling.Where(f => f.Normalized < 0.5f - Slack), f => Assert.Equal(openAtRoll, f.DoorYaw, 3));
        Assert.True(cam.Enabled);
        Assert.Equal(VehicleStatus.Player, d.m_AIVehicle!.vehicleStatus);

        // Seated and the clip done, the exit waits for the request.
        t.Step(30);
        Assert.Equal(PlayerCarStatus.Sit, d.playerCarStatus);
        // The request is up for a single step and taken back at once, so the rest of the exit has
        // to run without it.
        exit = true;
        t.Step();
        exit = false;
        Assert.Equal(PlayerCarStatus.OutCar, d.playerCarStatus);
        Assert.Equal(VehicleStatus.EmptyOn, d.m_AIVehicle.vehicleStatus);
        var outFrames = Run(t, d, car, () => !d.gettingOnCar, 10);
        var closing = outFrames.Where(f => f.Status == PlayerCarStatus.CloseDoor).ToList();
        Assert.All(closing.Where(f => f.Normalized < 0.2f - Slack), f => Assert.Equal(closing[0].DoorYaw, f.DoorYaw, 3));
        // The last step comes once half the closing clip has played (the frame after the last one seen in it).
        Assert.InRange(closing[^1].Normalized, 0.5f - 2 * Slack, 0.5f);
        Assert.Equal(PlayerCarStatus.Idle, d.playerCarStatus);
        Assert.False(cam.Enabled);
        Assert.Same(d.playerCameraParent, cam.Transform.Parent);
    }

    [Fact]
    public void The_camera_settle_resets_three_times_in_1_2_seconds()
    {
        using var t = new TestEngine();
        var (d, _, cam) = Build();
        t.Step();
        cam.Transform.SetParent(d.playerCameraParent);
        var resets = new List<float>();
        float start = GameTime.Now;
        d.StartRoutine(d.Delaytime());
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition); // the first at once
        for (int i = 0; i < 100; i++)
        {
            // The position is spoiled before each step, so a zero afterwards can only come from a
            // reset made during that step.
            cam.Transform.LocalPosition = Vector3.One;
            t.Step();
            if (cam.Transform.LocalPosition == Vector3.Zero) resets.Add(GameTime.Now - start);
        }
        Assert.Equal(2, resets.Count); // after the first: two more
        // Compared to one decimal, which leaves room for the reset landing on a frame boundary
        // near 0.4 s.
        Assert.Equal(0.4f, resets[0], 1);
        Assert.Equal(0.8f, resets[1], 1);
        // The routine must have ended by itself within the 100 steps, not just stopped resetting.
        Assert.Equal(0, d.RunningRoutineCount);
    }
}
