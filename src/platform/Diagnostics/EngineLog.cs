namespace SmallCity.Platform;

/// <summary>Info lines go to the log file (and the terminal with --trace); warnings and errors also reach the terminal.</summary>
public enum LogLevel { Info, Error, Warning }

/// <summary>The debug log: ordinary and error lines, to the console and to smallcity.log in the data folder.</summary>
public sealed class EngineLog : IDisposable
{
    public const string FileName = "smallcity.log";
    const int KeptLines = 500;

    readonly bool echo;
    readonly StreamWriter? file;
    readonly Queue<(LogLevel Level, string Text)> recent = new();
    readonly object gate = new();

    internal EngineLog(EngineOptions options)
    {
        echo = options.EchoLog;
        if (options.DataFolder is null || !options.LogFile) return;
        try
        {
            Directory.CreateDirectory(options.DataFolder);
            var path = Path.Combine(options.DataFolder, FileName);
            if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
            // Shared for writing: a second start refused on this folder adds its line at the end (see DataFolderLock).
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] The log file could not be opened: {ex.Message}");
        }
    }

    public string? FilePath { get; }

    // Lines written before anyone listened (the store is read while the engine is made, before a host
    // attaches): the first listener gets them all, so they still reach the terminal.
    List<(LogLevel Level, string Text)>? early = new();
    const int KeptEarlyLines = 200;
    Action<LogLevel, string>? written;

    /// <summary>
    /// Also receives every line (hosts print it; tests watch it). The first handler added is first handed
    /// the lines written before it, in order.
    /// </summary>
    public event Action<LogLevel, string>? Written
    {
        add
        {
            if (value is null) return;
            List<(LogLevel Level, string Text)>? replay;
            lock (gate)
            {
                replay = early;
                early = null;
                written += value;
            }
            if (replay is not null)
                foreach (var (level, text) in replay) value(level, text);
        }
        remove
        {
            lock (gate) written -= value;
        }
    }

    /// <summary>The last lines written, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>How a line reads on the terminal and in the file.</summary>
    public static string Prefixed(LogLevel level, string text) => level switch
    {
        LogLevel.Error => "[error] " + text,
        LogLevel.Warning => "[warning] " + text,
        _ => text,
    };

    public void Write(LogLevel level, string text)
    {
        var line = Prefixed(level, text);
        Action<LogLevel, string>? listeners;
        lock (gate)
        {
            listeners = written;
            if (early is { Count: < KeptEarlyLines }) early.Add((level, text));
            recent.Enqueue((level, text));
            if (recent.Count > KeptLines) recent.Dequeue();
            if (file is not null)
            {
                try
                {
                    file.BaseStream.Seek(0, SeekOrigin.End);
                    file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
                }
                catch (IOException) { } // a full disk costs log lines, not the game
            }
        }
        if (echo)
        {
            if (level != LogLevel.Info) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        listeners?.Invoke(level, text);
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
            foreach (var (l, t) in recent)
                if ((level is null || l == level) && t.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}

/// <summary>The running engine's debug log, for game code.</summary>
public static class Log
{
    public static void Info(string text)
    {
        if (Engine.HasCurrent) Engine.Current.Log.Info(text);
        else Console.WriteLine(text);
    }

    public static void Error(string text)
    {
        if (Engine.HasCurrent) Engine.Current.Log.Error(text);
        else Console.Error.WriteLine("[error] " + text);
    }

    public static void Warning(string text)
    {
        if (Engine.HasCurrent) Engine.Current.Log.Warning(text);
        else Console.Error.WriteLine("[warning] " + text);
    }
}
