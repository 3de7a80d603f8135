using SmallCity.Backend;
using SmallCity.Platform;

namespace SmallCity;

/// <summary>
/// The game's own command-line options (--backend URL, --offline) and, when no service address is given,
/// the backend service started inside the game's process on a free loopback port.
/// </summary>
internal sealed class BackendStarter : IDisposable
{
    public const string BackendOption = "--backend";
    public const string OfflineOption = "--offline";
    public const string AdFillOption = "--ad-fill";
    public const string Usage =
        "  --backend URL          use the backend service at URL (or $" + BackendClient.BaseAddressVariable + "); default: built in\n" +
        "  --offline              every backend call fails at once (the start-up's failure path)\n" +
        "  --ad-fill NETWORKS     which ad networks have adverts ready: any of A, B, C, or none; default: ABC";

    /// <summary>How long the game waits for the built-in service to listen.</summary>
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    public Uri? Address { get; private set; }
    public bool Offline { get; private set; }
    Task<BackendHost>? embedded;

    /// <summary>Takes the game's options out of <paramref name="args"/>; the rest goes to the host. Null with a message on a bad value.</summary>
    public static BackendStarter? Parse(IReadOnlyList<string> args, out List<string> hostArgs, out string? error,
        Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        hostArgs = new List<string>();
        error = null;
        var starter = new BackendStarter();
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == OfflineOption) starter.Offline = true;
            else if (args[i] == AdFillOption)
            {
                if (i + 1 >= args.Count || ParseFill(args[++i]) is not { } fill)
                {
                    error = $"{AdFillOption} takes the networks that fill, e.g. {AdFillOption} B or {AdFillOption} none";
                    return null;
                }
                starter.AdFill = fill;
            }
            else if (args[i] == BackendOption)
            {
                if (i + 1 >= args.Count || !TryAddress(args[++i], out var uri))
                {
                    error = $"{BackendOption} needs an http:// or https:// address without a user name or password, e.g. {BackendOption} http://127.0.0.1:5080";
                    return null;
                }
                starter.Address = uri;
            }
            else hostArgs.Add(args[i]);
        }
        if (starter.Address is null && getEnv(BackendClient.BaseAddressVariable) is { Length: > 0 } fromEnv)
        {
            if (!TryAddress(fromEnv, out var uri))
            {
                error = $"{BackendClient.BaseAddressVariable} is not an http:// or https:// address.";
                return null;
            }
            starter.Address = uri;
        }
        return starter;
    }

    /// <summary>Which of the three ad networks fill; null for anything but letters A–C or "none".</summary>
    public (bool A, bool B, bool C)? AdFill { get; private set; }

    static (bool, bool, bool)? ParseFill(string text)
    {
        text = text.Trim().ToUpperInvariant();
        if (text == "NONE") return (false, false, false);
        if (text.Length == 0 || text.Any(c => c is not ('A' or 'B' or 'C' or ','))) return null;
        return (text.Contains('A'), text.Contains('B'), text.Contains('C'));
    }

    /// <summary>A plain http(s) address; one carrying a user name or password is refused rather than sent on every call.</summary>
    static bool TryAddress(string text, out Uri uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.UserInfo.Length == 0 && uri.Host.Length > 0;

    /// <summary>Starts the in-process service when no address was given (not needed offline).</summary>
    public void StartEmbedded(string dataFolder)
    {
        if (Address is not null || Offline) return;
        embedded = BackendHost.StartAsync(new BackendOptions { DataDir = Path.Combine(dataFolder, "backend"), Port = 0,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning });
    }

    /// <summary>Points the engine's backend client at the service; waits for the embedded one to listen.</summary>
    public void Configure(Engine engine)
    {
        if (Offline) BackendClient.NetworkUnreachable = true;
        if (AdFill is { } fill)
        {
            AdNetworkA.Fill = fill.A;
            AdNetworkB.Fill = fill.B;
            AdNetworkC.Fill = fill.C;
        }
        if (Address is not null) BackendClient.BaseAddress = Address;
        else if (embedded is not null)
        {
            try
            {
                // Before the first frame, in either host: the start-up's first request goes to this address.
                if (!embedded.Wait(StartLimit))
                {
                    engine.Log.Error($"The built-in backend did not start within {StartLimit.TotalSeconds:0} s; the game runs offline.");
                    BackendClient.NetworkUnreachable = true;
                    return;
                }
                BackendClient.BaseAddress = embedded.Result.BaseAddress;
            }
            catch (Exception e)
            {
                // Whatever stopped it, the game still runs: the hub's failure path takes it to the menu.
                engine.Log.Error("The built-in backend did not start: " + (e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message));
                BackendClient.NetworkUnreachable = true;
            }
        }
    }

    public void Dispose()
    {
        if (embedded is { IsCompletedSuccessfully: true }) embedded.Result.StopAsync().GetAwaiter().GetResult();
    }
}
