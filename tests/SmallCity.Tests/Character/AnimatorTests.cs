/*
 * Checks how an animator keeps state time, poses bones, stores parameters and follows transitions.
 * The tests build a small model through Make, start a state with Play, and move the clock with
 * Step or StepSeconds before reading CurrentState, NormalizedTime or the arm's rotation. Time
 * moves only when a test steps its own TestEngine, so the order of play, step and assert decides
 * what is measured.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Character;

public class AnimatorTests
{
    /// <summary>
    /// Builds a "Model" entity with an "Arm" child, because the Wave clip finds its bone by that
    /// name. Length and loop apply to Wave only; Idle is a 2 second loop. One step runs before the
    /// animator is handed back.
    /// </summary>
    static Animator Make(TestEngine t, float length = 1f, bool loop = false)
    {
        var e = new Entity("Model");
        var arm = new Entity("Arm", e.Transform);
        var a = e.AddComponent<Animator>();
        a.AddState("Idle", 2f, true);
        // The clip turns the arm 90 degrees per second of clip time, so a pose tells the time it
        // was sampled at: 0.5 s gives 45 degrees and 1 s gives 90.
        a.AddState("Wave", length, loop, static (an, time) => an.Rotate("Arm", time * 90f));
        t.Step();
        return a;
    }

    /// <summary>
    /// The expected value is seconds * speed / length: 1.25 s of a 0.5 s clip gives 2.5, and 1 s at
    /// speed 2 of a 2 s clip gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 1f, 1f)]    // one play of a one-shot clip
    [InlineData(1f, false, 2.5f, 1f, 2.5f)] // a finished one-shot keeps counting past 1
    [InlineData(0.5f, true, 1.25f, 1f, 2.5f)] // looping: 2.5 plays
    [InlineData(2f, true, 1f, 2f, 1f)]      // double speed
    [InlineData(1f, true, 1f, 0f, 0f)]      // speed 0 freezes
    public void Normalized_time_counts_plays_of_the_clip(float length, bool loop, float seconds, float speed, float expected)
    {
        using var t = new TestEngine();
        var a = Make(t, length, loop);
        a.Speed = speed;
        a.Play("Wave");
        t.StepSeconds(seconds);
        Assert.Equal("Wave", a.CurrentState);
        Assert.Equal(expected, a.NormalizedTime, 2);
    }

    [Fact]
    public void Play_at_a_time_and_restart_set_the_state_time()
    {
        using var t = new TestEngine();
        var a = Make(t, 2f);
        a.Play("Wave", 0, 0.5f);
        // The start time is a fraction of the clip, not seconds, and reads back before any step.
        // The following 0.5 s adds a quarter of the 2 s clip, giving 0.75.
        Assert.Equal(0.5f, a.NormalizedTime, 3);
        t.StepSeconds(0.5f);
        Assert.Equal(0.75f, a.NormalizedTime, 2);
        a.Restart();
        Assert.Equal(0f, a.NormalizedTime);
        Assert.Equal("Wave", a.CurrentState);
    }

    [Fact]
    public void Unknown_state_or_layer_keeps_the_current_state()
    {
        using var t = new TestEngine(rethrow: false);
        var a = Make(t);
        a.Play("Wave");
        t.StepSeconds(0.5f);
        a.Play("Nope");
        // Idle exists, but not on layer 1. The 0.5 checked below shows that neither refused call
        // restarted Wave.
        a.Play("Idle", 1);
        Assert.Equal("Wave", a.CurrentState);
        Assert.Equal(0.5f, a.NormalizedTime, 2);
    }

    [Fact]
    public void Disabled_animator_holds_its_pose_and_time()
    {
        using var t = new TestEngine();
        var a = Make(t, 1f);
        var arm = a.Transform.Find("Arm")!;
        a.Play("Wave");
        t.StepSeconds(0.5f);
        var pose = arm.LocalRotation;
        float time = a.NormalizedTime;
        a.Enabled = false;
        t.StepSeconds(1f);
        // Compared without tolerance: no time at all may pass while disabled.
        Assert.Equal(time, a.NormalizedTime);
        Assert.Equal(pose, arm.LocalRotation);
        a.Enabled = true;
        t.StepSeconds(0.25f);
        Assert.True(a.NormalizedTime > time);
    }

    [Fact]
    public void Clip_poses_the_named_bone_and_holds_the_last_pose_of_a_one_shot()
    {
        using var t = new TestEngine();
        var a = Make(t, 1f);
        var arm = a.Transform.Find("Arm")!;
        a.Play("Wave");
        t.StepSeconds(0.5f);
        Assert.Equal(45f, arm.LocalEulerAngles.X, 0);
        // 2.5 s have now been played, but the pose is the one at the clip's end, 1 s * 90 = 90
        // degrees, although NormalizedTime would go on counting.
        t.StepSeconds(2f);
        Assert.Equal(90f, MathUtil.ToEulerDegrees(arm.LocalRotation).X, 0);
        // Back to a state that does not move the arm: it returns to its rest pose.
        a.SetClip("Idle", static (an, _) => an.Bone("Arm"));
        a.Play("Idle");
        t.Step();
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // about 1.6 degrees from rest.
        Assert.True(Quaternion.Dot(arm.LocalRotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void Parameters_read_back_and_default_to_zero_and_false()
    {
        using var t = new TestEngine();
        var a = Make(t);
        Assert.Equal(0f, a.GetFloat("CarStatus"));
        Assert.False(a.GetBool("DriveCar"));
        a.SetFloat("CarStatus", 3f);
        a.SetBool("DriveCar", true);
        Assert.Equal(3f, a.GetFloat("CarStatus"));
        Assert.True(a.GetBool("DriveCar"));
        a.SetBool("DriveCar", false);
        Assert.False(a.GetBool("DriveCar"));
    }

    [Fact]
    public void Bool_transition_after_one_play_leaves_the_state()
    {
        using var t = new TestEngine();
        var a = Make(t, 1f);
        a.AddTransition("Wave", "Idle", "DriveCar", false, afterOnePlay: true);
        // An unset bool reads false, which would already meet the transition's condition, so it is
        // raised before the state plays.
        a.SetBool("DriveCar", true);
        a.Play("Wave");
        t.StepSeconds(1.5f);
        Assert.Equal("Wave", a.CurrentState); // the bool still holds it
        a.SetBool("DriveCar", false);
        t.Step();
        Assert.Equal("Idle", a.CurrentState);
        // Idle must begin from its own start rather than inherit Wave's 1.5 plays; 0.05 of its 2 s
        // is 0.1 s.
        Assert.True(a.NormalizedTime < 0.05f);
    }

    [Fact]
    public void Paused_game_freezes_the_state_time()
    {
        using var t = new TestEngine();
        var a = Make(t, 1f);
        a.Play("Wave");
        t.StepSeconds(0.3f);
        float before = a.NormalizedTime;
        t.Engine.Time.Scale = 0f;
        t.StepSeconds(1f);
        Assert.Equal(before, a.NormalizedTime);
    }
}
