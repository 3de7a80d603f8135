using System.Diagnostics;
using System.Text.Json;

// From launching the game process (headless, real time, with its built-in backend) to the first screen the player
// can use: the start-up advert when the configuration names one, or the menu when it says "mimg": "false".
// Each run starts a fresh process with a fresh data folder, so the backend's database and pictures are made anew.
// Budget: under 2 s median.
//   dotnet run -c Release --project bench/SmallCity.Benchmarks -- startup [--runs N]
static class StartupBenchmark
{
    public static int Run(string[] args)
    {
        int runs = 7;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        string game = Path.Combine(AppContext.BaseDirectory, "SmallCity.dll");
        var advert = new List<double>();
        var menu = new List<double>();
        // Each launch is a fresh process, so the game's own code starts cold every time, as it does for a player;
        // the warm-up fills the disk caches and the first native loads.
        int warmLaunches = WarmUp.Run(() => Launch(game, withAdvert: true));
        for (int i = 0; i < runs; i++)
        {
            advert.Add(Launch(game, withAdvert: true));
            menu.Add(Launch(game, withAdvert: false));
        }
        Console.WriteLine($"Launch to the start-up advert on screen ({runs} runs {WarmUp.Describe(warmLaunches, "launches")}): {Summary(advert)}");
        Console.WriteLine($"Launch to the menu without a start-up advert ({runs} runs): {Summary(menu)}");
        bool ok = Median(advert) < BudgetMs && Median(menu) < BudgetMs;
        Console.WriteLine($"  budget: median under {BudgetMs:0} ms: " + (ok ? "within budget" : "OVER BUDGET"));
        return ok ? 0 : 1;
    }

    const double BudgetMs = 2000;

    static double Median(List<double> ms) => ms.Order().ElementAt(ms.Count / 2);

    static string Summary(List<double> ms)
    {
        ms.Sort();
        return $"median {ms[ms.Count / 2]:0} ms, min {ms[0]:0} ms, max {ms[^1]:0} ms";
    }

    static double Launch(string game, bool withAdvert)
    {
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (!withAdvert)
            {
                // The service reads the game's configuration from its data folder; this one names no start-up advert.
                var games = Directory.CreateDirectory(Path.Combine(dir, "backend", "games")).FullName;
                File.WriteAllText(Path.Combine(games, "com.smallcity.openworld.json"),
                    JsonSerializer.Serialize(new Dictionary<string, string> { ["mimg"] = "false", ["addelay"] = "90" }));
            }
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--headless", "--data-dir", dir }) info.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            double? reached = null;
            string log = Path.Combine(dir, "smallcity.log");
            var reader = process.StandardOutput;
            var line = reader.ReadLineAsync();
            while (reached is null && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                if (line.Wait(2))
                {
                    if (line.Result is null) break;
                    if (!withAdvert && line.Result.StartsWith("scene: Menu", StringComparison.Ordinal)) reached = clock.Elapsed.TotalMilliseconds;
                    line = reader.ReadLineAsync();
                }
                if (withAdvert && File.Exists(log) && ReadShared(log).Contains("Start-up advert shown", StringComparison.Ordinal))
                    reached = clock.Elapsed.TotalMilliseconds;
            }
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
            return reached ?? throw new TimeoutException((withAdvert ? "No start-up advert" : "No menu") + " within 30 s.");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
