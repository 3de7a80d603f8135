/*
 * Checks that a run saved by RunRecorder plays back through RunReplay with the same input, frame
 * lengths and ending. In process, Play runs a one-scene engine under the headless host, first fed
 * by DeviceFeed with a recorder attached and then by the loaded replay, and the lines that
 * TimedJournal wrote in both runs must match. Other tests cover the recordings that the parser
 * refuses and the command line that --replay expands to. The last one starts the real game through
 * Game, records a scripted mission and compares what each replay prints with what the recorded run
 * printed.
 */
using System.Diagnostics;
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>Records what the game could read each frame, and how long each frame was.</summary>
public sealed class TimedJournal : Behaviour
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Raised before it is used, so the first line is numbered 1, the same numbering that
    /// DeviceFeed's cases go by.
    /// </summary>
    int frame;

    protected override void OnFrame()
    {
        frame++;
        var input = Engine.Current.Input;
        // R is the round-trip format for floats, so even a last-bit difference in a frame length
        // makes two lines differ.
        var parts = new List<string> { $"dt {GameTime.UnscaledDelta:R}" };
        // DeviceFeed presses W and F but not Space, so Space in a line would mean input that
        // nobody gave.
        foreach (var key in new[] { Key.W, Key.Space, Key.F })
            if (input.IsHeld(key)) parts.Add(key.ToString());
        foreach (var b in new[] { MouseButton.Left, MouseButton.Right })
            if (input.IsHeld(b)) parts.Add(b.ToString());
        parts.Add($"at {input.PointerPosition.X:R},{input.PointerPosition.Y:R} moved {input.PointerDelta.X:R},{input.PointerDelta.Y:R}");
        if (input.TypedText.Count > 0) parts.Add($"typed '{new string(input.TypedText.ToArray())}'");
        if (input.ScrollWheel != 0) parts.Add($"scroll {input.ScrollWheel:R}");
        // Every axis is asked, not just the two that are fed, so a value replayed onto the wrong
        // axis shows up as well.
        foreach (var axis in Enum.GetValues<PadAxis>())
            if (input.Pad(axis) != 0) parts.Add($"{axis} {input.Pad(axis):R}");
        if (input.IsHeld(PadButton.A)) parts.Add("pad A");
        if (input.FocusLost) parts.Add("blur");
        // This part has to stay last: the resize check takes the size from behind the line's last
        // space.
        parts.Add($"screen {input.ScreenSize.X}x{input.ScreenSize.Y}");
        Lines.Add($"{frame}: {string.Join(' ', parts)}");
    }
}

/// <summary>Feeds what a person at a window might do, at uneven frame lengths, straight into the input.</summary>
sealed class DeviceFeed : IFrameFeed
{
    /// <summary>
    /// The cases only set changes, and a key or button stays down until something lets it go. W is
    /// therefore held through frames 3 to 5 though no case there names it.
    /// </summary>
    public void Apply(int frame, Engine engine)
    {
        var input = engine.Input;
        switch (frame)
        {
            case 2: input.SetKey(Key.W, true); input.SetPointer(new Vector2(100.25f, 200.5f)); break;
            case 3: input.SetPointer(new Vector2(103.125f, 190.75f)); input.SetMouseButton(MouseButton.Right, true); input.SetPadAxis(PadAxis.RightTrigger, 0.375f); break;
            case 4: input.SetMouseButton(MouseButton.Left, true); input.AddScroll(-1.5f); input.SetPadButton(PadButton.A, true); input.SetPadAxis(PadAxis.LeftX, -0.625f); break;
            // Two characters in one frame, one of them outside ASCII, test both the order and the
            // encoding of typed text in the recording.
            case 5: input.SetMouseButton(MouseButton.Left, false); input.Type('é'); input.Type('x'); break;
            case 6: input.SetFocused(false); break; // lets go of W and both buttons
            case 7: input.SetFocused(true); input.SetKey(Key.F, true); break;
            case 8: input.SetKey(Key.F, false); break;
        }
    }

    /// <summary>
    /// Frames 3, 6 and 9 last 0.0123 s and the others 1/45 s. A replay that ignored the recorded
    /// lengths would differ from the first line on, or at frame 3 at the latest if it used one
    /// fixed length.
    /// </summary>
    public float? FrameSeconds(int frame) => frame % 3 == 0 ? 0.0123f : 1f / 45f;
}

public sealed class RunRecordingTests
{
    /// <summary>
    /// The seed is 7 for the recorded run and the replayed one alike, and it has to agree with the
    /// 7 handed to ShapingArgs.
    /// </summary>
    static Engine NewEngine(string folder) =>
        new(new EngineOptions { Seed = 7, EchoLog = false, LogFile = false, RethrowFailures = true, DataFolder = folder });

    static HostOptions Headless(int frames) => HostOptions.Parse(["--headless", "--frames", $"{frames}"], out _)!;

    /// <summary>
    /// Runs one engine through the Stage scene and returns its journal. The scene's factory assigns
    /// journal, so it is null until LoadNow has built the scene, and a nonzero exit code from the
    /// host fails the test before the lines are read.
    /// </summary>
    static List<string> Play(Engine engine, IFrameFeed feed, int frames, RunRecorder? recorder = null)
    {
        TimedJournal? journal = null;
        engine.Scenes.Register("Stage", () => journal = new Entity("Journal") { Tag = "Player" }.AddComponent<TimedJournal>());
        engine.Scenes.LoadNow("Stage");
        Assert.Equal(0, HeadlessHost.Run(engine, Headless(frames), feed, recorder: recorder));
        return journal!.Lines;
    }

    [Fact]
    public void A_recorded_run_replays_every_input_and_frame_length_as_it_was()
    {
        string folder = Directory.CreateTempSubdirectory("smallcity-rec").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "progress.json"), """{"ints":{"LEVELSUNLOCK":5}}""");
            File.WriteAllText(Path.Combine(folder, "smallcity.log"), "not kept");
            string file = Path.Combine(folder, "run.rec");
            List<string> played;
            // The recorder is declared second and so is disposed first, while its engine still
            // exists. Both are gone before the file is loaded below.
            using (var engine = NewEngine(folder))
            using (var recorder = new RunRecorder(file, engine, RunRecording.ShapingArgs(["--scene", "Stage", "--data-dir", folder, "--trace"], 7), folder))
            {
                played = Play(engine, new DeviceFeed(), 10, recorder);
                recorder.End();
            }

            var replay = RunReplay.Load(file);
            Assert.Equal(7, replay.Seed);
            // Of the arguments given, the data folder and --trace are dropped, and the seed passed
            // separately is added as --seed 7.
            Assert.Equal(["--scene", "Stage", "--seed", "7"], replay.Args);
            // The folder also held smallcity.log when recording began; only the .json file may
            // travel with the recording.
            Assert.Equal(["progress.json"], replay.Files.Select(f => f.Name));
            Assert.Equal("""{"ints":{"LEVELSUNLOCK":5}}""", System.Text.Encoding.UTF8.GetString(replay.Files[0].Bytes));
            Assert.Equal(10, replay.LastFrame);

            List<string> replayed;
            // The replay is itself the frame feed here, and no recorder is attached.
            using (var engine = NewEngine(folder)) replayed = Play(engine, replay, 10);
            Assert.Equal(played, replayed);
            // The recording carried what made the run uneven, so the replay did not just run the host's own frames.
            Assert.Contains(played, l => l.StartsWith("3: dt 0.0123 ", StringComparison.Ordinal));
            // Focus is lost on frame 6 with W still down, so that line must show the blur and no
            // longer the key.
            Assert.Contains(played, l => l.Contains("blur") && !l.Contains(" W "));
            Assert.Contains(played, l => l.Contains("typed 'éx'"));

            // A window made smaller mid-run: the replay lays the game out at the recorded size from that frame on.
            var resized = RunReplay.Parse("SmallCity recording 1\nseed 7\n1 screen 1280 720\n3 screen 1024 600\nend frame 4, scene Stage, player at -\n");
            List<string> sizes;
            using (var engine = NewEngine(folder)) sizes = Play(engine, resized, 4);
            // Frames 2 and 4 have no screen event of their own and keep the size of the frame
            // before.
            Assert.Equal(["1280x720", "1280x720", "1024x600", "1024x600"], sizes.Select(l => l[(l.LastIndexOf(' ') + 1)..]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row pairs a recording that has one fault with a piece of the message it must cause.
    /// Frame numbers may not go down, key states are 0 or 1, and carried files need a plain .json
    /// name, so neither a parent path nor run.sh gets through.
    /// </summary>
    [Theory]
    [InlineData("seed 1\n", "first line")]
    [InlineData("SmallCity recording 1\n3 key W 1\n", "no seed")]
    [InlineData("SmallCity recording 1\nseed x\n", "seed is not")]
    [InlineData("SmallCity recording 1\nseed 1\n5 key W 1\n4 key W 0\n", "frame 4 comes after frame 5")]
    [InlineData("SmallCity recording 1\nseed 1\n5 key Wobble 1\n", "not a Key")]
    [InlineData("SmallCity recording 1\nseed 1\n5 key W 2\n", "0 or 1")]
    [InlineData("SmallCity recording 1\nseed 1\n5 jump\n", "not a recorded event")]
    [InlineData("SmallCity recording 1\nseed 1\nfile ../progress.json e30=\n", "plain .json name")]
    [InlineData("SmallCity recording 1\nseed 1\nfile run.sh e30=\n", "plain .json name")]
    [InlineData("SmallCity recording 1\nseed 1\nfile progress.json %%%\n", "damaged")]
    [InlineData("SmallCity recording 1\nseed 1\nend soon\n", "end frame N")]
    public void A_damaged_recording_is_refused_with_its_line(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => RunReplay.Parse(text));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_replay_never_writes_into_a_folder_that_holds_anything_and_takes_nothing_the_recording_decides()
    {
        string folder = Directory.CreateTempSubdirectory("smallcity-rec").FullName;
        try
        {
            // Writing the recording here is also what makes the folder non-empty for the first
            // refusal below.
            string file = Path.Combine(folder, "run.rec");
            File.WriteAllText(file, "SmallCity recording 1\nseed 3\narg --scene\narg Menu\narg --seed\narg 3\nfile progress.json e30=\n4 key W 1\nend frame 9, scene Menu, player at -\n");

            // The folder of a player's progress is not empty: the replay refuses it and leaves it alone.
            Assert.False(RunRecording.Expand(["--replay", file, "--data-dir", folder], out _, out _, out var problem));
            Assert.Contains("not empty", problem);
            Assert.False(RunRecording.Expand(["--replay", file, "--seed", "5"], out _, out _, out problem));
            Assert.Contains("--seed cannot be given with --replay", problem);

            // This folder does not exist yet; Expand makes it and puts the recording's files
            // there.
            string fresh = Path.Combine(folder, "replay-data");
            Assert.True(RunRecording.Expand(["--trace", "--replay", file, "--data-dir", fresh], out var line, out var temporary, out problem), problem);
            Assert.Null(temporary); // the folder named is the player's to keep
            // The recorded arguments come first, and --trace moves behind --replay although it was
            // given before it. The 9 is taken from the recording's end line.
            Assert.Equal(["--scene", "Menu", "--seed", "3", "--headless", "--data-dir", Path.GetFullPath(fresh), "--replay", file, "--trace", "--frames", "9"], line);
            Assert.Equal("{}", File.ReadAllText(Path.Combine(fresh, "progress.json")));

            // A line without --replay comes back as it was.
            Assert.True(RunRecording.Expand(["--headless", "--frames", "3"], out line, out _, out _));
            Assert.Equal(["--headless", "--frames", "3"], line);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static readonly string Repository = FindRepository();

    static string FindRepository() => GameProcess.Repository;

    /// <summary>
    /// Runs the game as a child process and returns its exit code and both outputs. The two reads
    /// start before the wait, because a child that fills an unread pipe would block and never exit.
    /// </summary>
    static async Task<(int Code, string Out, string Err)> Game(params string[] args)
    {
        using var child = Process.Start(GameProcess.StartInfo(args, workingDirectory: Repository))!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree is killed because a surviving grandchild could hold the pipes open,
            // and the reads awaited below would then not end.
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
            Assert.Fail("the game did not finish within 2 minutes:\n" + await stdout + await stderr);
        }
        return (child.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Returns what follows the prefix on the one line that starts with it; Single throws when
    /// there is no such line or more than one. Trimming removes the carriage return that Windows
    /// line ends leave after the split.
    /// </summary>
    static string EndingOf(string printed, string prefix) =>
        printed.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..];

    [Fact]
    public async Task The_game_recorded_through_menus_into_the_city_replays_twice_to_the_same_place()
    {
        string root = Directory.CreateTempSubdirectory("smallcity-rec").FullName;
        try
        {
            string data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "progress.json"), """{"ints":{"LEVELSUNLOCK":3}}""");
            string file = Path.Combine(root, "mission3.rec");
            // The README's mission script up to the walk along Grand Street: advert, menu, missions, weapons, brief, city.
            var recorded = await Game("--headless", "--seed", "11", "--frames", "2400", "--input",
                Path.Combine(Repository, "docs", "scripts", "mission3.txt"), "--data-dir", data, "--record", file);
            Assert.True(recorded.Code == 0, recorded.Err);
            string ending = EndingOf(recorded.Out, $"recorded to {file}: ");
            Assert.StartsWith("frame 2400, scene SmallCity (Touch)_zendor, player at ", ending);
            Assert.EndsWith(", mission 3 under way", ending);

            // The second round shows that a replay leaves nothing behind that changes the next
            // one.
            foreach (int round in new[] { 1, 2 })
            {
                var replayed = await Game("--replay", file);
                Assert.True(replayed.Code == 0, $"replay {round}: {replayed.Err}");
                Assert.Equal(ending, EndingOf(replayed.Out, "replayed: "));
                Assert.Equal(
                    recorded.Out.Split('\n').Where(l => l.StartsWith("scene: ", StringComparison.Ordinal)),
                    replayed.Out.Split('\n').Where(l => l.StartsWith("scene: ", StringComparison.Ordinal)));
            }

            // A recording whose input was tampered with does not end where it says: the replay says so and fails.
            string tampered = Path.Combine(root, "tampered.rec");
            // Only presses are changed; releases still name A. If the script never pressed A the
            // file would stay the same, the replay would succeed, and the exit code check below
            // would fail.
            File.WriteAllText(tampered, File.ReadAllText(file).Replace(" key A 1", " key D 1"));
            var wrong = await Game("--replay", tampered);
            Assert.Equal(1, wrong.Code);
            Assert.Contains("The replay ended differently: recorded " + ending, wrong.Err);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
