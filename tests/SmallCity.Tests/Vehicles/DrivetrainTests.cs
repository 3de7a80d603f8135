/*
 * Steps a bare Drivetrain, with no car or world around it, to check its torque curve, gear
 * changes, nitro and revs. Each test builds its own instance, but inside a test the gear, revs and
 * nitro store carry over from one Step to the next, so the order and number of steps matter. Wheel
 * speeds are mostly worked back from the engine revs wanted, as revs / (gear ratio × final drive),
 * so they follow a change of ratios.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Vehicles;

public class DrivetrainTests
{
    const float Dt = EngineTime.FixedStep;

    [Theory]
    [InlineData(4000f, 1f)]     // the peak
    [InlineData(6499f, 0.75f)]  // falling towards the red line
    [InlineData(6500f, 0f)]     // the limiter
    [InlineData(9000f, 0f)]
    public void The_torque_curve_peaks_in_the_middle_and_stops_at_the_red_line(float revs, float fraction)
    {
        // Compared to two decimals. The rows at 6499 and 6500 pin a sudden cut from about 0.75 to
        // nothing, not a slope down to zero.
        Assert.Equal(fraction, new Drivetrain().TorqueFraction(revs), 2);
    }

    [Fact]
    public void The_automatic_shifts_up_past_its_revs_and_down_below_them()
    {
        var d = new Drivetrain();
        // Wheel speed putting first gear at 6000 rpm.
        float wheel = 6000f / (d.Ratios[0] * d.FinalDrive);
        d.Step(Dt, 1f, false, wheel, true);
        Assert.Equal(2, d.Gear);
        Assert.True(d.Shifting);
        Assert.Equal(0f, d.Step(Dt, 1f, false, wheel, true)); // no drive while changing
        for (int i = 0; i < 20; i++) d.Step(Dt, 1f, false, wheel, true);
        Assert.Equal(2, d.Gear); // second at about 3700 rpm: no hunting back down
        // 1000 rpm in second. The hold that follows an upshift has to run out within these steps,
        // or the gear would still be 2.
        float slow = 1000f / (d.Ratios[1] * d.FinalDrive);
        for (int i = 0; i < 20; i++) d.Step(Dt, 0f, false, slow, true);
        Assert.Equal(1, d.Gear);
    }

    [Theory]
    [InlineData(0.5f, 2)]   // the launch's wheelspin ended with the shift: it stays up
    [InlineData(1.2f, 1)]   // past the hold, slow wheels bring it down
    public void After_going_up_the_automatic_holds_its_gear_for_a_moment(float slowFor, int gear)
    {
        var d = new Drivetrain();
        d.Step(Dt, 1f, false, 5000f / (d.Ratios[0] * d.FinalDrive), true);
        Assert.Equal(2, d.Gear);
        float slow = 2000f / (d.Ratios[1] * d.FinalDrive);
        // Rounded before the cast, because a float quotient just under a whole number would
        // otherwise lose a step.
        for (int i = 0; i < (int)MathF.Round(slowFor / Dt); i++) d.Step(Dt, 1f, false, slow, true);
        Assert.Equal(gear, d.Gear);
    }

    [Fact]
    public void The_automatic_does_not_go_up_into_a_gear_it_would_leave_at_once()
    {
        var d = new Drivetrain();
        // First past its upshift revs, but second would sit under the downshift revs: a spinning wheel, not speed.
        d.UpshiftRevs = 2000f;
        // 2100 rpm in first is past the lowered limit, but second turns at about 0.62 of first's
        // revs (6000 becomes 3700), so it would get only about 1300.
        d.Step(Dt, 1f, false, 2100f / (d.Ratios[0] * d.FinalDrive), true);
        Assert.Equal(1, d.Gear);
    }

    [Fact]
    public void A_manual_gearbox_never_shifts_by_itself_and_stops_at_its_ends()
    {
        var d = new Drivetrain { Automatic = false };
        float fast = 8000f / (d.Ratios[0] * d.FinalDrive);
        for (int i = 0; i < 50; i++) d.Step(Dt, 1f, false, fast, true);
        Assert.Equal(1, d.Gear);
        for (int i = 0; i < 10; i++) d.ShiftUp();
        Assert.Equal(d.GearCount, d.Gear);
        // No Step runs between the presses, so each must count at once; the way down passes
        // neutral, gear 0, before reverse at -1.
        for (int i = 0; i < 10; i++) d.ShiftDown();
        Assert.Equal(-1, d.Gear);
        Assert.True(d.Step(Dt, 1f, false, 0f, true) < 0f); // reverse drives backwards
    }

    [Fact]
    public void Nitro_burns_down_while_held_with_the_throttle_and_comes_back_after()
    {
        var d = new Drivetrain();
        for (int i = 0; i < 200; i++) d.Step(Dt, 1f, false, 200f, true); // revs settle
        float plain = d.Step(Dt, 1f, false, 200f, true);
        // Taken one step after the plain reading, at the same wheel speed and settled revs, so the
        // quotient shows the boost alone.
        float boosted = d.Step(Dt, 1f, true, 200f, true);
        Assert.True(d.NitroActive);
        Assert.Equal(d.NitroBoost, boosted / plain, 1);
        for (int i = 0; i < 400; i++) d.Step(Dt, 1f, true, 200f, true);
        Assert.Equal(0f, d.PowerShift);
        Assert.False(d.NitroActive); // empty
        for (int i = 0; i < 100; i++) d.Step(Dt, 1f, false, 200f, true);
        // The 100 steps count as two units of NitroRecharge, so this figure depends on the length
        // of FixedStep.
        Assert.Equal(d.NitroRecharge * 2f, d.PowerShift, 1);
        for (int i = 0; i < 5000; i++) d.Step(Dt, 0f, false, 0f, true);
        Assert.Equal(100f, d.PowerShift);
    }

    [Fact]
    public void Revs_rest_at_idle_and_follow_the_throttle_in_neutral()
    {
        var d = new Drivetrain { Automatic = false, Gear = 0 };
        for (int i = 0; i < 100; i++) d.Step(Dt, 0f, false, 0f, true);
        Assert.Equal(d.IdleRevs, d.Revs, 0);
        for (int i = 0; i < 100; i++) d.Step(Dt, 1f, false, 0f, true);
        Assert.InRange(d.Revs, d.RedLine - 50f, d.RedLine + 1f);
    }
}
