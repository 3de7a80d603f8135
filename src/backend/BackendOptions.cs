using System.Net;

namespace SmallCity.Backend;

/// <summary>How a backend instance is started.</summary>
public sealed class BackendOptions
{
    /// <summary>Folder holding the database, the game configurations and the adverts.</summary>
    public string DataDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "backend-data");

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Address to bind; loopback unless someone asks otherwise on purpose.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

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
    public Microsoft.Extensions.Logging.LogLevel LogLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Information;

    /// <summary>Largest accepted request body.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;
}
