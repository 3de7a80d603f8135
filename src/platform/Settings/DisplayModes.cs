namespace SmallCity.Platform;

/// <summary>The display side of the settings as the window should be, and the sizes offered for the monitor.</summary>
public readonly record struct DisplayState(WindowMode Mode, int Width, int Height, bool VSync, int FpsCap);

public static class DisplayModes
{
    // The sizes monitors commonly offer; the list shows the ones that fit, and the monitor's own.
    static readonly (int W, int H)[] Common =
    {
        (1024, 768), (1280, 720), (1280, 800), (1280, 1024), (1366, 768), (1440, 900), (1600, 900), (1680, 1050),
        (1920, 1080), (1920, 1200), (2560, 1080), (2560, 1440), (3440, 1440), (3840, 2160),
    };

    /// <summary>The sizes for a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>, smallest first.</summary>
    public static List<(int Width, int Height)> For(int monitorWidth, int monitorHeight)
    {
        var list = Common.Where(m => m.W <= monitorWidth && m.H <= monitorHeight).Select(m => (Width: m.W, Height: m.H)).ToList();
        if (monitorWidth >= 320 && monitorHeight >= 180 && !list.Contains((monitorWidth, monitorHeight))) list.Add((monitorWidth, monitorHeight));
        if (list.Count == 0) list.Add((Math.Max(320, monitorWidth), Math.Max(180, monitorHeight)));
        list.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        return list;
    }

    /// <summary>What the window should be now: the settings, with a --fullscreen start standing for borderless until the player picks a mode.</summary>
    public static DisplayState Wanted(GameSettings s, bool fullscreenFlag)
    {
        var mode = fullscreenFlag && s.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : s.WindowMode;
        return new DisplayState(mode, s.Resolution.Width, s.Resolution.Height, s.VSync, s.FpsCap);
    }

    /// <summary>The window steps that take the window from <paramref name="now"/> to <paramref name="wanted"/>, in order.</summary>
    public static List<string> Steps(DisplayState now, DisplayState wanted)
    {
        var steps = new List<string>();
        bool sizeChanged = wanted.Width > 0 && (wanted.Width != now.Width || wanted.Height != now.Height);
        bool modeChanged = wanted.Mode != now.Mode;
        // Leave a full-screen mode before resizing or switching; the size applies to the window (and to fullscreen's mode).
        if ((modeChanged || (sizeChanged && now.Mode == WindowMode.Fullscreen)) && now.Mode != WindowMode.Windowed)
            steps.Add(now.Mode == WindowMode.Borderless ? "leave borderless" : "leave fullscreen");
        if (sizeChanged) steps.Add($"size {wanted.Width}x{wanted.Height}");
        if ((modeChanged || (sizeChanged && now.Mode == WindowMode.Fullscreen)) && wanted.Mode != WindowMode.Windowed)
            steps.Add(wanted.Mode == WindowMode.Borderless ? "enter borderless" : "enter fullscreen");
        if (wanted.VSync != now.VSync) steps.Add(wanted.VSync ? "vsync on" : "vsync off");
        if (wanted.FpsCap != now.FpsCap) steps.Add($"fps {wanted.FpsCap}");
        return steps;
    }
}
