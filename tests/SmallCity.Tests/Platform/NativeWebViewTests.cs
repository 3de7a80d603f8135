/*
 * Exercises the web view plugin against real HTTP on the loopback interface, so no outside network
 * is needed for the pages that are fetched. A test starts an engine and a page server, calls the
 * plugin, then steps the engine until a load is reported or the overlay changes, because fetches
 * finish some time after the call. The server picks its answer by path: a titled page, an untitled
 * one, a 404, or silence for any other path. Results are read through the plugin's static members,
 * the engine's log and the callback receiver.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>A tiny page server on loopback: answers each request with one canned reply, or stalls.</summary>
sealed class LoopbackPages : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers running side by side don't collide;
    /// Url reads the chosen number back.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Func<string, string?> reply;

    public LoopbackPages(Func<string, string?> reply)
    {
        this.reply = reply;
        // Listening starts inside the constructor because Url needs the bound port as soon as the
        // object exists.
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>
    /// Accepts clients until disposal. Each connection gets its own task, so a stalled request
    /// doesn't hold up the next one; the failure test has a 404 and a stall under way together.
    /// </summary>
    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // is how the loop ends on disposal.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var request = new StringBuilder();
                    var buffer = new byte[4096];
                    // A request may arrive in several reads, so bytes are gathered until the blank
                    // line that ends the headers. A read of 0 means the client closed early, and
                    // nothing is answered.
                    while (!request.ToString().Contains("\r\n\r\n"))
                    {
                        int n = await stream.ReadAsync(buffer, stop.Token);
                        if (n == 0) return;
                        request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    // The request line "GET /games HTTP/1.1" split at spaces gives "/games" as its
                    // second piece.
                    var path = request.ToString().Split(' ')[1];
                    var answer = reply(path);
                    if (answer is null)
                    {
                        // Holds the connection open without a reply for up to 10 seconds, far
                        // beyond the 300 ms timeout the failure test sets; disposal cuts the wait
                        // short.
                        try { await Task.Delay(10000, stop.Token); } catch (OperationCanceledException) { }
                        return;
                    }
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(answer), stop.Token);
                }
            });
        }
    }

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters, so a body with non-ASCII text would still
    /// be framed correctly.
    /// </summary>
    public static string Page(string body, int status = 200) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

public class NativeWebViewTests
{
    /// <summary>
    /// The /games title has an upper-case tag with an attribute, line breaks, doubled spaces and an
    /// entity; a reader must turn all that into "More Games &amp; Fun".
    /// </summary>
    static LoopbackPages Server() => new(path => path switch
    {
        "/games" => LoopbackPages.Page("<html><head><TITLE lang=en>\n  More  Games &amp; Fun\n</TITLE></head><body>x</body></html>"),
        "/untitled" => LoopbackPages.Page("<p>hi</p>"),
        "/missing" => LoopbackPages.Page("gone", 404),
        _ => null, // stall
    });

    [Fact]
    public void JustLoad_FetchesThePage_WithoutShowingIt_AndReadsItsTitle()
    {
        using var t = new TestEngine(persistentStore: false);
        using var pages = Server();
        var loads = new List<WebViewPlugin.PageLoad>();
        WebViewPlugin.Loaded += loads.Add;
        var url = pages.Url("/games");

        WebViewPlugin.Call("showWebView", url, NativePlugin.PackageId, "justload");
        Assert.False(WebViewPlugin.IsShowing);
        Assert.True(t.StepUntil(() => loads.Count > 0), "timed out");

        var load = Assert.Single(loads);
        Assert.True(load.Ok);
        Assert.Equal("More Games & Fun", load.Title);
        Assert.Equal(load, WebViewPlugin.LastLoad(url));
        Assert.False(WebViewPlugin.IsShowing);
        Assert.Null(Entity.Find(WebViewPlugin.OverlayName));
    }

    [Fact]
    public void Failures_AndTimeOuts_AreLogged_NeverThrown()
    {
        using var t = new TestEngine(persistentStore: false);
        using var pages = Server();
        WebViewPlugin.Timeout = TimeSpan.FromMilliseconds(300);
        var loads = new List<WebViewPlugin.PageLoad>();
        WebViewPlugin.Loaded += loads.Add;

        WebViewPlugin.JustLoad(pages.Url("/missing"), "p");
        WebViewPlugin.JustLoad(pages.Url("/stall"), "p");
        // Either load may finish first, so the checks below look for each error anywhere in the
        // list.
        Assert.True(t.StepUntil(() => loads.Count == 2), "timed out");

        Assert.All(loads, l => Assert.False(l.Ok));
        Assert.Contains(loads, l => l.Error.Contains("404"));
        Assert.Contains(loads, l => l.Error.Contains("timed out"));
        Assert.True(t.Engine.Log.Contains("failed to load", LogLevel.Error));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void OnlyWebPagesAreFetched(string link)
    {
        using var t = new TestEngine(persistentStore: false);
        WebViewPlugin.JustLoad(link, "p");
        t.Step(3);
        Assert.True(t.Engine.Log.Contains("Web view refused", LogLevel.Error));
        // A refused link leaves no load record, unlike a fetch that was tried and failed.
        Assert.Null(WebViewPlugin.LastLoad(link));
    }

    [Fact]
    public void ShowWebView_ShowsAddressAndTitle_HideSendsTheCallbackFalse_Once()
    {
        using var t = new TestEngine(persistentStore: false);
        using var pages = Server();
        var heard = new List<(string, string)>();
        NativePlugin.Receiver = (m, a) => heard.Add((m, a));
        var url = pages.Url("/games");

        WebViewPlugin.Call("showWebView", url, NativePlugin.PackageId);
        Assert.True(WebViewPlugin.IsShowing);
        var overlay = WebViewPlugin.Overlay!;
        Assert.Equal(url, overlay.Url);
        Assert.Contains(overlay.Entity.GetComponentsInChildren<Label>(), l => l.Text == url);
        Assert.True(t.StepUntil(() => overlay.Title == "More Games & Fun"), "timed out");

        WebViewPlugin.Call("hideWebView");
        // Stepping lets the hide take full effect before the overlay entity is looked up and the
        // callbacks are counted.
        t.Step(2);
        Assert.False(WebViewPlugin.IsShowing);
        Assert.Null(Entity.Find(WebViewPlugin.OverlayName));
        Assert.Equal([("webviewcallback", "false")], heard);

        WebViewPlugin.HideWebView(); // nothing showing: no second callback
        t.Step();
        Assert.Single(heard);
    }

    [Fact]
    public void TheOverlaysButtons_OpenTheBrowser_AndClose()
    {
        using var t = new TestEngine(persistentStore: false);
        using var pages = Server();
        var heard = new List<(string, string)>();
        NativePlugin.Receiver = (m, a) => heard.Add((m, a));
        var opened = new List<string>();
        // Opened addresses go into a list, so the test can check which link the button passed on.
        Links.OpenOverride = opened.Add;
        var url = pages.Url("/untitled");

        WebViewPlugin.ShowWebView(url, "p");
        t.Step();
        Assert.True(t.StepUntil(() => WebViewPlugin.LastLoad(url) is not null), "timed out");
        Assert.Equal("(no title)", WebViewPlugin.Overlay!.Title);

        t.Engine.Interface.Click("WebOpen");
        Assert.Equal([url], opened);
        t.Engine.Interface.Click("WebClose");
        t.Step();
        Assert.False(WebViewPlugin.IsShowing);
        Assert.Equal([("webviewcallback", "false")], heard);
    }

    [Fact]
    public void UnknownWebViewCalls_AreLoggedAndIgnored()
    {
        using var t = new TestEngine(persistentStore: false);
        WebViewPlugin.Call("showWebView", "https://example.com");
        WebViewPlugin.Call("showWebView", "https://example.com", "p", "later");
        WebViewPlugin.Call("closeAll");
        Assert.False(WebViewPlugin.IsShowing);
        Assert.True(t.Engine.Log.Contains("Web view call closeAll", LogLevel.Error));
        // The number is the argument count: the address, "p" and "later" make 3, and "later" is
        // not an accepted mode as "justload" is.
        Assert.True(t.Engine.Log.Contains("Web view call showWebView with 3", LogLevel.Error));
    }
}
