/*
 * Drives BackendClient over real loopback connections, against the actual service for normal use
 * and against a scripted listener for broken, slow or refused answers. Calls report through
 * callbacks that run in a later frame, so a test passes an Outcome's Succeed and Fail, lets Pump
 * step frames until one has run, and then checks what was recorded. BackendClient holds static
 * state: address, timeout, session and the unreachable switch. A test therefore creates its
 * TestEngine first, which starts from defaults, and sets the address after that. The service is
 * shared by the tests, which stay apart by logging in with fresh device ids.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SmallCity.Backend;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>The real backend service on a free loopback port, shared by one test class and stopped at its end.</summary>
public sealed class LiveBackendService : IDisposable
{
    /// <summary>
    /// A new GUID gives each fixture its own data folder, so accounts from another run cannot leak
    /// in.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "smallcity-backend-client", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A constructor cannot await, so it blocks until the service is up; tests can use Host at
    /// once. Port 0 lets the system choose a free port, which Host.BaseAddress then reports.
    /// </summary>
    public LiveBackendService()
    {
        Host = BackendHost.StartAsync(new BackendOptions
        {
            DataDir = dir,
            Port = 0,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }).GetAwaiter().GetResult();
    }

    public BackendHost Host { get; }

    public void Dispose()
    {
        // The service has to stop before its folder is deleted, or files it still holds or writes
        // could make the deletion fail.
        Host.StopAsync().GetAwaiter().GetResult();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}

/// <summary>A loopback listener that accepts connections and either never answers or answers fixed bytes.</summary>
public sealed class FakeHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Accepted connections are kept here so that unanswered ones stay open until Dispose. The
    /// accept loop and Dispose run on different threads, hence the lock around each use.
    /// </summary>
    readonly List<TcpClient> held = new();
    /// <summary>
    /// Cancels the pending accept, read or write of the background loop when the server is
    /// disposed.
    /// </summary>
    readonly CancellationTokenSource stop = new();

    /// <summary>
    /// Filled by the background loop and read by the test thread, so it is used under its own lock.
    /// </summary>
    readonly List<string> requests = new();

    /// <param name="rawAnswer">The bytes sent to every connection; null never answers.</param>
    public FakeHttpServer(string? rawAnswer) : this(rawAnswer is null ? null : new[] { rawAnswer }) { }

    /// <param name="answers">One answer per connection in turn, the last one repeating.</param>
    public FakeHttpServer(string[]? answers)
    {
        // Only the accept loop touches this counter, and it serves one connection at a time, so it
        // needs no lock.
        int next = 0;
        // Listening starts before the constructor returns, so Address already has the real port
        // and a client can connect before the loop's first accept.
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener makes the accept throw, and that
                // is how the loop ends.
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                lock (held) held.Add(client);
                if (answers is null) continue; // hold the connection open, never answer
                try
                {
                    var stream = client.GetStream();
                    // The request is read in full before answering. Closing a socket with unread
                    // input can reset the connection and lose the answer.
                    string request = await ReadRequest(stream, stop.Token);
                    lock (requests) requests.Add(request);
                    // The index stops at the last answer: with two answers, connections get 0, 1,
                    // 1 and so on.
                    string answer = answers[Math.Min(next++, answers.Length - 1)];
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(answer), stop.Token);
                    // Closing ends the answer even for raw bytes that announce no length.
                    client.Close();
                }
                catch (Exception) { }
            }
        });
    }

    /// <summary>Reads the head and the body its Content-Length announces, so the answer never races the request.</summary>
    static async Task<string> ReadRequest(NetworkStream stream, CancellationToken cancel)
    {
        // This is also the size limit: a request of more than 64 KiB is cut off there and the loop
        // ends.
        var buffer = new byte[64 * 1024];
        int total = 0;
        while (total < buffer.Length)
        {
            // TCP may deliver a request in pieces, so each read appends to the buffer and the
            // whole text so far is examined again.
            int n = await stream.ReadAsync(buffer.AsMemory(total), cancel);
            // Zero bytes means the client closed its side; what has arrived is returned as it is.
            if (n == 0) break;
            total += n;
            // ASCII decoding gives one character per byte, so positions in the text are also byte
            // offsets in the buffer. UTF-8 would break that as soon as the body held a longer
            // character.
            string text = Encoding.ASCII.GetString(buffer, 0, total);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var m = System.Text.RegularExpressions.Regex.Match(text[..end], @"(?im)^content-length:\s*(\d+)");
            // Without a Content-Length header the body counts as empty, and the request is
            // complete at the blank line.
            int length = m.Success ? int.Parse(m.Groups[1].Value) : 0;
            // The 4 is the blank line's \r\n\r\n. With the head ending at 200 and a length of 30,
            // the request is complete at 234 bytes.
            if (total >= end + 4 + length) break;
        }
        return Encoding.UTF8.GetString(buffer, 0, total);
    }

    /// <summary>The requests received so far, head and body as text.</summary>
    public string[] Requests { get { lock (requests) return requests.ToArray(); } }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters: "café" is 4 characters but 5 bytes, and
    /// too small a number would cut the body short.
    /// </summary>
    public static string Answer(string statusLine, string body, string contentType = "application/json") =>
        $"HTTP/1.1 {statusLine}\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public void Dispose()
    {
        // Cancelling first lets the loop leave its current wait; then the port is released, and
        // disposing the held clients ends connections that never got an answer.
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}

/// <summary>What one backend call handed to its callbacks, and on which thread and frame.</summary>
sealed class Outcome<T>
{
    public T? Result;
    public BackendError? Error;
    /// <summary>
    /// Counts both callbacks together, so a test can also detect a call that reports twice.
    /// </summary>
    public int Calls;
    public int Thread;
    /// <summary>
    /// Stays -1 until a callback runs, a value that no real frame has.
    /// </summary>
    public int Frame = -1;
    public bool Done => Calls > 0;

    public void Succeed(T r) { Result = r; Note(); }
    public void Fail(BackendError e) { Error = e; Note(); }

    /// <summary>
    /// Runs after the result or error is stored, so once Done is true the matching field is already
    /// set. Thread and frame are taken inside the callback, which shows where the client ran it.
    /// </summary>
    void Note()
    {
        Calls++;
        Thread = Environment.CurrentManagedThreadId;
        Frame = GameTime.FrameCount;
    }
}

/// <summary>
/// xUnit builds a new instance of this class for each test but passes in the same
/// LiveBackendService, so accounts created by one test are still there for the next.
/// </summary>
public sealed class BackendClientTests : IClassFixture<LiveBackendService>
{
    /// <summary>
    /// The title the service accepts; the refusal test sends another one and gets status 400.
    /// </summary>
    const string Title = "SmallCity";
    const string Package = "com.smallcity.openworld";
    readonly LiveBackendService service;

    public BackendClientTests(LiveBackendService service) => this.service = service;

    /// <summary>Steps frames until the call's callback ran, giving the HTTP call time between them.</summary>
    static void Pump<T>(TestEngine t, Outcome<T> o, int maxFrames = 600)
    {
        // Bounds the wait: 600 frames with 5 ms sleeps allow at least 3 s for an answer. Tests
        // that expect a failure without network traffic pass 2 instead.
        for (int i = 0; i < maxFrames && !o.Done; i++)
        {
            t.Step();
            if (!o.Done) Thread.Sleep(5);
        }
        Assert.True(o.Done, "the backend call never called back");
    }

    /// <summary>
    /// Call this after creating the TestEngine, because a new engine starts the client with default
    /// settings.
    /// </summary>
    void UseService() => BackendClient.BaseAddress = service.Host.BaseAddress;

    /// <summary>
    /// Each call gives an id the service has not seen, so a login that may create an account gets a
    /// new one.
    /// </summary>
    static string NewDevice() => Guid.NewGuid().ToString("N") + "orvane1";

    /// <summary>
    /// Leaves BackendClient holding a session, which the cloud function and display name calls
    /// need. A failed login is caught here, so it cannot show up later as a confusing error in the
    /// test's own call.
    /// </summary>
    LoginResult LogIn(TestEngine t)
    {
        UseService();
        var login = new Outcome<LoginResult>();
        BackendClient.LoginWithCustomId(NewDevice(), Title, true, login.Succeed, login.Fail);
        Pump(t, login);
        Assert.Null(login.Error);
        return login.Result!;
    }

    [Fact]
    public void Login_then_welcome_data_answers_the_configuration()
    {
        using var t = new TestEngine();
        var account = LogIn(t);
        Assert.Matches("^[0-9A-Fa-f]{32}$", account.AccountId);
        Assert.True(account.NewlyCreated);
        Assert.True(BackendClient.IsLoggedIn);

        var welcome = new Outcome<CloudFunctionResult>();
        var parameters = new Dictionary<string, object> { ["gameMode"] = "2", ["thisGame"] = Package };
        BackendClient.ExecuteCloudFunction("getWelcomeData", parameters, true, welcome.Succeed, welcome.Fail);
        Pump(t, welcome);

        Assert.Null(welcome.Error);
        Assert.Equal("getWelcomeData", welcome.Result!.FunctionName);
        Assert.True(welcome.Result.EventRecorded);
        var config = welcome.Result.FinalObj;
        Assert.NotEmpty(config);
        Assert.Contains("addelay", config.Keys);
        // The value of extrakeys is itself JSON text inside the flat dictionary, so it has to be
        // parsed a second time to reach its keys.
        Assert.Equal("More SmallCity Games", FlatJson.Parse(config["extrakeys"])["4popuptext"]);
        Assert.Equal(1, welcome.Calls);
    }

    [Fact]
    public void Same_device_reaches_the_same_account_and_keeps_its_display_name()
    {
        using var t = new TestEngine();
        UseService();
        string device = NewDevice();
        var first = new Outcome<LoginResult>();
        BackendClient.LoginWithCustomId(device, Title, true, first.Succeed, first.Fail);
        Pump(t, first);

        var named = new Outcome<DisplayNameResult>();
        // Carries no device or account id: the name goes to the account of the session that the
        // first login opened.
        BackendClient.UpdateDisplayName("TestDevice42", named.Succeed, named.Fail);
        Pump(t, named);
        Assert.Null(named.Error);
        Assert.Equal("TestDevice42", named.Result!.DisplayName);

        var second = new Outcome<LoginResult>();
        // The third argument is false this time, and the login still succeeds because the account
        // already exists. The name set in between must come back with it.
        BackendClient.LoginWithCustomId(device, Title, false, second.Succeed, second.Fail);
        Pump(t, second);
        Assert.Equal(first.Result!.AccountId, second.Result!.AccountId);
        Assert.False(second.Result.NewlyCreated);
        Assert.Equal("TestDevice42", second.Result.DisplayName);
    }

    [Fact]
    public void Object_parameters_are_sent_as_json()
    {
        using var t = new TestEngine();
        LogIn(t);
        var ads = new Outcome<CloudFunctionResult>();
        // An anonymous object works like a dictionary here. The number 3 in countt comes back as
        // the text "3" in adCounter, since FinalObj holds texts.
        BackendClient.ExecuteCloudFunction("getInternalAds", new { gameMode = "2", forpopup = "false", countt = 3 }, true, ads.Succeed, ads.Fail);
        Pump(t, ads);
        Assert.Null(ads.Error);
        var fin = ads.Result!.FinalObj;
        Assert.Equal("3", fin["adCounter"]);
        Assert.Contains("internalad", fin.Keys);
    }

    [Fact]
    public void Callbacks_run_on_the_main_thread_inside_a_frame()
    {
        using var t = new TestEngine();
        UseService();
        int main = Environment.CurrentManagedThreadId;
        var login = new Outcome<LoginResult>();
        BackendClient.LoginWithCustomId(NewDevice(), Title, true, login.Succeed, login.Fail);

        // The answer arrives on the HTTP thread and waits in the queue until a frame runs it.
        for (int i = 0; i < 400 && t.Engine.Dispatcher.Pending == 0; i++) Thread.Sleep(5);
        // The loop above waits up to 2 s (400 times 5 ms) without stepping a frame. One queued
        // callback that has not run proves that the answer arrived but was not delivered from the
        // HTTP thread.
        Assert.Equal(1, t.Engine.Dispatcher.Pending);
        Assert.False(login.Done);

        int before = GameTime.FrameCount;
        t.Step();
        Assert.True(login.Done);
        Assert.Null(login.Error);
        Assert.Equal(main, login.Thread);
        // Step advances the frame count before the queue is run, so the callback sees the number
        // of the new frame.
        Assert.Equal(before + 1, login.Frame);
    }

    public static TheoryData<string> SessionCalls => new() { "cloud", "name" };

    [Theory]
    [MemberData(nameof(SessionCalls))]
    public void Calls_without_login_fail_cleanly(string call)
    {
        using var t = new TestEngine();
        UseService();
        Assert.False(BackendClient.IsLoggedIn);
        // Typed as object so that one Outcome can take the result of either call.
        var o = new Outcome<object>();
        if (call == "cloud") BackendClient.ExecuteCloudFunction("getWelcomeData", null, false, r => o.Succeed(r), o.Fail);
        else BackendClient.UpdateDisplayName("Somebody", r => o.Succeed(r), o.Fail);
        Assert.False(o.Done); // never synchronously, even when failing at once
        // Two frames are enough, because a call without a session fails before any network
        // traffic.
        Pump(t, o, maxFrames: 2);
        Assert.Equal(BackendErrorKind.NotLoggedIn, o.Error!.Kind);
        Assert.Null(o.Result);
        Assert.True(t.Engine.Log.Contains("not logged in", SmallCity.Platform.LogLevel.Error));
    }

    [Theory]
    [InlineData("cloud", "noSuchFunction", "unknown function")]
    [InlineData("name", "ab", "displayName")]
    [InlineData("login", "wrongTitle", "title")]
    public void Refusals_of_the_service_carry_its_message(string call, string argument, string fragment)
    {
        using var t = new TestEngine();
        // The cloud and name calls need a session first, or they would fail as NotLoggedIn and
        // never reach the service. The login case only needs the address.
        if (call != "login") LogIn(t); else UseService();
        var o = new Outcome<object>();
        switch (call)
        {
            case "cloud": BackendClient.ExecuteCloudFunction(argument, new Dictionary<string, string>(), false, r => o.Succeed(r), o.Fail); break;
            case "name": BackendClient.UpdateDisplayName(argument, r => o.Succeed(r), o.Fail); break;
            default: BackendClient.LoginWithCustomId(NewDevice(), argument, true, r => o.Succeed(r), o.Fail); break;
        }
        Pump(t, o);
        Assert.Equal(BackendErrorKind.Refused, o.Error!.Kind);
        Assert.Equal(400, o.Error.HttpStatus);
        Assert.Contains(fragment, o.Error.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The probe has the system pick a free port and then gives it up, so nothing listens there and
    /// the connection is refused at once instead of timing out.
    /// </summary>
    [Fact]
    public void A_closed_port_fails_as_connection_refused()
    {
        using var t = new TestEngine();
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BackendClient.BaseAddress = new Uri($"http://127.0.0.1:{port}");

        var login = new Outcome<LoginResult>();
        BackendClient.LoginWithCustomId(NewDevice(), Title, true, login.Succeed, login.Fail);
        Pump(t, login);
        Assert.Equal(BackendErrorKind.Connection, login.Error!.Kind);
        Assert.Contains("refused", login.Error.Message);
        Assert.False(BackendClient.IsLoggedIn);
    }

    [Fact]
    public void Unreachable_switch_fails_every_call_at_once_until_cleared()
    {
        using var t = new TestEngine();
        LogIn(t);
        // Set after a successful login, so the failures below come from the switch and not from a
        // missing session.
        BackendClient.NetworkUnreachable = true;

        var login = new Outcome<LoginResult>();
        var cloud = new Outcome<CloudFunctionResult>();
        var name = new Outcome<DisplayNameResult>();
        BackendClient.LoginWithCustomId(NewDevice(), Title, true, login.Succeed, login.Fail);
        BackendClient.ExecuteCloudFunction("getWelcomeData", null, true, cloud.Succeed, cloud.Fail);
        BackendClient.UpdateDisplayName("Somebody", name.Succeed, name.Fail);
        t.Step(); // no network wait: the very next frame
        foreach (var e in new[] { login.Error, cloud.Error, name.Error })
        {
            Assert.NotNull(e);
            Assert.Equal(BackendErrorKind.Connection, e!.Kind);
        }

        BackendClient.NetworkUnreachable = false;
        var again = new Outcome<CloudFunctionResult>();
        // Works without another login, so the failed calls did not cost the client its session.
        BackendClient.ExecuteCloudFunction("getWelcomeData", null, false, again.Succeed, again.Fail);
        Pump(t, again);
        Assert.Null(again.Error);
    }

    [Fact]
    public void A_silent_server_times_out()
    {
        using var t = new TestEngine();
        using var silent = new FakeHttpServer(rawAnswer: null);
        BackendClient.BaseAddress = silent.Address;
        // Must be set after the engine is created. The error message gives the limit in seconds,
        // so 300 ms appears as "0.3 s".
        BackendClient.Timeout = TimeSpan.FromMilliseconds(300);

        var login = new Outcome<LoginResult>();
        var started = DateTime.UtcNow;
        BackendClient.LoginWithCustomId(NewDevice(), Title, true, login.Succeed, login.Fail);
        Pump(t, login);
        Assert.Equal(BackendErrorKind.TimedOut, login.Error!.Kind);
        Assert.Contains("0.3 s", login.Error.Message);
        // The lower bound sits a little under 0.3 s to allow for timer precision. The upper one is
        // far below the default of 10 s, so passing shows that the shorter timeout was used.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.25, 3);
    }

    /// <summary>
    /// Each row is a raw answer, the expected error kind and a part of its message. They cover
    /// cut-off JSON, a root that is not an object, a missing field, error statuses with and without
    /// a JSON message, bytes that are not HTTP, and a body of over 1.1 million characters that
    /// exceeds the client's size limit.
    /// </summary>
    public static TheoryData<string, BackendErrorKind, string> BadAnswers => new()
    {
        { FakeHttpServer.Answer("200 OK", "{\"accountId\": \"abc\", \"sessionTok"), BackendErrorKind.MalformedAnswer, "not valid JSON" },
        { FakeHttpServer.Answer("200 OK", "[1, 2]"), BackendErrorKind.MalformedAnswer, "not a JSON object" },
        { FakeHttpServer.Answer("200 OK", "{\"accountId\": \"abc\"}"), BackendErrorKind.MalformedAnswer, "sessionToken" },
        { FakeHttpServer.Answer("502 Bad Gateway", "<html>down</html>", "text/html"), BackendErrorKind.Refused, "HTTP 502" },
        { FakeHttpServer.Answer("401 Unauthorized", "{\"error\": \"session expired\"}"), BackendErrorKind.NotLoggedIn, "session expired" },
        { "this is not http\r\n\r\n", BackendErrorKind.MalformedAnswer, "not valid HTTP" },
        { FakeHttpServer.Answer("200 OK", "{\"pad\": \"" + new string('x', 1_100_000) + "\"}"), BackendErrorKind.MalformedAnswer, "larger than" },
    };

    /// <summary>
    /// Each answer is given to a login, so the test can also check that a failed login leaves no
    /// session behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Bad_answers_become_clear_errors(string raw, BackendErrorKind kind, string fragment)
    {
        using var t = new TestEngine();
        using var fake = new FakeHttpServer(raw);
        BackendClient.BaseAddress = fake.Address;
        var login = new Outcome<LoginResult>();
        BackendClient.LoginWithCustomId(NewDevice(), Title, true, login.Succeed, login.Fail);
        Pump(t, login);
        Assert.Equal(kind, login.Error!.Kind);
        Assert.Contains(fragment, login.Error.Message);
        Assert.False(BackendClient.IsLoggedIn);
    }

    /// <summary>
    /// The first engine is disposed with a session, the switch and a short timeout still set. None
    /// of these static values may reach the next engine, or tests would depend on the order they
    /// run in.
    /// </summary>
    [Fact]
    public void A_fresh_engine_starts_logged_out_with_default_settings()
    {
        using (var t = new TestEngine())
        {
            LogIn(t);
            BackendClient.NetworkUnreachable = true;
            BackendClient.Timeout = TimeSpan.FromSeconds(1);
        }
        using var fresh = new TestEngine();
        Assert.False(BackendClient.IsLoggedIn);
        Assert.False(BackendClient.NetworkUnreachable);
        Assert.Equal(TimeSpan.FromSeconds(10), BackendClient.Timeout);
    }

    [Fact]
    public void The_session_token_is_sent_as_bearer_never_logged_and_dropped_on_401()
    {
        using var t = new TestEngine();
        // A distinctive text that could not turn up in the log or an error message by chance,
        // which makes the searches below meaningful.
        const string secret = "S3cr3t-session-token-value";
        using var fake = new FakeHttpServer(new[]
        {
            FakeHttpServer.Answer("200 OK", $"{{\"accountId\": \"0123456789abcdef0123456789abcdef\", \"sessionToken\": \"{secret}\", \"newlyCreated\": false, \"displayName\": null}}"),
            FakeHttpServer.Answer("401 Unauthorized", "{\"error\": \"session expired, log in again\"}"),
        });
        BackendClient.BaseAddress = fake.Address;

        var login = new Outcome<LoginResult>();
        BackendClient.LoginWithCustomId(NewDevice(), Title, true, login.Succeed, login.Fail);
        Pump(t, login);
        Assert.Null(login.Error);
        Assert.True(BackendClient.IsLoggedIn);

        var cloud = new Outcome<CloudFunctionResult>();
        BackendClient.ExecuteCloudFunction("getWelcomeData", null, true, cloud.Succeed, cloud.Fail);
        Pump(t, cloud);
        Assert.Equal(BackendErrorKind.NotLoggedIn, cloud.Error!.Kind);
        Assert.Contains("session expired", cloud.Error.Message);

        var sent = fake.Requests;
        // The fake server records requests in order: the login at 0, which has no session to send
        // yet, and the cloud call at 1, which must carry the token just received.
        Assert.Equal(2, sent.Length);
        Assert.DoesNotContain("Authorization", sent[0], StringComparison.OrdinalIgnoreCase);
        Assert.Contains($"Authorization: Bearer {secret}", sent[1]);
        Assert.False(t.Engine.Log.Contains(secret));
        Assert.DoesNotContain(secret, cloud.Error.ToString());
        Assert.False(BackendClient.IsLoggedIn); // the refused session is gone; the next call needs a login
    }

    public static TheoryData<string> UnsendableParameters => new() { "delegate", "cycle" };

    [Theory]
    [MemberData(nameof(UnsendableParameters))]
    public void Parameters_that_cannot_be_json_fail_without_a_request(string kind)
    {
        using var t = new TestEngine();
        LogIn(t);
        // Both values defeat JSON serialization: a delegate has no JSON form, and a dictionary
        // that contains itself would nest without end.
        object parameters;
        if (kind == "delegate") parameters = new { callback = (Action)(() => { }) };
        else
        {
            var cycle = new Dictionary<string, object>();
            cycle["self"] = cycle;
            parameters = cycle;
        }
        var o = new Outcome<CloudFunctionResult>();
        BackendClient.ExecuteCloudFunction("getWelcomeData", parameters, false, o.Succeed, o.Fail);
        // The failure comes from building the request, so it needs no network time and must arrive
        // within two frames.
        Pump(t, o, maxFrames: 2);
        Assert.Equal(BackendErrorKind.BadRequest, o.Error!.Kind);
        // A request that could not be built says nothing about the session, so the login must
        // survive it, unlike after a 401.
        Assert.True(BackendClient.IsLoggedIn);
    }
}
