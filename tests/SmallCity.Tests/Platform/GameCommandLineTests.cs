/*
 * Starts the real game with one bad command line at a time and checks that it gives up with exit
 * code 2, one line on stderr and nothing on stdout. Each case runs in a fresh work folder, which
 * is compared afterwards to show that nothing was written.
 */
using System.Diagnostics;

namespace SmallCity.Tests.Platform;

/// <summary>The game's command line is checked whole before anything starts or is written.</summary>
public sealed class GameCommandLineTests
{
    /// <summary>
    /// {work} stands for the case's own folder, and the text need only be part of the printed line.
    /// The last three name a good data folder beside the bad option, so making it before checking
    /// the rest would leave a trace.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--data-dir", "--frames", "10"], "--data-dir needs a folder." },
        { ["--data-dir", ""], "--data-dir needs a folder." },
        { ["--data-dir", "{work}/a", "--data-dir", "{work}/b"], "--data-dir is given twice." },
        { ["--backend", "http://u:p@127.0.0.1:9/"], "--backend needs an http:// or https:// address without a user name or password" },
        { ["--backend", "ftp://127.0.0.1/"], "--backend needs an http:// or https:// address" },
        { ["--data-dir", "{work}/file"], "is a file" },
        { ["--data-dir", "{work}/file/under"], "cannot be made: " },
        { ["--frames", "abc", "--data-dir", "{work}/d"], "--frames needs a whole number" },
        { ["--ad-fill", "Q", "--data-dir", "{work}/d"], "--ad-fill takes the networks" },
        { ["--colour", "red", "--data-dir", "{work}/d"], "Unknown option \"--colour\"" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_command_line_exits_2_with_one_line_and_writes_nothing(string[] args, string says)
    {
        string work = Path.Combine(Path.GetTempPath(), "smallcity-cmdline", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        File.WriteAllText(Path.Combine(work, "file"), "not a folder");
        try
        {
            // The working folder is the watched one too, so anything made under a relative path is
            // also noticed.
            var info = GameProcess.StartInfo(args.Select(a => a.Replace("{work}", work)), workingDirectory: work);
            // Nothing may land in the player's own folder either.
            info.Environment["SMALLCITY_DATA_DIR"] = Path.Combine(work, "default");
            using var game = Process.Start(info)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await game.WaitForExitAsync(limit.Token);
            // Empty pieces are dropped, so the newline ending the message does not count as a
            // second line.
            var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, game.ExitCode);
            Assert.Equal("", await stdout);
            Assert.Single(lines);
            Assert.Contains(says, lines[0]);
            // Only the file put there beforehand may remain.
            Assert.Equal(["file"], Directory.EnumerateFileSystemEntries(work).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
