/*
 * Checks how a mission opens in the loaded city, and that its running frames allocate no memory.
 * Both tests load the city through the shared kit, which sets the chosen mission before the scene
 * loads and then steps one second, so the brief is up and can be clicked. Closing the brief is the
 * turning point: before it the countdown is not scheduled and the walk key does nothing, after it
 * both work.
 */
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using Timer = SmallCity.Missions.Timer;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Missions;

public class MissionStartTests
{
    [Fact]
    public void The_city_starts_the_chosen_mission_with_its_brief_up_and_the_clock_waiting()
    {
        using var t = new TestEngine();
        LoadCity(t, 3);
        var manager = MissionsManager.Instance!;
        Assert.Equal(15, MissionsManager.totalMissions);
        Assert.Equal(15, manager.allmissions.Length);
        // Missions count from 1 and the array from 0, so mission 3 is index 2, and no other
        // mission's entity may be active.
        for (int i = 0; i < 15; i++) Assert.Equal(i == 2, manager.allmissions[i].Entity.ActiveSelf);
        var start = manager.allmissions[2].Find("PlayerPos")!.Position;
        Assert.True(Vector3.Distance(Player().Transform.Position, start) < 0.5f, $"player at {Player().Transform.Position}, start {start}");

        var brief = Brief();
        Assert.True(brief.Entity.ActiveInHierarchy);
        Assert.Equal("Mission 3", brief.title!.Text);
        Assert.Equal("Collect Ammos from James and Davis\n with in time 00:03:00", brief.missionText!.Text);
        Assert.False(Timer.Instance!.IsScheduled("TimerCount"));
        Assert.Equal("03:00", Timer.Instance.timerTxt!.Text); // the whole limit until the brief is closed

        // While the brief shows the keys do not walk the player.
        var before = Player().Transform.Position;
        t.Engine.Input.SetKey(Key.W, true);
        t.StepSeconds(1f);
        Assert.True(Vector3.Distance(before, Player().Transform.Position) < 0.05f);
        t.Engine.Input.SetKey(Key.W, false);
        t.Step();

        Click(t, CloseBrief);
        Assert.True(Timer.Instance.IsScheduled("TimerCount"));
        t.StepSeconds(1.5f);
        Assert.False(brief.Entity.ActiveInHierarchy);
        var left = Timer.Instance.GetTimeLeft();
        // About 1.5 of the 180 seconds have run, so some 178.5 are left; the range allows for when
        // the countdown began.
        Assert.InRange(left.TotalSeconds, 178, 180);
        Assert.Equal($"{left.Minutes:00}:{left.Seconds:00}", Timer.Instance.timerTxt.Text);
        t.Engine.Input.SetKey(Key.W, true);
        t.StepSeconds(1f);
        // The position was taken while the brief was up, so the same key held for the same second
        // must now make a difference.
        Assert.True(Vector3.Distance(before, Player().Transform.Position) > 1f);
    }
}

public class MissionFrameTests
{
    [Theory]
    [InlineData(6)]  // items turning, people standing
    [InlineData(14)] // the busiest container
    public void A_city_frame_with_a_mission_running_allocates_nothing(int mission)
    {
        using var t = new TestEngine();
        LoadCity(t, mission);
        NoPassersBy();
        Click(t, CloseBrief);
        t.StepSeconds(10f); // past the brief's exit, the slides and the city's own one-off work of its first seconds
        // The counter covers this thread alone, and is read after the warm-up so that one-off
        // allocations stay out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(180); // three seconds: six ticks of the countdown
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A stopped countdown would allocate nothing either, so the zero counts only if the timer
        // is still scheduled.
        Assert.True(Timer.Instance!.IsScheduled("TimerCount"));
    }
}
