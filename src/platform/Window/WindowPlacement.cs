using System.Text.Json;

namespace SmallCity.Platform;

/// <summary>A window's place on the desktop, in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window opens: where the player left it when that still fits the screen, otherwise 1280×720 (or smaller,
/// keeping 16:9, on a smaller screen) centred. Remembered in window.json in the data folder.
/// </summary>
public static class WindowPlacement
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 1280, DefaultHeight = 720, MinimumWidth = 320, MinimumHeight = 180;

    // Room for the title bar and a task bar or dock, so the whole window and its close button can be reached.
    const int SideRoom = 40, TopRoom = 40, BottomRoom = 60;

    /// <summary>The window for a monitor at <paramref name="monitor"/>; <paramref name="saved"/> is the last one, if any.</summary>
    public static WindowRect Choose(WindowRect monitor, WindowRect? saved)
    {
        if (saved is { } s && s.Width >= MinimumWidth && s.Height >= MinimumHeight && s.Width <= monitor.Width && s.Height <= monitor.Height)
        {
            // Keep the size; pull the window back onto the screen if it was left (partly) off it.
            int x = Math.Clamp(s.X, monitor.X, monitor.X + monitor.Width - s.Width);
            int y = Math.Clamp(s.Y, monitor.Y, monitor.Y + monitor.Height - s.Height);
            return new WindowRect(x, y, s.Width, s.Height);
        }
        int w = DefaultWidth, h = DefaultHeight;
        if (w > monitor.Width || h > monitor.Height)
        {
            // A smaller screen: 16:9 inside what the title bar and a task bar leave free.
            int roomW = Math.Max(MinimumWidth, monitor.Width - 2 * SideRoom);
            int roomH = Math.Max(MinimumHeight, monitor.Height - TopRoom - BottomRoom);
            float k = MathF.Min((float)roomW / DefaultWidth, (float)roomH / DefaultHeight);
            w = Math.Max(MinimumWidth, (int)MathF.Floor(DefaultWidth * k));
            h = Math.Max(MinimumHeight, (int)MathF.Floor(DefaultHeight * k));
            int top = monitor.Y + TopRoom + (monitor.Height - TopRoom - BottomRoom - h) / 2;
            return new WindowRect(monitor.X + (monitor.Width - w) / 2, Math.Max(monitor.Y, top), w, h);
        }
        return new WindowRect(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    /// <summary>The last window kept in <paramref name="folder"/>; null when none was kept or the file is unreadable.</summary>
    public static WindowRect? Load(string? folder)
    {
        if (folder is null) return null;
        try
        {
            var path = Path.Combine(folder, FileName);
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            return new WindowRect(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                       or InvalidOperationException or FormatException)
        {
            return null; // a damaged file only costs the remembered place
        }
    }

    /// <summary>Keeps <paramref name="rect"/> for the next run (written aside, then moved into place).</summary>
    public static void Save(string? folder, WindowRect rect)
    {
        if (folder is null) return;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            var temp = $"{path}.{Environment.ProcessId}.tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new { x = rect.X, y = rect.Y, width = rect.Width, height = rect.Height }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The window's place could not be kept: {ex.Message}");
        }
    }
}
