/*
 * Checks where tweens put things: paths and end values of move, scale, rotate and value tweens, in
 * world and local space, with loops, delays and time scaling. Each test creates an engine, sets up
 * entities, starts tweens and steps fixed frames, then compares with positions worked out from the
 * elapsed frames. End values are mostly compared exactly, because a tween must land on its target,
 * while values in mid-path or passed through a parent or a rotation get a tolerance.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class TweeningMotionTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Compares by distance and reports both vectors on failure. Meant for results that carry
    /// rounding; exact landings use Assert.Equal instead.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares angles without regard to full turns, because the same rotation may be read back as
    /// -10 or as 350. The difference of those two is 360, whose remainder is 0.
    /// </summary>
    static float AngleBetween(float a, float b)
    {
        float d = MathF.Abs((a - b) % 360f);
        return d > 180f ? 360f - d : d;
    }

    /// <summary>
    /// Reads the property that Start animates for the same kind; anything but Scale is read as a
    /// position.
    /// </summary>
    static Vector3 Read(Entity e, TweenKind kind) => kind == TweenKind.Scale ? e.Transform.LocalScale : e.Transform.LocalPosition;

    /// <summary>
    /// Goes through the current engine's tween system, so that the form can be a parameter and one
    /// test can cover two kinds. An engine must exist before the call, and kinds other than Scale
    /// start a move.
    /// </summary>
    static void Start(TweenKind kind, TweenForm form, Entity e, TweenArgs args)
    {
        var tweens = Engine.Current.Tweens;
        if (kind == TweenKind.Scale) tweens.Scale(e, form, args);
        else tweens.Move(e, form, args);
    }

    [Fact]
    public void A_tween_without_an_easing_eases_out_exponentially_and_lands_exactly()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("box");
        e.Transform.Position = new Vector3(1, 2, 3);
        var target = new Vector3(10.3f, -7.1f, 0.7f);
        Tween.MoveTo(e, new TweenArgs(target) { Duration = 1f });

        engine.Step(30, Frame);
        // Equals 1 − 1/32 = 0.96875, so X should be near 1 + 9.3 × 0.96875 ≈ 10.01 after half the
        // time.
        float halfway = 1f - MathF.Pow(2f, -5f); // 1 − 2^(−10 t) at t = 0.5
        Near(new Vector3(1, 2, 3) + (target - new Vector3(1, 2, 3)) * halfway, e.Transform.Position, 1e-2f);

        // Makes 61 frames, one more than the duration needs. The target has fractions that floats
        // cannot hold exactly, so the strict comparison holds only if the end value is assigned
        // and not reached by adding.
        engine.Step(31, Frame);
        Assert.Equal(target, e.Transform.Position);
        Assert.False(Tween.IsRunning(e));
    }

    [Theory]
    [InlineData(TweenKind.Move)]
    [InlineData(TweenKind.Scale)]
    public void From_tweens_jump_to_the_start_at_once_and_return_to_where_the_object_was(TweenKind kind)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("button");
        // Three different non-zero values, so that swapped axes or a return to a default would be
        // noticed.
        var rest = new Vector3(0.5f, 1.5f, 2.5f);
        if (kind == TweenKind.Scale) e.Transform.LocalScale = rest;
        else e.Transform.LocalPosition = rest;
        var start = new Vector3(0, 0, 0);

        Start(kind, TweenForm.From, e, new TweenArgs(start) { Duration = 0.2f, Easing = Easing.OutBack, Local = true });
        Assert.Equal(start, Read(e, kind)); // before any frame

        engine.Step(6, Frame);
        var mid = Read(e, kind);
        // Halfway through, OutBack is already about 9 % past its end, so X is near 0.544. The
        // bound of 1.2 times the rest value leaves room for that overshoot.
        Assert.True(mid.X > 0 && mid.X < rest.X * 1.2f, $"on its way back, got {mid}");

        engine.Step(10, Frame);
        Assert.Equal(rest, Read(e, kind));
    }

    [Theory]
    [InlineData(TweenKind.Move)]
    [InlineData(TweenKind.Scale)]
    public void A_delayed_from_tween_holds_its_start_through_the_delay(TweenKind kind)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("badge");
        var start = new Vector3(3, 3, 3);
        Start(kind, TweenForm.From, e, new TweenArgs(start) { Duration = 0.5f, Delay = 0.5f, Easing = Easing.Spring });
        // The rest value is the untouched default of a new entity, one for scale and zero for
        // position, since the test sets neither.
        var rest = kind == TweenKind.Scale ? Vector3.One : Vector3.Zero;

        Assert.Equal(start, Read(e, kind));
        // Stops at 0.45 s, inside the half-second delay. The next two steps reach 0.7 s, in
        // mid-flight, and 1.05 s, just after the end.
        engine.StepSeconds(0.45f, Frame);
        Assert.Equal(start, Read(e, kind));

        engine.StepSeconds(0.25f, Frame);
        Assert.NotEqual(start, Read(e, kind));

        engine.StepSeconds(0.35f, Frame);
        Assert.Equal(rest, Read(e, kind));
    }

    /// <summary>Moves its object along local x every frame, before tweens run.</summary>
    sealed class Drifter : Behaviour
    {
        protected override void OnFrame() => Transform.LocalPosition += new Vector3(1, 0, 0);
    }

    /// <summary>
    /// Two writers share one position: Drifter adds to X in each frame while the tween sets Y. A
    /// tween that wrote back all three coordinates would undo the drift.
    /// </summary>
    [Fact]
    public void A_single_axis_tween_leaves_the_other_coordinates_to_whatever_else_moves_them()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("slide");
        e.Transform.LocalPosition = new Vector3(0, 5, 9);
        e.AddComponent<Drifter>();

        Tween.MoveTo(e, new TweenArgs { Y = 25, Duration = 0.5f, Local = true, Easing = Easing.Linear });
        engine.Step(40, Frame);

        // X counts all 40 frames, including the 10 after the tween ended; Z was touched by
        // neither.
        Assert.Equal(new Vector3(40, 25, 9), e.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false, 10f, -45f)] // world x 10 under a parent at x 100, scale 2: local x (10 − 100) / 2
    [InlineData(true, 120f, 10f)] // local x 10: world x 100 + 2 × 10
    public void World_and_local_tweens_differ_under_a_moved_parent(bool local, float worldX, float localX)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var parent = new Entity("panel");
        parent.Transform.Position = new Vector3(100, 50, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new Entity("label", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 1, 1);

        Tween.MoveTo(child, new TweenArgs { X = 10, Duration = 0.3f, Local = local });
        engine.StepSeconds(0.4f, Frame);

        // Y and Z were not given and keep their places in both cases: local 1 under scale 2 is 50
        // + 2 = 52 in Y and 0 + 2 = 2 in Z.
        Near(new Vector3(worldX, 52, 2), child.Transform.Position);
        Near(new Vector3(localX, 1, 1), child.Transform.LocalPosition);
    }

    [Fact]
    public void A_world_tween_holds_its_world_path_while_the_parent_moves()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var parent = new Entity("carrier");
        parent.AddComponent<Drifter>();
        var child = new Entity("cargo", parent.Transform);
        // Filled in by the completion callback. Once the tween is over, nothing holds the child
        // and the drifting parent carries it along, so a reading after the step would come too
        // late.
        var atEnd = new Vector3(float.NaN);
        float parentAtEnd = 0;

        Tween.MoveTo(child, new TweenArgs
        {
            X = 5, Duration = 0.5f, Easing = Easing.Linear,
            OnComplete = () => { atEnd = child.Transform.Position; parentAtEnd = parent.Transform.Position.X; },
        });
        engine.Step(15, Frame);
        // The parent has moved 15 units by now, so the tween must have set the child's local X to
        // about -12.5 to keep it at 2.5 in the world.
        Near(new Vector3(2.5f, 0, 0), child.Transform.Position);
        Assert.Equal(15f, parent.Transform.Position.X);

        engine.Step(20, Frame);
        Near(new Vector3(5, 0, 0), atEnd);
        // Proves that the parent really was moving; it covers one unit a frame over about 30
        // frames, with one frame of slack.
        Assert.True(parentAtEnd >= 29f, $"the parent only moved to {parentAtEnd}");
    }

    [Fact]
    public void Move_by_goes_along_the_objects_own_axes()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var door = new Entity("door");
        door.Transform.Position = new Vector3(4, 0, 4);
        door.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Taken from the door's own right axis, so the test does not depend on which way a 90
        // degree turn points it.
        var expected = door.Transform.Position + door.Transform.Right * 5f;
        // Makes sure the setup can tell the two cases apart: if the right axis still lay along
        // world X, moving on world axes would pass as well.
        Assert.True(MathF.Abs(door.Transform.Right.X) < 1e-3f, "the fixture's right axis is not world x");

        Tween.MoveBy(door, new TweenArgs { X = 5, Duration = 1f });
        engine.StepSeconds(1.1f, Frame);
        Near(expected, door.Transform.Position);

        // A second slide starts from where the first ended.
        Tween.MoveBy(door, new TweenArgs { X = 5, Duration = 1f });
        engine.StepSeconds(1.1f, Frame);
        Near(expected + door.Transform.Right * 5f, door.Transform.Position);
    }

    [Fact]
    public void Ping_pong_goes_to_the_end_and_back_forever()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("drift");
        var sweep = new TweenArgs { Y = 10, Duration = 1f, Easing = Easing.Linear, Loop = TweenLoop.PingPong };
        var handle = Tween.MoveBy(e, sweep);

        // Each entry is half a pass, 30 frames, later. Eight entries cover two full round trips
        // and so include the turns at both ends.
        float[] expectedY = [5, 10, 5, 0, 5, 10, 5, 0];
        foreach (var y in expectedY)
        {
            engine.Step(30, Frame);
            Assert.Equal(y, e.Transform.Position.Y, 2);
        }
        Assert.True(handle.IsRunning);
    }

    [Fact]
    public void Loop_jumps_back_to_the_start_after_each_pass()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("belt");
        Tween.MoveTo(e, new TweenArgs { X = 8, Duration = 1f, Easing = Easing.Linear, Loop = TweenLoop.Loop });

        engine.Step(75, Frame); // 1.25 passes
        // A quarter into the second pass gives 0.25 × 8 = 2; after 105 frames it is three
        // quarters, which gives 6.
        Assert.Equal(2f, e.Transform.Position.X, 2);
        engine.Step(30, Frame);
        Assert.Equal(6f, e.Transform.Position.X, 2);
        Assert.True(Tween.IsRunning(e));
    }

    [Fact]
    public void A_ping_pong_rotation_rocks_between_the_two_angles_the_short_way()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("sign");
        e.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        Tween.RotateTo(e, new TweenArgs { Z = -10, Duration = 1f, Easing = Easing.Linear, Loop = TweenLoop.PingPong, Local = true });

        // The short way from 10 to -10 is 20 degrees and passes 0. The long way of 340 degrees
        // would be at 180 on the first sample.
        float[] expectedZ = [0, -10, 0, 10, 0];
        foreach (var z in expectedZ)
        {
            engine.Step(30, Frame);
            var angles = e.Transform.LocalEulerAngles;
            Assert.True(AngleBetween(z, angles.Z) < 0.05f, $"expected z {z}, got {angles}");
            // Rocking about Z must not leak into the other two axes.
            Assert.True(AngleBetween(0, angles.X) < 0.05f && AngleBetween(0, angles.Y) < 0.05f, $"x and y moved: {angles}");
        }
    }

    [Fact]
    public void Rotate_by_counts_whole_turns()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("wheel");
        // Start and end are the same orientation, so a tween that only knew its two end rotations
        // would stand still. The samples at a quarter and three quarters show that it turns, and
        // in which direction.
        Tween.RotateBy(e, new TweenArgs { Y = 360, Duration = 1f, Easing = Easing.Linear });

        engine.Step(15, Frame);
        Assert.True(AngleBetween(90, e.Transform.EulerAngles.Y) < 0.05f, $"got {e.Transform.EulerAngles}");
        engine.Step(30, Frame);
        Assert.True(AngleBetween(270, e.Transform.EulerAngles.Y) < 0.05f, $"got {e.Transform.EulerAngles}");
    }

    [Fact]
    public void Scale_to_on_two_axes_keeps_the_third()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("icon");
        e.Transform.LocalScale = new Vector3(1, 1, 3);
        Tween.ScaleTo(e, new TweenArgs { X = 1.1f, Y = 1.1f, Duration = 0.3f, Easing = Easing.Linear });

        engine.StepSeconds(0.35f, Frame);
        // Exact on the two given axes as well as on the third, which keeps its unusual value of 3.
        Assert.Equal(new Vector3(1.1f, 1.1f, 3), e.Transform.LocalScale);
    }

    [Fact]
    public void Game_time_tweens_freeze_at_time_scale_zero_while_unscaled_ones_run()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var game = new Entity("world marker");
        var menu = new Entity("menu panel");
        var delayed = new Entity("late marker");
        Tween.MoveTo(game, new TweenArgs { X = 10, Duration = 1f, Easing = Easing.Linear });
        Tween.MoveTo(menu, new TweenArgs { X = 10, Duration = 1f, Easing = Easing.Linear, IgnoreTimeScale = true });
        Tween.MoveFrom(delayed, new TweenArgs { X = 4, Duration = 0.1f, Delay = 0.1f });

        // Frames still pass at scale 0, but game time does not, so only the tween that ignores the
        // scale gets ahead.
        engine.Time.Scale = 0;
        engine.Step(30, Frame);
        Assert.Equal(0f, game.Transform.Position.X);
        Assert.Equal(5f, menu.Transform.Position.X, 2);
        Assert.Equal(4f, delayed.Transform.Position.X); // its delay does not run out either

        engine.Time.Scale = 1;
        engine.Step(30, Frame);
        // The game tween has had 30 frames of game time and the menu tween 60 in all. The delayed
        // one needed 0.2 s, or 12 frames, for its delay and its motion together.
        Assert.Equal(5f, game.Transform.Position.X, 2);
        Assert.Equal(10f, menu.Transform.Position.X);
        Assert.Equal(0f, delayed.Transform.Position.X);
    }

    [Fact]
    public void A_slow_time_scale_slows_game_time_tweens()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("marker");
        Tween.MoveTo(e, new TweenArgs { X = 10, Duration = 1f, Easing = Easing.Linear });
        engine.Time.Scale = 0.5f;
        engine.Step(60, Frame);
        // 60 frames at half speed are 0.5 s of game time, half of the way.
        Assert.Equal(5f, e.Transform.Position.X, 2);
    }

    [Fact]
    public void A_value_tween_hands_out_values_and_ends_on_the_exact_end()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var page = new Entity("page");
        var seen = new List<float>();
        Tween.Value(page, 0f, 0.7f, new TweenArgs { Duration = 0.3f, Easing = Easing.Linear }, seen.Add);

        engine.StepSeconds(0.5f, Frame);
        Assert.Equal(18, seen.Count); // one per frame over 0.3 s, the last one the end
        Assert.Equal(0.7f, seen[^1]);
        // The ninth of 18 values lies halfway, at 0.35.
        Assert.Equal(0.7f / 18f * 9f, seen[8], 3);
        // Strictly rising values also rule out an end value that is handed out twice.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1]);
    }

    [Fact]
    public void A_zero_duration_tween_ends_on_its_first_frame()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("snap");
        int done = 0;
        Tween.MoveTo(e, new TweenArgs { X = 3, Duration = 0, OnComplete = () => done++ });
        // Even with no duration the move waits for a frame; starting it changes nothing yet.
        Assert.Equal(0f, e.Transform.Position.X);

        engine.Step(1, Frame);
        Assert.Equal(3f, e.Transform.Position.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void One_parameter_set_starts_many_independent_tweens()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var popIn = new TweenArgs(Vector3.Zero) { Duration = 0.2f, Easing = Easing.OutBack };
        var first = new Entity("first");
        var second = new Entity("second");

        Tween.ScaleFrom(first, popIn);
        engine.Step(6, Frame);
        // Changed while the first tween is at frame 6 of 12. If it still read the set, it would
        // now need 600 frames and could not be at full scale by frame 16.
        popIn.Duration = 10f; // changing the set later does not reach the tween already started
        Tween.ScaleFrom(second, popIn);
        engine.Step(10, Frame);

        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        // Ten frames of a 10 s tween are 1/60 of the way, where OutBack gives about 0.077, so the
        // second tween did use the new duration.
        Assert.InRange(second.Transform.LocalScale.X, 0.01f, 0.2f);
    }
}
