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
        input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        input.SetMouseButton(MouseButton.Left, false);
        Assert.True(Cursor.Captured);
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
        Assert.Equal(cb.maxDistance, cb.CurrentCamDistance);
        Assert.True(Vector3.Distance(p.cam!.LocalPosition, new Vector3(0.5f, 0, -2f)) < 0.02f);
        // The rig follows the hips, 1.5 above them.
        var hips = p.boneRb[0].Transform.Position;
        Assert.True(Vector3.Distance(p.cameraParent!.Position, hips + new Vector3(0, 1.5f, 0)) < 0.001f);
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
