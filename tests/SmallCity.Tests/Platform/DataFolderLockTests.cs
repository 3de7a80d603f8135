/*
 * Tests the lock that keeps a data folder to one running game, first through DataFolderLock itself
 * and then with real game processes. TryTake has three outcomes: a lock and no message when taken,
 * no lock and a message when another holder has it, and neither when the folder cannot hold a
 * lock. The process test seeds a progress file, keeps one game running while a second is turned
 * away, kills the first and starts again to see that the lock is free and the progress kept.
 */
using System.Diagnostics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>One running game per data folder: the lock in-process, and the real game started twice.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own and no lock is
    /// shared between them. The folder is only named here, not made.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "smallcity-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ASecondHolder_IsRefusedWithOneLine_AndTheLockIsFreeAgainOnceReleased()
    {
        using (var first = DataFolderLock.TryTake(folder, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            Assert.Null(DataFolderLock.TryTake(folder, out var busy));
            Assert.Equal($"SmallCity is already running with the data folder {folder}; this start was refused.", busy);
            // The refusal is also written to the log in the contested folder, while the first
            // holder still has the lock.
            Assert.Contains(busy!, File.ReadAllText(Path.Combine(folder, EngineLog.FileName)));
        }
        using var relaunch = DataFolderLock.TryTake(folder, out var later);
        Assert.NotNull(relaunch);
        Assert.Null(later);
    }

    [Fact]
    public void AFolderThatCannotHoldTheLock_IsNotReportedAsBusy()
    {
        // Only the parent is made, because a file has to take the folder's own path.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            Assert.Null(DataFolderLock.TryTake(folder, out var busy));
            Assert.Null(busy);
        }
        finally
        {
            // Dispose removes a directory only, so this file has to be deleted here.
            File.Delete(folder);
        }
    }

    [Fact]
    public async Task TheRealGame_StartedTwiceOnOneFolder_RefusesTheSecond_AndTheFirstsProgressIsIntact()
    {
        Directory.CreateDirectory(folder);
        var progress = Path.Combine(folder, KeyValueStore.FileName);
        // The coins and level are read back at the very end, after the refusal, the kill and a new
        // start.
        File.WriteAllText(progress, """{"version":1,"ints":{"STORECOINS":140000,"LEVELSUNLOCK":7},"floats":{},"texts":{"DEVICEID":"0123456789abcdef0123456789abcdef","firsttimeinstall":"true"}}""");

        // No --frames here: this game has to stay up until it is killed below. --trace is there
        // for the scene line awaited next.
        using var first = StartGame("--headless", "--offline", "--trace");
        var menu = new TaskCompletionSource();
        first.OutputDataReceived += (_, e) => { if (e.Data == "scene: Menu (#1)") menu.TrySetResult(); };
        first.BeginOutputReadLine();
        // Nobody looks at the error lines, but they must be drained, or a full pipe could block
        // the game.
        first.BeginErrorReadLine();
        try
        {
            await menu.Task.WaitAsync(TimeSpan.FromSeconds(60)); // the first game is up and holds the folder
            await Task.Delay(500); // and has written what its menu writes
            var before = File.ReadAllBytes(progress);
            // Split gives one more than the number of matches; both counts are taken this way, so
            // the extra one cancels out.
            var startsLogged = ReadShared(Path.Combine(folder, EngineLog.FileName)).Split("Scene loaded: Startup").Length;

            // The frame limit lets this game end by itself if it is wrongly let in, and the exit
            // code then gives it away.
            var (code, stdout, stderr) = await RunGame("--headless", "--offline", "--frames", "30");

            Assert.Equal(3, code);
            Assert.Equal("", stdout);
            Assert.Equal($"SmallCity is already running with the data folder {folder}; this start was refused.", stderr.TrimEnd('\n'));
            Assert.Equal(before, File.ReadAllBytes(progress));
            var log = ReadShared(Path.Combine(folder, EngineLog.FileName));
            Assert.Contains("this start was refused", log);
            Assert.Equal(startsLogged, log.Split("Scene loaded: Startup").Length); // the second never made an engine
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill(entireProcessTree: true); // killed, as a crash would: the lock must die with it
            // Kill does not wait for the process to end, and the next start needs the lock to be
            // gone.
            first.WaitForExit();
        }

        var (again, _, errors) = await RunGame("--headless", "--offline", "--frames", "10");
        Assert.True(again == 0, errors);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(progress));
        Assert.Equal(140000, doc.RootElement.GetProperty("ints").GetProperty("STORECOINS").GetInt32());
        Assert.Equal(7, doc.RootElement.GetProperty("ints").GetProperty("LEVELSUNLOCK").GetInt32());
    }

    /// <summary>
    /// The first game may still have the log open for writing, so the reader must allow that;
    /// File.ReadAllText shares reading only.
    /// </summary>
    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    Process StartGame(params string[] args)
    {
        var info = GameProcess.StartInfo([.. args, "--data-dir", folder], workingDirectory: AppContext.BaseDirectory);
        // Without DISPLAY the game cannot reach an X display, even on a desktop machine.
        info.Environment.Remove("DISPLAY");
        return Process.Start(info)!;
    }

    async Task<(int Code, string Stdout, string Stderr)> RunGame(params string[] args)
    {
        using var game = StartGame(args);
        // Both streams are read from before the wait; a game that filled a pipe nobody read would
        // never exit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await game.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree closes the pipes, so the two reads can finish and the output
            // so far is returned with code -1.
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
            return (-1, await stdout, "timed out\n" + await stderr);
        }
        return (game.ExitCode, await stdout, await stderr);
    }
}
