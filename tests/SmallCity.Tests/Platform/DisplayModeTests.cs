using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>What the window host does for each change of the display settings, and the sizes it offers.</summary>
public sealed class DisplayModeTests
{
    static DisplayState Windowed(int w = 1280, int h = 720) => new(WindowMode.Windowed, w, h, true, 60);

    public static TheoryData<DisplayState, DisplayState, string> Changes => new()
    {
        { Windowed(), Windowed(), "" },
        { Windowed(), Windowed() with { Mode = WindowMode.Borderless }, "enter borderless" },
        { Windowed() with { Mode = WindowMode.Borderless }, Windowed(), "leave borderless" },
        { Windowed(), Windowed(1600, 900), "size 1600x900" },
        { Windowed(), Windowed(0, 0), "" }, // "as the window": nothing to do
        { Windowed(), new(WindowMode.Fullscreen, 1920, 1080, true, 60), "size 1920x1080, enter fullscreen" },
        // A new size in fullscreen leaves it, resizes and goes back, which is how the monitor's mode changes.
        { new(WindowMode.Fullscreen, 1920, 1080, true, 60), new(WindowMode.Fullscreen, 1280, 720, true, 60), "leave fullscreen, size 1280x720, enter fullscreen" },
        { new(WindowMode.Fullscreen, 1920, 1080, true, 60), new(WindowMode.Borderless, 1920, 1080, true, 60), "leave fullscreen, enter borderless" },
        // Borderless covers the monitor whatever the size: a new size only sizes the window for later.
        { new(WindowMode.Borderless, 1280, 720, true, 60), new(WindowMode.Borderless, 1600, 900, true, 60), "size 1600x900" },
        { Windowed(), Windowed() with { VSync = false, FpsCap = 0 }, "vsync off, fps 0" },
        { Windowed() with { VSync = false, FpsCap = 30 }, Windowed() with { FpsCap = 120 }, "vsync on, fps 120" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachChange_TakesItsOwnSteps_InOrder(DisplayState now, DisplayState wanted, string steps) =>
        Assert.Equal(steps, string.Join(", ", DisplayModes.Steps(now, wanted)));

    [Fact]
    public void AFullscreenStart_StandsForBorderless_UntilThePlayerPicksAMode()
    {
        var s = new GameSettings();
        Assert.Equal(WindowMode.Borderless, DisplayModes.Wanted(s, fullscreenFlag: true).Mode);
        Assert.Equal(WindowMode.Windowed, DisplayModes.Wanted(s, fullscreenFlag: false).Mode);
        s.WindowMode = WindowMode.Fullscreen;
        Assert.Equal(WindowMode.Fullscreen, DisplayModes.Wanted(s, fullscreenFlag: true).Mode);
    }

    [Theory]
    // monitor, smallest offered, largest offered
    [InlineData(1920, 1080, "1024x768", "1920x1080")]
    [InlineData(1366, 768, "1024x768", "1366x768")]
    [InlineData(2560, 1600, "1024x768", "2560x1600")] // the monitor's own size though no common one
    [InlineData(800, 600, "800x600", "800x600")]
    public void TheSizesOffered_FitTheMonitor_AndIncludeItsOwn(int w, int h, string smallest, string largest)
    {
        var list = DisplayModes.For(w, h).Select(m => $"{m.Width}x{m.Height}").ToList();
        Assert.Equal(smallest, list[0]);
        Assert.Equal(largest, list[^1]);
        Assert.All(DisplayModes.For(w, h), m => Assert.True(m.Width <= w && m.Height <= h));
        Assert.Equal(list.Count, list.Distinct().Count());
    }
}
