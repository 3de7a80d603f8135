using System.Numerics;
using SmallCity.Platform;
using SmallCity.Tests.Platform;

namespace SmallCity.Tests.Vehicles;

/// <summary>Moving bodies drawn between their last two physics poses, with the transforms left at the physics pose.</summary>
public class DrawnPoseTests
{
    /// <summary>A ball gliding along +X at 10 m/s without gravity, and a recorder of where the drawing saw it.</summary>
    static (Rigidbody ball, List<Vector3> drawn) Glider(TestEngine t)
    {
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero, gravity: false);
        ball.Velocity = new Vector3(10, 0, 0);
        var drawn = new List<Vector3>();
        t.Engine.Render = () => drawn.Add(ball.Transform.Position);
        return (ball, drawn);
    }

    [Theory]
    [InlineData(0.03f, 0.5f)]   // one step and half of the next owed
    [InlineData(0.025f, 0.25f)]
    [InlineData(0.035f, 0.75f)]
    public void The_drawing_sees_the_pose_between_the_last_two_steps(float frame, float fraction)
    {
        using var t = new TestEngine();
        var (ball, drawn) = Glider(t);
        t.Engine.Step(1, frame);
        // One step done: physics is at 0.2 m; the step before it was at 0.
        Assert.Equal(0.2f, ball.Transform.Position.X, 4);
        Assert.Equal(fraction, t.Engine.Time.StepFraction, 3);
        Assert.Equal(0.2f * fraction, drawn[^1].X, 4);
        Assert.Equal(0.2f * fraction, ball.InterpolatedPosition.X, 4);
    }

    [Fact]
    public void Game_code_reads_the_physics_pose_before_and_after_the_drawing()
    {
        using var t = new TestEngine();
        var (ball, drawn) = Glider(t);
        var probe = ball.Entity.AddComponent<PoseProbe>();
        for (int i = 0; i < 30; i++) t.Engine.Step(1, 1f / 60f);
        Assert.Equal(30, drawn.Count);
        // Physics has made whole steps only; the late-frame code saw those, the drawing saw the poses in between.
        Assert.All(probe.Late, x => Assert.Equal(0f, MathF.IEEERemainder(x, 0.2f), 3));
        Assert.Contains(drawn, x => MathF.Abs(MathF.IEEERemainder(x.X, 0.2f)) > 0.01f);
        Assert.Equal(ball.Body!.Position.X, ball.Transform.Position.X);
        // Drawn poses move on evenly: no two frames at the same place, none going back.
        for (int i = 1; i < drawn.Count; i++) Assert.InRange(drawn[i].X - drawn[i - 1].X, 0.1f, 0.25f);
    }

    [Fact]
    public void A_body_moved_by_code_is_drawn_where_it_was_put_not_gliding_there()
    {
        using var t = new TestEngine();
        var (ball, drawn) = Glider(t);
        t.Engine.Step(3, 0.03f);
        ball.Transform.Position = new Vector3(100, 0, 0);
        t.Engine.Step(1, 0.03f); // the jump, and the step after it
        Assert.InRange(drawn[^1].X, 100f, 100.3f);
        // Before the next step: drawn where the code put it.
        ball.Transform.Position = new Vector3(-50, 0, 0);
        t.Engine.Step(1, 0.001f);
        Assert.Equal(-50f, drawn[^1].X, 3);
    }

    [Fact]
    public void Bodies_at_rest_and_kinematic_bodies_are_drawn_where_they_are()
    {
        using var t = new TestEngine();
        PhysicsScene.Ground();
        var resting = PhysicsScene.Ball("Resting", new Vector3(0, 0.5f, 0));
        var moved = PhysicsScene.Ball("Moved", new Vector3(5, 3, 0), kinematic: true);
        var seen = new List<(Vector3, Vector3)>();
        t.Engine.Render = () => seen.Add((resting.Transform.Position, moved.Transform.Position));
        t.Engine.Step(120, 1f / 60f);
        moved.Transform.Position = new Vector3(6, 3, 0);
        t.Engine.Step(1, 1f / 60f);
        Assert.Equal(resting.Transform.Position, seen[^1].Item1);
        Assert.Equal(new Vector3(6, 3, 0), seen[^1].Item2);
    }

    sealed class PoseProbe : Behaviour
    {
        public readonly List<float> Late = new();
        protected override void OnLateFrame() => Late.Add(Transform.Position.X);
    }
}
