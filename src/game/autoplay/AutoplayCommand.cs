using System.Diagnostics;
using System.Globalization;
using SmallCity.Missions;
using SmallCity.Shell.City;

namespace SmallCity.Autoplay;

/// <summary>
/// The scripted player on the command line: <c>--autoplay FILE</c> plays one mission script in the window or headless
/// (and <c>--record</c> writes it down like any run), <c>--balance [DIR]</c> plays every script of a folder headless,
/// each in a game of its own, and prints how much of each limit is left over.
/// </summary>
public static class AutoplayCommand
{
    public const string Option = "--autoplay", BalanceOption = "--balance";

    public const string Usage =
        "  --autoplay FILE        play a mission script on the keys and the mouse (the mission open in the progress)\n" +
        "  --balance [DIR]        play every mission script (default " + "docs/scripts/missions" + ") headless and print the table";

    /// <summary>Where the missions' scripts are kept, from the repository's top.</summary>
    public static readonly string ScriptFolder = Path.Combine("docs", "scripts", "missions");

    /// <summary>A person is slower than a script: every mission leaves the script this share of its limit.</summary>
    public const float Spare = 0.25f;

    /// <summary>
    /// Takes <c>--autoplay FILE</c> out of <paramref name="args"/>: the player for it (stopping the run after its
    /// ending when headless), or null without the option. False with a one-line problem for a bad script.
    /// </summary>
    public static bool Take(IReadOnlyList<string> args, out string[] rest, out AutoPlayer? player, out string? problem)
    {
        rest = [.. args];
        player = null;
        problem = null;
        int at = -1;
        for (int i = 0; i < args.Count; i++) if (args[i] == Option) at = i;
        if (at < 0) return true;
        if (at + 1 >= args.Count || args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            problem = "--autoplay needs a mission script.";
            return false;
        }
        if (args.Contains("--input") || args.Contains("--replay"))
        {
            problem = "--autoplay plays its own input; it cannot be given with --input or --replay.";
            return false;
        }
        MissionScript script;
        try
        {
            script = MissionScript.Load(args[at + 1]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = $"Mission script {args[at + 1]}: {ex.Message}";
            return false;
        }
        var list = args.ToList();
        list.RemoveRange(at, 2);
        rest = [.. list];
        player = new AutoPlayer(script, StreetMap.Of(CityData.BuiltIn())) { QuitWhenDone = args.Contains("--headless") };
        return true;
    }

    /// <summary>What the player's run says at its end, and the exit code it makes (1 for a mission not won).</summary>
    public static int Report(AutoPlayer player, int code, TextWriter output, TextWriter error)
    {
        if (player.Result is not { } result)
        {
            error.WriteLine("autoplay: the run stopped before the script's end");
            return code == 0 ? 1 : code;
        }
        foreach (var step in player.Log) output.WriteLine("autoplay: " + step);
        output.WriteLine(result.Line());
        return result.Completed ? code : Math.Max(code, 1);
    }

    public sealed record Row(int Mission, int Limit, AutoplayResult? Result, string? NotPlayable);

    /// <summary>Plays every script in the folder, prints the table; 1 when a playable one is lost or leaves too little.</summary>
    public static int Balance(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        int at = args.ToList().IndexOf(BalanceOption);
        string folder = at + 1 < args.Count && !args[at + 1].StartsWith("--", StringComparison.Ordinal) ? args[at + 1] : ScriptFolder;
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"There is no script folder {Path.GetFullPath(folder)} (run from the repository's top, or name it).");
            return 2;
        }
        var scripts = new List<(string Path, MissionScript Script)>();
        foreach (var file in Directory.GetFiles(folder, "mission*.txt").Order(StringComparer.Ordinal))
        {
            try
            {
                scripts.Add((file, MissionScript.Load(file)));
            }
            catch (FormatException ex)
            {
                error.WriteLine(ex.Message);
                return 2;
            }
        }
        var rows = new Row[scripts.Count];
        // Each mission in a game of its own; they are deterministic, so playing side by side changes nothing.
        Parallel.For(0, scripts.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) }, i =>
        {
            var (path, script) = scripts[i];
            int limit = MissionInfo.LimitOf(script.Mission);
            rows[i] = script.Needs is { } needs
                ? new Row(script.Mission, limit, null, needs)
                : new Row(script.Mission, limit, PlayApart(path, script, error), null);
        });
        output.Write(Table(rows));
        bool bad = rows.Any(r => r.NotPlayable is null && (r.Result is not { Completed: true } won || won.Margin < Spare));
        return bad ? 1 : 0;
    }

    /// <summary>The table: mission, limit, time taken, margin, coins, and what keeps a mission from being played.</summary>
    public static string Table(IEnumerable<Row> rows)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine("mission  limit  taken  margin  coins");
        foreach (var r in rows.OrderBy(r => r.Mission))
        {
            string head = string.Create(CultureInfo.InvariantCulture, $"{r.Mission,7}  {r.Limit,3} s");
            if (r.NotPlayable is { } why) w.WriteLine($"{head}      -       -      -  not playable yet: {why}");
            else if (r.Result is { Completed: true } won)
            {
                string note = won.Margin < Spare ? "  less than a quarter left" : "";
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{head}  {won.SecondsTaken,3:0} s  {won.Margin * 100,5:0}%  {won.CoinsPaid,5}{note}"));
            }
            else w.WriteLine($"{head}      -       -      -  lost: {r.Result?.Failure ?? "no result"}");
        }
        return w.ToString();
    }

    /// <summary>One mission in a headless game of its own, from level selection in a fresh data folder with the mission open.</summary>
    static AutoplayResult? PlayApart(string path, MissionScript script, TextWriter error)
    {
        string data = Path.Combine(Path.GetTempPath(), "smallcity-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            File.WriteAllText(Path.Combine(data, "progress.json"), script.Progress());
            int frames = (MissionInfo.LimitOf(script.Mission) + 90) * 60;
            // From level selection, as the tests play them, so the table and the tests agree to the frame.
            var info = SelfStart(["--headless", "--seed", "1", "--data-dir", data, "--scene", SmallCity.Shell.SceneNames.LEVELSELECTION, Option, Path.GetFullPath(path),
                "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
            using var child = Process.Start(info)!;
            var errors = child.StandardError.ReadToEndAsync();
            string printed = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            string? line = printed.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith("autoplay: ", StringComparison.Ordinal));
            if (line is null)
            {
                lock (error) error.WriteLine($"mission {script.Mission}: the game gave no result (exit {child.ExitCode}): {errors.Result.Trim()}");
                return null;
            }
            return Parse(line, script.Mission);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>This program again, however it was started (its own executable, or the dotnet host with its assembly).</summary>
    static ProcessStartInfo SelfStart(IEnumerable<string> args)
    {
        string exe = Environment.ProcessPath!;
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
            info.ArgumentList.Add(typeof(AutoplayCommand).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Reads back the line <see cref="AutoplayResult.Line"/> wrote.</summary>
    public static AutoplayResult? Parse(string line, int mission)
    {
        int limit = MissionInfo.LimitOf(mission);
        const string won = " complete in ";
        int w = line.IndexOf(won, StringComparison.Ordinal);
        if (w < 0)
        {
            int colon = line.IndexOf(": ", "autoplay: ".Length, StringComparison.Ordinal);
            return new AutoplayResult(mission, limit, false, null, null, 0, colon < 0 ? line : line[(colon + 2)..]);
        }
        var words = line[(w + won.Length)..].Split(' ', ',');
        // "17 s of 60 s, coins 822, frame 1158"
        float taken = float.Parse(words[0], CultureInfo.InvariantCulture);
        int coinsAt = Array.IndexOf(words, "coins"), frameAt = Array.IndexOf(words, "frame");
        int coins = int.Parse(words[coinsAt + 1], CultureInfo.InvariantCulture);
        int frame = int.Parse(words[frameAt + 1], CultureInfo.InvariantCulture);
        return new AutoplayResult(mission, limit, true, taken, coins, frame, null);
    }
}
