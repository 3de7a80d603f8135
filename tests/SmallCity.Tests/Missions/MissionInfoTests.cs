/*
 * Loads the city at a chosen mission and checks the brief shown at its start, both its wording and
 * what the Enter key sets going. Each test calls LoadCity before fetching the brief, and the
 * second then steps the engine between key changes and reads the effects from the timer and the
 * help handler.
 */
using SmallCity.Missions;
using SmallCity.Platform;
using Timer = SmallCity.Missions.Timer;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Missions;

public class MissionInfoTests
{
    /// <summary>
    /// The comparison is exact, so the odd spellings, line breaks and trailing spaces belong to the
    /// expected text.
    /// </summary>
    [Theory]
    [InlineData(1, "Find a Blue Car near Lower East sides with Tenement Museum\n with in time 00:01:00")]
    [InlineData(5, "Kill the guy near East River Piers and collect the money\n with in time 00:03:20")]
    [InlineData(7, "Destroy one helicopter before it goes\n with in time 00:10:00")]
    [InlineData(11, "Destroy two helicopters at filling station and fashion street   \n with in time 00:04:10")]
    [InlineData(12, "Collect the diamonds at curtis hotel,Collect Daimond \n and handover to James at Greenfarm\n with in time 00:05:10")]
    [InlineData(15, "Take the boat and collect daimonds and meet the person in the island\n with in time 00:05:50")]
    public void The_brief_reads_as_stored_with_its_limit(int mission, string text)
    {
        using var t = new TestEngine();
        LoadCity(t, mission);
        var brief = Brief();
        Assert.Equal("Mission " + mission, brief.title!.Text);
        Assert.Equal(text, brief.missionText!.Text);
    }

    [Fact]
    public void Enter_closes_the_brief_once_and_starts_the_clock_and_the_help()
    {
        using var t = new TestEngine();
        LoadCity(t, 3);
        var brief = Brief();
        var help = SmallCity.Frontend.HelpHandler.Instance!;
        // Makes sure mission 3 has help slides at all, since the checks on the help below depend
        // on them.
        Assert.True(SmallCity.Frontend.HelpHandler.SlideSchedule.ContainsKey(3));
        t.Engine.Input.SetKey(Key.Enter, true);
        t.Step();
        t.Engine.Input.SetKey(Key.Enter, false);
        t.Step();
        Assert.True(Timer.Instance!.IsScheduled("TimerCount"));
        Assert.True(help.RunningRoutineCount > 0);
        float started = Timer.Instance.startedTime;
        // A second Enter while it leaves starts nothing more.
        t.Engine.Input.SetKey(Key.Enter, true);
        t.Step();
        t.Engine.Input.SetKey(Key.Enter, false);
        t.StepSeconds(1f);
        Assert.False(brief.Entity.ActiveInHierarchy);
        t.StepSeconds(0.2f);
        Assert.True(help.IsShowing(5)); // mission 3's first slide
        // An unchanged start time shows that the second Enter did not restart the clock.
        Assert.Equal(started, Timer.Instance.startedTime);
    }
}
