using System.Diagnostics;

namespace SmallCity.Tests.Platform;

/// <summary>Ctrl+C and SIGTERM end a running game, its built-in backend with it, the way closing the window does.</summary>
public sealed class GameSignalTests
{
    public static TheoryData<int> Signals => new() { PosixSignals.SIGTERM, PosixSignals.SIGINT };

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_signal_ends_a_running_game_with_its_built_in_backend_within_2_s(int signal)
    {
        if (!PosixSignals.Supported) return;
        string folder = Path.Combine(Path.GetTempPath(), "smallcity-signal", Guid.NewGuid().ToString("N"));
        // Headless without --frames runs in real time until told to stop, like the window.
        using var game = Process.Start(GameProcess.StartInfo(["--headless", "--trace", "--data-dir", folder]))!;
        var lines = new List<string>();
        var advert = new ManualResetEventSlim();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            // The start-up advert needs the built-in backend's answers: it is up and talking by then.
            if (e.Data.StartsWith("Start-up advert shown", StringComparison.Ordinal)) advert.Set();
        };
        game.BeginOutputReadLine();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(advert.Wait(TimeSpan.FromSeconds(30)), "the game did not get going: " + string.Join(" | ", lines));
            var before = ProgressKeys(folder);

            if (PosixSignals.IgnoredHere(signal))
            {
                // Started as a background job, the game inherited the signal as ignored and keeps to that.
                Assert.True(PosixSignals.Send(game.Id, signal));
                Assert.False(game.WaitForExit(TimeSpan.FromSeconds(1)), "an inherited ignored signal stopped the game");
                signal = PosixSignals.SIGTERM;
            }
            var clock = Stopwatch.StartNew();
            Assert.True(PosixSignals.Send(game.Id, signal));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not stop");
            var took = clock.Elapsed;
            game.WaitForExit();

            Assert.True(took < TimeSpan.FromSeconds(2), $"stopping took {took.TotalMilliseconds:F0} ms");
            Assert.Equal(0, game.ExitCode);
            Assert.Equal("", (await errors).Trim());
            lock (lines) Assert.Equal($"Stopped by {(signal == PosixSignals.SIGINT ? "SIGINT" : "SIGTERM")}.", lines[^1]);
            // Progress written before the signal is all still there.
            Assert.Subset(ProgressKeys(folder), before);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The keys in the progress file, once the game has written it.</summary>
    static HashSet<string> ProgressKeys(string folder)
    {
        var path = Path.Combine(folder, "progress.json");
        for (var clock = Stopwatch.StartNew(); !File.Exists(path) && clock.Elapsed < TimeSpan.FromSeconds(5);) Thread.Sleep(20);
        Assert.True(File.Exists(path), "the game wrote no progress");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var keys = new HashSet<string>();
        foreach (var section in doc.RootElement.EnumerateObject())
            if (section.Value.ValueKind == System.Text.Json.JsonValueKind.Object)
                foreach (var entry in section.Value.EnumerateObject()) keys.Add(section.Name + "/" + entry.Name);
        Assert.NotEmpty(keys);
        return keys;
    }
}
