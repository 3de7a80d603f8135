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
