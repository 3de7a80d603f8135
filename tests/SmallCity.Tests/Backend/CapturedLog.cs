using Microsoft.Extensions.Logging;

namespace SmallCity.Tests.Backend;

/// <summary>Keeps the service's own log lines (warnings and worse) to look at after the fact; with
/// <paramref name="everything"/> every line of every category, the framework's and the driver's too.</summary>
public sealed class CapturedLog(bool everything = false) : ILoggerProvider
{
    readonly List<string> lines = new();
    bool Everything { get; } = everything;

    public string[] Lines { get { lock (lines) return lines.ToArray(); } }

    /// <summary>The lines that name <paramref name="text"/>.</summary>
    public string[] Naming(string text) => Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) =>
            owner.Everything || logLevel >= LogLevel.Warning && category.StartsWith("SmallCity", StringComparison.Ordinal);
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            lock (owner.lines) owner.lines.Add(formatter(state, exception));
        }
    }
}
