using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using SmallCity.Backend;

// The backend under load on loopback: 64 connections calling "getWelcomeData" with the event flag for ~10 s.
// Budget: at least 2,000 calls/s, p99 under 20 ms, and every recorded event in the store.
//   dotnet run -c Release --project bench/SmallCity.Benchmarks -- backend [--seconds N] [--connections N]
static class BackendBenchmark
{
    const int MaxCallsPerWorker = 200_000; // bounds memory and the run even on a very fast machine

    public static int Run(string[] args)
    {
        double seconds = 10;
        int connections = 64;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds") seconds = Math.Clamp(double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 1, 60);
            if (args[i] == "--connections") connections = Math.Clamp(int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 1, 256);
        }
        return RunAsync(seconds, connections).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(double seconds, int connections)
    {
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-backend-bench-" + Guid.NewGuid().ToString("N"));
        // Each connection is one account calling hundreds of times a second, far past any player: the per-account
        // allowances are raised out of the way (they are still checked on every call, so their cost is measured).
        var host = await BackendHost.StartAsync(new BackendOptions
        {
            DataDir = dir, Port = 0, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            RequestsPerSecond = 1_000_000, RequestBurst = 1_000_000, EventsPerHour = int.MaxValue,
        });
        try
        {
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler) { BaseAddress = host.BaseAddress };

            var tokens = new string[connections];
            for (int i = 0; i < connections; i++)
            {
                var res = await http.PostAsJsonAsync("/api/login", new { customId = $"bench-{i}orvane1", titleId = "SmallCity" });
                tokens[i] = (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sessionToken").GetString()!;
            }
            byte[] body = Encoding.UTF8.GetBytes("""{"functionName":"getWelcomeData","functionParameter":{"gameMode":"2","thisGame":"com.smallcity.openworld"},"generatePlayStreamEvent":true}""");

            // Warm up the JIT and the connections before timing.
            await WarmUp.RunAsync(time => Workers(http, tokens, body, time));
            long eventsBefore = host.Store.CountEvents("getWelcomeData");

            var sw = Stopwatch.StartNew();
            var results = await Workers(http, tokens, body, TimeSpan.FromSeconds(seconds));
            double elapsed = sw.Elapsed.TotalSeconds;

            var latencies = results.SelectMany(r => r.Latencies).ToArray();
            Array.Sort(latencies);
            long ok = latencies.Length, failed = results.Sum(r => r.Failed);
            long recorded = host.Store.CountEvents("getWelcomeData") - eventsBefore;
            double rate = ok / elapsed;
            double P(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];

            Console.WriteLine("SmallCity backend benchmark (loopback, in-process service, SQLite store)");
            Console.WriteLine($"  {connections} connections, {elapsed:F1} s {WarmUp.Describe()}: {ok} calls ok, {failed} failed");
            Console.WriteLine($"  throughput: {rate:F0} calls/s   (budget >= 2000)");
            Console.WriteLine($"  latency: p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, max {latencies.LastOrDefault():F2} ms   (budget p99 < 20)");
            Console.WriteLine($"  events recorded: {recorded} of {ok} answered calls {(recorded == ok ? "(none lost)" : "(MISMATCH)")}");
            bool pass = failed == 0 && recorded == ok && rate >= 2000 && P(0.99) < 20;
            Console.WriteLine(pass ? "  PASS" : "  FAIL");
            return pass ? 0 : 1;
        }
        finally
        {
            await host.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    sealed record WorkerResult(List<double> Latencies, long Failed);

    static Task<WorkerResult[]> Workers(HttpClient http, string[] tokens, byte[] body, TimeSpan duration)
    {
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        return Task.WhenAll(tokens.Select(token => Task.Run(async () =>
        {
            var lat = new List<double>(16_384);
            long failed = 0;
            var auth = new AuthenticationHeaderValue("Bearer", token);
            while (Stopwatch.GetTimestamp() < until && lat.Count < MaxCallsPerWorker)
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, "/api/cloud") { Content = new ByteArrayContent(body) };
                req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                req.Headers.Authorization = auth;
                long t0 = Stopwatch.GetTimestamp();
                using var res = await http.SendAsync(req);
                await res.Content.ReadAsByteArrayAsync();
                if (res.IsSuccessStatusCode) lat.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                else failed++;
            }
            return new WorkerResult(lat, failed);
        })));
    }
}
