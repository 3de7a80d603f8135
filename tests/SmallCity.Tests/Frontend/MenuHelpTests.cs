using SmallCity.Frontend;
using SmallCity.Missions;
using SmallCity.Platform;

namespace SmallCity.Tests.Frontend;

public class MenuHelpTests
{
    /// <summary>The city's help, with <paramref name="mission"/> chosen the way the level page chooses it (null: no choice made).</summary>
    static HelpHandler Help(TestEngine t, int? mission)
    {
        if (mission is { } m) MissionsManager.currentMission = m;
        HelpHandler? help = null;
        t.Engine.Scenes.Register("Help", () => help = HelpHandler.Build(UiBuild.Canvas("Canvas")));
        t.Engine.Scenes.LoadNow("Help");
        t.Step();
        Assert.Same(help, HelpHandler.Instance);
        return help!;
    }

    /// <summary>The slide on screen, or -1.</summary>
    static int Showing(HelpHandler help)
    {
        var shown = Enumerable.Range(0, help.helpSlides.Length).Where(help.IsShowing).ToList();
        Assert.True(shown.Count <= 1, "several slides at once: " + string.Join(",", shown));
        return shown.Count == 0 ? -1 : shown[0];
    }

    /// <summary>Which slide is on screen every half second from 0.25 s after InitHelp to 15.75 s (between slide changes, never on one).</summary>
    static string Timeline(TestEngine t, HelpHandler help, Action<float>? at = null)
    {
        var slots = new System.Text.StringBuilder();
        t.StepSeconds(0.25f);
        for (int k = 0; k < 32; k++)
        {
            at?.Invoke(0.25f + 0.5f * k);
            int shown = Showing(help);
            slots.Append(shown < 0 ? '.' : (char)('0' + shown));
            t.StepSeconds(0.5f);
        }
        return slots.ToString();
    }

    [Theory]
    // one character per half second
    [InlineData(1, "000000..111111..333333..444444..")] // slides 0, 1, 3, 4 at 0, 4, 8, 12 s, three seconds each
    [InlineData(2, "....444444..999999..............")] // 4 from 2 s to 5 s, 9 from 6 s to 9 s
    [InlineData(3, "555555..888888..666666..777777..")]
    [InlineData(4, "................................")]
    [InlineData(null, "................................")] // no choice made: the default mission 7 has no slides
    public void InitHelp_ShowsTheChosenMissionsSlides_ThreeSecondsEach(int? mission, string expected)
    {
        using var t = new TestEngine();
        var help = Help(t, mission);
        help.InitHelp();
        Assert.Equal(expected, Timeline(t, help));
    }

    [Fact]
    public void TheHelp_FollowsTheMissionPickedOnTheLevelPage()
    {
        using var t = new TestEngine();
        LevelSelectionScreen.Load(t, unlocked: 3);
        Assert.True(t.Engine.Interface.Click("Mission3"));
        var help = Help(t, mission: null);
        help.InitHelp();
        Assert.Equal("555555..888888..666666..777777..", Timeline(t, help));
    }

    [Fact]
    public void TheDrivingHint_InMissionOne_ReplacesTheRestOfTheSchedule_Once()
    {
        using var t = new TestEngine();
        var help = Help(t, 1);
        help.InitHelp();
        var line = Timeline(t, help, time =>
        {
            if (time is 5.25f or 10.25f) // a door handle at 5.25 s, another one later
            {
                help.ShowDriveHelp();
                t.StepSeconds(0.1f); // off the slide's own edges
            }
        });
        Assert.Equal("000000..11222222................", line);
        Assert.Equal(1, help.val);
    }

    [Fact]
    public void TheDrivingHint_OutsideMissionOne_ShowsNothing()
    {
        using var t = new TestEngine();
        var help = Help(t, 2);
        help.ShowDriveHelp();
        t.Step();
        Assert.Equal(-1, Showing(help));
        Assert.Equal(0, help.val);
    }

    [Fact]
    public void Skip_HidesTheSlide_ButLaterSlidesStillCome()
    {
        using var t = new TestEngine();
        var help = Help(t, 1);
        help.InitHelp();
        t.StepSeconds(1);
        Assert.Equal(0, Showing(help));
        Assert.True(t.Engine.Interface.Click("SkipHelp"));
        Assert.Equal(-1, Showing(help));
        t.StepSeconds(4.5f - 1 - 2f / 60f);
        Assert.Equal(1, Showing(help));
    }
}
