/*
 * Starts the built game as a child process and judges it by its exit code, its printed lines and
 * the files it leaves. The replay test plays a mission script while recording, keeps the scene
 * list and ending from that run, then compares both with two replays of the same file. Refused
 * command lines go through the same process helper. The balance test starts its own process and
 * checks its table against a run played inside the test process. Each test that writes files does
 * so in a fresh temporary folder, deleted in a finally block.
 */
using System.Diagnostics;
using SmallCity.Autoplay;

namespace SmallCity.Tests.Missions;

/// <summary>
/// The scripted player run by the built game, headless, from the menu into the city and through a mission, recorded as
/// any run is, and the recording played back twice to the same ending.
/// </summary>
public sealed class AutoplayReplayTests
{
    /// <summary>
    /// Working directory of the child, so that relative arguments such as docs/scripts/mission3.txt
    /// resolve.
    /// </summary>
    static readonly string Repository = AutoplayTests.Repository();

    static async Task<(int Code, string Out, string Err)> Game(params string[] args)
    {
        using var child = Process.Start(GameProcess.StartInfo(args, workingDirectory: Repository))!;
        // Both reads start before the wait: a child blocked on a full output pipe would never
        // exit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            // Waits again without the cancelled token, so the process has ended before the two
            // reads are awaited for the message.
            await child.WaitForExitAsync();
            Assert.Fail("the game did not finish within 3 minutes:\n" + await stdout + await stderr);
        }
        return (child.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Single makes this a check too: it throws when no line, or more than one, starts with the
    /// prefix. Trimming also drops a carriage return, so endings compare equal whatever the line
    /// break.
    /// </summary>
    static string After(string printed, string prefix) =>
        printed.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..];

    static IEnumerable<string> Scenes(string printed) =>
        printed.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("scene: ", StringComparison.Ordinal));

    // Driving, and shooting (aim-at and fire) with its scene change from the menu.
    [Theory]
    [InlineData("mission02.txt", 2, "driving")]
    [InlineData("mission04.txt", 4, "riding the bike")]
    [InlineData("mission05.txt", 5, "shooting")]
    public async Task An_autoplayed_run_from_the_menu_replays_twice_to_the_same_ending(string script, int mission, string what)
    {
        string root = Directory.CreateTempSubdirectory("smallcity-autoplay").FullName;
        try
        {
            string data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            // For mission 2 this writes {"ints":{"LEVELSUNLOCK":2}}, the progress from which the
            // run starts.
            File.WriteAllText(Path.Combine(data, "progress.json"), "{\"ints\":{\"LEVELSUNLOCK\":" + mission + "}}");
            string file = Path.Combine(root, "autoplay.rec");
            var recorded = await Game("--headless", "--seed", "5", "--scene", "Menu", "--data-dir", data, "--frames", "30000",
                "--autoplay", Path.Combine(Repository, "docs", "scripts", "missions", script), "--record", file);
            Assert.True(recorded.Code == 0, $"{what}: {recorded.Out}\n{recorded.Err}");
            // The whole list is compared in order, so an extra, missing or repeated scene load
            // fails.
            Assert.Equal(["scene: Menu (#1)", "scene: LevelSelectionNew (#2)", "scene: SmallCity (Touch)_zendor (#3)"], Scenes(recorded.Out));
            string ending = After(recorded.Out, $"recorded to {file}: ");
            Assert.EndsWith($", mission {mission} complete", ending);
            // The recording holds the player's own keys and clicks, not the option that made them.
            string text = File.ReadAllText(file);
            Assert.DoesNotContain("--autoplay", text);
            Assert.Contains(" key W 1", text);
            Assert.Contains(" button Left 1", text);

            foreach (int round in new[] { 1, 2 })
            {
                // Only the recording is passed: no seed, scene, data folder or script. The second
                // round shows that the first replay left nothing that changes the outcome.
                var replayed = await Game("--replay", file);
                Assert.True(replayed.Code == 0, $"replay {round}: {replayed.Err}");
                Assert.Equal(ending, After(replayed.Out, "replayed: "));
                Assert.Equal(Scenes(recorded.Out), Scenes(replayed.Out));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(new[] { "--autoplay" }, "--autoplay needs a mission script.")]
    [InlineData(new[] { "--autoplay", "no-such-script.txt" }, "Mission script no-such-script.txt:")]
    [InlineData(new[] { "--autoplay", "docs/scripts/missions/mission01.txt", "--input", "docs/scripts/mission3.txt" }, "cannot be given with --input")]
    [InlineData(new[] { "--autoplay", "docs/scripts/mission3.txt" }, "line 4: the mission line comes first")]
    public async Task A_bad_autoplay_line_is_refused_with_one_line_and_code_2(string[] args, string message)
    {
        // The extra options come last, so the bare --autoplay case is followed by --headless,
        // which must not be taken for a script name. Ten frames keep a wrongly accepted line from
        // running on.
        var run = await Game([.. args, "--headless", "--frames", "10"]);
        Assert.Equal(2, run.Code);
        Assert.Contains(message, run.Err);
    }
}

/// <summary>The balance command on a folder of scripts: a row for each, played in games of their own.</summary>
public sealed class BalanceReportTests
{
    [Fact]
    public async Task The_table_has_a_row_for_each_script_and_agrees_with_the_in_process_run_to_the_frame()
    {
        string folder = Directory.CreateTempSubdirectory("smallcity-balance").FullName;
        try
        {
            var scripts = Path.Combine(AutoplayTests.Repository(), "docs", "scripts", "missions");
            File.Copy(Path.Combine(scripts, "mission01.txt"), Path.Combine(folder, "mission01.txt"));
            // A script that says what it still needs gets its row without being played.
            const string needs = "a pad the helicopter can be seen on";
            // The needs line goes in straight after the mission line. The match wants a bare \n
            // there; without it the copy would stay unchanged and the last row's check would fail.
            File.WriteAllText(Path.Combine(folder, "mission07.txt"),
                File.ReadAllText(Path.Combine(scripts, "mission07.txt")).Replace("mission 7\n", "mission 7\nneeds " + needs + "\n"));
            using var child = Process.Start(GameProcess.StartInfo(["--balance", folder], workingDirectory: AutoplayTests.Repository()))!;
            string printed = await child.StandardOutput.ReadToEndAsync();
            string errors = await child.StandardError.ReadToEndAsync();
            await child.WaitForExitAsync();
            Assert.True(child.ExitCode == 0, printed + errors);
            // Only line ends are trimmed, because the leading spaces that align the columns are
            // part of the comparison.
            var rows = printed.Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0).ToList();
            Assert.Equal("mission  limit  taken  margin  coins", rows[0]);
            // The heading and one row for each of the two scripts.
            Assert.Equal(3, rows.Count);

            // The same script in this process's headless host: the same time, margin and coins.
            AutoplayResult won;
            using (var t = new TestEngine())
                won = AutoplayTests.Play(t, AutoplayTests.Script(1)).Result!;
            Assert.True(won.Completed, won.Failure);
            // Margin is a fraction of the limit and is null for a lost run, hence the check for
            // completion first. A margin of 0.25 prints as 25, padded to five places, before the
            // percent sign.
            Assert.Equal(
                string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"      1   60 s  {won.SecondsTaken,3:0} s  {won.Margin * 100,5:0}%  {won.CoinsPaid,5}"),
                rows[1]);
            // Dashes stand for time, margin and coins, while the limit is still shown.
            Assert.Equal("      7  600 s      -       -      -  not playable yet: " + needs, rows[2]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
