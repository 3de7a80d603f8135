namespace SmallCity.Platform;

public enum LogLevel { Info, Error }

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
            file = new StreamWriter(path, append: false) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] The log file could not be opened: {ex.Message}");
        }
    }

    public string? FilePath { get; }

    /// <summary>Also receives every line (hosts print it; tests watch it).</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>The last lines written, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = level == LogLevel.Error ? "[error] " + text : text;
        lock (gate)
        {
            recent.Enqueue((level, text));
            if (recent.Count > KeptLines) recent.Dequeue();
            file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
        }
        if (echo)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        Written?.Invoke(level, text);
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
}
