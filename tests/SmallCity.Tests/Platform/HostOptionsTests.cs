/*
 * Passes argument lists to HostOptions.Parse and checks either the values read or the reason for
 * refusal. Parse answers in one of two ways: options with a null error, or null options with a
 * one-line message. Nothing here starts a host or an engine.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class HostOptionsTests
{
    /// <summary>
    /// Cuts at spaces without any quoting, so an argument that itself contains a space has to be
    /// given as an array instead.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void No_options_mean_a_window_running_until_closed()
    {
        var o = HostOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.False(o.Headless || o.Trace || o.Fullscreen || o.Help);
        // Null stands for "not given", which keeps a missing seed distinct from seed 0 and a
        // missing frame count distinct from a limit.
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.Scene);
        Assert.Null(o.InputFile);
        Assert.Empty(o.Screenshots);
    }

    /// <summary>
    /// Repeated screenshots must keep their order, and the ending may be in capitals. A screenshot
    /// on frame 120 of 120 is still allowed, and -42 must be read as the seed's value although it
    /// starts with a dash.
    /// </summary>
    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(Split(
            "--frames 120 --screenshot 10:shots/a.png --screenshot 120:/tmp/b.PNG --input play.txt --trace " +
            "--scene Garage --data-dir /tmp/sc --seed -42 --fullscreen"), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(120, o.Frames);
        Assert.Equal([new ScreenshotRequest(10, "shots/a.png"), new ScreenshotRequest(120, "/tmp/b.PNG")], o.Screenshots);
        Assert.Equal("play.txt", o.InputFile);
        Assert.True(o.Trace);
        Assert.Equal("Garage", o.Scene);
        Assert.Equal("/tmp/sc", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.Fullscreen);
        Assert.False(o.Headless);
    }

    /// <summary>
    /// The switches are tried in both orders, since neither may depend on what came before it.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 5", true, 5)]
    [InlineData("--frames 1 --headless", true, 1)]
    [InlineData("--help", false, null)]
    public void Headless_and_help_switches(string line, bool headless, int? frames)
    {
        var o = HostOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.Equal(headless, o!.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(line == "--help", o.Help);
    }

    [Fact]
    public void A_screenshot_path_may_hold_colons_of_its_own()
    {
        var o = HostOptions.Parse(["--screenshot", @"7:C:\shots\menu.png"], out _);
        // Just the first colon separates frame from path, so the one after the drive letter stays
        // in the path.
        Assert.Equal(new ScreenshotRequest(7, @"C:\shots\menu.png"), o!.Screenshots.Single());
    }

    /// <summary>
    /// An option followed by another option has no value: "--frames --trace" reports "nothing",
    /// whereas -3 is taken as the value and refused as too small. "5:" has an empty path and so
    /// fails the .png rule. The last frame and the screenshot frames are also checked against each
    /// other: 11 is refused when the run ends at 10.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "Unknown option \"--frobnicate\"")]
    [InlineData("--frames", "--frames needs a whole number of frames above 0, not nothing")]
    [InlineData("--frames 0", "not \"0\"")]
    [InlineData("--frames -3", "not \"-3\"")]
    [InlineData("--frames ten", "not \"ten\"")]
    [InlineData("--frames --trace", "not nothing")]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--seed 1.5", "not \"1.5\"")]
    [InlineData("--screenshot shot.png", "--screenshot needs FRAME:PATH")]
    [InlineData("--screenshot x:shot.png", "frame must be a whole number above 0, not \"x\"")]
    [InlineData("--screenshot 0:shot.png", "not \"0\"")]
    [InlineData("--screenshot 5:shot.bmp", "must end in .png")]
    [InlineData("--screenshot 5:", "must end in .png")]
    [InlineData("--headless --screenshot 5:a.png", "cannot be used with --headless")]
    [InlineData("--frames 10 --screenshot 11:a.png", "frame 11 comes after the last frame (--frames 10)")]
    [InlineData("--input", "--input needs a file name")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("headless", "Unknown option \"headless\"")]
    public void Mistakes_are_refused_with_one_clear_line(string line, string fragment)
    {
        var o = HostOptions.Parse(Split(line), out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(fragment, error);
        // The host tests expect a bad start to print exactly one line, so the message may not
        // contain a line break.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void The_usage_lists_every_option()
    {
        // The list is kept by hand; a new option is covered once its name is added here.
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--input", "--trace", "--scene", "--data-dir", "--seed", "--fullscreen", "--help" })
            Assert.Contains(option, HostOptions.Usage);
    }
}
