using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using SmallCity.Backend;
using SmallCity.Tests.Backend;

// The backend under load on loopback: 64 connections calling "getWelcomeData" with the event flag for ~10 s, once
// against two service instances sharing one PostgreSQL database and once against one instance on SQLite, in the
// same run so the two rows compare on the same machine at the same moment.
// Each store is measured twice: flat out (every connection calls again as soon as it is answered: what the service can
// take) and paced at 2,000 calls/s spread over the connections, the load of the budget, with each call's time counted
// from when it was due so a stall is not hidden by the calls it held back.
// Budget per store: at 2,000 calls/s offered, at least 2,000 answered a second with p99 under 20 ms, and every
// recorded event in the store; flat out, more than 2,000 calls/s.
//   dotnet run -c Release --project bench/SmallCity.Benchmarks -- backend [--seconds N] [--connections N] [--store both|postgres|sqlite]
// PostgreSQL: the server named by SMALLCITY_TEST_PG, or else a throw-away cluster of its own (initdb, with the
// server's own durability settings).
static class BackendBenchmark
{
    const int MaxCallsPerWorker = 200_000; // bounds memory and the run even on a very fast machine

    public static int Run(string[] args)
    {
        double seconds = 10;
        int connections = 64;
        string stores = "both";
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds") seconds = Math.Clamp(double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 1, 60);
            if (args[i] == "--connections") connections = Math.Clamp(int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 2, 256);
            if (args[i] == "--store") stores = args[i + 1];
        }
        return RunAsync(seconds, connections, stores).GetAwaiter().GetResult();
    }

    const double BudgetRate = 2000;

    sealed record Row(string Layout, int Instances, string Load, long Ok, long Failed, double Seconds, double Rate, double P50, double P99, double Max, long Recorded, double CpuMicrosPerCall)
    {
        public bool Paced => Load != "flat out";

        // Paced, a run a few calls short of the exact rate (the last calls still in flight at the end) still holds it.
        public bool Pass => Failed == 0 && Recorded == Ok && (Paced ? Rate >= BudgetRate * 0.99 && P99 < 20 : Rate >= BudgetRate);
    }

    static async Task<int> RunAsync(double seconds, int connections, string stores)
    {
        var rows = new List<Row>();
        string? postgresNote = null;
        if (stores is "both" or "postgres")
        {
            if (ScratchPostgres.Unavailable is { } reason) postgresNote = "PostgreSQL not run: " + reason;
            else
            {
                using var server = ScratchPostgres.Start(durable: true);
                rows.AddRange(await MeasureAsync("PostgreSQL", 2, server.CreateDatabase(), seconds, connections));
            }
        }
        if (stores is "both" or "sqlite") rows.AddRange(await MeasureAsync("SQLite", 1, null, seconds, connections));

        Console.WriteLine($"SmallCity backend benchmark (loopback, in-process services, {connections} connections, {seconds:0.#} s each {WarmUp.Describe()})");
        Console.WriteLine($"  getWelcomeData with its event; budget per store: at {BudgetRate:0} calls/s offered, >= {BudgetRate:0} answered a second with p99 < 20 ms, every event kept; flat out, > {BudgetRate:0} calls/s");
        Console.WriteLine();
        Console.WriteLine("| store | instances | load | calls/s | p50 ms | p99 ms | max ms | CPU µs/call | calls ok | failed | events kept | result |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Layout} | {r.Instances} | {r.Load} | {r.Rate:F0} | {r.P50:F2} | {r.P99:F2} | {r.Max:F2} | {r.CpuMicrosPerCall:F0} | {r.Ok} | {r.Failed} | {r.Recorded} of {r.Ok}{(r.Recorded == r.Ok ? "" : " (MISMATCH)")} | {(r.Pass ? "PASS" : "FAIL")} |");
        if (postgresNote is not null) Console.WriteLine(postgresNote);
        Console.WriteLine("  CPU µs/call: this process (services and clients) per answered call; the server's own work is not in it");
        Console.WriteLine($"  load average at the end: {LoadAverage()}");
        var flat = rows.Where(r => !r.Paced).ToList();
        if (flat.Count >= 2)
            Console.WriteLine($"  ratio of flat-out throughput, {flat[0].Layout} / {flat[1].Layout}: {flat[0].Rate / flat[1].Rate:F2}");
        bool pass = rows.Count > 0 && rows.All(r => r.Pass);
        Console.WriteLine(pass ? "  PASS" : "  FAIL");
        return pass ? 0 : 1;
    }

    /// <summary>Starts the instances on one store, spreads the connections over them (connection i on instance
    /// i mod n, as a balancer keeps a connection where it went), and measures.</summary>
    static async Task<Row[]> MeasureAsync(string layout, int instanceCount, string? database, double seconds, int connections)
    {
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-backend-bench-" + Guid.NewGuid().ToString("N"));
        var hosts = new List<BackendHost>();
        var clients = new List<HttpClient>();
        try
        {
            for (int i = 0; i < instanceCount; i++)
            {
                // Each connection is one account calling hundreds of times a second, far past any player: the per-account
                // allowances are raised out of the way (they are still checked on every call, so their cost is measured).
                hosts.Add(await BackendHost.StartAsync(new BackendOptions
                {
                    DataDir = dir, Port = 0, Database = database, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                    RequestsPerSecond = 1_000_000, RequestBurst = 1_000_000, EventsPerHour = int.MaxValue,
                }));
                var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
                clients.Add(new HttpClient(handler) { BaseAddress = hosts[i].BaseAddress });
            }

            var workers = new (HttpClient Http, string Token)[connections];
            for (int i = 0; i < connections; i++)
            {
                // With two instances the login is made on the other instance than the one the calls go to.
                var login = clients[(i + 1) % instanceCount];
                var res = await login.PostAsJsonAsync("/api/login", new { customId = $"bench-{i}orvane1", titleId = "SmallCity" });
                workers[i] = (clients[i % instanceCount], (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sessionToken").GetString()!);
            }
            byte[] body = Encoding.UTF8.GetBytes("""{"functionName":"getWelcomeData","functionParameter":{"gameMode":"2","thisGame":"com.smallcity.openworld"},"generatePlayStreamEvent":true}""");

            // Warm up the JIT and the connections before timing.
            await WarmUp.RunAsync(time => Workers(workers, body, time));
            var flat = await Timed(null);
            var paced = await Timed(BudgetRate);
            return [flat, paced];

            async Task<Row> Timed(double? rate)
            {
                // Every instance shares the one store: counting through the first counts them all. The writer's last
                // batch goes within its flush interval, so the count waits for it.
                long eventsBefore = await hosts[0].Store.CountEventsAsync("getWelcomeData");
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var sw = Stopwatch.StartNew();
                var results = await Workers(workers, body, TimeSpan.FromSeconds(seconds), rate);
                double elapsed = sw.Elapsed.TotalSeconds;
                double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;

                var latencies = results.SelectMany(r => r.Latencies).ToArray();
                Array.Sort(latencies);
                long ok = latencies.Length, failed = results.Sum(r => r.Failed);
                long recorded = 0;
                for (int wait = 0; wait < 50; wait++)
                {
                    recorded = await hosts[0].Store.CountEventsAsync("getWelcomeData") - eventsBefore;
                    if (recorded >= ok) break;
                    await Task.Delay(100);
                }
                double P(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
                string load = rate is { } r ? $"{r:0}/s offered" : "flat out";
                return new Row(layout, instanceCount, load, ok, failed, elapsed, ok / elapsed, P(0.50), P(0.99), latencies.LastOrDefault(), recorded, ok == 0 ? 0 : cpuSeconds * 1e6 / ok);
            }
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            foreach (var h in hosts) await h.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The machine is shared: how busy it was says how far the figures can be read.</summary>
    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores"; }
        catch (IOException) { return "unknown"; }
    }

    sealed record WorkerResult(List<double> Latencies, long Failed);

    /// <summary>Every connection calls for <paramref name="duration"/>: flat out, or at its share of <paramref name="rate"/>
    /// calls a second, each call on its own schedule (started late when the one before ran over).</summary>
    static Task<WorkerResult[]> Workers((HttpClient Http, string Token)[] workers, byte[] body, TimeSpan duration, double? rate = null)
    {
        long start = Stopwatch.GetTimestamp();
        var until = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        long interval = rate is { } r ? (long)(Stopwatch.Frequency * workers.Length / r) : 0;
        return Task.WhenAll(workers.Select((w, index) => Task.Run(async () =>
        {
            var lat = new List<double>(16_384);
            long failed = 0;
            var auth = new AuthenticationHeaderValue("Bearer", w.Token);
            // Paced connections start spread over one interval, not all at once.
            long due = start + interval * index / workers.Length;
            while (Stopwatch.GetTimestamp() < until && lat.Count < MaxCallsPerWorker)
            {
                if (interval > 0)
                {
                    long wait = due - Stopwatch.GetTimestamp();
                    if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                    if (due >= until) break;
                }
                using var req = new HttpRequestMessage(HttpMethod.Post, "/api/cloud") { Content = new ByteArrayContent(body) };
                req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                req.Headers.Authorization = auth;
                long t0 = interval > 0 ? Math.Min(due, Stopwatch.GetTimestamp()) : Stopwatch.GetTimestamp();
                due += interval;
                using var res = await w.Http.SendAsync(req);
                await res.Content.ReadAsByteArrayAsync();
                if (res.IsSuccessStatusCode) lat.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                else failed++;
            }
            return new WorkerResult(lat, failed);
        })));
    }
}
