using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace SmallCity.Platform;

/// <summary>
/// Copies of damaged files kept beside the original, and the writers' temporary files. Copies never
/// overwrite each other (the name has milliseconds and, when needed, a counter); temporary files carry the
/// process id, so two processes on one folder never write into the same one.
/// </summary>
internal static class AsideFile
{
    /// <summary>A name beside <paramref name="path"/> that does not exist yet: PATH.corrupt-yyyyMMdd-HHmmss-fff[-N].</summary>
    static string NextName(string path)
    {
        var stem = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";
        var name = stem;
        for (int n = 2; File.Exists(name); n++) name = $"{stem}-{n}";
        return name;
    }

    /// <summary>Moves <paramref name="path"/> aside; returns the new name.</summary>
    public static string Move(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            var aside = NextName(path);
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            // Someone took the name between the look and the move: try the next one.
            catch (IOException) when (attempt < 20 && File.Exists(aside) && File.Exists(path)) { }
        }
    }

    /// <summary>Copies <paramref name="path"/> aside, leaving it in place; returns the copy's name.</summary>
    public static string Copy(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            var aside = NextName(path);
            try
            {
                File.Copy(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (attempt < 20 && File.Exists(aside)) { }
        }
    }

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The text of a saved file (without a byte-order mark). Bytes that are not UTF-8 cost the text they sit
    /// in, not the whole file: they become replacement characters and <paramref name="damaged"/> is set.
    /// </summary>
    public static string Decode(ReadOnlySpan<byte> bytes, out bool damaged)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        damaged = false;
        try
        {
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            damaged = true;
            return Encoding.UTF8.GetString(bytes);
        }
    }

    /// <summary>This process's temporary file for writing <paramref name="path"/>.</summary>
    public static string Temporary(string path) => $"{path}.{Environment.ProcessId}.tmp";

    /// <summary>
    /// Deletes temporary files of <paramref name="path"/> left by writes that never reached their rename:
    /// the old shared name, this process's own, and those of processes no longer running.
    /// </summary>
    public static void DeleteLeftoverTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return;
        TryDelete(path + ".tmp");
        string[] temps;
        try { temps = Directory.GetFiles(folder, Path.GetFileName(path) + ".*.tmp"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        var prefix = path + ".";
        foreach (var temp in temps)
        {
            var middle = temp[prefix.Length..^".tmp".Length];
            if (!int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || !IsRunning(pid)) TryDelete(temp);
        }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return false; }
    }

    public static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
