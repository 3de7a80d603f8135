namespace SmallCity.Platform;

/// <summary>
/// One running game per data folder: the lock file smallcity.lock in the folder, held open without sharing
/// for as long as the game runs. The operating system drops the lock with the process, so a game that was
/// killed never blocks the next start. A second start on the same folder is refused before it writes anything
/// of the first one's (its line goes to the end of the log, which is shared for writing).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "smallcity.lock";

    readonly FileStream stream;

    DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, creating the folder when needed. Null with a one-line
    /// <paramref name="busy"/> when another game holds it; null without one when the folder cannot hold a
    /// lock file at all (nothing can be written there either, and the start reports that itself).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? busy)
    {
        busy = null;
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // Who holds it, for a look with a text editor; the lock itself is the open file.
            stream.SetLength(0);
            using (var w = new StreamWriter(stream, leaveOpen: true)) w.Write(Environment.ProcessId);
            stream.Flush();
            return new DataFolderLock(folder, stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            busy = $"SmallCity is already running with the data folder {folder}; this start was refused.";
            AppendToLog(folder, busy);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void AppendToLog(string folder, string line)
    {
        try
        {
            using var log = new FileStream(Path.Combine(folder, EngineLog.FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var w = new StreamWriter(log);
            w.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [error] {line}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => stream.Dispose();
}
