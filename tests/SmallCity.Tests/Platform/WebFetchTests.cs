/*
 * Exercises WebFetch against a loopback service shared by the class, and against raw TCP listeners
 * for the cases a proper server would not produce. A request ends in one of two callbacks, which
 * Catch directs into an Outcome that the test then inspects. Downloads run in the background, but
 * their results wait in the engine's dispatcher, so a test has to step frames before anything
 * arrives. Failures found before any network use arrive on the next frame too, never inside the
 * call.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>Text and picture downloads against the real service on loopback.</summary>
public sealed class WebFetchTests(LiveBackendService service) : IClassFixture<LiveBackendService>
{
    /// <summary>
    /// Success and failure raise the same counter, so Calls == 1 proves that exactly one of the two
    /// callbacks ran, and ran once.
    /// </summary>
    sealed class Outcome<T>
    {
        public T? Value;
        public string? Error;
        public int Calls;
        public int Thread;
        public bool Arrived => Calls > 0;
    }

    /// <summary>
    /// Both callbacks write to the one outcome passed in and note the thread they run on, which
    /// lets a test compare it with its own.
    /// </summary>
    static (Action<T>, Action<string>) Catch<T>(Outcome<T> o) =>
        (v => { o.Value = v; o.Calls++; o.Thread = Environment.CurrentManagedThreadId; },
         e => { o.Error = e; o.Calls++; o.Thread = Environment.CurrentManagedThreadId; });

    /// <summary>Steps the engine with real time passing until every outcome has arrived.</summary>
    string Url(string path) => new Uri(service.Host.BaseAddress, path).ToString();

    [Fact]
    public void GetPicture_DownloadsTheServicesPromo_OnTheMainThread()
    {
        using var t = new TestEngine();
        var o = new Outcome<Picture>();
        var (done, fail) = Catch(o);
        WebFetch.GetPicture(Url("pictures/racer.png"), done, fail);

        // Nothing arrives until a frame runs, however long the download has had.
        var clock = Stopwatch.StartNew();
        while (t.Engine.Dispatcher.Pending == 0 && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
        // The finished download is queued by now, or ten seconds have passed, and still no
        // callback may have run because no frame was stepped.
        Assert.False(o.Arrived);
        t.StepUntil(() => o.Arrived);

        Assert.Null(o.Error);
        Assert.Equal(1, o.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, o.Thread);
        Assert.Equal(480, o.Value!.Width);
        Assert.Equal(270, o.Value.Height);
        Assert.All(o.Value.Pixels, p => Assert.Equal(255, p.A));
    }

    [Fact]
    public void GetText_ReadsTheBody()
    {
        using var t = new TestEngine();
        var o = new Outcome<string>();
        var (done, fail) = Catch(o);
        WebFetch.GetText(Url("health"), done, fail);
        t.StepUntil(() => o.Arrived);
        Assert.Null(o.Error);
        Assert.Contains("\"status\":\"ok\"", o.Value);
    }

    /// <summary>
    /// The first row fails on the HTTP status. The second is answered successfully and fails only
    /// when the body is decoded, so both stages have to end in the error callback.
    /// </summary>
    [Theory]
    [InlineData("pictures/nothing.png", "HTTP 404")]
    [InlineData("health", "not a usable PNG picture")] // a JSON body where a picture was expected
    public void GetPicture_FailsWithAText(string path, string expected)
    {
        using var t = new TestEngine();
        var o = new Outcome<Picture>();
        var (done, fail) = Catch(o);
        WebFetch.GetPicture(Url(path), done, fail);
        t.StepUntil(() => o.Arrived);
        Assert.Equal(1, o.Calls);
        Assert.Null(o.Value);
        Assert.Contains(expected, o.Error);
        Assert.Equal(Environment.CurrentManagedThreadId, o.Thread);
        // The failure must also be logged, with the path in the text so that the request can be
        // told from others.
        Assert.Contains(t.Engine.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(path) && l.Text.Contains(expected));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/racer.png", "only http and https")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("javascript:alert(1)", "only http and https")]
    [InlineData("pictures/racer.png", "not an absolute web address")]
    [InlineData("", "not an absolute web address")]
    public void RefusedAddresses_FailWithoutTryingTheNetwork_NextFrame(string url, string expected)
    {
        using var t = new TestEngine();
        var o = new Outcome<string>();
        var (done, fail) = Catch(o);
        WebFetch.GetText(url, done, fail);
        Assert.False(o.Arrived); // never inside the call
        // One frame has to be enough. StepUntil would hide a refusal that took longer than that.
        t.Step();
        Assert.Equal(1, o.Calls);
        Assert.Contains(expected, o.Error);
    }

    [Fact]
    public void TheUnreachableSwitch_FailsEveryRequest_NextFrame()
    {
        using var t = new TestEngine();
        // The switch is set on BackendClient but has to stop WebFetch as well, for text and
        // pictures alike.
        BackendClient.NetworkUnreachable = true;
        var text = new Outcome<string>();
        var picture = new Outcome<Picture>();
        var (td, tf) = Catch(text);
        var (pd, pf) = Catch(picture);
        WebFetch.GetText(Url("health"), td, tf);
        WebFetch.GetPicture(Url("pictures/racer.png"), pd, pf);
        Assert.False(text.Arrived || picture.Arrived);
        t.Step();
        Assert.Equal("the network is unreachable", text.Error);
        Assert.Equal("the network is unreachable", picture.Error);
        Assert.Null(picture.Value);
    }

    /// <summary>
    /// Four requests are under way before the first frame, and the third one fails. Its error must
    /// not reach the others, whatever order the answers come in.
    /// </summary>
    [Fact]
    public void EachRequest_KeepsItsOwnCallbacks()
    {
        using var t = new TestEngine();
        string[] names = ["racer", "harbor", "nothing", "farm"];
        var outcomes = names.Select(_ => new Outcome<Picture>()).ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            // The callbacks capture the outcome object itself and not the index, so they stay tied
            // to their own request after the loop has moved on.
            var (d, f) = Catch(outcomes[i]);
            WebFetch.GetPicture(Url($"pictures/{names[i]}.png"), d, f);
        }
        t.StepUntil(() => outcomes.All(o => o.Arrived));
        Assert.All(outcomes, o => Assert.Equal(1, o.Calls));
        Assert.NotNull(outcomes[0].Value);
        Assert.NotNull(outcomes[1].Value);
        Assert.Contains("404", outcomes[2].Error);
        Assert.NotNull(outcomes[3].Value);
        // Different scenes, so different pictures.
        Assert.NotEqual(outcomes[0].Value!.Pixels, outcomes[1].Value!.Pixels);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener never accepts in code, but the system
    /// completes the connection from its backlog, so the client waits for an answer and not for a
    /// connection.
    /// </summary>
    [Fact]
    public void ASilentServer_TimesOut_AfterTheEnginesTimeout()
    {
        using var t = new TestEngine();
        Assert.Equal(TimeSpan.FromSeconds(10), WebFetch.Timeout);
        // Accepts the connection and never answers.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // Shortened to keep the test fast; the message states it in seconds, so 300 ms reads
            // as 0.3 s.
            WebFetch.Timeout = TimeSpan.FromMilliseconds(300);
            var o = new Outcome<string>();
            var (done, fail) = Catch(o);
            WebFetch.GetText($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/", done, fail);
            t.StepUntil(() => o.Arrived);
            Assert.Contains("no answer within 0.3 s", o.Error);
        }
        finally { silent.Stop(); }

        // The time-out belongs to that engine only.
        using var fresh = new TestEngine();
        Assert.Equal(TimeSpan.FromSeconds(10), WebFetch.Timeout);
    }

    [Fact]
    public async Task AnAnswerLargerThanTheLimit_Fails()
    {
        using var t = new TestEngine();
        var big = new TcpListener(IPAddress.Loopback, 0);
        big.Start();
        var serve = Task.Run(async () =>
        {
            using var client = await big.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            // Takes in the request before answering; its content does not matter.
            _ = await stream.ReadAsync(buffer);
            // No length header: the limit has to hold while reading.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            var chunk = new byte[64 * 1024];
            // Offers 8 × 64 = 512 KiB, twice the limit. The client may hang up midway, which makes
            // a write fail, and that is an expected end here.
            try { for (int i = 0; i < 8; i++) await stream.WriteAsync(chunk); } catch (IOException) { }
        });
        try
        {
            var o = new Outcome<string>();
            var (done, fail) = Catch(o);
            WebFetch.GetText($"http://127.0.0.1:{((IPEndPoint)big.LocalEndpoint).Port}/", done, fail);
            t.StepUntil(() => o.Arrived);
            Assert.Equal("the answer is larger than 256 KiB", o.Error);
        }
        finally { big.Stop(); }
        // Awaiting the server task brings any unexpected failure in it into the test, and the five
        // seconds keep a stuck one from blocking the run.
        await serve.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
