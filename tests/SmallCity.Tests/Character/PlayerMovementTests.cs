/*
 * Checks how the player moves through a world of plain boxes: walking, running, jumping, falling,
 * sliding along walls, climbing kerbs, crouching and aiming. Most tests get a settled player from
 * OnFloor, hold keys or buttons, step the engine for a set time, and compare positions with a
 * tolerance. Speeds are measured over a second interval, after a first one has let the body reach
 * its pace. Held input stays down until it is released, and several tests rely on this to carry a
 * key into their next phase.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Character;

public class PlayerMovementTests
{
    /// <summary>
    /// Size is the full extent around the centre, so a box's top lies at centre.Y + size.Y / 2. The
    /// floor's is -0.5 + 0.5 = 0.
    /// </summary>
    static Entity Box(string name, Vector3 centre, Vector3 size)
    {
        var e = new Entity(name);
        e.Transform.Position = centre;
        e.AddComponent<BoxCollider>().Size = size;
        return e;
    }

    /// <summary>A flat floor whose top is at y = 0, the player standing on it facing +Z.</summary>
    static PlayerCharacter OnFloor(TestEngine t, float height = 0f)
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var p = PlayerCharacter.Spawn(new Vector3(0, height, 0), 0, PlayerParts.Add).GetComponent<PlayerCharacter>()!;
        // Ten steps let the body settle, so tests start with a grounded player.
        t.Step(10);
        return p;
    }

    /// <summary>
    /// Sets the key's state and does not step; the player sees the change on the next step.
    /// </summary>
    static void Hold(TestEngine t, Key key, bool down) => t.Engine.Input.SetKey(key, down);

    [Theory]
    [InlineData(false, 2.2f)]
    [InlineData(true, 5.6f)]
    public void Walks_and_runs_forward_at_its_speed(bool run, float speed)
    {
        using var t = new TestEngine();
        var p = OnFloor(t);
        Assert.True(p.grounded);
        if (run) Hold(t, Key.LeftShift, true);
        Hold(t, Key.W, true);
        t.StepSeconds(1f); // get up to speed
        var from = p.Transform.Position;
        t.StepSeconds(1f);
        var moved = p.Transform.Position - from;
        // Within a tenth of the speed: 1.98 to 2.42 m in the second for walking, 5.04 to 6.16 m
        // for running.
        Assert.InRange(moved.Z, speed * 0.9f, speed * 1.1f);
        Assert.InRange(MathF.Abs(moved.X), 0, 0.05f);
        Assert.InRange(p.Transform.Position.Y, -0.02f, 0.02f);
        Assert.Equal(run ? "Run" : "Walk", p.animator!.CurrentState);
    }

    [Fact]
    public void In_touch_mode_the_on_screen_stick_walks_the_player_through_its_controller()
    {
        using var t = new TestEngine();
        // Stored before the player is spawned, so it is in touch mode from its first step.
        SaveStore.SetInt(ControlMode.StoreKey, ControlMode.Touch);
        var p = OnFloor(t);
        VirtualInput.SetAxis("Vertical2", 1f);
        t.StepSeconds(1f);
        var from = p.Transform.Position;
        t.StepSeconds(1f);
        // The range runs from the slowest accepted walk to the fastest accepted run, 1.98 to 6.16
        // m, as either pace is accepted for a full stick.
        Assert.InRange((p.Transform.Position - from).Z, 2.2f * 0.9f, 5.6f * 1.1f);
        // The keyboard has no say in touch mode.
        VirtualInput.SetAxis("Vertical2", 0f);
        Hold(t, Key.W, true);
        // This second lets the stick's movement die away, so the next one measures only what the W
        // key does.
        t.StepSeconds(1f);
        from = p.Transform.Position;
        t.StepSeconds(1f);
        Assert.InRange((p.Transform.Position - from).Length(), 0, 0.05f);
    }

    [Fact]
    public void Walking_sideways_turns_the_body_toward_the_move()
    {
        using var t = new TestEngine();
        var p = OnFloor(t);
        Hold(t, Key.D, true);
        t.StepSeconds(1f);
        Assert.True(p.Transform.Position.X > 1f);
        // A dot product above 0.95 means the body faces within about 18 degrees of +X.
        Assert.True(Vector3.Dot(p.Transform.Forward, Vector3.UnitX) > 0.95f);
        Hold(t, Key.D, false);
        t.StepSeconds(1f);
        Assert.Equal("Idle", p.animator!.CurrentState);
    }

    [Fact]
    public void Jump_rises_about_its_height_and_lands()
    {
        using var t = new TestEngine();
        var p = OnFloor(t);
        Hold(t, Key.Space, true);
        t.Step();
        // Released after one step, so a single press has to carry the whole jump.
        Hold(t, Key.Space, false);
        float top = 0;
        bool leftGround = false;
        for (int i = 0; i < 90; i++)
        {
            t.Step();
            top = MathF.Max(top, p.Transform.Position.Y);
            // Latched, because being grounded at the end would also hold for a player that never
            // jumped.
            leftGround |= !p.grounded;
        }
        Assert.True(leftGround);
        Assert.InRange(top, p.jumpHeight * 0.85f, p.jumpHeight * 1.1f);
        Assert.True(p.grounded);
        Assert.InRange(p.Transform.Position.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void Falls_under_gravity_and_lands_on_the_floor()
    {
        using var t = new TestEngine();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var p = PlayerCharacter.Spawn(new Vector3(0, 5, 0), 0, PlayerParts.Add).GetComponent<PlayerCharacter>()!;
        // Falling 0.5 s at 9.81 m/s² covers about 1.23 m, so the height should be near 3.77,
        // inside the accepted 3.6 to 4.1. OnFloor is not used here, as its ten settling steps
        // would already be part of the fall.
        t.StepSeconds(0.5f);
        Assert.False(p.grounded);
        // Half a second of free fall: about g t² / 2.
        Assert.InRange(p.Transform.Position.Y, 5f - 1.4f, 5f - 0.9f);
        // A 5 m fall takes about 1 s, so after 2 s in all the player has had time to land and
        // settle.
        t.StepSeconds(1.5f);
        Assert.True(p.grounded);
        Assert.InRange(p.Transform.Position.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void A_wall_stops_the_body_and_it_slides_along()
    {
        using var t = new TestEngine();
        var p = OnFloor(t);
        Box("Wall", new Vector3(0, 2, 3.5f), new Vector3(20, 4, 1)); // near face at z = 3
        Hold(t, Key.W, true);
        t.StepSeconds(3f);
        float z = p.Transform.Position.Z;
        // The body's centre stops one radius short of the face. It may rest up to 0.1 short of
        // that, but only 0.01 too deep.
        Assert.InRange(z, 3f - p.radius - 0.1f, 3f - p.radius + 0.01f);
        // Pushing diagonally into it slides sideways without going through.
        Hold(t, Key.D, true);
        // W is still held from before, so adding D makes the push diagonal.
        t.StepSeconds(1f);
        Assert.True(p.Transform.Position.X > 0.8f);
        Assert.True(p.Transform.Position.Z < 3f - p.radius + 0.01f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.8f, false)]
    public void Steps_up_kerbs_but_not_walls(float kerb, bool climbs)
    {
        using var t = new TestEngine();
        var p = OnFloor(t);
        // The centre sits at half the kerb's height, which puts its bottom on the floor and its
        // top at exactly kerb.
        Box("Kerb", new Vector3(0, kerb * 0.5f, 6f), new Vector3(20, kerb, 6)); // from z = 3 to 9
        Hold(t, Key.W, true);
        // Three seconds at 2.2 m/s is about 6.6 m: enough to reach the face at z = 3 and stand
        // well on top, but not to walk off the far edge at 9.
        t.StepSeconds(3f);
        var at = p.Transform.Position;
        if (climbs)
        {
            Assert.True(at.Z > 4f);
            Assert.InRange(at.Y, kerb - 0.02f, kerb + 0.02f);
            Assert.True(p.grounded);
        }
        else
        {
            Assert.True(at.Z < 3f);
            Assert.InRange(at.Y, -0.02f, 0.02f);
        }
    }

    [Fact]
    public void Crouching_slows_the_walk_and_a_kinematic_body_stops_it()
    {
        using var t = new TestEngine();
        var p = OnFloor(t);
        Hold(t, Key.C, true);
        t.Step();
        // Crouching is a toggle: it stays on after the key is let go.
        Hold(t, Key.C, false);
        Assert.True(p.crouch);
        Hold(t, Key.W, true);
        t.StepSeconds(1f);
        var from = p.Transform.Position;
        t.StepSeconds(1f);
        Assert.InRange((p.Transform.Position - from).Z, p.crouchSpeed * 0.9f, p.crouchSpeed * 1.1f);
        Assert.Equal("Crouch", p.animator!.CurrentState);

        // Climbing (or sitting in a vehicle) makes the body kinematic: no walking then.
        p.rb!.IsKinematic = true;
        // W is still down, so only the kinematic body keeps the player in place, and the position
        // must not change at all.
        from = p.Transform.Position;
        t.StepSeconds(0.5f);
        Assert.Equal(from, p.Transform.Position);
    }

    [Fact]
    public void Aiming_faces_the_camera_and_shows_the_crosshair()
    {
        using var t = new TestEngine();
        var p = OnFloor(t);
        // Turns the body toward +X first, so that facing the camera afterwards has to come from
        // aiming.
        Hold(t, Key.D, true);
        t.StepSeconds(0.5f);
        Hold(t, Key.D, false);
        t.Engine.Input.SetMouseButton(MouseButton.Right, true);
        t.StepSeconds(0.5f);
        Assert.True(p.aim);
        Assert.True(p.hud!.crosshair!.ActiveSelf);
        // The camera may be pitched, so its height part is dropped and the rest normalised; only
        // the heading is compared.
        var camForward = p.cam!.Forward with { Y = 0 };
        Assert.True(Vector3.Dot(p.Transform.Forward, Vector3.Normalize(camForward)) > 0.95f);
        t.Engine.Input.SetMouseButton(MouseButton.Right, false);
        // A single step without the button must end the aim and hide the crosshair.
        t.Step();
        Assert.False(p.aim);
        Assert.False(p.hud.crosshair.ActiveSelf);
    }
}
