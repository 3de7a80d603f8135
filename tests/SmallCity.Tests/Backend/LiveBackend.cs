using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using SmallCity.Backend;

namespace SmallCity.Tests.Backend;

/// <summary>The real service on a free loopback port with its own data folder, and a client for it.</summary>
public sealed class LiveBackend : IAsyncDisposable
{
    public string DataDir { get; }
    public BackendHost Host { get; }
    public HttpClient Http { get; }

    LiveBackend(string dir, BackendHost host)
    {
        DataDir = dir;
        Host = host;
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    /// <param name="configure">Changes to the options (limits, a log to capture) before the service starts.</param>
    /// <param name="prepare">Writes files into the fresh data folder before the service starts.</param>
    public static Task<LiveBackend> StartAsync(Action<BackendOptions>? configure = null, Action<string>? prepare = null) =>
        StartAsync(StoreKind.Sqlite, configure, prepare);

    /// <param name="store">SQLite in the data folder, or a fresh PostgreSQL database.</param>
    public static async Task<LiveBackend> StartAsync(StoreKind store, Action<BackendOptions>? configure = null, Action<string>? prepare = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        prepare?.Invoke(dir);
        var options = new BackendOptions { DataDir = dir, Port = 0, Database = store == StoreKind.Postgres ? TestPostgres.NewDatabase() : null };
        configure?.Invoke(options);
        var host = await BackendHost.StartAsync(options);
        return new LiveBackend(dir, host);
    }

    /// <summary>Options for another service on this one's data: the same folder and database.</summary>
    public BackendOptions SameData(Action<BackendOptions>? configure = null)
    {
        var options = new BackendOptions { DataDir = DataDir, Port = 0, Database = Host.Options.Database };
        configure?.Invoke(options);
        return options;
    }

    public async Task<JsonElement> LoginAsync(string customId = "device-1orvane1")
    {
        var res = await Http.PostAsJsonAsync("/api/login", new { customId, titleId = "SmallCity" });
        Assert.Equal(200, (int)res.StatusCode);
        return await res.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>Logs in and sends the session with every later request.</summary>
    public async Task<string> SignInAsync(string customId = "device-1orvane1")
    {
        var login = await LoginAsync(customId);
        Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login.GetProperty("sessionToken").GetString());
        return login.GetProperty("accountId").GetString()!;
    }

    public Task<HttpResponseMessage> PostRawAsync(string path, string body) =>
        Http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));

    public async Task<JsonElement> CallAsync(string function, object? parameters = null, bool recordEvent = false)
    {
        var res = await Http.PostAsJsonAsync("/api/cloud", new { functionName = function, functionParameter = parameters, generatePlayStreamEvent = recordEvent });
        string text = await res.Content.ReadAsStringAsync();
        Assert.True(res.IsSuccessStatusCode, $"{function}: {(int)res.StatusCode} {text}");
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(function, doc.RootElement.GetProperty("functionName").GetString());
        return doc.RootElement.GetProperty("functionResult").GetProperty("FinalObj").Clone();
    }

    /// <summary>The answer as the game reads it: a flat dictionary of texts (fails on anything else).</summary>
    public static Dictionary<string, string> Flat(JsonElement finalObj)
    {
        Assert.Equal(JsonValueKind.Object, finalObj.ValueKind);
        var d = new Dictionary<string, string>();
        foreach (var m in finalObj.EnumerateObject())
        {
            Assert.True(m.Value.ValueKind == JsonValueKind.String, $"{m.Name} is {m.Value.ValueKind}, not a text");
            d[m.Name] = m.Value.GetString()!;
        }
        return d;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
