using System.Text.Json;

namespace SmallCity.Platform;

/// <summary>
/// Local notifications kept in a file in the data folder, so they survive restarts. One that fell due
/// is answered once by <see cref="TakeDue"/> and then dropped; without a data folder they live in memory.
/// </summary>
public sealed class NotificationSchedule
{
    public const string FileName = "notifications.json";

    public sealed record Entry(string Message, string Title, DateTimeOffset Due);

    readonly string? path;
    readonly Func<DateTimeOffset> clock;
    readonly List<Entry> pending = new();

    public NotificationSchedule(string? folder, Func<DateTimeOffset> clock)
    {
        this.clock = clock;
        path = folder is null ? null : Path.Combine(folder, FileName);
        Load();
    }

    public IReadOnlyList<Entry> Pending => pending;

    public void Create(string message, string title, long delayMs)
    {
        // A negative delay falls due at once rather than in the past.
        var due = clock().AddMilliseconds(Math.Max(0, delayMs));
        pending.Add(new Entry(message ?? "", title ?? "", due));
        Save();
    }

    public void CancelAll()
    {
        if (pending.Count == 0) return;
        pending.Clear();
        Save();
    }

    /// <summary>
    /// The text of the latest notification that has fallen due, or "" when none has; every due one is
    /// removed, so each is answered at most once.
    /// </summary>
    public string TakeDue()
    {
        var now = clock();
        Entry? latest = null;
        int removed = pending.RemoveAll(e =>
        {
            if (e.Due > now) return false;
            if (latest is null || e.Due >= latest.Due) latest = e;
            return true;
        });
        if (removed > 0) Save();
        return latest?.Message ?? "";
    }

    void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            var file = JsonSerializer.Deserialize<FileData>(File.ReadAllText(path));
            foreach (var e in file?.Pending ?? [])
                if (e is not null) pending.Add(new Entry(e.Message ?? "", e.Title ?? "", DateTimeOffset.FromUnixTimeMilliseconds(e.DueMs)));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            // A broken file loses the reminders, never the game; keep it aside for a look.
            Log.Error($"Notification schedule {path} could not be read ({ex.Message}); starting empty.");
            pending.Clear();
            try { File.Move(path, path + ".corrupt", overwrite: true); }
            catch (IOException) { }
        }
    }

    void Save()
    {
        if (path is null) return;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = new FileData { Pending = pending.Select(e => new FileEntry { Message = e.Message, Title = e.Title, DueMs = e.Due.ToUnixTimeMilliseconds() }).ToList<FileEntry?>() };
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Notification schedule {path} could not be written: {ex.Message}");
        }
    }

    sealed class FileData
    {
        public List<FileEntry?>? Pending { get; set; }
    }

    sealed class FileEntry
    {
        public string? Message { get; set; }
        public string? Title { get; set; }
        public long DueMs { get; set; }
    }
}
