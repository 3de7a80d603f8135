using System.Net;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace SmallCity.Platform;

/// <summary>
/// The desktop stand-in for the maker's web-view plugin. Pages are not rendered: the overlay shows the
/// page's address and title with "Open in browser" and "Close". "justload" only fetches the page in the
/// background. Closing the overlay sends the named message "webviewcallback" with "false".
/// </summary>
public static partial class WebViewPlugin
{
    public const string ClassName = "com.corvix.moregames.webViewClass";
    public const string ClosedMessage = "webviewcallback";
    public const string OverlayName = "NativeWebView";
    const int MaxPageBytes = 512 * 1024;

    /// <summary>The outcome of one page fetch.</summary>
    public sealed record PageLoad(string Url, bool Ok, string Title, string Error);

    sealed class State
    {
        public TimeSpan Timeout = TimeSpan.FromSeconds(10);
        public Action<PageLoad>? Loaded;
        public readonly Dictionary<string, PageLoad> Pages = new();
        public WebViewOverlay? Overlay;
    }

    static readonly ConditionalWeakTable<Engine, State> states = new();
    static State S => states.GetValue(Engine.Current, _ => new State());

    static readonly HttpClient http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request has its own time-out
    };

    /// <summary>How long a page fetch may take before it is given up.</summary>
    public static TimeSpan Timeout
    {
        get => S.Timeout;
        set => S.Timeout = value;
    }

    /// <summary>Raised on the main thread when a fetch ends, well or not.</summary>
    public static event Action<PageLoad>? Loaded
    {
        add => S.Loaded += value;
        remove => S.Loaded -= value;
    }

    /// <summary>The last fetch of <paramref name="url"/>, if one has ended.</summary>
    public static PageLoad? LastLoad(string url) => S.Pages.GetValueOrDefault(url);

    public static bool IsShowing => S.Overlay.IsAlive();

    /// <summary>The overlay on screen, or null.</summary>
    public static WebViewOverlay? Overlay => S.Overlay is { } o && o.IsAlive() ? o : null;

    /// <summary>Calls a plugin method by name with its arguments in the plugin's order; unknown calls are logged and ignored.</summary>
    public static void Call(string method, params string?[] args)
    {
        args ??= [];
        switch (method)
        {
            case "showWebView" when args.Length == 2: ShowWebView(args[0] ?? "", args[1] ?? ""); return;
            case "showWebView" when args.Length == 3 && args[2] == "justload": JustLoad(args[0] ?? "", args[1] ?? ""); return;
            case "hideWebView" when args.Length == 0: HideWebView(); return;
        }
        Log.Error($"Web view call {method} with {args.Length} argument(s) is not a method of {ClassName}; ignored.");
    }

    /// <summary>Shows the overlay for <paramref name="link"/> and fetches its title.</summary>
    public static void ShowWebView(string link, string packageId)
    {
        var s = S;
        if (s.Overlay.IsAlive()) s.Overlay!.Entity.Destroy();
        var url = Checked(link);
        s.Overlay = WebViewOverlay.Create(url ?? link);
        if (url is null) s.Overlay.SetTitle("This page cannot be opened");
        else if (s.Pages.TryGetValue(url, out var known) && known.Ok) s.Overlay.SetTitle(known.Title);
        else Fetch(url);
    }

    /// <summary>Fetches <paramref name="link"/> without showing anything.</summary>
    public static void JustLoad(string link, string packageId)
    {
        var url = Checked(link);
        if (url is not null) Fetch(url);
    }

    /// <summary>Closes the overlay; the receiver hears "webviewcallback" "false" when one was showing.</summary>
    public static void HideWebView()
    {
        var s = S;
        if (!s.Overlay.IsAlive()) return;
        s.Overlay!.Entity.Destroy();
        s.Overlay = null;
        NativePlugin.Send(ClosedMessage, "false");
    }

    static string? Checked(string link)
    {
        if (Uri.TryCreate(link?.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return uri.AbsoluteUri;
        Log.Error($"Web view refused \"{link}\" (only http and https pages load).");
        return null;
    }

    static void Fetch(string url)
    {
        var engine = Engine.Current;
        var timeout = S.Timeout;
        var request = engine.Dispatcher.Begin("web page " + url);
        _ = Task.Run(async () =>
        {
            PageLoad result;
            try
            {
                using var cts = new CancellationTokenSource(timeout);
                using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    result = new PageLoad(url, false, "", $"HTTP {(int)response.StatusCode}");
                else
                {
                    await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                    var buffer = new byte[MaxPageBytes];
                    int total = 0, read;
                    while (total < buffer.Length && (read = await body.ReadAsync(buffer.AsMemory(total), cts.Token).ConfigureAwait(false)) > 0)
                        total += read;
                    result = new PageLoad(url, true, TitleOf(Encoding.UTF8.GetString(buffer, 0, total)), "");
                }
            }
            catch (OperationCanceledException)
            {
                result = new PageLoad(url, false, "", $"timed out after {timeout.TotalSeconds:0.#} s");
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
            {
                result = new PageLoad(url, false, "", ex.Message);
            }
            catch
            {
                request.End(); // nothing to wait for any more
                throw;
            }
            request.Answer(() => Finish(engine, result));
        });
    }

    static void Finish(Engine engine, PageLoad load)
    {
        if (!states.TryGetValue(engine, out var s)) return;
        if (load.Ok) Log.Info($"Web page {load.Url} loaded: \"{load.Title}\"");
        else Log.Error($"Web page {load.Url} failed to load: {load.Error}");
        s.Pages[load.Url] = load;
        if (s.Overlay.IsAlive() && s.Overlay!.Url == load.Url)
            s.Overlay.SetTitle(load.Ok ? load.Title : "The page could not be loaded");
        s.Loaded?.Invoke(load);
    }

    /// <summary>The text of the page's first &lt;title&gt;, entities decoded and spaces collapsed; "" when there is none.</summary>
    public static string TitleOf(string html)
    {
        var m = TitlePattern().Match(html ?? "");
        if (!m.Success) return "";
        var title = WebUtility.HtmlDecode(m.Groups[1].Value);
        return Spaces().Replace(title, " ").Trim();
    }

    [GeneratedRegex(@"<title\b[^>]*>(.*?)</title\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex TitlePattern();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}

/// <summary>The web view's overlay: title, address, "Open in browser" and "Close" over a dimmer.</summary>
public sealed class WebViewOverlay : Behaviour
{
    Label title = null!;

    public string Url { get; private set; } = "";
    public string Title => title.Text;

    internal static WebViewOverlay Create(string url)
    {
        var root = UiBuild.Canvas(WebViewPlugin.OverlayName, 940);
        root.KeepAcrossScenes();
        UiBuild.Image(UiBuild.Stretch(root, "Dimmer"), NativeLook.Dimmer);
        var panel = UiBuild.Element(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(760, 360));
        NativeLook.PanelImage(panel);
        var overlay = root.AddComponent<WebViewOverlay>();
        overlay.Url = url;

        var titleBox = UiBuild.Element(panel, "Title", new Vector2(0.5f, 1), new Vector2(700, 90), new Vector2(0, -70));
        overlay.title = UiBuild.Text(titleBox, "Loading…", 32, Rgba.White, bold: true);
        overlay.title.Wrap = true;
        var address = UiBuild.Element(panel, "Address", new Vector2(0.5f, 0.5f), new Vector2(700, 60), new Vector2(0, 0));
        var addressLabel = UiBuild.Text(address, url, 20, NativeLook.TextDim);
        addressLabel.Wrap = true;

        var open = NativeLook.TextButton(panel, "WebOpen", "Open in browser", new Vector2(0.5f, 0), new Vector2(280, 60), new Vector2(-120, 60), primary: true);
        open.Clicked += () => Links.Open(overlay.Url);
        var close = NativeLook.TextButton(panel, "WebClose", "Close", new Vector2(0.5f, 0), new Vector2(200, 60), new Vector2(160, 60), primary: false);
        close.Clicked += WebViewPlugin.HideWebView;
        return overlay;
    }

    internal void SetTitle(string text) => title.Text = string.IsNullOrEmpty(text) ? "(no title)" : text;
}
