/*
 * Checks the mission countdown on a small hand-built stage instead of the whole city: the outcome
 * pages, a label and a Timer. InitTimer fixes a deadline in seconds since the scene loaded and
 * schedules TimerCount, which rewrites the label from the rounded time until the time runs out or
 * the level-complete page stops it. The tests step to chosen moments around those roundings and
 * read the label, the schedule and the count of time-outs. The engine must exist before a Stage is
 * made, because the Stage creates entities and reads the scene's clock through the Timer.
 */
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using Timer = SmallCity.Missions.Timer;

namespace SmallCity.Tests.Missions;

public class TimerTests
{
    /// <summary>
    /// One mission's countdown with the two pages that influence it. The mission decides the limit:
    /// the tests count on 60 seconds for mission 1 and 180 for mission 3.
    /// </summary>
    sealed class Stage
    {
        public readonly Timer Timer;
        public readonly LevelComplete Complete;
        public readonly PausePage Pause;

        public Stage(int mission)
        {
            // The mission is set first, ahead of the pages and the timer that are built for it.
            MissionsManager.currentMission = mission;
            OutcomePages.Build(UiBuild.Canvas("Pages", 5));
            // The pages start out inactive, so a search without includeInactive would not find
            // them.
            Complete = Entity.FindFirst<LevelComplete>(includeInactive: true)!;
            Pause = Entity.FindFirst<PausePage>(includeInactive: true)!;
            var label = new Entity("TimerText").AddComponent<Label>();
            Timer = new Entity(nameof(Timer)).AddComponent<Timer>();
            Timer.timerTxt = label;
        }

        public string Label => Timer.timerTxt!.Text;
    }

    /// <summary>Steps to <paramref name="seconds"/> after the scene loaded (frames of 1/60 s from the start).</summary>
    static void StepTo(TestEngine t, float seconds) => t.Step((int)MathF.Round((seconds - GameTime.SinceSceneLoaded) * 60f));

    /// <summary>
    /// The deadline is the whole seconds of the start time plus the limit: 4.7 and 4.2 both give 4
    /// + 60 = 64. The first tick comes 0.1 s after the start. At 4.8 s it counts 5, leaving 64 - 5
    /// = 59; at 4.3 s it counts 4, leaving the full 60. A start at 0.4 ticks at 0.5 s, which counts
    /// as 0 and leaves 60 of 60.
    /// </summary>
    [Theory]
    [InlineData(4.7f, 64, "00:59")] // the first tick at 4.8 s rounds up to 5
    [InlineData(4.2f, 64, "01:00")] // and at 4.3 s down to 4
    [InlineData(0.4f, 60, "01:00")]
    public void The_first_tick_shows_the_limit_less_the_rounded_seconds(float startAt, int deadline, string label)
    {
        using var t = new TestEngine();
        var s = new Stage(1);
        StepTo(t, startAt);
        s.Timer.InitTimer();
        Assert.Equal(startAt, s.Timer.startedTime, 0.01f);
        Assert.Equal(TimeSpan.FromSeconds(deadline), s.Timer.levelSpan);
        // Six frames are the 0.1 s up to the first tick.
        t.Step(6);
        Assert.Equal(label, s.Label);
        Assert.Equal(s.Timer.timer, s.Timer.GetTimeTaken());
        Assert.Equal(s.Timer.levelSpan - s.Timer.timer, s.Timer.GetTimeLeft());
    }

    [Fact]
    public void Running_out_opens_the_death_banner_once_even_with_two_schedules()
    {
        using var t = new TestEngine();
        var s = new Stage(1);
        t.Step();
        s.Timer.InitTimer();
        t.StepSeconds(0.3f);
        // Both starts fall in second 0, so the deadline stays at 60 and only the number of ticks
        // grows.
        s.Timer.InitTimer(); // a second start adds a second schedule
        t.StepSeconds(49f);
        // About 49.3 s have passed, which rounds to 49 and leaves 11.
        Assert.Equal("00:11", s.Label);
        Assert.Equal(Theme.Text, s.Timer.timerTxt!.Color);
        t.StepSeconds(1.5f);
        Assert.Equal("00:09", s.Label);
        Assert.Equal(Timer.HurryColor, s.Timer.timerTxt.Color); // the last seconds in red
        t.StepSeconds(8.5f);
        // About 59.3 s have passed, which rounds to 59. From 59.5 s on a tick rounds to 60 and the
        // time is out.
        Assert.Equal("00:01", s.Label);
        Assert.Equal(0, s.Timer.TimeOuts);
        t.StepSeconds(1.5f);
        Assert.Equal("00:00", s.Label);
        Assert.Equal(1, s.Timer.TimeOuts);
        // Running out has to end both schedules; one left alive would count a second time-out in
        // the three seconds that follow.
        Assert.False(s.Timer.IsScheduled("TimerCount"));
        t.StepSeconds(3f);
        Assert.Equal(1, s.Timer.TimeOuts);
        Assert.Equal("00:00", s.Label);
    }

    /// <summary>
    /// Here the clock does reach zero, unlike in the next test, because the page's component is
    /// disabled and cannot stop it. TimeOuts staying at 0 shows that the active page alone is
    /// enough to hold the banner back.
    /// </summary>
    [Fact]
    public void A_time_out_behind_the_level_complete_page_opens_no_death_banner()
    {
        using var t = new TestEngine();
        var s = new Stage(1);
        t.Step();
        s.Timer.InitTimer();
        t.StepSeconds(59.5f);
        s.Complete.Entity.SetActive(true);
        s.Complete.Enabled = false; // up, but not taking part: the time-out still finds its object active
        t.StepSeconds(1.5f);
        Assert.Equal("00:00", s.Label);
        Assert.Equal(0, s.Timer.TimeOuts);
    }

    [Fact]
    public void The_level_complete_page_stops_the_clock_after_one_last_update()
    {
        using var t = new TestEngine();
        var s = new Stage(3);
        t.Step();
        s.Timer.InitTimer();
        // About 10.2 s counts as 10 and shows 02:50. Within the next half second a tick passes
        // 10.5 and counts 11, so the one last update is visible as 02:49.
        t.StepSeconds(10.2f); // the next tick rounds to the next second
        var before = s.Label;
        s.Complete.Entity.SetActive(true);
        t.StepSeconds(0.5f);
        Assert.False(s.Timer.IsScheduled("TimerCount"));
        var last = s.Label;
        Assert.NotEqual(before, last);
        t.StepSeconds(5f);
        Assert.Equal(last, s.Label);
    }

    [Fact]
    public void The_pause_page_freezes_the_clock_and_it_goes_on_from_there()
    {
        using var t = new TestEngine();
        var s = new Stage(3);
        t.Step();
        s.Timer.InitTimer();
        t.StepSeconds(10.2f);
        var frozen = s.Label;
        s.Pause.Entity.SetActive(true);
        t.StepSeconds(0.6f);
        Assert.Equal(0f, GameTime.Scale);
        // Ten seconds' worth of frames. Had they counted, the time left at the end would be near
        // 159 and outside the range checked below.
        t.Step(600);
        Assert.Equal(frozen, s.Label);
        // What hiding the pause page does: the game runs again.
        s.Pause.Entity.SetActive(false);
        GameTime.Scale = 1f;
        t.StepSeconds(1.1f);
        var left = s.Timer.GetTimeLeft().TotalSeconds;
        // 10.2 s before the pause and 1.1 s after it round to 11; the second either way allows for
        // where the last tick fell.
        Assert.InRange(left, 180 - 11 - 1, 180 - 11 + 1);
        Assert.NotEqual("00:00", s.Label);
    }

    /// <summary>
    /// 277 seconds are 4 x 60 + 37. The largest case is the last second before a full hour, so
    /// these rows say nothing about longer times.
    /// </summary>
    [Theory]
    [InlineData(277, "04:37")]
    [InlineData(60, "01:00")]
    [InlineData(0, "00:00")]
    [InlineData(3599, "59:59")]
    public void The_label_is_minutes_and_seconds_of_the_time_left(int seconds, string label)
    {
        Assert.Equal(label, Timer.Label(TimeSpan.FromSeconds(seconds)));
    }
}
