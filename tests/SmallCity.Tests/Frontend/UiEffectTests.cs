/*
 * Runs three interface effects on bare entities in a test engine and compares the entity's
 * transform with worked-out values at chosen moments. Each test creates the engine first, places
 * an entity, and then adds the effect with its settings already filled in, because the starting
 * pose is often asserted before a single step is taken. Time passes only through the step calls,
 * so the waits add up from the moment the effect was added. Several waits stop just short of a
 * boundary or run just past it, to pin down when a phase starts or ends.
 */
using System.Numerics;
using SmallCity.Frontend;
using SmallCity.Platform;

namespace SmallCity.Tests.Frontend;

public sealed class UiEffectTests
{
    /// <summary>
    /// Has no behaviour of its own; only its Enabled flag is read, to see when the scale effect
    /// holds it off and lets it go.
    /// </summary>
    sealed class Animation : Behaviour { }

    /// <summary>
    /// Folds a 0 to 360 angle into a signed one so a swing to the left can be compared directly:
    /// 350 becomes -10, while 10 stays 10.
    /// </summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    static Entity Item(Vector3 at, Entity? parent = null)
    {
        var e = new Entity("Item", parent?.Transform);
        e.Transform.LocalPosition = at;
        return e;
    }

    /// <summary>
    /// With _time at 1, the full offset is reached after one second, half of it is left at 1.5 and
    /// none at 2. In the z row the start is 5, so the expected z runs -15, -5, 5.
    /// </summary>
    [Theory]
    [InlineData(ObjectTweener.direction.x, 50f, 10f, 0f, 0f)] // x ignores pos
    [InlineData(ObjectTweener.direction.y, 50f, 0f, 50f, 0f)]
    [InlineData(ObjectTweener.direction.z, -20f, 0f, 0f, -20f)]
    public void ObjectTweener_SweepsAlongItsAxis_ThereAndBackForever(ObjectTweener.direction axis, float pos, float x, float y, float z)
    {
        using var t = new TestEngine(persistentStore: false);
        var start = new Vector3(3, 4, 5);
        var e = Item(start);
        e.AddComponent(new ObjectTweener { _Directionn = axis, pos = pos, _time = 1f });

        t.StepSeconds(1f);
        Assert.True(Vector3.Distance(start + new Vector3(x, y, z), e.Transform.LocalPosition) < 1e-3f, $"{e.Transform.LocalPosition}");
        t.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(start + new Vector3(x, y, z) * 0.5f, e.Transform.LocalPosition) < 1e-2f, $"{e.Transform.LocalPosition}");
        t.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(start, e.Transform.LocalPosition) < 1e-3f, $"{e.Transform.LocalPosition}");
        // The entity is back at its start by now, so only a tween that is still running tells a
        // repeating sweep from a finished one.
        Assert.True(Tween.IsRunning(e));
    }

    [Fact]
    public void ObjectTweener_KeepsDriftingWhileTheGameIsPaused()
    {
        using var t = new TestEngine(persistentStore: false);
        var e = Item(Vector3.Zero);
        // Set before the effect is added, so the whole sweep runs at zero game speed and can
        // advance only on unscaled time.
        GameTime.Scale = 0;
        e.AddComponent(new ObjectTweener { _Directionn = ObjectTweener.direction.y, pos = 40, _time = 2f });
        t.StepSeconds(1f);
        // One second of a two-second sweep to 40 gives 20.
        Assert.Equal(20f, e.Transform.LocalPosition.Y, 1);
    }

    /// <summary>
    /// The offsets are checked in world space under a parent that is itself moved, so the slide
    /// distance must add to the entity's place on screen and not replace it.
    /// </summary>
    [Theory]
    [InlineData(eMOVE_MODE.Up, 0f, 1000f)]
    [InlineData(eMOVE_MODE.Down, 0f, -1000f)]
    [InlineData(eMOVE_MODE.Left, -1000f, 0f)]
    [InlineData(eMOVE_MODE.Right, 1000f, 0f)]
    public void MoveEffectHandler_StartsTheSlideDistanceAwayOnItsSide_AndEasesBack(eMOVE_MODE mode, float dx, float dy)
    {
        using var t = new TestEngine(persistentStore: false);
        var parent = Item(new Vector3(100, 50, 0));
        var e = Item(new Vector3(20, 30, 0), parent);
        var rest = e.Transform.Position;
        e.AddComponent(new MoveEffectHandler { _moveMode = mode, moveTime = 0.5f });
        Assert.Equal(rest + new Vector3(dx, dy, 0), e.Transform.Position);
        t.StepSeconds(0.25f);
        // Ease-out exponential: well past halfway by half time.
        Assert.True(Vector3.Distance(rest, e.Transform.Position) < 100f);
        // Brings the total to 0.52 seconds, just past moveTime, when the position must equal the
        // resting place exactly.
        t.StepSeconds(0.27f);
        Assert.Equal(rest, e.Transform.Position);
    }

    [Fact]
    public void MoveEffectHandler_ReactivatedMidSlide_RestartsFromTheFullDistance_AndEndsAtTheSamePlace()
    {
        using var t = new TestEngine(persistentStore: false);
        var e = Item(new Vector3(40, -60, 0));
        var effect = e.AddComponent(new MoveEffectHandler { _moveMode = eMOVE_MODE.Left, moveTime = 1f, moveDelay = 0.2f });
        // The delay takes the first 0.2 seconds, so the slide has run for half of its second: it
        // has left -960 but not yet reached 40.
        t.StepSeconds(0.7f);
        Assert.InRange(e.Transform.LocalPosition.X, -900f, 30f);

        e.SetActive(false);
        e.SetActive(true);
        // The resting place must survive reactivation. If the mid-slide position were taken as the
        // new one, every interruption would shift where the entity ends up.
        Assert.Equal(new Vector3(40, -60, 0), effect._InitialPosition);
        Assert.Equal(40f - 1000f, e.Transform.LocalPosition.X, 3);
        t.StepSeconds(0.19f);
        Assert.Equal(40f - 1000f, e.Transform.LocalPosition.X, 3); // still waiting out the delay
        // Delay and slide need 1.2 seconds from reactivation; the two waits make 1.24.
        t.StepSeconds(1.05f);
        Assert.Equal(new Vector3(40, -60, 0), e.Transform.LocalPosition);
    }

    [Fact]
    public void ScaleEffectHandler_HoldsItsStartScaleForTheDelay_SpringsPastFullSize_AndResumesTheAnimationOnlyAtTheEnd()
    {
        using var t = new TestEngine(persistentStore: false);
        var e = Item(Vector3.Zero);
        e.Transform.LocalScale = new Vector3(3, 3, 3); // reset to 1 by the effect
        var animation = e.AddComponent<Animation>();
        e.AddComponent(new ScaleEffectHandler { myAnimator = animation, myVector = new Vector3(0.2f, 0.2f, 0.2f), scaleTime = 1f, scaleDelay = 0.5f });
        Assert.False(animation.Enabled);

        // Stops just before the 0.5 second delay ends, so the start scale must still be untouched.
        t.StepSeconds(0.48f);
        Assert.Equal(new Vector3(0.2f, 0.2f, 0.2f), e.Transform.LocalScale);
        float largest = 0;
        // Steps singly because the overshoot is a brief peak that one long wait would jump over,
        // and checks on each step that the animation is still held off.
        for (int i = 0; i < 58; i++)
        {
            t.Step();
            largest = MathF.Max(largest, e.Transform.LocalScale.X);
            Assert.False(animation.Enabled);
        }
        Assert.True(largest > 1.05f, $"no overshoot (largest {largest})");
        t.StepSeconds(0.05f);
        Assert.Equal(Vector3.One, e.Transform.LocalScale);
        Assert.True(animation.Enabled);
    }

    [Fact]
    public void ScaleEffectHandler_WithTheLoop_RocksBetweenPlusAndMinusTenDegrees_OneSecondASwing()
    {
        using var t = new TestEngine(persistentStore: false);
        var e = Item(Vector3.Zero);
        e.AddComponent(new ScaleEffectHandler { myVector = Vector3.Zero, scaleTime = 0.3f, NeedLoopAnim = true });
        // The rocking starts at the +10 end as soon as the effect is added, before any time has
        // passed.
        Assert.Equal(10f, Signed(e.Transform.LocalEulerAngles.Z), 2);
        t.StepSeconds(1f);
        Assert.Equal(-10f, Signed(e.Transform.LocalEulerAngles.Z), 2);
        // The scale-in takes only 0.3 seconds, so it is complete while the rocking goes on.
        Assert.Equal(Vector3.One, e.Transform.LocalScale);
        t.StepSeconds(1f);
        Assert.Equal(10f, Signed(e.Transform.LocalEulerAngles.Z), 2);

        // Shown again: a fresh scale-in from the start scale.
        e.SetActive(false);
        e.SetActive(true);
        Assert.Equal(Vector3.Zero, e.Transform.LocalScale);
    }
}
