using System.Runtime.CompilerServices;
using System.Text;

namespace SmallCity.Platform;

/// <summary>
/// Plain web requests for game code: a page's text or a picture. Answers and errors arrive on the main
/// thread in a later frame; nothing here throws into the caller.
/// </summary>
public static class WebFetch
{
    public const int MaxTextBytes = 256 * 1024;
    public const int MaxPictureBytes = 4 * 1024 * 1024;

    sealed class State
    {
        public TimeSpan Timeout = TimeSpan.FromSeconds(10);
    }

    static readonly ConditionalWeakTable<Engine, State> states = new();
    static State S => states.GetValue(Engine.Current, _ => new State());

    static readonly HttpClient http = new(new SocketsHttpHandler
    {
        // Picture hosts often redirect; the handler never follows one from https to http nor to another scheme.
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        UseCookies = false,
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request has its own time-out
    };

    /// <summary>How long one request may take, headers and body, before it fails as timed out.</summary>
    public static TimeSpan Timeout
    {
        get => S.Timeout;
        set => S.Timeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time-out must be positive.");
    }

    /// <summary>Fetches <paramref name="url"/> (http or https) and hands its body as text to <paramref name="onDone"/>.</summary>
    public static void GetText(string url, Action<string>? onDone, Action<string>? onError) =>
        Fetch(url, "text", MaxTextBytes, DecodeText, onDone, onError);

    /// <summary>Downloads a PNG picture from <paramref name="url"/>.</summary>
    public static void GetPicture(string url, Action<Picture> onDone, Action<string>? onError) =>
        Fetch(url, "picture", MaxPictureBytes, DecodePicture, onDone, onError);

    /// <summary>The body turned into the answer, or an error text.</summary>
    delegate (T? Value, string? Error) Reader<T>(byte[] body, string? charset);

    static void Fetch<T>(string url, string what, int maxBytes, Reader<T> read, Action<T>? onDone, Action<string>? onError)
    {
        if (!Engine.HasCurrent)
        {
            // No main thread to come back to: say so at once rather than throw.
            Log.Error($"Web {what} request for {url} failed: no engine is running");
            onError?.Invoke("no engine is running");
            return;
        }
        var engine = Engine.Current;
        var timeout = S.Timeout;

        if (!TryAddress(url, out var uri, out string? refused))
        {
            Fail(engine, what, Shown(url), refused, onError);
            return;
        }
        string shown = Shown(uri);
        if (BackendClient.NetworkUnreachable)
        {
            Fail(engine, what, shown, "the network is unreachable", onError);
            return;
        }

        var request = engine.Dispatcher.Begin($"web {what} {shown}");
        _ = Task.Run(async () =>
        {
            T? value = default;
            string? error;
            try
            {
                var (body, charset, failure) = await Download(uri, maxBytes, timeout).ConfigureAwait(false);
                error = failure;
                if (body is not null) (value, error) = read(body, charset);
            }
            catch (Exception e)
            {
                // Last resort: whatever went wrong still reaches the game as an error, not an unobserved exception.
                error = $"the request failed ({e.GetType().Name})";
            }
            request.Answer(error is not null ? Failure(engine, what, shown, error, onError) : () => onDone?.Invoke(value!));
        });
    }

    static void Fail(Engine engine, string what, string shown, string error, Action<string>? onError) =>
        engine.Dispatcher.Post(Failure(engine, what, shown, error, onError));

    static Action Failure(Engine engine, string what, string shown, string error, Action<string>? onError) => () =>
    {
        engine.Log.Error($"Web {what} request for {shown} failed: {error}");
        onError?.Invoke(error);
    };

    static async Task<(byte[]? Body, string? Charset, string? Error)> Download(Uri uri, int maxBytes, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                string reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                return (null, null, $"the server answered HTTP {status}{reason}");
            }
            string tooLarge = $"the answer is larger than {maxBytes / 1024} KiB";
            if (response.Content.Headers.ContentLength > maxBytes) return (null, null, tooLarge);

            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes) return (null, null, tooLarge);
                buffer.Write(chunk, 0, n);
            }
            return (buffer.ToArray(), response.Content.Headers.ContentType?.CharSet, null);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return (null, null, $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            string why = HttpFailure.Describe(e);
            return (null, null, why);
        }
        catch (IOException e)
        {
            return (null, null, $"the connection failed: {e.Message}");
        }
    }

    static (string?, string?) DecodeText(byte[] body, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { } // an unknown charset reads as UTF-8
        }
        // A byte-order mark wins over the header, as browsers do.
        using var reader = new StreamReader(new MemoryStream(body), encoding, detectEncodingFromByteOrderMarks: true);
        return (reader.ReadToEnd(), null);
    }

    static (Picture?, string?) DecodePicture(byte[] body, string? _)
    {
        try { return (PngDecoder.Decode(body), null); }
        catch (InvalidDataException e) { return (null, "the answer is not a usable PNG picture: " + e.Message); }
    }

    static bool TryAddress(string? url, out Uri uri, out string error)
    {
        uri = null!;
        error = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u))
        {
            error = "the address is not an absolute web address";
            return false;
        }
        if (u.Scheme is not ("http" or "https"))
        {
            error = $"only http and https addresses can be fetched, not \"{u.Scheme}\"";
            return false;
        }
        uri = u;
        return true;
    }

    /// <summary>The address as logged: without any user name or password it carries.</summary>
    static string Shown(Uri uri) => uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.PathAndQuery, UriFormat.UriEscaped);

    static string Shown(string? url)
    {
        if (url is null) return "(none)";
        if (Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return Shown(u);
        return url.Length > 200 ? url[..200] + "…" : url;
    }
}
