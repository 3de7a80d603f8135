/*
 * Checks how tweens behave around their motion: when callbacks fire, which tween gives way to
 * another, and what stopping, destroying or deactivating an entity does to them. Each test creates
 * an engine first, since entities and the static Tween calls take no engine argument, then starts
 * tweens and advances time by hand with Step or StepSeconds, so expected values follow from frame
 * counts. Listener records callbacks bound by method name, while lambdas and method groups cover
 * those passed as delegates. The last two tests also measure allocation, which makes their order
 * of warm-up, measurement and check matter.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class TweeningControlTests
{
    /// <summary>
    /// Length of one step in seconds. Durations turn into frame counts through it: 0.25 s is 15
    /// frames, 1 s is 60.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>Receives tween callbacks by name and remembers what the object looked like at the time.</summary>
    sealed class Listener : Behaviour
    {
        public int Completions;
        /// <summary>
        /// Starts as NaN so that a listener that was never called cannot match an expected position
        /// by accident.
        /// </summary>
        public Vector3 PositionWhenDone = new(float.NaN);
        public int Ticks;
        public readonly List<float> Values = new();
        public float LastValue;

        /// <summary>
        /// Reads the position inside the callback, because a later read could not tell whether the
        /// end value was applied before or after the call.
        /// </summary>
        public void Landed()
        {
            Completions++;
            PositionWhenDone = Transform.Position;
        }

        /// <summary>
        /// Takes no parameter, unlike Faded, so the pair covers both signatures an update method
        /// may have.
        /// </summary>
        public void Ticked() => Ticks++;
        public void Faded(float alpha) => Values.Add(alpha);
        /// <summary>
        /// Overwrites one field instead of adding to a list, since a growing list would allocate
        /// and spoil the allocation test that binds this method.
        /// </summary>
        public void Tracked(float value) => LastValue = value;
    }

    /// <summary>
    /// Smallest angle in degrees between two headings, from 0 to 180, whatever turn they are
    /// written in. For 350 and 10 the difference is 340, which is over 180 and becomes 20; for 90
    /// and -270 it is 360, which the remainder turns into 0.
    /// </summary>
    static float AngleBetween(float a, float b)
    {
        float d = MathF.Abs((a - b) % 360f);
        return d > 180f ? 360f - d : d;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Completion_is_called_once_after_the_end_value_is_applied(bool byName)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("coin");
        var listener = e.AddComponent<Listener>();
        var args = new TweenArgs { X = 7, Duration = 0.25f, Easing = Easing.Linear };
        // No Receiver is set, so the name has to be found on the listener attached to the moving
        // entity itself.
        if (byName) args.CompleteMethod = nameof(Listener.Landed);
        else args.OnComplete = listener.Landed;

        Tween.MoveTo(e, args);
        // 14 frames are 0.233 s, just short of the 0.25 s duration. The 60 frames that follow run
        // far past the end, so a completion that repeated would be counted.
        engine.Step(14, Frame);
        Assert.Equal(0, listener.Completions);
        engine.Step(60, Frame);

        Assert.Equal(1, listener.Completions);
        // Only X was given, so Y and Z must still hold the entity's starting zeros.
        Assert.Equal(new Vector3(7, 0, 0), listener.PositionWhenDone);
    }

    [Fact]
    public void Update_calls_come_every_frame_including_the_last_one()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("coin");
        var listener = e.AddComponent<Listener>();
        var seen = new List<float>();
        // The tween has both a named update method and a delegate, and both are expected to run on
        // each of its frames. It plays from 0.125 s to 0.225 s, that is from 7.5 to 13.5 frames,
        // so frames 8 to 14 call back.
        Tween.MoveTo(e, new TweenArgs
        {
            X = 2, Duration = 0.1f, Delay = 0.125f, Easing = Easing.Linear,
            UpdateMethod = nameof(Listener.Ticked),
            OnUpdate = () => seen.Add(e.Transform.Position.X),
        });

        // Runs to 0.5 s, well past the end at 0.225 s, so calls made after the tween is over would
        // raise the counts.
        engine.Step(30, Frame);
        // From the frame the delay runs out (7.5 frames in) to the end, 0.1 s later: 7 frames, none before.
        Assert.Equal(7, listener.Ticks);
        Assert.Equal(7, seen.Count);
        // The half frame left after the delay already moves the object.
        Assert.Equal(2f * (0.5f / 60f) / 0.1f, seen[0], 3);
        // Compared without a tolerance: the last update call must already see the end value
        // itself, not a value close to it.
        Assert.Equal(2f, seen[^1]);
    }

    /// <summary>
    /// The same tween is bound once to a method with a float parameter and once to one without, and
    /// each must be called in its own way.
    /// </summary>
    [Theory]
    [InlineData(nameof(Listener.Faded), true)]
    [InlineData(nameof(Listener.Ticked), false)]
    public void A_value_tweens_update_method_takes_the_value_or_nothing(string method, bool takesValue)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var page = new Entity("page");
        var background = new Entity("background");
        var listener = background.AddComponent<Listener>();

        // The tween belongs to page, which has no Listener; Receiver points the name lookup at a
        // component of another entity.
        Tween.Value(page, 0f, 1f, new TweenArgs { Duration = 0.3f, Receiver = listener, UpdateMethod = method });
        engine.StepSeconds(0.5f, Frame);

        if (takesValue)
        {
            // 0.3 s at 60 frames a second gives 18 calls, although the engine runs on to 0.5 s.
            Assert.Equal(18, listener.Values.Count);
            Assert.Equal(1f, listener.Values[^1]);
            Assert.Equal(0, listener.Ticks);
        }
        else
        {
            Assert.Empty(listener.Values);
            Assert.Equal(18, listener.Ticks);
        }
    }

    /// <summary>
    /// Covers both settings of StrictNames for a method name that Listener does not have.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unknown_method_name_fails_loudly_when_strict_and_is_logged_otherwise(bool strict)
    {
        using var engine = new Engine(new EngineOptions
            { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true, StrictNames = strict });
        var e = new Entity("button");
        e.AddComponent<Listener>();
        // MoveFrom would put the object at X = 5 as soon as it is called, which makes a
        // half-started tween visible in the position.
        var args = new TweenArgs { X = 5, Duration = 0.1f, CompleteMethod = "NoSuchMethod" };

        if (strict)
        {
            // The name must be checked before the start value is applied and before the tween is
            // registered; otherwise the caller would catch the exception with the object left at
            // 5.
            Assert.Throws<MissingMethodException>(() => Tween.MoveFrom(e, args));
            Assert.Equal(Vector3.Zero, e.Transform.Position); // nothing was placed
            Assert.False(Tween.IsRunning(e));
            return;
        }
        // Without strict names the same call must return normally and leave an error in the log
        // that names the missing method. The 10 frames outlast the 6 of the tween, after which the
        // object is back at its rest position.
        Tween.MoveFrom(e, args);
        Assert.Contains(engine.Log.Recent, line => line.Level == LogLevel.Error && line.Text.Contains("NoSuchMethod"));
        engine.Step(10, Frame);
        Assert.Equal(Vector3.Zero, e.Transform.Position);
    }

    /// <summary>
    /// Starts a tween of the given kind, with the second one aimed at a different axis or value
    /// than the first. That keeps the first target readable afterwards: a second move to Y = 10
    /// never brings X to 10, so X = 10 shows that the first move finished. Only the first value
    /// tween writes to the list.
    /// </summary>
    static TweenHandle StartOn(Entity e, TweenKind kind, bool second, List<float> values) => kind switch
    {
        TweenKind.Move => Tween.MoveTo(e, second ? new TweenArgs { Y = 10 } : new TweenArgs { X = 10 }),
        TweenKind.Scale => Tween.ScaleTo(e, second ? new TweenArgs { Y = 3 } : new TweenArgs { X = 3 }),
        TweenKind.Rotate => Tween.RotateTo(e, second ? new TweenArgs { X = 30 } : new TweenArgs { Y = 90 }),
        _ => Tween.Value(e, 0, second ? -1 : 1, new TweenArgs(), second ? null : values.Add),
    };

    /// <summary>
    /// Tells whether the first tween from StartOn got to its end. The value case reads the last
    /// list entry, so it needs a first value tween that has run for at least one frame; on an empty
    /// list the index would throw.
    /// </summary>
    static bool ReachedFirstTarget(Entity e, TweenKind kind, List<float> values) => kind switch
    {
        TweenKind.Move => e.Transform.Position.X == 10,
        TweenKind.Scale => e.Transform.LocalScale.X == 3,
        TweenKind.Rotate => AngleBetween(90, e.Transform.EulerAngles.Y) < 0.01f,
        _ => values[^1] == 1,
    };

    /// <summary>
    /// The flag says whether the first tween outlives the second. Move, Scale and Rotate each give
    /// way to a newer tween of their own kind, while two Value tweens on one entity run side by
    /// side, as do tweens of different kinds.
    /// </summary>
    [Theory]
    [InlineData(TweenKind.Move, TweenKind.Move, false)]
    [InlineData(TweenKind.Scale, TweenKind.Scale, false)]
    [InlineData(TweenKind.Rotate, TweenKind.Rotate, false)]
    [InlineData(TweenKind.Value, TweenKind.Value, true)]
    [InlineData(TweenKind.Move, TweenKind.Scale, true)]
    [InlineData(TweenKind.Scale, TweenKind.Move, true)]
    [InlineData(TweenKind.Move, TweenKind.Rotate, true)]
    [InlineData(TweenKind.Value, TweenKind.Move, true)]
    public void A_new_tween_replaces_a_running_one_of_the_same_kind_only(TweenKind first, TweenKind second, bool firstSurvives)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("target");
        var values = new List<float>();

        var firstTween = StartOn(e, first, second: false, values);
        // Ten frames let the first tween get under way before the second starts. No duration is
        // set here, so the test needs the default to exceed the 15 frames until the IsRunning
        // checks and to end within the 120 after them.
        engine.Step(10, Frame);
        var secondTween = StartOn(e, second, second: true, values);
        engine.Step(5, Frame);

        Assert.Equal(firstSurvives, firstTween.IsRunning);
        Assert.True(secondTween.IsRunning);
        engine.Step(120, Frame);
        // Complements the handle check: a replaced tween must also have stopped short of its
        // target, and a surviving one must have got there.
        Assert.Equal(firstSurvives, ReachedFirstTarget(e, first, values));
    }

    /// <summary>
    /// Both moves are started at time 0, but the second waits 13 s. Until then the first must keep
    /// running, so replacement belongs to the end of the delay and not to the MoveTo call.
    /// </summary>
    [Fact]
    public void A_delayed_move_replaces_the_running_move_only_when_its_delay_is_over()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var heli = new Entity("helicopter");
        heli.Transform.LocalPosition = new Vector3(0, 300, 0);
        var listener = heli.AddComponent<Listener>();
        // Linear travel of 30 units in 15 s is 2 units a second, which puts Z at 26 when the
        // descent takes over at 13 s.
        var forward = Tween.MoveTo(heli, new TweenArgs { Z = 30, Duration = 15, Easing = Easing.Linear, Local = true });
        Tween.MoveTo(heli, new TweenArgs
        {
            Y = 100, Duration = 14, Delay = 13, Easing = Easing.Linear, Local = true, CompleteMethod = nameof(Listener.Landed),
        });

        engine.StepSeconds(12.9f, 0.1f);
        Assert.True(forward.IsRunning);
        Assert.Equal(300f, heli.Transform.LocalPosition.Y);

        engine.StepSeconds(7f, 0.1f); // 19.9 s: the descent started at 13 s and stopped the forward run
        Assert.False(forward.IsRunning);
        // Z stays at 26 because the descent sets only Y and the forward move is gone; had that
        // move gone on, Z would reach 30 at 15 s.
        Assert.Equal(26f, heli.Transform.LocalPosition.Z, 2);
        Assert.InRange(heli.Transform.LocalPosition.Y, 100f, 300f);

        // Brings the clock to 27.1 s, just past the end of the descent at 13 + 14 = 27 s.
        engine.StepSeconds(7.2f, 0.1f);
        Assert.Equal(new Vector3(0, 100, 26), heli.Transform.LocalPosition, new Vector3Comparer(1e-2f));
        Assert.Equal(1, listener.Completions);
    }

    /// <summary>
    /// Treats two vectors as equal when their distance is within the tolerance, which the final
    /// check needs because Z was cut off in mid-path and carries rounding from many steps.
    /// </summary>
    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// A constant hash keeps the rule that equal items share a hash code; hashing the
        /// coordinates would give close but unequal vectors different codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Stopping_freezes_an_entitys_tweens_where_they_are_without_completion()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("page");
        var other = new Entity("other page");
        int completions = 0;
        Tween.MoveTo(e, new TweenArgs { X = 10, Duration = 1, Easing = Easing.Linear, OnComplete = () => completions++ });
        // Would start at 5 s and end at 6 s, so at the time of the stop it has not touched the
        // scale yet.
        Tween.ScaleTo(e, new TweenArgs { X = 2, Duration = 1, Delay = 5, OnComplete = () => completions++ });
        Tween.MoveTo(other, new TweenArgs { X = 10, Duration = 1 });

        engine.Step(30, Frame);
        Assert.True(Tween.IsRunning(e, TweenKind.Scale)); // still waiting out its delay
        // Without a kind, Stop covers both the running move and the scale that is still waiting.
        Tween.Stop(e);
        Assert.False(Tween.IsRunning(e));
        var stoppedAt = e.Transform.Position;
        // Reaches 430 frames, about 7.2 s, which is past the time the delayed scale would have
        // finished. A waiting tween missed by Stop would show up in the scale and in the
        // completion count.
        engine.Step(400, Frame);

        Assert.Equal(stoppedAt, e.Transform.Position);
        Assert.Equal(Vector3.One, e.Transform.LocalScale);
        Assert.Equal(0, completions);
        Assert.Equal(10f, other.Transform.Position.X); // other entities are not touched
    }

    [Fact]
    public void Stopping_one_kind_leaves_the_others_running()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("icon");
        var move = Tween.MoveTo(e, new TweenArgs { X = 10, Duration = 1 });
        var scale = Tween.ScaleTo(e, new TweenArgs { X = 2, Duration = 1 });
        engine.Step(10, Frame);

        Tween.Stop(e, TweenKind.Scale);
        // The entity query and the handles are checked separately, as both have to agree on which
        // tween was stopped.
        Assert.True(Tween.IsRunning(e, TweenKind.Move));
        Assert.False(Tween.IsRunning(e, TweenKind.Scale));
        Assert.True(move.IsRunning);
        Assert.False(scale.IsRunning);
        // Carries the move to 80 frames, beyond its 60, while the scale has to stay where frame 10
        // left it, about 1.69 with the default easing.
        engine.Step(70, Frame);
        Assert.Equal(10f, e.Transform.Position.X);
        Assert.True(e.Transform.LocalScale.X < 2f);
    }

    [Fact]
    public void An_old_handle_does_not_reach_the_tween_that_reuses_its_record()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var first = new Entity("first");
        var second = new Entity("second");
        // Lasts 3 frames, so it is over and its record is free before the second tween starts.
        var old = Tween.MoveTo(first, new TweenArgs { X = 1, Duration = 0.05f });
        engine.Step(5, Frame);
        Assert.False(old.IsRunning);

        var current = Tween.MoveTo(second, new TweenArgs { X = 1, Duration = 0.5f, Easing = Easing.Linear });
        // Stopping through the outdated handle must do nothing. A handle therefore has to identify
        // one particular tween and not just the record it was stored in, which is also why the two
        // handles must compare unequal.
        old.Stop();
        Assert.True(current.IsRunning);
        Assert.NotEqual(old, current);
        engine.Step(40, Frame);
        Assert.Equal(1f, second.Transform.Position.X);
    }

    [Fact]
    public void Tweens_of_a_destroyed_entity_and_its_children_are_dropped_quietly()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var page = new Entity("page");
        var button = new Entity("button", page.Transform);
        var survivor = new Entity("survivor");
        int calls = 0;
        Tween.MoveTo(page, new TweenArgs { Y = 5, Duration = 1, OnComplete = () => calls++ });
        // Loops without end, so only the destruction of its parent can remove it. Its update
        // callback reads the button's transform, so a call made after that would touch a destroyed
        // entity.
        Tween.ScaleFrom(button, new TweenArgs(Vector3.Zero) { Duration = 1, Loop = TweenLoop.PingPong, OnUpdate = () => _ = button.Transform.LocalScale });
        Tween.Value(page, 0, 1, new TweenArgs { Duration = 1, Delay = 0.5f }, _ => calls++);
        Tween.MoveTo(survivor, new TweenArgs { X = 1, Duration = 2 });
        // At frame 10 the one-second move is unfinished and the value tween is still inside its
        // 30-frame delay, so calls is 0 when the page is destroyed.
        engine.Step(10, Frame);

        page.Destroy();
        // One frame is allowed to pass before the checks, so the test does not require the
        // destruction to take full effect inside Destroy.
        engine.Step(1, Frame);
        Assert.True(page.IsDestroyed && button.IsDestroyed);
        Assert.False(Tween.IsRunning(page));
        Assert.False(Tween.IsRunning(button));
        // Four tweens were started; two belonged to page and one to its child, which leaves the
        // survivor's.
        Assert.Equal(1, engine.Tweens.RunningCount);

        engine.Step(120, Frame);
        Assert.Equal(0, calls);
        Assert.False(Tween.MoveTo(page, new TweenArgs { X = 1 }).IsRunning); // starting on it again is a no-op
        Assert.Equal(1f, survivor.Transform.Position.X);
    }

    [Fact]
    public void Named_calls_into_a_destroyed_receiver_are_skipped()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("mover");
        var owner = new Entity("owner");
        var listener = owner.AddComponent<Listener>();
        Tween.MoveTo(e, new TweenArgs { X = 1, Duration = 0.5f, Receiver = listener, CompleteMethod = nameof(Listener.Landed) });
        // The owner goes away at frame 5 while the tween runs to frame 30, so the receiver is
        // already destroyed when completion is due. The move itself belongs to another entity and
        // must still finish.
        engine.Step(5, Frame);
        owner.Destroy();
        engine.Step(60, Frame);

        Assert.Equal(1f, e.Transform.Position.X);
        Assert.Equal(0, listener.Completions);
    }

    [Fact]
    public void Tweens_of_an_inactive_entity_wait_until_it_is_active_again()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var panel = new Entity("panel");
        var item = new Entity("item", panel.Transform);
        // Ignoring the time scale does not exempt a tween from this rule: it waits while its
        // entity is inactive, here through the parent.
        Tween.MoveTo(item, new TweenArgs { X = 10, Duration = 1, Easing = Easing.Linear, IgnoreTimeScale = true });
        engine.Step(30, Frame);

        panel.SetActive(false);
        engine.Step(120, Frame);
        // 30 of 60 frames give half of 10. The 120 inactive frames add nothing, neither to the
        // position nor to the elapsed time, so 15 more active frames lead to 7.5.
        Assert.Equal(5f, item.Transform.Position.X, 2);
        Assert.True(Tween.IsRunning(item));

        panel.SetActive(true);
        engine.Step(15, Frame);
        Assert.Equal(7.5f, item.Transform.Position.X, 2);
        // One frame more than the 15 that remain, which leaves room for rounding in the summed
        // frame times.
        engine.Step(16, Frame);
        Assert.Equal(10f, item.Transform.Position.X);
    }

    [Fact]
    public void A_completion_call_can_chain_the_next_move_on_the_same_object()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var alert = new Entity("alert");
        alert.Transform.LocalPosition = new Vector3(0, 100, 0);
        var leave = new TweenArgs { Y = 150, Duration = 0.5f, Easing = Easing.Linear, Local = true, OnComplete = () => alert.SetActive(false) };
        Tween.MoveFrom(alert, new TweenArgs
        {
            Y = 150, Duration = 3, Local = true,
            OnComplete = () => Tween.MoveTo(alert, leave),
        });

        engine.Step(183, Frame); // the drop ends on frame 180; the rise then runs for three frames
        Assert.True(alert.ActiveSelf);
        Assert.True(Tween.IsRunning(alert));
        // The rise covers 50 units in 30 frames; three frames make 5, hence 105. The frame that
        // ends the drop does not advance the new tween.
        Assert.Equal(105f, alert.Transform.LocalPosition.Y, 2);

        engine.StepSeconds(0.6f, Frame);
        Assert.False(alert.ActiveSelf);
        Assert.Equal(150f, alert.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Depends on tweens being advanced in the order they were started: the trigger comes first, so
    /// its callback runs before the victim is moved in the same frame.
    /// </summary>
    [Fact]
    public void A_tween_stopped_by_an_earlier_ones_callback_does_not_move_that_frame()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var trigger = new Entity("trigger");
        var victim = new Entity("victim");
        Tween.MoveTo(trigger, new TweenArgs { X = 1, Duration = 0.05f, OnComplete = () => Tween.Stop(victim) });
        Tween.MoveTo(victim, new TweenArgs { X = 1, Duration = 1, Easing = Easing.Linear });

        engine.Step(3, Frame); // the trigger completes on the third frame, before the victim's turn
        // The victim moves 1/60 a frame and got two turns. A third step, to 3/60, would mean that
        // a tween already stopped was still applied.
        Assert.Equal(2f / 60f, victim.Transform.Position.X, 4);
        engine.Step(10, Frame);
        Assert.Equal(2f / 60f, victim.Transform.Position.X, 4);
    }

    /// <summary>
    /// Negative, NaN and infinite durations are refused for a single pass, and zero is refused only
    /// together with a loop, which would have passes of no length.
    /// </summary>
    [Theory]
    [InlineData(-1f, TweenLoop.None)]
    [InlineData(float.NaN, TweenLoop.None)]
    [InlineData(float.PositiveInfinity, TweenLoop.None)]
    [InlineData(0f, TweenLoop.PingPong)]
    [InlineData(0f, TweenLoop.Loop)]
    public void Durations_that_cannot_play_are_refused(float duration, TweenLoop loop)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var e = new Entity("x");
        // Uses MoveFrom because it places the object at once: if the check came after the
        // placement, X would be left at 4.
        Assert.ThrowsAny<ArgumentException>(() => Tween.MoveFrom(e, new TweenArgs { X = 4, Duration = duration, Loop = loop }));
        Assert.Equal(Vector3.Zero, e.Transform.Position);
        Assert.False(Tween.IsRunning(e));
    }

    [Fact]
    public void A_thousand_running_tweens_allocate_nothing_per_frame()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        // All four parameter sets loop, so no tween ends during the test and the running count can
        // stay at 1000.
        var sweep = new TweenArgs { X = 5, Duration = 0.7f, Easing = Easing.Linear, Loop = TweenLoop.PingPong };
        var grow = new TweenArgs { X = 2, Y = 2, Duration = 0.4f, Loop = TweenLoop.Loop, Local = true, IgnoreTimeScale = true };
        var spin = new TweenArgs { Z = 90, Duration = 0.5f, Easing = Easing.Spring, Loop = TweenLoop.PingPong };
        var fade = new TweenArgs { Duration = 0.3f, Loop = TweenLoop.PingPong, UpdateMethod = nameof(Listener.Tracked) };
        float sink = 0;
        // Created once and shared, so that the 250 value tweens use a single delegate.
        Action<float> onValue = v => sink += v;
        var parent = new Entity("root");
        var entities = new List<Entity>();
        for (int i = 0; i < 1000; i++)
        {
            // Even entities hang under a parent and odd ones stand alone. With the switch on i %
            // 4, the moves and rotations therefore run under a parent, the scales and values
            // without one.
            var e = new Entity("e" + i, i % 2 == 0 ? parent.Transform : null);
            entities.Add(e);
            switch (i % 4)
            {
                case 0: Tween.MoveBy(e, sweep); break;
                case 1: Tween.ScaleTo(e, grow); break;
                case 2: Tween.RotateTo(e, spin); break;
                default:
                    e.AddComponent<Listener>();
                    Tween.Value(e, 0, 1, fade, onValue);
                    break;
            }
        }
        // Lets first-use work happen before the counter is read.
        engine.Step(10, Frame);
        var before = entities[0].Transform.Position;

        // Counts only what this thread allocates, so tests running on other threads do not disturb
        // the result.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(120, Frame);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        Assert.Equal(1000, engine.Tweens.RunningCount);
        // Guards against passing because nothing moved. The sweep is at about 1.19 after 10 frames
        // and, on its way back, at about 4.52 after 130.
        Assert.NotEqual(before, entities[0].Transform.Position);
        Assert.NotEqual(0, sink);
    }

    /// <summary>
    /// Runs three batches of 1000 short tweens one after another and requires that the third, from
    /// start to finish, allocates nothing.
    /// </summary>
    [Fact]
    public void Finished_tweens_give_their_records_to_the_next_ones()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
        var hop = new TweenArgs { Y = 1, Duration = 0.1f };
        var entities = new List<Entity>();
        for (int i = 0; i < 1000; i++) entities.Add(new Entity("e" + i));
        foreach (var e in entities) Tween.MoveTo(e, hop);
        // Each hop lasts 6 frames, so after 10 every tween has ended and its record can be used
        // again by the next batch.
        engine.Step(10, Frame);
        Assert.Equal(0, engine.Tweens.RunningCount);
        // One batch of the measured kind first, so first-use set-up elsewhere in the process is not counted.
        foreach (var e in entities) Tween.MoveBy(e, hop);
        engine.Step(10, Frame);

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        foreach (var e in entities) Tween.MoveBy(e, hop);
        engine.Step(10, Frame);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        // One MoveTo to Y = 1 and two MoveBy of 1 add up to 3, which shows that the measured batch
        // really ran.
        Assert.All(entities, e => Assert.Equal(3f, e.Transform.Position.Y));
    }
}
