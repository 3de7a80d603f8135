using System.Diagnostics;

namespace SmallCity.Tests.Platform;

/// <summary>
/// The built game program run headless in a process of its own, with its built-in backend: the same options
/// give the same printed lines on every run, however fast or busy the machine is.
/// </summary>
public sealed class GameProcessTests
{
    static readonly string Repository = FindRepository();

    /// <summary>The script the README's headless example uses.</summary>
    static readonly string CloseAdvert = Path.Combine(Repository, "docs", "scripts", "close-advert.txt");

    static string FindRepository() => GameProcess.Repository;

    sealed record Run(int Code, string[] Lines, string Errors);

    static Run RunGame(params string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "smallcity-process", Guid.NewGuid().ToString("N"));
        try
        {
            using var child = Process.Start(GameProcess.StartInfo([.. args, "--data-dir", folder], workingDirectory: Repository))!;
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                Assert.Fail("the game did not finish within 60 s:\n" + stdout.Result + stderr.Result);
            }
            var lines = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return new Run(child.ExitCode, lines, stderr.Result.Trim());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    static void AssertSame(Run first, Run second)
    {
        Assert.True(first.Code == 0 && second.Code == 0, $"exit codes {first.Code} and {second.Code}:\n{first.Errors}\n{second.Errors}");
        Assert.Equal("", first.Errors);
        Assert.Equal("", second.Errors);
        Assert.Equal(first.Lines, second.Lines);
    }

    [Theory]
    // The advert's X at frame 60 leads on to the menu.
    [InlineData(400, true, "scene: Menu (#1)")]
    // Nobody closes the advert: it stays, as in the window, and the forced return to the menu was called off
    // when its picture arrived. Frames racing past the download used to reach the menu at frame 900 instead.
    [InlineData(1000, false, "scene: Startup (#0)")]
    public void Two_fresh_headless_runs_print_the_same_lines(int frames, bool closeAdvert, string lastScene)
    {
        string[] args = closeAdvert
            ? ["--headless", "--frames", $"{frames}", "--trace", "--input", CloseAdvert]
            : ["--headless", "--frames", $"{frames}", "--trace"];
        var first = RunGame(args);
        var second = RunGame(args);
        AssertSame(first, second);
        Assert.Contains("Start-up advert shown: com.smallcity.racer", first.Lines);
        Assert.Equal(lastScene, first.Lines.Last(l => l.StartsWith("scene: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_run_on_a_busy_machine_prints_what_a_run_on_an_idle_one_does()
    {
        string[] args = ["--headless", "--frames", "400", "--trace", "--input", CloseAdvert];
        var idle = RunGame(args);

        // Two spinning threads a core, for as long as the loaded run lasts (and never past a minute).
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var spinners = Enumerable.Range(0, Environment.ProcessorCount * 2).Select(_ => new Thread(() =>
        {
            double x = 1;
            while (!stop.IsCancellationRequested) x = Math.Sqrt(x + 1);
            GC.KeepAlive(x);
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal }).ToList();
        spinners.ForEach(t => t.Start());
        Run busy;
        try
        {
            busy = RunGame(args);
        }
        finally
        {
            stop.Cancel();
            spinners.ForEach(t => t.Join());
        }

        AssertSame(idle, busy);
        Assert.Contains("scene: Menu (#1)", busy.Lines);
    }
}
