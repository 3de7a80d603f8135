using System.Diagnostics;

namespace SmallCity.Platform;

/// <summary>
/// Opens links in the system browser. Store links ("market://details?id=X", "market://search?q=pub:X")
/// become their web store pages; only http, https and mail links ("mailto:", re-encoded) are opened, and
/// never through a shell, so a link cannot run anything.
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
        if (link.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return ResolveMail(link["mailto:".Length..]);
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return null;
        return uri.Scheme is "http" or "https" ? uri.AbsoluteUri : null;
    }

    /// <summary>A "mailto:" link to <paramref name="address"/> with the subject and body encoded; null when the address is not a plain one.</summary>
    public static string? Mail(string? address, string? subject = null, string? body = null)
    {
        if (!IsPlainAddress(address)) return null;
        var link = "mailto:" + address!.Trim();
        var query = new List<string>(2);
        if (!string.IsNullOrEmpty(subject)) query.Add("subject=" + Uri.EscapeDataString(subject));
        if (!string.IsNullOrEmpty(body)) query.Add("body=" + Uri.EscapeDataString(body));
        return query.Count == 0 ? link : link + "?" + string.Join("&", query);
    }

    // Rebuilds a mail link from its parts, so whatever came in is encoded the one safe way.
    static string? ResolveMail(string rest)
    {
        int q = rest.IndexOf('?');
        var address = Uri.UnescapeDataString(q < 0 ? rest : rest[..q]);
        string? subject = null, body = null;
        if (q >= 0)
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                if (eq <= 0) continue;
                var value = Uri.UnescapeDataString(pair[(eq + 1)..]);
                switch (pair[..eq].ToLowerInvariant())
                {
                    case "subject": subject = value; break;
                    case "body": body = value; break;
                }
            }
        return Mail(address, subject, body);
    }

    // One address, local@domain, nothing that could start another header or argument.
    static bool IsPlainAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        address = address.Trim();
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1 || address.Length > 254) return false;
        foreach (var c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c) || c is '?' or '&' or '#' or '%' or ',' or ';' or '<' or '>' or '"' or '\\' or '/' or ':')
                return false;
        var domain = address[(at + 1)..];
        return !domain.StartsWith('.') && !domain.EndsWith('.') && !domain.StartsWith('-');
    }

    /// <summary>Opens <paramref name="link"/>; anything that is not a web or store link is refused with a log line.</summary>
    public static bool Open(string? link)
    {
        var url = Resolve(link);
        if (url is null)
        {
            Log.Error($"Link refused (only http, https, mail and store links open): \"{link}\"");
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
            var process = Process.Start(start);
            if (process is null)
            {
                TellCouldNotOpen(url);
                return false;
            }
            WatchOpener(process, url);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"No browser could be started for {url}: {ex.Message}");
            TellCouldNotOpen(url);
            return false;
        }
    }

    /// <summary>What the player reads when no browser took the link: the address, to open by hand.</summary>
    public static string CouldNotOpenText(string url) => $"No browser could open the link: {url}";

    static void TellCouldNotOpen(string url) => NoticeToast.Show(CouldNotOpenText(url), 8f);

    // The desktop's opener (xdg-open and the like) says only by its exit code that no browser was found.
    static void WatchOpener(Process process, string url)
    {
        var engine = Engine.Current;
        _ = Task.Run(() =>
        {
            using (process)
            {
                if (!process.WaitForExit(15000) || process.ExitCode == 0) return;
                int code = process.ExitCode;
                engine.Dispatcher.Post(() =>
                {
                    Log.Error($"The link opener ended with code {code} for {url}");
                    TellCouldNotOpen(url);
                });
            }
        });
    }
}
