using System.Numerics;
using SmallCity.Platform;
using SmallCity.Tests.Platform;

namespace SmallCity.Tests.Vehicles;

/// <summary>The body calls the vehicles push with: forces at a point, torques, point velocities.</summary>
public class BodyForceTests
{
    static Rigidbody Ball(TestEngine t, Quaternion turn)
    {
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero, radius: 0.5f, gravity: false);
        ball.Mass = 2f;
        ball.Transform.Rotation = turn;
        t.Engine.Step(1, EngineTime.FixedStep); // mass and shape in place
        return ball;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.1f)] // turned: the torque is about the world's axes all the same
    public void A_torque_spins_the_body_by_its_inertia(float yaw)
    {
        using var t = new TestEngine();
        var ball = Ball(t, Quaternion.CreateFromYawPitchRoll(yaw, 0.4f, 0.2f));
        // A solid sphere's inertia is 2/5 m r² = 0.2: one step of 1 N m adds 0.02 / 0.2 = 0.1 rad/s.
        ball.AddTorque(new Vector3(0, 0, 1f));
        var w = ball.AngularVelocity;
        Assert.Equal(0.1f, w.Z, 3);
        Assert.Equal(0f, w.X, 3);
        Assert.Equal(0f, w.Y, 3);
    }

    [Fact]
    public void A_force_off_the_centre_pushes_and_turns_and_the_point_moves_faster_on_the_far_side()
    {
        using var t = new TestEngine();
        var ball = Ball(t, Quaternion.Identity);
        ball.AddForceAtPosition(new Vector3(0, 0, 10f), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(new Vector3(0, 0, 5f), ball.Velocity); // 10 N s on 2 kg
        // Torque r × J = (0.5, 0, 0) × (0, 0, 10) = (0, −5, 0), over the inertia 0.2.
        Assert.Equal(-25f, ball.AngularVelocity.Y, 2);
        Assert.Equal(5f + 12.5f, ball.GetPointVelocity(new Vector3(0.5f, 0, 0)).Z, 2);
        Assert.Equal(5f - 12.5f, ball.GetPointVelocity(new Vector3(-0.5f, 0, 0)).Z, 2);
    }
}
