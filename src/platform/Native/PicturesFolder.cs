/*
 * Works out a folder path by trying sources in turn until one gives a non-empty result, then
 * appends the game's subfolder. It only computes the path; creating the folder is left to the
 * caller.
 */
namespace SmallCity.Platform;

/// <summary>Where shared pictures are saved: the user's pictures folder, in a "SmallCity" folder of its own.</summary>
public static class PicturesFolder
{
    public static string Resolve()
    {
        string? pictures = null;
        // The environment variable wins over the user's config file. An empty value counts as
        // unset, and a null from either falls through to the platform's own folder.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") is { Length: > 0 } xdg ? ExpandHome(xdg) : ReadUserDirs();
        if (string.IsNullOrEmpty(pictures))
            pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pictures, "SmallCity");
    }

    // user-dirs.dirs holds lines like XDG_PICTURES_DIR="$HOME/Pictures".
    static string? ReadUserDirs()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(Home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            // The first matching line decides. "$HOME/Pictures" in quotes loses its quotes and,
            // with a home of /home/player, becomes /home/player/Pictures.
            foreach (var line in File.ReadLines(file))
                if (line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                    return ExpandHome(line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"'));
        }
        catch (IOException) { }
        return null;
    }

    static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// Index 5 is the length of "$HOME", so the slash after it is kept.
    /// </summary>
    static string ExpandHome(string path) => path.StartsWith("$HOME", StringComparison.Ordinal) ? Home + path[5..] : path;
}
