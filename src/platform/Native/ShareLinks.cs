namespace SmallCity.Platform;

/// <summary>The web share pages the native share methods open, with the text URL-encoded.</summary>
public static class ShareLinks
{
    public static string Facebook(string text) => "https://www.facebook.com/sharer/sharer.php?quote=" + Encode(text) + UrlPart(text, "&u=");

    public static string Twitter(string text) => "https://twitter.com/intent/tweet?text=" + Encode(text);

    public static string WhatsApp(string text) => "https://wa.me/?text=" + Encode(text);

    // Messenger's web dialog needs an app id, so the link itself is shared through its share page.
    public static string Messenger(string text) => "https://www.facebook.com/dialog/send?link=" + Encode(FirstUrl(text) ?? text) + "&redirect_uri=" + Encode("https://www.facebook.com/");

    static string Encode(string? text) => Uri.EscapeDataString(text ?? "");

    static string UrlPart(string text, string prefix) => FirstUrl(text) is { } url ? prefix + Encode(url) : "";

    /// <summary>The first http(s) address inside <paramref name="text"/>, if any.</summary>
    public static string? FirstUrl(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        foreach (var word in text.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
            if (Uri.TryCreate(word, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return uri.AbsoluteUri;
        return null;
    }
}
