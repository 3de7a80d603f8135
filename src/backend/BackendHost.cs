using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;

namespace SmallCity.Backend;

/// <summary>A running backend: start it in-process (the game can embed it on a free loopback port) or from Program.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    readonly WebApplication _app;

    /// <summary>Where the service answers, e.g. http://127.0.0.1:5080 (no trailing slash).</summary>
    public Uri BaseAddress { get; }
    public Store Store { get; }
    public GameData Data { get; }
    public BackendOptions Options { get; }

    BackendHost(WebApplication app, Uri baseAddress, Store store, GameData data, BackendOptions options)
    {
        _app = app; BaseAddress = baseAddress; Store = store; Data = data; Options = options;
    }

    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(options.DataDir);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.DataDir });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("SmallCity.Backend", options.LogLevel);
        // A start that fails (a port in use) reaches the caller as its exception; the host's own line would add a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (options.LoggerProvider is not null) builder.Logging.AddProvider(options.LoggerProvider);
        // Signals belong to whoever owns the process: the standalone Program stops the service itself,
        // and a game embedding it must not lose Ctrl+C to it.
        builder.Services.AddSingleton<IHostLifetime, NoSignalsLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes * 4L;
            if (options.Urls is null) k.Listen(options.Address, options.Port);
        });
        if (options.Urls is not null) builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SmallCity.Backend");
        Store store;
        GameData data;
        try
        {
            store = options.Database is { } database
                ? await Store.OpenPostgresAsync(database, options.SessionLifetime)
                : await Store.OpenSqliteAsync(Path.Combine(options.DataDir, "backend.db"), options.SessionLifetime, log);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        try
        {
            data = new GameData(options.DataDir, options.DefaultGameId, log);
        }
        catch
        {
            await app.DisposeAsync();
            store.Dispose();
            throw;
        }
        var limits = new AccountLimits(options, store);
        var api = new Api(store, data, options, limits, log);

        // Refusals become clean JSON answers; anything unexpected is logged without the request's body or headers.
        app.Use(async (ctx, next) =>
        {
            try { await next(ctx); }
            catch (ApiError e) { await WriteError(ctx, e.Status, e.Message, e.RetryAfter); }
            catch (BadHttpRequestException e) { await WriteError(ctx, e.StatusCode, "bad request"); }
            catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
            {
                log.LogError("{Path} failed: {Kind}", ctx.Request.Path.Value, e.GetType().Name);
                await WriteError(ctx, 500, "internal error");
            }
        });

        app.MapPost("/api/login", api.Login);
        app.MapPost("/api/display-name", api.SetDisplayName);
        app.MapPost("/api/cloud", api.Cloud);
        app.MapGet("/pictures/{name}", (string name) => api.Picture(name));
        app.MapGet("/gamedownload/installcount.php", api.Install);
        app.MapGet("/gamedownload/click.php", api.Click);
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));

        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            store.Dispose();
            throw;
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        bool everyInterface = bound.Host is "0.0.0.0" or "[::]" or "+" or "*";
        api.BaseAddress = options.PublicBaseAddress?.TrimEnd('/') ?? (everyInterface ? null : address.TrimEnd('/'));
        log.LogInformation("Backend listening on {Address}, data in {Dir}, store {Store}", address, options.DataDir, store.Description);
        return new BackendHost(app, new Uri(address.TrimEnd('/')), store, data, options);
    }

    static async Task WriteError(HttpContext ctx, int status, string message, TimeSpan? retryAfter = null)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        if (retryAfter is { } wait)
            ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = message }));
    }

    int _stopped;

    /// <summary>Stops listening, lets queued events reach the store and closes it; later calls do nothing.</summary>
    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _app.StopAsync(cancel);
        await _app.DisposeAsync();
        Store.Dispose();
    }

    /// <summary>Completes once the service has been stopped (it listens to no signal itself).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>A host lifetime that leaves SIGINT and SIGTERM alone.</summary>
sealed class NoSignalsLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
