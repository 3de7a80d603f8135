using System.Diagnostics;

namespace SmallCity.Platform;

/// <summary>
/// Opens links in the system browser. Store links ("market://details?id=X", "market://search?q=pub:X")
/// become their web store pages; only http and https are opened, and never through a shell, so a link
/// cannot run anything.
/// </summary>
public static class Links
{
    const string StoreWeb = "https://play.google.com/store";

    /// <summary>Replaces the real browser launch (tests and headless runs).</summary>
    public static Action<string>? OpenOverride { get; set; }

    /// <summary>The http(s) address a link stands for, or null when it cannot be opened.</summary>
    public static string? Resolve(string? link)
    {
        if (string.IsNullOrWhiteSpace(link)) return null;
        link = link.Trim();
        if (link.StartsWith("market://", StringComparison.OrdinalIgnoreCase))
        {
            var rest = link["market://".Length..];
            if (rest.StartsWith("details?id=", StringComparison.Ordinal))
                return $"{StoreWeb}/apps/details?id={Uri.EscapeDataString(rest["details?id=".Length..])}";
            if (rest.StartsWith("search?q=", StringComparison.Ordinal))
            {
                var query = Uri.UnescapeDataString(rest["search?q=".Length..]);
                return query.StartsWith("pub:", StringComparison.Ordinal)
                    ? $"{StoreWeb}/apps/developer?id={Uri.EscapeDataString(query[4..])}"
                    : $"{StoreWeb}/search?q={Uri.EscapeDataString(query)}";
            }
            return null;
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return null;
        return uri.Scheme is "http" or "https" ? uri.AbsoluteUri : null;
    }

    /// <summary>Opens <paramref name="link"/>; anything that is not a web or store link is refused with a log line.</summary>
    public static bool Open(string? link)
    {
        var url = Resolve(link);
        if (url is null)
        {
            Log.Error($"Link refused (only http, https and store links open): \"{link}\"");
            return false;
        }
        Log.Info($"Opening link {url}");
        if (OpenOverride is not null)
        {
            OpenOverride(url);
            return true;
        }
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = "rundll32";
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"No browser could be started for {url}: {ex.Message}");
            return false;
        }
    }
}
