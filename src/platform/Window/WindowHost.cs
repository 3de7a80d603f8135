using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// The game in a real window: resizable, 1280×720 to start, 4× multisampling on a GPU, vsync and a 60 fps cap, then
/// as the settings say (window mode, size, vsync, cap), applied as soon as they change.
/// F11 or Alt+Enter toggles borderless fullscreen, F3 the debug overlay; the close button quits.
/// </summary>
internal static class WindowHost
{
    public const int Width = 1280, Height = 720;
    public const string Title = "SmallCity";

    /// <summary>Whether a window can be opened here at all; otherwise <paramref name="reason"/> says why.</summary>
    public static bool DisplayAvailable(out string reason, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(getEnv("DISPLAY")) || !string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"))) return true;
        reason = "No display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset). Run under a desktop or a virtual display, or use --headless.";
        return false;
    }

    /// <summary>
    /// Opens the window with 4x multisampling on a GPU. On a CPU rasteriser multisampling roughly doubles the frame
    /// time, so the window is first opened hidden and plain to ask the driver what it is; a GPU gets it opened again
    /// with multisampling (the hint cannot be taken back once given, hence this order).
    /// </summary>
    static void OpenWindow(Engine engine)
    {
        const ConfigFlags plain = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(plain | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) return;
        var driver = GlInfo.Renderer();
        if (driver.Length == 0 || GlInfo.IsSoftware(driver))
        {
            if (driver.Length > 0) engine.Log.Info($"Software OpenGL ({driver}): no multisampling, to keep the frame rate.");
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return;
        }
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(plain | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, Title);
        if (Raylib.IsWindowReady()) return;
        // Some displays offer no multisampled surface; jagged edges beat no window.
        Raylib.SetConfigFlags(plain);
        Raylib.InitWindow(Width, Height, Title);
    }

    /// <summary>Sizes and places the window for the screen it opened on (see <see cref="WindowPlacement"/>).</summary>
    static void PlaceWindow(Engine engine)
    {
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        var monitor = new WindowRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (monitor.Width <= 0 || monitor.Height <= 0) return;
        var place = WindowPlacement.Choose(monitor, WindowPlacement.Load(engine.Options.DataFolder));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        engine.Log.Info($"Window {place.Width}x{place.Height} at {place.X},{place.Y} on a {monitor.Width}x{monitor.Height} screen");
    }

    static void KeepWindowPlace(Engine engine)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        WindowPlacement.Save(engine.Options.DataFolder, new WindowRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }

    public static int Run(Engine engine, HostOptions options, IFrameFeed? script, TextWriter output, TextWriter error, RunRecorder? recorder = null)
    {
        if (!DisplayAvailable(out var reason))
        {
            error.WriteLine(reason);
            return 1;
        }
        NativeHeap.Configure();
        try
        {
            Raylib.SetTraceLogLevel(options.Trace ? TraceLogLevel.Info : TraceLogLevel.Warning);
            OpenWindow(engine);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error.WriteLine($"The window library could not be loaded: {ex.Message}");
            return 1;
        }
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("The window could not be opened: the display refused it or offers no OpenGL 3.3.");
            return 1;
        }

        PlaceWindow(engine);
        var previousRender = engine.Render;
        var renderer = new Renderer(engine);
        var input = new RaylibInput();
        RaylibAudio.Trace = options.Trace;
        var audio = RaylibAudio.Start(engine);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            Raylib.SetTargetFPS(options.Stats ? 0 : 60);
            Raylib.SetWindowMinSize(320, 180);
            int m = Raylib.GetCurrentMonitor();
            if (Raylib.GetMonitorWidth(m) > 0) engine.Settings.Monitor = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            engine.Render = () =>
            {
                renderer.Draw();
                ScreenCapture.FulfilPending(engine, ScreenCapture.ReadBackBuffer);
            };
            if (options.Trace) output.WriteLine($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, font {renderer.FontDescription}");
            var stats = options.Stats || options.Trace ? new FrameStats() : null;
            int code = Loop(engine, options, script, renderer, input, error, stats, recorder);
            if (stats is not null) output.WriteLine(stats.Summary(uncapped: options.Stats));
            return code;
        }
        finally
        {
            engine.Render = previousRender;
            renderer.Dispose();
            RaylibAudio.Stop(engine, audio);
            KeepWindowPlace(engine);
            Raylib.CloseWindow();
        }
    }

    static int Loop(Engine engine, HostOptions options, IFrameFeed? script, Renderer renderer, RaylibInput input, TextWriter error, FrameStats? stats, RunRecorder? recorder)
    {
        int frame = 0;
        long last = Stopwatch.GetTimestamp();
        int exitCode = 0;
        bool cursorCaptured = false;
        // As opened: a window, vsync on, 60 a second.
        var display = new DisplayState(WindowMode.Windowed, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), true, 60);
        bool fullscreenFlag = options.Fullscreen;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            if (options.Frames is int limit && frame >= limit) break;
            frame++;
            long now = Stopwatch.GetTimestamp();
            // A scripted run steps a sixtieth of a second a frame, as a headless one does, so a script plays the same
            // however fast the machine draws.
            float delta = frame == 1 || script is not null ? 1f / 60f : (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;

            // A recorded run sees every answer on the frame a replay will, so it waits for them as a headless run does.
            if (recorder is not null)
            {
                HeadlessHost.WaitForAnswers(engine, frame);
                if (engine.QuitRequested) break;
            }
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            recorder?.BeginFrame(frame, delta, screen);
            input.Feed(engine.Input);
            if (input.ToggleFullscreen)
            {
                // F11 flips between the window and borderless, and is remembered like the options page's choice.
                fullscreenFlag = false;
                engine.Settings.WindowMode = display.Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
            }
            display = ApplyDisplay(engine, display, DisplayModes.Wanted(engine.Settings, fullscreenFlag), options.Stats);
            if (input.ToggleOverlay) renderer.Overlay.Visible = !renderer.Overlay.Visible;
            engine.Input.ScreenSize = screen;
            script?.Apply(frame, engine);

            Raylib.BeginDrawing();
            engine.RunFrame(delta);
            if (Cursor.Captured != cursorCaptured)
            {
                cursorCaptured = Cursor.Captured;
                if (cursorCaptured) Raylib.DisableCursor(); else Raylib.EnableCursor();
            }
            foreach (var shot in options.Screenshots)
                if (shot.Frame == frame && !SaveScreenshot(shot.Path, error)) exitCode = 1;
            Raylib.EndDrawing();
            renderer.Overlay.Record(engine, delta, renderer.DrawCalls);
            stats?.Record(Stopwatch.GetElapsedTime(now).TotalMilliseconds, renderer.DrawCalls);
        }
        return exitCode;
    }

    /// <summary>Takes the window to the settings' display state, at once; returns what it now is.</summary>
    static DisplayState ApplyDisplay(Engine engine, DisplayState now, DisplayState wanted, bool uncapped)
    {
        var steps = DisplayModes.Steps(now, wanted);
        if (steps.Count == 0) return now;
        int m = Raylib.GetCurrentMonitor();
        foreach (var step in steps)
        {
            switch (step)
            {
                case "leave borderless" or "enter borderless": Raylib.ToggleBorderlessWindowed(); break;
                case "leave fullscreen": Raylib.ToggleFullscreen(); break;
                case "enter fullscreen":
                    // Fullscreen takes the window's size as its mode: the chosen one, else the monitor's.
                    if (wanted.Width <= 0) Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
                    Raylib.ToggleFullscreen();
                    break;
                case "vsync on": Raylib.SetWindowState(ConfigFlags.VSyncHint); break;
                case "vsync off": Raylib.ClearWindowState(ConfigFlags.VSyncHint); break;
                default:
                    if (step.StartsWith("size ", StringComparison.Ordinal)) Raylib.SetWindowSize(wanted.Width, wanted.Height);
                    else if (step.StartsWith("fps ", StringComparison.Ordinal)) Raylib.SetTargetFPS(uncapped ? 0 : wanted.FpsCap);
                    break;
            }
        }
        engine.Log.Info($"Display: {string.Join(", ", steps)}");
        return wanted with { Width = wanted.Width > 0 ? wanted.Width : now.Width, Height = wanted.Height > 0 ? wanted.Height : now.Height };
    }

    /// <summary>Saves what has been drawn so far this frame; raylib's own screenshot call would drop the folder.</summary>
    static bool SaveScreenshot(string path, TextWriter error)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Screenshot {path}: {ex.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) return true;
            error.WriteLine($"Screenshot {path} could not be written.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
