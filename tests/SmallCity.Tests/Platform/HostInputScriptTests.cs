/*
 * Runs input scripts through the headless host and compares what a component could read from the
 * input on each frame with an expected journal. Play registers and loads a scene holding an
 * InputJournal, lets the host run the parsed script for a fixed number of frames and returns the
 * journal's lines. A line is the frame number followed by what happened, and a frame with nothing
 * to note leaves no line. Further tests cover clicks on interface elements by name and the
 * parser's error messages. Script and journal both count frames from 1, so the journal has to
 * exist before the first frame.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>Writes down, frame by frame, what the game could read from the input.</summary>
public sealed class InputJournal : Behaviour
{
    public readonly List<string> Lines = new();
    int frame;
    /// <summary>
    /// Position at the previous frame. It starts at 0,0, so a pointer resting there is not noted.
    /// </summary>
    Vector2 pointer;
    /// <summary>
    /// Last seen axis values, indexed by the numeric value of PadAxis. An axis with a value above 5
    /// would run past the end, so the size has to grow with the enum.
    /// </summary>
    readonly float[] padSeen = new float[6];

    protected override void OnFrame()
    {
        frame++;
        var input = Engine.Current.Input;
        var parts = new List<string>();
        // Keys are noted in this order whatever the order in the script, and keys outside the list
        // leave no trace in the journal.
        foreach (var key in new[] { Key.Space, Key.W, Key.Digit7, Key.Escape })
        {
            // One key can give all three marks in one frame. Pressed on frames 3 and 4, Space
            // reads "Space+ Space Space-" on frame 4: the first press is let go while the second
            // begins.
            if (input.WasPressed(key)) parts.Add($"{key}+");
            if (input.IsHeld(key)) parts.Add($"{key}");
            if (input.WasReleased(key)) parts.Add($"{key}-");
        }
        if (input.WasPressed(MouseButton.Left)) parts.Add("click+");
        if (input.WasReleased(MouseButton.Left)) parts.Add("click-");
        if (input.WasPressed(MouseButton.Right)) parts.Add("right+");
        if (input.WasReleased(MouseButton.Right)) parts.Add("right-");
        if (input.PointerPosition != pointer) parts.Add($"at {input.PointerPosition.X},{input.PointerPosition.Y}");
        pointer = input.PointerPosition;
        if (input.TypedText.Count > 0) parts.Add($"typed '{new string(input.TypedText.ToArray())}'");
        // Commands for the same frame add up: scrolling by -2.5 and 1 is noted once, as -1.5.
        if (input.ScrollWheel != 0) parts.Add($"scroll {input.ScrollWheel}");
        if (input.FocusLost) parts.Add("blur");
        foreach (var axis in Enum.GetValues<PadAxis>())
            if (input.Pad(axis) != padSeen[(int)axis]) parts.Add($"{axis} {input.Pad(axis)}");
        // Copied after the comparison, so an axis is noted on the frame it changes and not while
        // it is merely held.
        for (int i = 0; i < padSeen.Length; i++) padSeen[i] = input.Pad((PadAxis)i);
        if (input.WasPressed(PadButton.A)) parts.Add("padA+");
        if (input.WasReleased(PadButton.A)) parts.Add("padA-");
        if (input.WasPressed(PadButton.B)) parts.Add("padB+");
        if (input.WasReleased(PadButton.B)) parts.Add("padB-");
        if (input.WasPressed(PadButton.Start)) parts.Add("start+");
        if (parts.Count > 0) Lines.Add($"{frame}: {string.Join(' ', parts)}");
    }
}

public sealed class HostInputScriptTests
{
    static Engine NewEngine() => new(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });

    /// <summary>
    /// Goes through the real option parser, which returns null for a frame count below 1, so frames
    /// has to be at least 1.
    /// </summary>
    static HostOptions Headless(int frames) => HostOptions.Parse(["--headless", "--frames", $"{frames}"], out _)!;

    /// <summary>Plays <paramref name="script"/> headless for <paramref name="frames"/> frames and returns the journal.</summary>
    static List<string> Play(Engine engine, string script, int frames, Action? build = null)
    {
        // Filled in by the scene factory, which runs during LoadNow. Run is given no scene, so
        // loading has to come first.
        InputJournal? journal = null;
        engine.Scenes.Register("Stage", () =>
        {
            journal = new Entity("Journal").AddComponent<InputJournal>();
            build?.Invoke();
        });
        engine.Scenes.LoadNow("Stage");
        Assert.Equal(0, HeadlessHost.Run(engine, Headless(frames), InputScript.Parse(script)));
        return journal!.Lines;
    }

    /// <summary>
    /// Expected journals are joined with '|'. A hold of n frames from frame f is released on f + n:
    /// "at 2 hold w 3" is held on 2, 3 and 4 and let go on 5. A press is released one frame later,
    /// so "at 6 press Space" shows no release in a six-frame run. The drag from 10,20 to 40,80 over
    /// 3 frames moves 10,20 a frame. The stick's 10.8 is 0.9 × 720 / 60, a 720-high window at 60
    /// frames a second.
    /// </summary>
    [Theory]
    [InlineData("at 3 press Space", "3: Space+ Space|4: Space-")]
    [InlineData("at 2 hold w 3", "2: W+ W|3: W|4: W|5: W-")]
    [InlineData("at 1 press 7", "1: Digit7+ Digit7|2: Digit7-")]
    [InlineData("at 2 press ESCAPE   # back out", "2: Escape+ Escape|3: Escape-")]
    [InlineData("at 4 click 100 200", "4: click+ at 100,200|5: click-")]
    [InlineData("at 2 move 10.5 20\nat 3 move 11 20", "2: at 10.5,20|3: at 11,20")]
    [InlineData("at 2 type hello  world", "2: typed 'hello world'")]
    [InlineData("at 5 scroll -2.5\nat 5 scroll 1", "5: scroll -1.5")]
    [InlineData("# comments and blank lines\n\n  at 2 press Space\r\nat 2 press W", "2: Space+ Space W+ W|3: Space- W-")]
    [InlineData("at 3 press Space\nat 4 press Space", "3: Space+ Space|4: Space+ Space Space-|5: Space-")]
    [InlineData("at 4 press Space\nat 3 press Space", "3: Space+ Space|4: Space+ Space Space-|5: Space-")]
    [InlineData("at 6 press Space", "6: Space+ Space")]
    [InlineData("at 2 hold w 4\nat 4 blur", "2: W+ W|3: W|4: W- blur")] // what was held over there is let go
    [InlineData("at 2 blur\nat 3 blur\nat 4 focus\nat 5 blur", "2: blur|5: blur")] // a loss counts once until focus returns
    [InlineData("at 2 mouse right 3", "2: right+|5: right-")] // held where the pointer is, no click
    [InlineData("at 2 mouse LEFT 2\nat 3 mouse right 1", "2: click+|3: right+|4: click- right-")]
    [InlineData("at 2 drag 10 20 40 80 3", "2: click+ at 10,20|3: at 20,40|4: at 30,60|5: click- at 40,80")] // pressed at the start, let go at the end
    [InlineData("at 2 pad RightTrigger 0.6\nat 4 pad righttrigger 0", "2: RightTrigger 0.6|4: RightTrigger 0")] // held until set again
    [InlineData("at 2 pad righty -1\nat 3 pad lefttrigger 3", "2: RightY -1|3: LeftTrigger 1")] // kept in range
    [InlineData("at 2 padbutton b 3", "2: padB+|5: padB-")]
    // With nobody playing (a menu) the left stick walks the pointer, 0.9 window heights a second, and A clicks.
    [InlineData("at 2 pad lefty -1\nat 4 pad lefty 0", "2: at 0,10.8 LeftY -1|3: at 0,21.6|4: LeftY 0")]
    [InlineData("at 2 padbutton a 3", "2: click+ padA+|5: click- padA-")]
    [InlineData("at 3 padbutton START 1", "3: start+")]
    public void Commands_reach_the_game_at_their_frames(string script, string expected)
    {
        using var engine = NewEngine();
        Assert.Equal(expected.Split('|'), Play(engine, script, 6));
    }

    /// <summary>
    /// Releases count too: a hold from 4 for 5 frames ends on 9, later than the press at 2 with its
    /// release on 3, and a click on 7 is let go on 8. A script without commands gives 0.
    /// </summary>
    [Fact]
    public void The_last_frame_is_the_latest_command_or_release()
    {
        Assert.Equal(0, InputScript.Parse("# nothing").LastFrame);
        Assert.Equal(9, InputScript.Parse("at 4 hold W 5\nat 2 press Space").LastFrame);
        Assert.Equal(8, InputScript.Parse("at 7 click Play").LastFrame);
    }

    /// <summary>
    /// Positions grow upwards from the anchor while pointer coordinates grow downwards, in a 1280
    /// by 720 view. Play is anchored to the middle and sits 100 lower, so its centre is 640, 360 +
    /// 100 = 460. Later is anchored to the bottom left corner, so its centre is 100, 720 - 100 =
    /// 620.
    /// </summary>
    static void Menu()
    {
        var canvas = UiBuild.Canvas("Menu");
        UiBuild.Image(UiBuild.Element(canvas, "Play", new(0.5f, 0.5f), new(200, 80), new(0, -100)), Rgba.White);
        var later = UiBuild.Element(canvas, "Later", new(0, 0), new(100, 100), new(100, 100));
        later.SetActive(false);
        new Entity("Opener").AddComponent<ShowAtFrame>().Target = later;
    }

    /// <summary>Shows its target on the third frame, so a click named for a later frame finds it there.</summary>
    public sealed class ShowAtFrame : Behaviour
    {
        /// <summary>
        /// Set right after AddComponent returns, so it is in place before OnFrame first needs it.
        /// </summary>
        public Entity? Target;
        int frames;

        protected override void OnFrame()
        {
            if (++frames == 3) Target!.SetActive(true);
        }
    }

    /// <summary>
    /// Later is inactive until frame 3, so its click on frame 4 can only land if the name is looked
    /// up on that frame and not when the script is parsed or started.
    /// </summary>
    [Fact]
    public void A_click_by_name_lands_on_the_centre_of_that_element_when_its_frame_comes()
    {
        using var engine = NewEngine();
        var lines = Play(engine, "at 2 click Play\nat 4 click Later", 6, Menu);
        Assert.Equal(["2: click+ at 640,460", "3: click-", "4: click+ at 100,620", "5: click-"], lines);
    }

    /// <summary>
    /// On frame 2 Later exists but is still inactive, which counts the same as an element that does
    /// not exist. The journal stops at frame 1, so neither failed click presses a button or moves
    /// the pointer, and Play still requires exit code 0.
    /// </summary>
    [Fact]
    public void A_click_on_a_missing_element_is_logged_and_presses_nothing()
    {
        using var engine = NewEngine();
        var lines = Play(engine, "at 1 move 5 5\nat 2 click Later\nat 3 click Nowhere", 5, Menu);
        Assert.Equal(["1: at 5,5"], lines);
        // The engine's own log is searched because NewEngine switches off both the echo and the
        // log file.
        Assert.True(engine.Log.Contains("line 2: no active interface element named \"Later\" at frame 2", LogLevel.Error));
        Assert.True(engine.Log.Contains("line 3: no active interface element named \"Nowhere\"", LogLevel.Error));
    }

    [Theory]
    [InlineData("press Space", 1, "expected \"at FRAME COMMAND …\"")]
    [InlineData("at 0 press Space", 1, "frame must be a whole number from 1, not \"0\"")]
    [InlineData("at x press Space", 1, "not \"x\"")]
    [InlineData("# fine\nat 2 press\n", 2, "press needs KEY")]
    [InlineData("at 2 press Space\nat 3 press Spacebar", 2, "unknown key \"Spacebar\"")]
    [InlineData("at 2 press None", 1, "unknown key \"None\"")]
    [InlineData("at 2 press A,B", 1, "unknown key \"A,B\"")]
    [InlineData("at 2 press 12", 1, "unknown key \"12\"")]
    [InlineData("\n\n\nat 2 hold W", 4, "hold needs KEY FRAMES")]
    [InlineData("at 2 hold W 0", 1, "hold needs a number of frames from 1, not \"0\"")]
    [InlineData("at 2 click", 1, "click needs X Y")]
    [InlineData("at 2 click 10 y", 1, "click needs X Y")]
    [InlineData("at 2 move 10", 1, "move needs X Y")]
    [InlineData("at 2 move 10 NaN", 1, "move needs two numbers")]
    [InlineData("at 2 type", 1, "type needs some text")]
    [InlineData("at 2 scroll up", 1, "scroll needs a number, not \"up\"")]
    [InlineData("at 2 drag 1 2 3 4", 1, "drag needs X1 Y1 X2 Y2 FRAMES")]
    [InlineData("at 2 drag 1 2 3 4 0", 1, "drag needs a number of frames from 1, not \"0\"")]
    [InlineData("at 2 jump", 1, "unknown command \"jump\"")]
    [InlineData("at 2 mouse right", 1, "mouse needs BUTTON FRAMES")]
    [InlineData("at 2 mouse back 10", 1, "unknown mouse button \"back\"")]
    [InlineData("at 2 mouse 1 10", 1, "unknown mouse button \"1\"")]
    [InlineData("at 2 mouse left 0", 1, "mouse needs a number of frames from 1, not \"0\"")]
    [InlineData("at 2 blur now", 1, "blur needs nothing more")]
    [InlineData("at 2 pad throttle 1", 1, "unknown pad axis \"throttle\"")]
    [InlineData("at 2 pad 0 1", 1, "unknown pad axis \"0\"")]
    [InlineData("at 2 pad leftx fast", 1, "pad needs a number, not \"fast\"")]
    [InlineData("at 2 padbutton a", 1, "padbutton needs BUTTON FRAMES")]
    [InlineData("at 2 padbutton z 3", 1, "unknown pad button \"z\"")]
    public void Parse_errors_name_the_line(string script, int line, string fragment)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(script));
        // The number is checked both as a property and as the message's prefix, so the two cannot
        // drift apart.
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"line {line}: ", ex.Message);
        Assert.Contains(fragment, ex.Message);
    }
}
