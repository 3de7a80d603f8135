using System.Diagnostics;
using System.Globalization;

// Memory over scene changes in the real window: menu → level selection → weapon page → city → menu, N times, driven
// by an input script through the player's own clicks and keys, from the start-up scene with the game's built-in
// backend, so the configuration hub, its adverts and the menu's pictures are part of it. The process's
// resident memory is read each time the menu comes back.
// Budget: after the last cycle, within 10 % of the memory after the first.
// Needs a display (X11 or Wayland; a virtual one does: xvfb-run -s "-screen 0 1280x720x24" …).
//   dotnet run -c Release --project bench/SmallCity.Benchmarks -- scenecycle [--cycles N]
static class SceneCycleBenchmark
{
    const double Budget = 0.10;

    // Frames between the steps of one cycle: page entrances, the loading overlay and the city's first frames fit.
    const int ToLevels = 100, ToWeapons = 100, ToCity = 300, ToQuestion = 40, ToMenu = 200;

    public static int Run(string[] args)
    {
        int cycles = 50;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--cycles") cycles = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("scenecycle reads the process's memory from /proc: Linux only.");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("scenecycle needs a display; run it under xvfb-run -s \"-screen 0 1280x720x24\".");
            return 2;
        }

        string dir = Path.Combine(Path.GetTempPath(), "smallcity-scenecycle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "cycle.txt");
            int frames = WriteScript(script, cycles);
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SmallCity.dll"), "--trace",
                         "--input", script, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data") })
                info.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var game = Process.Start(info)!;
            var atMenu = new List<double>();
            int cityVisits = 0;
            game.ErrorDataReceived += (_, _) => { };
            game.BeginErrorReadLine();
            for (string? line; (line = game.StandardOutput.ReadLine()) is not null;)
            {
                if (line.StartsWith("scene: SmallCity", StringComparison.Ordinal)) cityVisits++;
                if (line.StartsWith("scene: Menu", StringComparison.Ordinal) && cityVisits > atMenu.Count - 1 && ResidentMb(game.Id) is double mb)
                {
                    atMenu.Add(mb);
                    if (atMenu.Count > 1) Console.Write($"\r  cycle {atMenu.Count - 1}/{cycles}: {mb:F0} MB   ");
                }
            }
            game.WaitForExit();
            Console.WriteLine();
            if (atMenu.Count < 3)
            {
                Console.Error.WriteLine($"The game came back to the menu {atMenu.Count - 1} times (exit {game.ExitCode}); the cycle script lost its way.");
                return 1;
            }
            double first = atMenu[1], last = atMenu[^1], growth = last / first - 1;
            Console.WriteLine($"SmallCity scene-cycle benchmark (window): {atMenu.Count - 1} cycles menu → city → menu in {clock.Elapsed.TotalSeconds:F0} s");
            Console.WriteLine($"  resident memory at the menu: start {atMenu[0]:F0} MB, after the first cycle {first:F0} MB, " +
                              $"after the last {last:F0} MB ({growth * 100:+0.0;-0.0} %), highest {atMenu.Max():F0} MB");
            bool ok = atMenu.Count - 1 >= cycles && growth <= Budget;
            Console.WriteLine(ok ? $"  within budget (at most +{Budget * 100:0} %)" : $"  OVER BUDGET (at most +{Budget * 100:0} %, all {cycles} cycles)");
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The start-up advert's X, then per cycle: PLAY, mission 1, the weapon page's PLAY, Esc in the city and MAIN MENU
    /// on the quit question.
    /// </summary>
    static int WriteScript(string path, int cycles)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("at 90 click AdCloseButton");
        int f = 240;
        for (int c = 0; c < cycles; c++)
        {
            w.WriteLine($"at {f} click PlayButton"); f += ToLevels;
            w.WriteLine($"at {f} click Mission1"); f += ToWeapons;
            w.WriteLine($"at {f} click Play"); f += ToCity;
            w.WriteLine($"at {f} press Escape"); f += ToQuestion;
            // The quit question ignores clicks until the pointer has moved, as a person's would before aiming.
            w.WriteLine($"at {f - 10} move 640 300");
            w.WriteLine($"at {f} click MenuButton"); f += ToMenu;
        }
        return f;
    }

    static double? ResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return null;
    }
}
