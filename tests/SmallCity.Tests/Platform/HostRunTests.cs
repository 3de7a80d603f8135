/*
 * Runs the whole host through GameHost.Run, from arguments to exit code, and checks its two output
 * streams and how many frames the game saw. The scenes from Register each hold a Director, whose
 * static fields a test sets before the run and reads after it. Those fields outlive a test, so the
 * constructor resets them. The Run helper adds a temporary data folder of the test's own, which
 * Dispose deletes. The expected exit codes are 0 for a finished run or the help text, 1 for a
 * scene that fails to build and 2 for a refused start.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>Counts frames and changes scene on a given one; quits the host on another.</summary>
public sealed class Director : Behaviour
{
    /// <summary>
    /// Static, so the count carries on when a scene change replaces the Director: a change on frame
    /// 4 of 10 still ends at 10.
    /// </summary>
    public static int Frames;
    /// <summary>
    /// The count is at least 1 when compared, so -1 means the event does not happen.
    /// </summary>
    public static int ChangeAt = -1, QuitAt = -1, FailAt = -1;
    public static string Next = "";

    protected override void OnFrame()
    {
        // Raised before the comparisons, so the first frame is number 1 and the frame that quits
        // is itself counted.
        Frames++;
        if (Frames == ChangeAt) Scenes.Load(Next);
        if (Frames == QuitAt) Engine.Current.Quit();
        if (Frames == FailAt) Log.Error("the bridge fell down");
        if (Frames == 1) Log.Info("first frame");
    }
}

public sealed class HostRunTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "smallcity-host", Guid.NewGuid().ToString("N"));
    readonly StringWriter output = new(), error = new();

    /// <summary>
    /// Next needs no reset, because it is read only on the frame that ChangeAt names.
    /// </summary>
    public HostRunTests()
    {
        Director.Frames = 0;
        Director.ChangeAt = Director.QuitAt = Director.FailAt = -1;
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The order matters: scenes are numbered as they are registered, and the tests expect Menu as
    /// #0 and Town as #1.
    /// </summary>
    static void Register(Engine engine)
    {
        engine.Scenes.Register("Menu", () => new Entity("Director").AddComponent<Director>());
        engine.Scenes.Register("Town", () => new Entity("Director").AddComponent<Director>());
    }

    int Run(params string[] args) => GameHost.Run([.. args, "--data-dir", folder], Register, "Menu", output, error);

    /// <summary>
    /// Trimming also removes the carriage return that Windows line ends leave after the split at
    /// '\n'.
    /// </summary>
    string[] OutputLines => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Headless_runs_the_frames_asked_for_and_prints_every_scene_change()
    {
        Director.ChangeAt = 4;
        Director.Next = "Town";
        Assert.Equal(0, Run("--headless", "--frames", "10"));
        Assert.Equal(["scene: Menu (#0)", "scene: Town (#1)"], OutputLines);
        Assert.Equal(10, Director.Frames);
        Assert.Equal("", error.ToString());
        Assert.True(File.Exists(Path.Combine(folder, EngineLog.FileName)), "the log file goes into --data-dir");
    }

    [Theory]
    [InlineData(null, "scene: Menu (#0)")]
    [InlineData("Town", "scene: Town (#1)")]
    public void The_first_scene_is_the_games_unless_one_is_named(string? scene, string expected)
    {
        var args = scene is null ? new[] { "--headless", "--frames", "1" } : ["--headless", "--frames", "1", "--scene", scene];
        Assert.Equal(0, Run(args));
        Assert.Equal([expected], OutputLines);
    }

    [Fact]
    public void Tracing_prints_log_lines_and_without_it_only_errors_show_on_the_error_stream()
    {
        Director.FailAt = 2;
        Assert.Equal(0, Run("--headless", "--frames", "3", "--trace"));
        Assert.Contains("first frame", OutputLines);
        Assert.Contains("[error] the bridge fell down", OutputLines);
        Assert.Contains("Scene loaded: Menu (#0)", OutputLines);

        // The count goes back to 0 so that FailAt, still 2, fires again in the second run. The
        // error writer is not cleared, so the last assertion also shows that the traced run sent
        // its error line to the output stream alone.
        output.GetStringBuilder().Clear();
        Director.Frames = 0;
        Assert.Equal(0, Run("--headless", "--frames", "3"));
        Assert.Equal(["scene: Menu (#0)"], OutputLines);
        Assert.Equal("[error] the bridge fell down", error.ToString().Trim());
    }

    [Fact]
    public void Quitting_ends_an_open_ended_headless_run()
    {
        // Without --frames the run has no last frame, so it would go on if Quit did not end it on
        // frame 3.
        Director.QuitAt = 3;
        Assert.Equal(0, Run("--headless"));
        Assert.Equal(3, Director.Frames);
    }

    [Fact]
    public void The_input_script_drives_a_headless_run()
    {
        // The script has to exist before the host starts, so the test creates the data folder
        // itself.
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "play.txt");
        File.WriteAllText(script, "at 2 press Escape\n");
        var pressedAt = -1;
        void RegisterWithProbe(Engine engine)
        {
            Register(engine);
            // Seen is assigned once AddComponent has returned, before the first frame. A later
            // report would overwrite pressedAt, so the value 2 also shows that the press was not
            // seen again on frames 3 and 4.
            engine.Scenes.Register("Probe", () => new Entity("Probe").AddComponent<EscapeProbe>().Seen = f => pressedAt = f);
        }
        Assert.Equal(0, GameHost.Run(["--headless", "--frames", "4", "--input", script, "--scene", "Probe", "--data-dir", folder], RegisterWithProbe, "Menu", output, error));
        Assert.Equal(2, pressedAt);
    }

    public sealed class EscapeProbe : Behaviour
    {
        public Action<int>? Seen;
        int frame;

        protected override void OnFrame()
        {
            frame++;
            // Reads the game-level back control and not the key, so the test covers the way from
            // the script's Escape to that control.
            if (Controls.BackPressed) Seen?.Invoke(frame);
        }
    }

    /// <summary>
    /// A refused start prints a single line and runs no frame. The checks happen at different
    /// stages: the option text, the scene name against the registered ones, and the script file
    /// when it is read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "x" }, 2, "--frames needs a whole number")]
    [InlineData(new[] { "--headless", "--scene", "Moon" }, 2, "There is no scene named \"Moon\" (known: Menu, Town).")]
    [InlineData(new[] { "--headless", "--input", "/nonexistent/play.txt" }, 2, "Input script /nonexistent/play.txt:")]
    public void Bad_starts_exit_with_a_message(string[] args, int code, string fragment)
    {
        Assert.Equal(code, Run(args));
        Assert.Contains(fragment, error.ToString());
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(0, Director.Frames);
    }

    [Fact]
    public void A_broken_input_script_is_refused_with_its_line()
    {
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "play.txt");
        File.WriteAllText(script, "at 1 press Space\nat 2 fly\n");
        Assert.Equal(2, Run("--headless", "--input", script));
        // The message lists the known commands, so adding one to the script language changes this
        // text too.
        Assert.Equal($"Input script {script}: line 2: unknown command \"fly\" (press, hold, click, mouse, move, drag, type, scroll, blur, focus, pad, padbutton)", error.ToString().Trim());
    }

    [Fact]
    public void Help_prints_the_usage_and_runs_nothing()
    {
        Assert.Equal(0, Run("--help"));
        Assert.Contains("Usage: SmallCity [options]", output.ToString());
        Assert.Equal(0, Director.Frames);
    }

    [Theory]
    // Headless runs repeat: without --seed the random source still starts from the same seed.
    [InlineData(new[] { "--headless", "--frames", "1" }, HeadlessHost.DefaultSeed)]
    [InlineData(new[] { "--headless", "--frames", "1", "--seed", "7" }, 7)]
    public void A_headless_run_draws_from_a_known_seed(string[] args, int seed)
    {
        var draws = new List<int>();
        // Draws while the scene is being built and compares with the first draw of a fresh
        // GameRandom, so any draw the host made earlier would break the match. Both calls need the
        // same range, and Assert.Single also requires that the scene is built once.
        void Draw(Engine engine) => engine.Scenes.Register("Menu", () => draws.Add(Engine.Current.Random.Range(0, int.MaxValue)));
        Assert.Equal(0, GameHost.Run([.. args, "--data-dir", folder], Draw, "Menu", output, error));
        Assert.Equal(new GameRandom(seed).Range(0, int.MaxValue), Assert.Single(draws));
    }

    [Fact]
    public void A_scene_that_fails_to_build_ends_the_run_with_1()
    {
        int code = GameHost.Run(["--headless", "--frames", "2", "--data-dir", folder],
            e => e.Scenes.Register("Broken", () => throw new InvalidOperationException("no bricks")), "Broken", output, error);
        // A scene that throws while being built gives 1, where refused arguments give 2, so a
        // caller can tell the two apart.
        Assert.Equal(1, code);
        Assert.Contains("no bricks", error.ToString());
    }
}
