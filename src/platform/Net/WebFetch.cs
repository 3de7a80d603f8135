namespace SmallCity.Platform;

/// <summary>
/// Plain web requests for game code: a page's text or a picture. Answers and errors arrive on the main
/// thread in a later frame; nothing here throws into the caller.
/// </summary>
public static class WebFetch
{
    /// <summary>Fetches <paramref name="url"/> (http or https) and hands its body as text to <paramref name="onDone"/>.</summary>
    public static void GetText(string url, Action<string>? onDone, Action<string>? onError)
    {
        // Outline: the body comes with the picture-download work.
        onError?.Invoke("not built yet");
    }

    /// <summary>Downloads a PNG picture from <paramref name="url"/>.</summary>
    public static void GetPicture(string url, Action<Picture> onDone, Action<string>? onError)
    {
        // Outline: the body comes with the picture-download work.
        onError?.Invoke("not built yet");
    }
}
