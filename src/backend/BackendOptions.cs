using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace SmallCity.Backend;

/// <summary>How a backend instance is started.</summary>
public sealed partial class BackendOptions
{
    /// <summary>Folder holding the database, the game configurations and the adverts.</summary>
    public string DataDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "backend-data");

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Address to bind; loopback unless someone asks otherwise on purpose.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>A PostgreSQL connection string ("Host=…;Database=…"); null keeps the data in SQLite in the data folder.
    /// Several instances of the service may share one such database.</summary>
    public string? Database { get; set; }

    /// <summary>Where the standalone service reads the connection string when --database is not given.</summary>
    public const string DatabaseVariable = "SMALLCITY_BACKEND_DATABASE";

    /// <summary>Explicit listen URLs (from --urls); when set they replace Address and Port.</summary>
    public string? Urls { get; set; }

    /// <summary>Address put into picture links; defaults to the bound address (the request's host only
    /// when bound to every interface, where the bound address says nothing to a client).</summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>The only title this service accepts at login.</summary>
    public string TitleId { get; set; } = "SmallCity";

    /// <summary>The game whose configuration is created when missing and answered for unknown games.</summary>
    public string DefaultGameId { get; set; } = "com.smallcity.openworld";

    /// <summary>How long a session token stays valid after its login.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Level of the service's own log lines (framework lines stay at warnings).</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>Largest accepted request body.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Steady requests a second one account (or one custom id logging in) may make; past it, 429.</summary>
    public double RequestsPerSecond { get; set; } = 20;

    /// <summary>Requests an idle account may make at once before the steady rate applies.</summary>
    public int RequestBurst { get; set; } = 60;

    /// <summary>Events stored per account per clock hour; a call asking for one more is refused with 429.</summary>
    public int EventsPerHour { get; set; } = 3600;

    /// <summary>Also receives the service's log lines (a host embedding the service can pass its own log).</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>How long stopping waits for requests still running before it cuts them off.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(1);

    public const string Usage = """
        SmallCity backend service
          --urls URLS                 listen on these addresses (";" between them), e.g. http://127.0.0.1:5080
          --port N                    listen on 127.0.0.1 at port N (0: a free one); default 5080
          --data-dir PATH             keep the database, the game configurations and the adverts in PATH
          --database CONNECTION       keep the data in PostgreSQL, e.g. "Host=127.0.0.1;Database=smallcity;Username=smallcity"
                                      (also SMALLCITY_BACKEND_DATABASE; a password is best given as PGPASSWORD or in ~/.pgpass);
                                      default: SQLite in the data folder
          --public-url URL            address put into picture links; default: the bound address
          --requests-per-second N     steady requests a second per account; default 20
          --request-burst N           requests an idle account may make at once; default 60
          --events-per-hour N         events stored per account per hour; default 3600
          --help                      this text
        """;

    /// <summary>Reads the standalone service's command line. Null options with <paramref name="error"/> (one line)
    /// for a bad option or value, or with neither when help was asked for. Nothing is started or written here.</summary>
    public static BackendOptions? FromCommandLine(IReadOnlyList<string> args, out string? error, out bool help) =>
        FromCommandLine(args, Environment.GetEnvironmentVariable(DatabaseVariable), out error, out help);

    /// <param name="databaseFromEnvironment">The connection string the environment gives, used when --database is not given.</param>
    public static BackendOptions? FromCommandLine(IReadOnlyList<string> args, string? databaseFromEnvironment, out string? error, out bool help)
    {
        var options = new BackendOptions { Port = 5080 };
        var given = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        help = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = null;
            // --name=value is the same as --name value.
            int eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            if (eq > 0) { value = arg[(eq + 1)..]; arg = arg[..eq]; }
            if (arg is "--help" or "-h" or "-?")
            {
                help = true;
                return null;
            }
            if (arg is not ("--urls" or "--port" or "--data-dir" or "--database" or "--public-url" or "--requests-per-second" or "--request-burst" or "--events-per-hour"))
            {
                error = arg.StartsWith('-') ? $"unknown option {Shown(arg)} (see --help)" : $"unexpected argument {Shown(arg)} (see --help)";
                return null;
            }
            if (!given.Add(arg))
            {
                error = $"{arg} is given twice";
                return null;
            }
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{arg} needs a value (see --help)";
                    return null;
                }
                value = args[++i];
            }
            error = arg switch
            {
                "--urls" => SetUrls(options, value),
                "--port" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535
                    ? Set(() => options.Port = port) : $"--port needs a whole number from 0 to 65535, not {Shown(value)}",
                "--data-dir" => SetDataDir(options, value),
                "--database" => SetDatabase(options, value, "--database"),
                "--public-url" => IsWebAddress(value, out _)
                    ? Set(() => options.PublicBaseAddress = value) : $"--public-url needs an http:// or https:// address, not {Shown(value)}",
                "--requests-per-second" => double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double rate) && rate > 0 && rate <= 1e9
                    ? Set(() => options.RequestsPerSecond = rate) : $"--requests-per-second needs a number above 0, not {Shown(value)}",
                "--request-burst" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int burst) && burst >= 1
                    ? Set(() => options.RequestBurst = burst) : $"--request-burst needs a whole number from 1 on, not {Shown(value)}",
                _ => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int events)
                    ? Set(() => options.EventsPerHour = events) : $"--events-per-hour needs a whole number from 0 on, not {Shown(value)}",
            };
            if (error is not null) return null;
        }
        if (given.Contains("--urls") && given.Contains("--port"))
        {
            error = "--urls and --port both say where to listen: give one of them";
            return null;
        }
        if (!given.Contains("--database") && !string.IsNullOrWhiteSpace(databaseFromEnvironment)
            && SetDatabase(options, databaseFromEnvironment, DatabaseVariable) is { } envError)
        {
            error = envError;
            return null;
        }
        return options;
    }

    static string? Set(Action apply)
    {
        apply();
        return null;
    }

    // scheme://host[:port][/]: the host an IP address (IPv6 in brackets), localhost, or * / + for every interface.
    [System.Text.RegularExpressions.GeneratedRegex(@"^(?<scheme>https?)://(?<host>\[[0-9A-Fa-f:.%a-zA-Z]+\]|[^/:\[\]@?#]+)(?::(?<port>[0-9]{1,5}))?/?$", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex ListenUrl();

    /// <summary>Kestrel reads a host it does not know (a name, a typo, user:password@) as "every interface", so
    /// only the forms that say exactly where to listen are taken.</summary>
    static string? SetUrls(BackendOptions options, string value)
    {
        var urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0) return "--urls needs at least one address, e.g. http://127.0.0.1:5080";
        foreach (var url in urls)
        {
            var m = ListenUrl().Match(url);
            string host = m.Groups["host"].Value;
            bool hostOk = m.Success && (host is "*" or "+" || host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
                || IPAddress.TryParse(host.Trim('[', ']'), out _) && (host.StartsWith('[') || !host.Contains(':')));
            if (!hostOk)
                return $"--urls: {Shown(url)} is not an http:// or https:// address with an IP address, localhost or * as host, e.g. http://127.0.0.1:5080";
            int port = m.Groups["port"].Success ? int.Parse(m.Groups["port"].Value, CultureInfo.InvariantCulture) : 80;
            if (port > 65535) return $"--urls: {Shown(url)} has a port past 65535";
            if (port == 0 && host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                return $"--urls: a free port (0) needs an IP address, e.g. http://127.0.0.1:0, not {Shown(url)}";
        }
        options.Urls = string.Join(';', urls);
        return null;
    }

    /// <summary>Takes a PostgreSQL connection string; the message for a bad one never repeats it (it may hold a password).</summary>
    static string? SetDatabase(BackendOptions options, string value, string source)
    {
        try
        {
            var b = new Npgsql.NpgsqlConnectionStringBuilder(value);
            if (string.IsNullOrWhiteSpace(b.Host)) return $"{source} needs a PostgreSQL connection string with a Host, e.g. \"Host=127.0.0.1;Database=smallcity;Username=smallcity\"";
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
        {
            return $"{source} is not a PostgreSQL connection string of the form \"Host=127.0.0.1;Database=smallcity;Username=smallcity\"";
        }
        options.Database = value;
        return null;
    }

    static string? SetDataDir(BackendOptions options, string value)
    {
        if (value.Trim().Length == 0) return "--data-dir needs a folder, not an empty text";
        string full;
        try { full = Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir: {Shown(value)} is not a usable path";
        }
        if (File.Exists(full)) return $"--data-dir: {Shown(value)} is a file, not a folder";
        options.DataDir = full;
        return null;
    }

    static bool IsWebAddress(string text, out Uri uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>A value as shown in a message: quoted, on one line, and short.</summary>
    static string Shown(string value)
    {
        var chars = value.Select(c => char.IsControl(c) ? '?' : c).Take(80).ToArray();
        return "\"" + new string(chars) + (value.Length > 80 ? "…" : "") + "\"";
    }
}
