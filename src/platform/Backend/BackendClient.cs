/*
 * Sends JSON POST requests to the backend and brings each outcome back to the engine that asked.
 * Each public call builds a body and hands it to Send, which takes session, address and time-out
 * from the engine's state on the calling thread, then runs Exchange on the thread pool. Exchange
 * turns the HTTP outcome into either a parsed result or a BackendError, and the dispatcher runs
 * the matching callback later. Login must succeed before the display-name and cloud calls, because
 * its callback stores the token they require. The state is changed only by callers and dispatched
 * callbacks, not by the pool work.
 */
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace SmallCity.Platform;

/// <summary>
/// The game's side of the backend service: custom-identifier login, display name and cloud functions.
/// Requests run on the thread pool; every callback runs on the main thread at the start of a frame,
/// through the dispatcher of the engine that was running when the call was made. Failures of any kind
/// reach the error callback as a <see cref="BackendError"/>, never as an exception.
/// Settings and the session live per engine, so a fresh engine starts logged out with the defaults.
/// </summary>
public static class BackendClient
{
    public const string DefaultBaseAddress = "http://127.0.0.1:5080";
    public const string BaseAddressVariable = "SMALLCITY_BACKEND_URL";
    /// <summary>
    /// Inclusive limit: a body of exactly 1,048,576 bytes is accepted, one byte more is refused.
    /// </summary>
    const int MaxAnswerBytes = 1024 * 1024;
    const int MaxShownMessage = 200;

    /// <summary>
    /// Made the first time an engine touches the client, so the environment variable is read then,
    /// once per engine.
    /// </summary>
    sealed class State
    {
        public Uri BaseAddress = DefaultAddress();
        public TimeSpan Timeout = TimeSpan.FromSeconds(10);
        public bool NetworkUnreachable;
        // Memory only, main thread only; never logged nor put in an error.
        public string? SessionToken;
        public string? AccountId;
    }

    /// <summary>
    /// Keys are held weakly: an engine that is no longer referenced can be collected together with
    /// its session.
    /// </summary>
    static readonly ConditionalWeakTable<Engine, State> states = new();
    /// <summary>
    /// Depends on Engine.Current, so code that finishes later must hold on to the State it began
    /// with instead of asking again.
    /// </summary>
    static State S => states.GetValue(Engine.Current, _ => new State());

    /// <summary>
    /// One client for all engines, so nothing engine-specific may be set on it; the token goes on
    /// each request. With redirects off, a 3xx answer comes back as it is and ends as Refused.
    /// </summary>
    static readonly HttpClient http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request has its own time-out
    };

    /// <summary>Where the service answers; by default $SMALLCITY_BACKEND_URL or http://127.0.0.1:5080.</summary>
    public static Uri BaseAddress
    {
        get => S.BaseAddress;
        // Throws on null or on an address that is not http or https, leaving the old value in
        // place. Requests already sent keep their address.
        set => S.BaseAddress = Checked(value);
    }

    /// <summary>How long one request may take before it fails as timed out.</summary>
    public static TimeSpan Timeout
    {
        get => S.Timeout;
        set => S.Timeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time-out must be positive.");
    }

    /// <summary>While set, every call fails at once with a connection error (to see the game's failure paths).</summary>
    public static bool NetworkUnreachable
    {
        get => S.NetworkUnreachable;
        set => S.NetworkUnreachable = value;
    }

    public static bool IsLoggedIn => S.SessionToken is not null;

    /// <summary>The account of the current session, or null.</summary>
    public static string? AccountId => S.AccountId;

    /// <summary>Forgets the session.</summary>
    public static void LogOut()
    {
        // Purely local: the service is not told. A login still under way will set a session again
        // when its answer arrives.
        S.SessionToken = null;
        S.AccountId = null;
    }

    public static void LoginWithCustomId(string customId, string titleId, bool createAccount,
        Action<LoginResult>? onSuccess, Action<BackendError>? onError)
    {
        var body = new Dictionary<string, object?> { ["customId"] = customId, ["titleId"] = titleId, ["createAccount"] = createAccount };
        // Captured now so that the answer lands in the state of the engine that made the call,
        // even if another one is current by then.
        var state = S;
        Send("login", "api/login", body, needsSession: false, ReadLogin, (engine, answer) =>
        {
            // The session is stored before onSuccess runs, so that callback can already make calls
            // that need a login.
            state.SessionToken = answer.Token;
            state.AccountId = answer.Result.AccountId;
            onSuccess?.Invoke(answer.Result);
        }, onError);
    }

    public static void UpdateDisplayName(string displayName, Action<DisplayNameResult>? onSuccess, Action<BackendError>? onError)
    {
        var body = new Dictionary<string, object?> { ["displayName"] = displayName };
        Send("display name", "api/display-name", body, needsSession: true, ReadDisplayName, (_, r) => onSuccess?.Invoke(r), onError);
    }

    /// <summary>Runs a cloud function. <paramref name="parameters"/> is a dictionary or any JSON-serialisable object (null: none).</summary>
    public static void ExecuteCloudFunction(string functionName, object? parameters, bool generateEvent,
        Action<CloudFunctionResult>? onSuccess, Action<BackendError>? onError)
    {
        var body = new Dictionary<string, object?> { ["functionName"] = functionName, ["generatePlayStreamEvent"] = generateEvent };
        // With null parameters the key is left out altogether, not sent as a JSON null.
        if (parameters is not null) body["functionParameter"] = parameters;
        Send($"cloud function \"{functionName}\"", "api/cloud", body, needsSession: true, ReadCloud, (_, r) => onSuccess?.Invoke(r), onError);
    }

    /// <summary>
    /// Keeps the token beside the public result, so onSuccess receives a LoginResult without it.
    /// </summary>
    sealed record LoginAnswer(LoginResult Result, string Token);

    static void Send<T>(string what, string path, Dictionary<string, object?> body, bool needsSession,
        Func<JsonElement, T> read, Action<Engine, T> succeed, Action<BackendError>? onError)
    {
        var engine = Engine.Current;
        var state = S;

        // The token this request goes out with. It is sent whenever there is one; needsSession
        // only decides whether its absence stops the call.
        string? token = state.SessionToken;
        // Builds the failure callback without running it. Comparing tokens matters when a request
        // sent with token A gets a 401 after a new login stored B: B is kept.
        Action Failure(BackendError error) => () =>
        {
            // The service no longer knows this session; a login made meanwhile stays.
            if (error.HttpStatus == 401 && token is not null && state.SessionToken == token) { state.SessionToken = null; state.AccountId = null; }
            engine.Log.Error($"Backend {what} failed: {error}");
            onError?.Invoke(error);
        };
        // Failures found before sending are posted too, so onError does not run inside the
        // caller's own call.
        void Fail(BackendError error) => engine.Dispatcher.Post(Failure(error));

        if (state.NetworkUnreachable) { Fail(new BackendError(BackendErrorKind.Connection, "the network is unreachable")); return; }
        if (needsSession && token is null) { Fail(new BackendError(BackendErrorKind.NotLoggedIn, "not logged in")); return; }

        byte[] json;
        // Serialised here, before the pool takes over, so the caller may change its parameters
        // afterwards. It also comes before Begin, so a failure here leaves no begun request
        // without an answer.
        try { json = JsonSerializer.SerializeToUtf8Bytes(body); }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            Fail(new BackendError(BackendErrorKind.BadRequest, $"the parameters cannot be sent as JSON ({e.GetType().Name})"));
            return;
        }

        var url = new Uri(state.BaseAddress, path);
        var timeout = state.Timeout;
        // Begin must be matched by one Answer; the catch-all in the task makes sure that line is
        // reached.
        var request = engine.Dispatcher.Begin("backend " + what);
        _ = Task.Run(async () =>
        {
            BackendError? error;
            T? result = default;
            try
            {
                (result, error) = await Exchange(url, json, token, timeout, read).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Last resort: whatever went wrong still reaches the game as an error, not an unobserved exception.
                error = new BackendError(BackendErrorKind.Connection, $"the request failed ({e.GetType().Name})");
            }
            request.Answer(error is not null ? Failure(error) : () => succeed(engine, result!));
        });
    }

    static async Task<(T?, BackendError?)> Exchange<T>(Uri url, byte[] json, string? token, TimeSpan timeout, Func<JsonElement, T> read)
    {
        // One clock for the whole exchange: the same token covers waiting for headers and reading
        // the body.
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(json) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // Returns once the headers are in; otherwise HttpClient would buffer the body before
            // ReadBounded could limit it.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var bytes = await ReadBounded(response, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // Checked before the status, so an oversized 401 is reported as MalformedAnswer. It
            // still carries status 401, and Failure ends the session by that number, not by the
            // kind.
            if (bytes is null) return (default, new BackendError(BackendErrorKind.MalformedAnswer, $"the answer is larger than {MaxAnswerBytes / 1024} KiB", status));
            if (!response.IsSuccessStatusCode)
            {
                var kind = status == 401 ? BackendErrorKind.NotLoggedIn : BackendErrorKind.Refused;
                return (default, new BackendError(kind, RefusalText(bytes, status), status));
            }
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    return (default, new BackendError(BackendErrorKind.MalformedAnswer, "the answer is not a JSON object", status));
                // The document is disposed on return, so a reader must copy whatever it keeps, as
                // ReadCloud does with Clone.
                return (read(doc.RootElement), null);
            }
            catch (JsonException)
            {
                return (default, new BackendError(BackendErrorKind.MalformedAnswer, "the answer is not valid JSON", status));
            }
            catch (AnswerException e)
            {
                return (default, new BackendError(BackendErrorKind.MalformedAnswer, e.Message, status));
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            // Only our own time-out gets here; any other cancellation falls through to the
            // catch-all in Send and counts as a Connection error.
            return (default, new BackendError(BackendErrorKind.TimedOut, $"no answer from {Origin(url)} within {timeout.TotalSeconds:0.###} s"));
        }
        catch (HttpRequestException e)
        {
            string why = HttpFailure.Describe(e);
            var kind = e.HttpRequestError == HttpRequestError.InvalidResponse ? BackendErrorKind.MalformedAnswer : BackendErrorKind.Connection;
            return (default, new BackendError(kind, $"{why} ({Origin(url)})"));
        }
        catch (IOException e)
        {
            return (default, new BackendError(BackendErrorKind.Connection, $"the connection failed ({Origin(url)}): {e.Message}"));
        }
    }

    /// <summary>The whole body, or null when it is larger than the limit.</summary>
    static async Task<byte[]?> ReadBounded(HttpResponseMessage response, CancellationToken cancel)
    {
        // A missing length compares as false, so such a body goes on to the counted loop below.
        if (response.Content.Headers.ContentLength > MaxAnswerBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Tested before writing, so the buffer never grows past the limit.
            if (buffer.Length + read > MaxAnswerBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    static string RefusalText(byte[] body, int status)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
            {
                string text = e.GetString() ?? "";
                // A 250-character message becomes its first 200 characters plus the ellipsis, 201
                // in all.
                return text.Length > MaxShownMessage ? text[..MaxShownMessage] + "…" : text;
            }
        }
        catch (JsonException) { }
        return $"the service refused the request (HTTP {status})";
    }

    /// <summary>
    /// Thrown by the readers and caught in Exchange, where its message becomes the text of a
    /// MalformedAnswer error.
    /// </summary>
    sealed class AnswerException(string message) : Exception(message);

    static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new AnswerException($"the answer has no text \"{name}\"");

    static LoginAnswer ReadLogin(JsonElement root)
    {
        // Optional: a missing or non-text name gives null, while accountId and sessionToken go
        // through Text and fail the login.
        string? display = root.TryGetProperty("displayName", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null;
        bool created = root.TryGetProperty("newlyCreated", out var n) && n.ValueKind == JsonValueKind.True;
        return new LoginAnswer(new LoginResult(Text(root, "accountId"), created, display), Text(root, "sessionToken"));
    }

    static DisplayNameResult ReadDisplayName(JsonElement root) => new(Text(root, "displayName"));

    static CloudFunctionResult ReadCloud(JsonElement root)
    {
        string name = Text(root, "functionName");
        // A missing result and a JSON null both become null.
        JsonElement? result = root.TryGetProperty("functionResult", out var r) && r.ValueKind != JsonValueKind.Null ? r.Clone() : null;
        bool recorded = root.TryGetProperty("eventRecorded", out var e) && e.ValueKind == JsonValueKind.True;
        return new CloudFunctionResult(name, result, recorded);
    }

    static string Origin(Uri url) => url.GetLeftPart(UriPartial.Authority);

    static Uri DefaultAddress()
    {
        string? configured = Environment.GetEnvironmentVariable(BaseAddressVariable);
        // An unusable setting is passed over silently and the default applies.
        if (!string.IsNullOrWhiteSpace(configured) && TryAddress(configured, out var uri)) return uri;
        return new Uri(DefaultBaseAddress + "/");
    }

    static bool TryAddress(string text, out Uri uri)
    {
        // A trailing slash keeps relative paths under any prefix the address has.
        if (Uri.TryCreate(text.Trim().TrimEnd('/') + "/", UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && string.IsNullOrEmpty(u.UserInfo))
        {
            uri = u;
            return true;
        }
        uri = null!;
        return false;
    }

    static Uri Checked(Uri value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Goes through the text so that the setter and the environment variable obey the same
        // rules; a relative Uri fails here.
        if (!TryAddress(value.OriginalString, out var uri)) throw new ArgumentException($"\"{value}\" is not an http or https address.", nameof(value));
        return uri;
    }
}
