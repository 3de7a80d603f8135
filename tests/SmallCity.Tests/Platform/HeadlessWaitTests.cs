/*
 * Plays the game through the windowless host against slow or missing answers and checks how many
 * frames had run when an answer reached the game. RunHeadless stores a callback in the static
 * Asker.Start and registers a scene holding an Asker, which invokes that callback on frame 1 with
 * a function that reads the frame count. The callback then makes its request, either to a
 * SlowServer on loopback or straight on the engine's dispatcher. Asker's static members and
 * HeadlessHost.RequestWaitLimit are process-wide state, so they have to be reset between runs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>The headless host steps no frame while a request the game made is still out.</summary>
public sealed class HeadlessWaitTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "smallcity-wait", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // xUnit builds a new instance per test and disposes it afterwards, so the 200 ms limit one
        // test sets is gone before another waits for a server that takes 300 ms.
        HeadlessHost.RequestWaitLimit = HeadlessHost.DefaultRequestWaitLimit;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Runs <see cref="Start"/> on its first frame, handing it the count of frames run so far.</summary>
    public sealed class Asker : Behaviour
    {
        /// <summary>
        /// Static because the scene factory creates the component, leaving the test no instance to
        /// hand the callback to.
        /// </summary>
        public static Action<Func<int>>? Start;
        public static int Frames;

        /// <summary>
        /// Resetting at creation, not at the end of a run, keeps the count readable after the host
        /// has returned.
        /// </summary>
        protected override void OnCreated() => Frames = 0;

        protected override void OnFrame()
        {
            Frames++;
            // The count is raised first, so the callback's own frame is 1. The lambda reads the
            // field when called: an answer run before the second OnFrame still sees 1.
            if (Frames == 1) Start?.Invoke(() => Frames);
        }
    }

    /// <summary>
    /// Returns the host's exit code. Normal output is discarded, and so is error output unless the
    /// caller passes a writer for it.
    /// </summary>
    static int RunHeadless(int frames, Action<Func<int>> start, TextWriter? error = null)
    {
        Asker.Start = start;
        try
        {
            return GameHost.Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)],
                e => e.Scenes.Register("Ask", () => new Entity("Asker").AddComponent<Asker>()), "Ask", TextWriter.Null, error ?? TextWriter.Null);
        }
        finally
        {
            // Cleared even when the run throws, so that no later Asker invokes this test's
            // closure.
            Asker.Start = null;
        }
    }

    /// <summary>An HTTP server on loopback that answers every request with <paramref name="body"/> after <paramref name="delay"/>.</summary>
    sealed class SlowServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; Address reads the chosen one back, which
        /// needs the listener to be started.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();

        /// <summary>
        /// Accepting happens on a pool task, so the constructor returns at once with the port
        /// already open.
        /// </summary>
        public SlowServer(TimeSpan delay, string contentType, string body)
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient client;
                    // Cancelling or stopping the listener makes the pending accept throw, and that
                    // is how the loop ends after Dispose.
                    try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                    catch (Exception) { return; }
                    // A connection gets its own task, so one answer's delay does not keep the next
                    // client from being accepted.
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            try
                            {
                                var stream = client.GetStream();
                                // The request is read to its end before answering, because closing
                                // a socket with unread data can reset the connection and lose the
                                // response.
                                await ReadRequest(stream);
                                await Task.Delay(delay, stop.Token);
                                var bytes = Encoding.UTF8.GetBytes(body);
                                // The length is that of the UTF-8 bytes, not of the characters,
                                // and "Connection: close" announces that the socket closes after
                                // this one answer.
                                var head = $"HTTP/1.1 200 OK\r\nContent-Type: {contentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                                await stream.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(bytes).ToArray(), stop.Token);
                            }
                            catch (Exception) { }
                        }
                    });
                }
            });
        }

        public string Address => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

        /// <summary>
        /// Returns once the headers and the announced body have arrived, or when the client closes.
        /// ASCII decoding makes one character of each byte, so text.Length counts bytes: with the
        /// blank line at 120 and a Content-Length of 10, it returns at 120 + 4 + 10 = 134.
        /// </summary>
        static async Task ReadRequest(NetworkStream stream)
        {
            var seen = new StringBuilder();
            var buffer = new byte[4096];
            int length = -1;
            while (true)
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                string text = seen.ToString();
                int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                // The blank line may be split across two reads, so the search covers the text
                // gathered so far and not just the latest chunk.
                if (end < 0) continue;
                if (length < 0)
                {
                    var line = text[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    // Without a Content-Length header the body counts as empty, so a plain GET is
                    // complete at its blank line.
                    length = line is null ? 0 : int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
                if (text.Length - end - 4 >= length) return;
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }

    public static TheoryData<string> Kinds => new() { "backend login", "web text", "web view page" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_request_in_flight_holds_the_next_frame_until_its_answer_is_in(string kind)
    {
        var delay = TimeSpan.FromMilliseconds(300);
        using var server = kind switch
        {
            "backend login" => new SlowServer(delay, "application/json", """{"accountId":"a1","sessionToken":"t1"}"""),
            "web text" => new SlowServer(delay, "text/plain", "hello"),
            _ => new SlowServer(delay, "text/html", "<html><title>Slow page</title></html>"),
        };
        // Stays -1 if no answer arrives during the run, which the frame check below tells apart
        // from an early or late one.
        int answeredAt = -1;
        string answer = "";
        int code = RunHeadless(4, frame =>
        {
            void Got(string text)
            {
                answeredAt = frame();
                answer = text;
            }
            switch (kind)
            {
                case "backend login":
                    BackendClient.BaseAddress = new Uri(server.Address);
                    // Failures go through Got as well, so a failed request shows its error text in
                    // the last assertion instead of looking like a missing answer.
                    BackendClient.LoginWithCustomId("device", "SmallCity", true, r => Got(r.AccountId), e => Got("error " + e));
                    break;
                case "web text":
                    WebFetch.GetText(server.Address + "counter", Got, e => Got("error " + e));
                    break;
                default:
                    WebViewPlugin.Loaded += load => Got(load.Ok ? load.Title : "error " + load.Error);
                    WebViewPlugin.JustLoad(server.Address + "page", "com.example");
                    break;
            }
        });
        Assert.Equal(0, code);
        // Asked in frame 1, answered at the start of frame 2; without the wait four frames take far less than
        // the server's delay and the answer never shows. (No wall-clock check: the runtime's timers may fire
        // the server's delay a millisecond early.)
        Assert.Equal(1, answeredAt);
        Assert.Equal(kind switch { "backend login" => "a1", "web text" => "hello", _ => "Slow page" }, answer);
    }

    [Fact]
    public void Answers_of_requests_in_flight_together_run_in_the_order_the_requests_began()
    {
        var order = new List<string>();
        int answeredAt = -1;
        RunHeadless(3, frame =>
        {
            var dispatcher = Engine.Current.Dispatcher;
            // ToList runs the lazy Select here, so the three requests begin in this order inside
            // frame 1, before the task can answer any of them.
            var requests = new[] { "first", "second", "third" }.Select(name => (name, request: dispatcher.Begin(name))).ToList();
            // The network brings them back last to first.
            _ = Task.Run(() =>
            {
                // Answers are given third, second, first, 20 ms apart. For them to run first to
                // third with the count still at 1, the dispatcher has to keep the early ones back
                // until the oldest request is answered.
                for (int i = requests.Count - 1; i >= 0; i--)
                {
                    var (name, request) = requests[i];
                    request.Answer(() => { order.Add(name); answeredAt = frame(); });
                    Thread.Sleep(20);
                }
            });
        });
        Assert.Equal(["first", "second", "third"], order);
        Assert.Equal(1, answeredAt);
    }

    [Fact]
    public void A_request_that_never_answers_is_reported_once_by_name_and_the_run_goes_on()
    {
        HeadlessHost.RequestWaitLimit = TimeSpan.FromMilliseconds(200);
        var error = new StringWriter();
        // The request is begun and then dropped, so only the 200 ms limit can release frame 2. All
        // six frames must still run and the exit code stay 0.
        int code = RunHeadless(6, _ => Engine.Current.Dispatcher.Begin("web picture http://stuck.example/a.png"), error);
        Assert.Equal(0, code);
        Assert.Equal(6, Asker.Frames);
        // One line: given up once, the later frames do not wait for it (nor report it) again.
        Assert.Equal(
            "[error] Headless frame 2: no answer within 0.2 s from web picture http://stuck.example/a.png; running on without waiting for it.",
            error.ToString().Trim());
    }

    [Fact]
    public void A_request_ended_without_an_answer_no_longer_holds_frames_and_posts_nothing()
    {
        // No host runs here, so nothing drains the dispatcher between the calls and its two
        // counters can be read directly.
        using var engine = new Engine(new EngineOptions { EchoLog = false, LogFile = false });
        var request = engine.Dispatcher.Begin("page");
        Assert.Equal(1, engine.Dispatcher.Outstanding);
        request.End();
        // After End the action must not even be queued: Pending stays 0, and the exception would
        // show if it were run.
        request.Answer(() => throw new InvalidOperationException("an ended request answers nothing"));
        Assert.Equal(0, engine.Dispatcher.Outstanding);
        Assert.Equal(0, engine.Dispatcher.Pending);
    }
}
