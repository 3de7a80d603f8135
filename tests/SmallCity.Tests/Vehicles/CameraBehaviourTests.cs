using System.Numerics;
using SmallCity.Platform;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Vehicles;

public class CameraBehaviourTests
{
    static Entity Box(string name, Vector3 centre, Vector3 size)
    {
        var e = new Entity(name);
        e.Transform.Position = centre;
        e.AddComponent<BoxCollider>().Size = size;
        return e;
    }

    static (PlayerCharacter p, CameraBehaviour cb) Spawn(TestEngine t, bool touch = false)
    {
        if (touch) ControlMode.Current = ControlMode.Touch;
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var e = PlayerCharacter.Spawn(Vector3.Zero, 0, PlayerParts.Add);
        t.Step(2);
        return (e.GetComponent<PlayerCharacter>()!, e.GetComponent<CameraBehaviour>()!);
    }

    static Touch Moved(int id, float dx, float dy) => new(id, new Vector2(900, 300), new Vector2(dx, dy), TouchPhase.Moved);

    /// <summary>A click that captures the cursor, and the two frames after it.</summary>
    static void Capture(TestEngine t)
    {
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.Step(2);
        Assert.True(Cursor.Captured);
    }

    [Theory]
    [InlineData(10f, 0f, false, 36f, 0f)]     // 3.6° of yaw per pixel
    [InlineData(0f, -10f, false, 0f, -12f)]   // finger up: look up, 1.2° per pixel
    [InlineData(10f, 0f, true, 27f, 0f)]      // aiming turns at three quarters
    [InlineData(0f, -1000f, false, 0f, -60f)] // pitch stops at the upper limit…
    [InlineData(0f, 1000f, false, 0f, 50f)]   // …and at the lower one
    public void Finger_drag_orbits_with_the_pitch_clamped(float dx, float dy, bool aiming, float yaw, float pitch)
    {
        using var t = new TestEngine();
        var (p, cb) = Spawn(t, touch: true);
        // Aiming holds a finger on the on-screen aim button.
        var aimAt = t.Engine.Interface.CenterOf("Aim2")!.Value;
        var aimFinger = new Touch(9, aimAt, Vector2.Zero, TouchPhase.Stationary);
        TouchInput.Feed(aiming ? new[] { aimFinger } : Array.Empty<Touch>());
        t.Step(2);
        float x0 = cb.x;
        TouchInput.Feed(aiming ? new[] { aimFinger, Moved(5, dx, dy) } : new[] { Moved(5, dx, dy) });
        t.Step();
        TouchInput.Feed(Array.Empty<Touch>());
        Assert.Equal(aiming, p.aim);
        Assert.Equal(yaw, cb.x - x0, 2);
        Assert.Equal(pitch, cb.y, 2);
        Assert.InRange(cb.y, cb.YMinLimit, cb.YMaxLimit);
    }

    [Fact]
    public void The_joystick_finger_never_orbits()
    {
        using var t = new TestEngine();
        var (_, cb) = Spawn(t, touch: true);
        VirtualJoystick.Isdraging = true;
        VirtualJoystick.fingerIdJoystick = 3;
        // The only finger is on the stick.
        TouchInput.Feed(new[] { Moved(3, 40, 25) });
        t.Step(3);
        Assert.Equal(0f, cb.x);
        Assert.Equal(0f, cb.y);
        // A second finger orbits; the stick's motion is not used.
        TouchInput.Feed(new[] { new Touch(3, new Vector2(200, 500), Vector2.Zero, TouchPhase.Stationary), Moved(4, 10, 0) });
        t.Step();
        Assert.Equal(1, cb.fingeridvalue);
        Assert.Equal(36f, cb.x, 2);
        Assert.Equal(0f, cb.y);
    }

    [Theory]
    [InlineData(TouchPhase.Began, 7, 3)]
    [InlineData(TouchPhase.Ended, 0, 0)]
    public void Touches_record_the_camera_finger_and_free_the_stick_finger(TouchPhase phase, int camFinger, int stickFinger)
    {
        using var t = new TestEngine();
        var (_, cb) = Spawn(t, touch: true);
        VirtualJoystick.fingerIdJoystick = 3;
        TouchInput.Feed(new[] { new Touch(7, new Vector2(900, 300), Vector2.Zero, phase) });
        cb.Touchvalues(1f);
        Assert.Equal(camFinger, VirtualJoystick.fingetIdCam);
        Assert.Equal(stickFinger, VirtualJoystick.fingerIdJoystick);
    }

    [Fact]
    public void Mouse_orbits_only_while_the_cursor_is_captured()
    {
        using var t = new TestEngine();
        var (_, cb) = Spawn(t);
        var input = t.Engine.Input;
        input.SetPointer(new Vector2(640, 360));
        t.Step();
        input.SetPointer(new Vector2(740, 360));
        t.Step();
        Assert.False(Cursor.Captured);
        Assert.Equal(0f, cb.x);
        // A click in the world captures the cursor; then the mouse turns the camera.
        Capture(t);
        input.SetPointer(new Vector2(840, 360));
        t.Step();
        Assert.True(cb.x > 0f);
        input.SetKey(Key.Escape, true);
        t.Step();
        input.SetKey(Key.Escape, false);
        Assert.False(Cursor.Captured);
        float x = cb.x;
        input.SetPointer(new Vector2(940, 360));
        t.Step();
        Assert.Equal(x, cb.x);
    }

    [Theory]
    [InlineData(-400f, -40f)]
    [InlineData(400f, 40f)]
    [InlineData(-70f, -60f)]
    [InlineData(70f, 50f)]
    [InlineData(10f, 10f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float expected) =>
        Assert.Equal(expected, CameraBehaviour.ClampAngle(angle, -60f, 50f));

    [Fact]
    public void Scroll_wheel_changes_the_orbit_distance_within_its_limits()
    {
        using var t = new TestEngine();
        var (_, cb) = Spawn(t, touch: true);
        t.Engine.Input.AddScroll(100);
        TouchInput.Feed(new[] { Moved(5, 1, 0) });
        t.Step();
        Assert.Equal(cb.distanceMin, cb.Distance);
    }

    [Fact]
    public void Open_space_keeps_the_camera_over_the_right_shoulder_at_full_distance()
    {
        using var t = new TestEngine();
        var (p, cb) = Spawn(t);
        t.StepSeconds(2f);
        Assert.Equal(CameraBehaviour.DefaultDistance, cb.maxDistance);
        Assert.Equal(cb.maxDistance, cb.CurrentCamDistance);
        Assert.True(Vector3.Distance(p.cam!.LocalPosition, new Vector3(0.5f, 0, -CameraBehaviour.DefaultDistance)) < 0.02f);
        // Looking straight ahead the rig follows the hips at its own height above them.
        var hips = p.boneRb[0].Transform.Position;
        Assert.True(Vector3.Distance(p.cameraParent!.Position, hips + new Vector3(0, cb.cameraOffset.Y, 0)) < 0.001f);
    }

    // ---- Framing, zoom, looking up, the capturing click ----------------------------------------------------------

    /// <summary>Where a world point shows in the player's view, in fractions of the window from its top left corner.</summary>
    internal static Vector2 OnScreen(PlayerCharacter p, Vector3 world, float aspect)
    {
        var camera = p.cam!.Entity.GetComponent<Camera>()!;
        var t = camera.Transform;
        var clip = Vector4.Transform(new Vector4(world, 1), Frustum.ViewOf(t.Rotation, t.Position) * Frustum.Projection(camera, aspect));
        Assert.True(clip.W > 0, "the point lies behind the camera");
        return new Vector2(0.5f + 0.5f * clip.X / clip.W, 0.5f - 0.5f * clip.Y / clip.W);
    }

    /// <summary>The player's outline on screen (fractions of the window): the top of the hair, both soles, both hands.</summary>
    internal static (Vector2 Min, Vector2 Max, float HeadTop, float Soles) Outline(PlayerCharacter p, float aspect)
    {
        var model = p.Transform;
        Vector3 At(string name) => model.FindDeep(name)!.Position;
        var points = new[]
        {
            At("Hair") + new Vector3(0, 0.05f, 0),
            At("LeftFoot") - new Vector3(0, 0.04f, 0), At("RightFoot") - new Vector3(0, 0.04f, 0),
            At("LeftHand"), At("RightHand"),
        }.Select(w => OnScreen(p, w, aspect)).ToArray();
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        return (min, max, points[0].Y, MathF.Max(points[1].Y, points[2].Y));
    }

    [Theory]
    [InlineData(false, 16f / 9f)]
    [InlineData(true, 16f / 9f)]
    [InlineData(false, 4f / 3f)]
    [InlineData(true, 4f / 3f)]
    public void At_the_default_distance_the_whole_player_stands_in_the_lower_middle_under_the_horizon(bool walking, float aspect)
    {
        using var t = new TestEngine();
        var (p, _) = Spawn(t);
        t.StepSeconds(0.5f);
        if (walking) t.Engine.Input.SetKey(Key.W, true);
        t.StepSeconds(0.5f);
        // Through a whole walk cycle, a frame at a time.
        for (int frame = 0; frame < 60; frame++)
        {
            t.Step();
            var (min, max, head, soles) = Outline(p, aspect);
            Assert.InRange(min.X, 0.3f, 0.7f);
            Assert.InRange(max.X, 0.3f, 0.7f);
            // Head below the middle line, so the street ahead shows above it; the soles well inside the bottom edge.
            Assert.InRange(head, 0.5f, 0.7f);
            Assert.InRange(soles, 0.75f, 0.92f);
            Assert.True(soles - head > 0.25f, $"the player is {soles - head:P0} of the view high: too small to see the walk");
        }
        if (walking) Assert.True(p.velocity.Length() > 1f && p.animator!.IsInState("Walk"));
    }

    [Theory]
    [InlineData(1f, 5f)]      // a notch up: half a unit closer
    [InlineData(-1f, 6f)]     // a notch down: back to the far end
    [InlineData(-2f, 6f)]     // and no farther
    [InlineData(7f, 2f)]
    [InlineData(100f, 2f)]    // never closer than the shoulder camera
    public void Wheel_moves_the_camera_smoothly_between_close_and_far_and_stores_the_choice(float notches, float expected)
    {
        using var t = new TestEngine();
        var (p, cb) = Spawn(t);
        t.Step(5);
        float before = cb.maxDistance;
        t.Engine.Input.AddScroll(notches);
        t.Step();
        Assert.Equal(expected, cb.ZoomTarget);
        Assert.Equal(expected, SaveStore.GetFloat(CameraBehaviour.DistanceKey));
        // Eased, not jumped: one frame goes part of the way.
        Assert.InRange(MathF.Abs(cb.maxDistance - before), 0.01f, MathF.Abs(expected - before) * 0.5f);
        t.StepSeconds(1.5f);
        Assert.Equal(expected, cb.maxDistance, 3);
        Assert.Equal(-expected, p.cam!.LocalPosition.Z, 2);
        Assert.Equal(3f, cb.Distance); // the orbit's own distance (its turn speed) is not the zoom
    }

    [Theory]
    [InlineData(true, false)]  // aiming: the wheel changes weapons
    [InlineData(false, true)]  // touch mode: the wheel keeps its orbit rule
    public void Wheel_leaves_the_camera_where_it_is_while_aiming_or_in_touch_mode(bool aiming, bool touch)
    {
        using var t = new TestEngine();
        var (p, cb) = Spawn(t, touch);
        if (aiming) t.Engine.Input.SetMouseButton(MouseButton.Right, true);
        t.Step(5);
        t.Engine.Input.AddScroll(3);
        t.StepSeconds(1f);
        Assert.Equal(aiming, p.aim);
        Assert.Equal(CameraBehaviour.DefaultDistance, cb.ZoomTarget);
        Assert.Equal(CameraBehaviour.DefaultDistance, cb.maxDistance);
        Assert.False(SaveStore.HasKey(CameraBehaviour.DistanceKey));
    }

    [Fact]
    public void The_chosen_distance_is_there_again_after_a_relaunch_on_the_same_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "smallcity-tests", Guid.NewGuid().ToString("N"));
        Engine Open()
        {
            TestEngine.ResetGameStatics();
            return new Engine(new EngineOptions { DataFolder = folder, Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true, StrictNames = true });
        }
        CameraBehaviour SpawnIn(Engine engine)
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            var cb = PlayerCharacter.Spawn(Vector3.Zero, 0, PlayerParts.Add).GetComponent<CameraBehaviour>()!;
            engine.Step(2);
            return cb;
        }
        try
        {
            using (var first = Open())
            {
                var cb = SpawnIn(first);
                Assert.Equal(CameraBehaviour.DefaultDistance, cb.maxDistance);
                first.Input.AddScroll(5);
                first.StepSeconds(1f);
                Assert.Equal(3f, cb.maxDistance, 3);
            }
            using (var again = Open())
            {
                var cb = SpawnIn(again);
                Assert.Equal(3f, cb.maxDistance); // from the first frame, no swoop from the default
                Assert.Equal(3f, cb.CurrentCamDistance);
            }
        }
        finally
        {
            TestEngine.ResetGameStatics();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(40f, 6f)]
    [InlineData(-3f, 2f)]
    [InlineData(float.NaN, CameraBehaviour.DefaultDistance)]
    public void A_stored_distance_out_of_range_is_brought_back_within_the_limits(float stored, float used)
    {
        using var t = new TestEngine();
        SaveStore.SetFloat(CameraBehaviour.DistanceKey, stored);
        var (_, cb) = Spawn(t);
        Assert.Equal(used, cb.maxDistance);
    }

    [Theory]
    [InlineData(false, CameraBehaviour.CloseDistance)]
    [InlineData(false, CameraBehaviour.DefaultDistance)]
    [InlineData(false, CameraBehaviour.FarDistance)]
    [InlineData(true, CameraBehaviour.DefaultDistance)]
    public void Looking_all_the_way_up_keeps_the_camera_over_the_shoulders_and_out_at_its_distance(bool touch, float distance)
    {
        using var t = new TestEngine();
        SaveStore.SetFloat(CameraBehaviour.DistanceKey, distance);
        var (p, cb) = Spawn(t, touch);
        var input = t.Engine.Input;
        input.SetPointer(new Vector2(640, 360));
        if (!touch) Capture(t);
        for (int frame = 0; frame < 120; frame++)
        {
            // Mouse or finger straight up, then held there while the pivot catches up.
            if (touch) TouchInput.Feed(new[] { Moved(5, 0, frame == 0 ? -1000 : 0) });
            else input.SetPointer(new Vector2(640, frame == 0 ? -2000 : -2000 - frame));
            t.Step();
        }
        Assert.Equal(cb.YMinLimit, cb.y);
        Assert.True(p.cam!.Forward.Y > 0.8f, "looking up");
        float shoulders = p.Transform.FindDeep("RightUpperArm")!.Position.Y;
        Assert.True(p.cam.Position.Y > shoulders + 0.1f, $"camera at {p.cam.Position.Y:0.00}, shoulders at {shoulders:0.00}");
        // Not pulled in: as far behind the pivot (and as far to the side) as looking ahead.
        Assert.Equal(new Vector2(cb.cameraOffset.X, distance).Length(), Vector3.Distance(p.cam.Position, p.camPivot[0].Position), 2);
        // Back to level: the rig comes down to its own height again.
        cb.y = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            if (touch) TouchInput.Feed(new[] { Moved(5, 0, 0) });
            t.Step();
        }
        Assert.Equal(p.boneRb[0].Transform.Position.Y + cb.cameraOffset.Y, p.cameraParent!.Position.Y, 2);
    }

    [Theory]
    [InlineData(100f, 100f, false)]   // far from the middle, where the window puts the hidden pointer
    [InlineData(1200f, 680f, false)]
    [InlineData(640f, 360f, false)]
    [InlineData(100f, 100f, true)]    // captured before a drive, which freed the cursor
    public void The_capturing_click_adds_no_turn(float px, float py, bool afterADrive)
    {
        using var t = new TestEngine();
        var (p, cb) = Spawn(t);
        var input = t.Engine.Input;
        input.SetPointer(new Vector2(px, py));
        t.Step(3);
        if (afterADrive)
        {
            Capture(t);
            cb.Enabled = false;
            t.Step();
            Assert.False(Cursor.Captured);
            cb.Enabled = true; // back on foot, and the click comes at once
        }
        var before = p.camPivot[0].Rotation;
        // The click, with a little motion in its own frame…
        input.SetPointer(new Vector2(px + 6, py - 4));
        input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        input.SetMouseButton(MouseButton.Left, false);
        Assert.True(Cursor.Captured);
        // …then the window hides the pointer and puts it back in the middle.
        input.SetPointer(new Vector2(640, 360));
        t.Step();
        t.Step(30);
        Assert.Equal((0f, 0f), (cb.x, cb.y));
        Assert.True(Quaternion.Dot(before, p.camPivot[0].Rotation) > 0.99999f);
        // The player's own motion after that turns the view.
        input.SetPointer(new Vector2(660, 360));
        t.Step();
        Assert.True(cb.x > 0f);
    }

    [Fact]
    public void A_wall_behind_pulls_the_camera_in_and_centres_it()
    {
        using var t = new TestEngine();
        var (p, cb) = Spawn(t);
        Box("WallBehind", new Vector3(0, 2.5f, -1.1f), new Vector3(8, 5, 0.2f)); // face at z = -1
        t.StepSeconds(0.5f);
        Assert.InRange(cb.CurrentCamDistance, 0.95f, 1.05f);
        var expected = new Vector3(0, 0, 0.3f - cb.CurrentCamDistance);
        Assert.True(Vector3.Distance(p.cam!.LocalPosition, expected) < 0.02f);
    }

    [Fact]
    public void An_invisible_wall_behind_stops_the_player_not_the_camera()
    {
        using var t = new TestEngine();
        var (_, cb) = Spawn(t);
        // A railing's invisible wall at the player's back, as on a quay with the water behind.
        Box("RailingWall", new Vector3(0, 1.75f, -1.1f), new Vector3(8, 3.5f, 0.2f)).Layer = Physics.InvisibleWallLayer;
        t.StepSeconds(0.5f);
        Assert.Equal(cb.maxDistance, cb.CurrentCamDistance, 2);
        Assert.True(cb.CurrentCamDistance > 2f);
    }

    [Fact]
    public void Aiming_into_a_blocked_shoulder_swaps_and_returns_when_aiming_ends()
    {
        using var t = new TestEngine();
        var (p, cb) = Spawn(t);
        Box("Post", new Vector3(0.6f, 2.45f, -0.55f), new Vector3(0.3f, 3f, 0.3f)); // behind the right shoulder only
        t.StepSeconds(0.3f);
        Assert.True(cb.CurrentSideCollision);
        Assert.False(cb.OppositeSideCollision);
        Assert.True(cb.aimIsRightSide); // not aiming: no swap

        t.Engine.Input.SetMouseButton(MouseButton.Right, true);
        t.StepSeconds(1f);
        Assert.False(cb.aimIsRightSide);
        Assert.Equal(-0.5f, cb.cameraOffset.X);
        Assert.Equal(0.5f, cb.originalSide);
        Assert.InRange(p.cam!.LocalPosition.X, -0.62f, -0.55f);

        t.Engine.Input.SetMouseButton(MouseButton.Right, false);
        t.StepSeconds(1f);
        Assert.True(cb.aimIsRightSide);
        Assert.Equal(0.5f, cb.cameraOffset.X);
        Assert.InRange(p.cam.LocalPosition.X, 0.45f, 0.52f);
    }

    [Theory]
    [InlineData(false, true)]  // the other side is free: T swaps
    [InlineData(true, false)]  // the other side is blocked: T does nothing
    public void Switch_side_key_swaps_only_to_a_free_shoulder(bool blockLeft, bool swaps)
    {
        using var t = new TestEngine();
        var (_, cb) = Spawn(t);
        if (blockLeft) Box("Post", new Vector3(-0.6f, 2.45f, -0.55f), new Vector3(0.3f, 3f, 0.3f));
        t.Step(5);
        t.Engine.Input.SetKey(Key.T, true);
        t.Step();
        t.Engine.Input.SetKey(Key.T, false);
        t.Step();
        Assert.Equal(!swaps, cb.aimIsRightSide);
        Assert.Equal(swaps ? -0.5f : 0.5f, cb.originalSide);
    }
}
