/*
 * Tests how SteeringShaper turns key input into a gradual steer, and into throttle and brake. Most
 * tests call Hold, which feeds it fixed steps for a given time and returns the resulting steer;
 * the shaper keeps its steer between calls, so successive holds continue from each other.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Vehicles;

public class SteeringShaperTests
{
    const float Dt = EngineTime.FixedStep;

    /// <summary>
    /// The step count is rounded, not truncated, so a float quotient just under a whole number does
    /// not lose a step.
    /// </summary>
    static float Hold(SteeringShaper s, float keys, float seconds, float speed = 0f)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) s.Update(Dt, keys, 0f, speed);
        return s.Steer;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Holding_a_key_builds_the_steer_at_the_set_rate(float keys)
    {
        // Full lock takes 0.4 s, so 0.2 s gives half and another 0.2 s gives all of it.
        var s = new SteeringShaper { BuildTime = 0.4f };
        Assert.Equal(0.5f * keys, Hold(s, keys, 0.2f), 3);
        Assert.Equal(1f * keys, Hold(s, keys, 0.2f), 3);
        Assert.Equal(1f * keys, Hold(s, keys, 1f), 3); // and stays at full lock
    }

    [Fact]
    public void Letting_go_returns_to_the_centre_faster_than_it_built()
    {
        var s = new SteeringShaper { BuildTime = 0.4f, ReturnTime = 0.2f };
        Hold(s, 1f, 1f);
        Assert.Equal(0.5f, Hold(s, 0f, 0.1f), 3);
        Assert.Equal(0f, Hold(s, 0f, 0.1f), 3);
        // No precision is given here, so the steer must be exactly zero, with no small remainder.
        Assert.Equal(0f, Hold(s, 0f, 1f)); // and settles exactly there
    }

    [Fact]
    public void Turning_the_other_way_crosses_the_centre_at_the_return_rate_then_builds()
    {
        // From full lock, 0.1 s brings the wheel to the centre; the next 0.2 s is half the build
        // time, hence -0.5.
        var s = new SteeringShaper { BuildTime = 0.4f, ReturnTime = 0.1f };
        Hold(s, 1f, 1f);
        Assert.Equal(0f, Hold(s, -1f, 0.1f), 3);
        Assert.Equal(-0.5f, Hold(s, -1f, 0.2f), 3);
    }

    /// <summary>
    /// The limit falls in a straight line from 1 at rest to 0.35 at 30 and then stays: at 15 it is
    /// 1 - 0.65 / 2 = 0.675.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(15f, 0.675f)]
    [InlineData(-15f, 0.675f)] // reversing narrows it the same
    [InlineData(30f, 0.35f)]
    [InlineData(60f, 0.35f)]
    public void The_most_the_wheel_turns_narrows_with_speed(float speed, float limit)
    {
        var s = new SteeringShaper();
        Assert.Equal(limit, s.Limit(speed), 3);
        Assert.Equal(limit, Hold(s, 1f, 2f, speed), 3);
    }

    [Fact]
    public void Speeding_up_with_the_wheel_turned_brings_it_back_inside_the_narrower_limit()
    {
        var s = new SteeringShaper();
        Hold(s, 1f, 1f, 0f);
        // A single step must be enough to pull the steer inside the new limit; the extra 0.0001
        // allows for rounding.
        s.Update(Dt, 1f, 0f, 30f);
        Assert.InRange(s.Steer, 0f, 0.3501f);
    }

    [Fact]
    public void Sensitivity_scales_both_rates()
    {
        // A sensitivity of 2 halves both times: 0.2 s to full lock and 0.1 s back.
        var s = new SteeringShaper { BuildTime = 0.4f, ReturnTime = 0.2f, Sensitivity = 2f };
        Assert.Equal(1f, Hold(s, 1f, 0.2f), 3);
        Assert.Equal(0f, Hold(s, 0f, 0.1f), 3);
    }

    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0f)] // a stick's half throw
    public void W_drives_and_S_brakes(float keys, float throttle, float brake)
    {
        // One signed axis feeds both pedals: the positive part becomes throttle and the size of
        // the negative part becomes brake.
        var input = new SteeringShaper().Update(Dt, 0f, keys, 5f, handbrake: true, nitro: true);
        Assert.Equal(throttle, input.Throttle);
        Assert.Equal(brake, input.Brake);
        Assert.True(input.Handbrake);
        Assert.True(input.Nitro);
    }
}
