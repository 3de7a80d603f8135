namespace SmallCity.Platform;

/// <summary>Where the game keeps its progress and log.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "SMALLCITY_DATA_DIR";
    public const string Option = "--data-dir";

    /// <summary>
    /// The folder named by <c>--data-dir PATH</c>, else by the environment variable SMALLCITY_DATA_DIR,
    /// else the user's data folder: $XDG_DATA_HOME/smallcity (or ~/.local/share/smallcity) on Linux,
    /// ~/Library/Application Support/SmallCity on macOS, %APPDATA%\SmallCity on Windows.
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == Option) return Path.GetFullPath(args[i + 1]);
        var fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        return Default(getEnv);
    }

    /// <summary>Why <paramref name="folder"/> cannot hold the game's files (a file stands in its place), or null.</summary>
    public static string? Problem(string folder)
    {
        if (File.Exists(folder)) return $"The data folder {folder} is a file; name a folder with {Option} PATH.";
        for (var parent = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
            if (File.Exists(parent)) return $"The data folder {folder} cannot be made: {parent} is a file.";
        return null;
    }

    /// <summary>
    /// <see cref="Resolve"/> for a command line already checked, or the reason it gives no usable folder
    /// (a path the system cannot take, a file in the way).
    /// </summary>
    public static bool TryResolve(IReadOnlyList<string> args, out string folder, out string? problem, Func<string, string?>? getEnv = null)
    {
        try
        {
            folder = Resolve(args, getEnv);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            folder = "";
            problem = $"The data folder cannot be used: {ex.Message}";
            return false;
        }
        problem = Problem(folder);
        return problem is null;
    }

    public static string Default(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "SmallCity");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "SmallCity");
        var xdg = getEnv("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "smallcity");
    }
}
