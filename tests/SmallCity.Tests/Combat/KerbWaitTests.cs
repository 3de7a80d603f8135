using System.Numerics;
using SmallCity.Combat;
using SmallCity.Platform;

namespace SmallCity.Tests.Combat;

public class KerbWaitTests
{
    sealed class Car(Vector3 position, Vector3 forward, float speed) : IDrivable
    {
        public Vector3 Position => position;
        public Vector3 Forward => forward;
        public float ForwardSpeed => speed;
        public void Drive(in VehicleInput input) { }
    }

    // A car at (10, 0, 10) driving along +X; the person's place relative to it, the car's speed, and whether it is coming.
    [Theory]
    [InlineData(8f, 3f, 8f, true)]     // ahead, beside the kerb of the car's own side
    [InlineData(8f, -12f, 8f, true)]   // ahead, across the road
    [InlineData(15.9f, 0f, 5f, true)]  // just inside the reach a slow car is given
    [InlineData(17f, 0f, 5f, false)]   // past it
    [InlineData(28f, 0f, 10f, true)]   // a fast car reaches three seconds ahead
    [InlineData(31f, 0f, 10f, false)]
    [InlineData(-1f, 2f, 8f, true)]    // beside its front
    [InlineData(-4f, 2f, 8f, false)]   // behind it
    [InlineData(8f, 16f, 8f, false)]   // too far to the side
    [InlineData(8f, 3f, 0.5f, false)]  // creeping or standing
    [InlineData(8f, 3f, -5f, false)]   // reversing away
    public void A_car_is_coming_only_when_driving_towards_the_place_within_reach(float along, float side, float speed, bool coming)
    {
        var origin = new Vector3(10, 0, 10);
        var car = new Car(origin, Vector3.UnitX, speed);
        var at = origin + new Vector3(along, 0.15f, side);
        Assert.Equal(coming, AICharacterControl.CarComing(car, at, 16f, 15f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void The_rule_turns_with_the_car(float yaw)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var fwd = Vector3.Transform(Vector3.UnitZ, turn);
        var right = Vector3.Transform(Vector3.UnitX, turn);
        var car = new Car(Vector3.Zero, fwd, 8f);
        Assert.True(AICharacterControl.CarComing(car, fwd * 10f + right * 4f, 16f, 15f));
        Assert.False(AICharacterControl.CarComing(car, -fwd * 10f + right * 4f, 16f, 15f));
        Assert.False(AICharacterControl.CarComing(car, fwd * 10f + right * 20f, 16f, 15f));
    }
}
