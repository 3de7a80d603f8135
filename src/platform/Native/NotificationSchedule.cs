/*
 * Keeps a list of timed messages in memory and mirrors it to a JSON file. The constructor loads
 * the file, and afterwards each change to the list rewrites it whole through Save. Nothing here
 * runs on a timer: a message falls due only when TakeDue is called and compares it with the clock
 * passed in. Load drops single bad entries but starts empty when the file as a whole cannot be
 * read; file trouble is logged, not thrown.
 */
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
    /// <summary>
    /// In order of creation, not of due time; TakeDue relies on this to settle ties.
    /// </summary>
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
        // The due moment is fixed when the entry is made, so moving the clock later brings it
        // nearer. A delay of -500 counts as 0, and the next TakeDue at the same clock time already
        // returns it.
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
        // Picks the latest while removing, in one pass. At 10:00, with A due 9:00, B due 9:30 and
        // C due 11:00, A and B are removed, B's message is returned and C stays. On equal due
        // times the >= lets the one created later win.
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
        if (path is null) return;
        AsideFile.DeleteLeftoverTemporaries(path);
        if (!File.Exists(path)) return;
        // Counts damaged text as one part and each rejected entry as another: damage plus two bad
        // entries logs 3.
        int skipped = 0;
        try
        {
            var text = AsideFile.Decode(File.ReadAllBytes(path), out bool damaged);
            if (damaged) skipped++;
            // The default limit is 64 levels; the higher one keeps a deeply nested stray value
            // from failing the whole file when only its own entry needs to be skipped.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 1024 });
            // The exception is caught below, so valid JSON of the wrong shape is set aside just
            // like broken JSON.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(nameof(FileData.Pending), out var list)
                || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("it has no list of pending notifications");
            foreach (var e in list.EnumerateArray())
            {
                if (TryEntry(e) is { } entry) pending.Add(entry);
                else skipped++;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A broken file loses the reminders, never the game; keep it aside for a look.
            pending.Clear();
            var aside = "";
            try { aside = "; it was moved to " + AsideFile.Move(path); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { }
            Log.Error($"Notification schedule {path} could not be read ({ex.Message}); starting empty{aside}.");
            return;
        }
        if (skipped == 0) return;
        var copy = "";
        // Copied rather than moved, because the file still holds the entries that were kept. The
        // next Save overwrites it without the skipped ones, so the copy is what preserves them.
        try { copy = "; the original was copied to " + AsideFile.Copy(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        Log.Error($"Notification schedule {path}: {skipped} part{(skipped == 1 ? "" : "s")} could not be read and {(skipped == 1 ? "was" : "were")} left out, {pending.Count} entr{(pending.Count == 1 ? "y" : "ies")} kept{copy}.");
    }

    /// <summary>One pending notification: texts (absent or null read as ""), and a due time in milliseconds that a date can hold.</summary>
    static Entry? TryEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        // An absent text stays "", while null marks a value of the wrong kind and rejects the
        // entry. If a name occurs twice, the last value wins.
        string? message = "", title = "";
        long? dueMs = null;
        foreach (var member in e.EnumerateObject())
        {
            switch (member.Name)
            {
                case nameof(FileEntry.Message): message = Text(member.Value); break;
                case nameof(FileEntry.Title): title = Text(member.Value); break;
                case nameof(FileEntry.DueMs):
                    // The range check matters because FromUnixTimeMilliseconds throws outside it,
                    // and Load does not catch that exception. A fraction such as 1.5 fails
                    // TryGetInt64 and also rejects the entry.
                    dueMs = member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out long ms)
                            && ms >= MinDueMs && ms <= MaxDueMs ? ms : null;
                    break;
            }
        }
        if (message is null || title is null || dueMs is null) return null;
        return new Entry(message, title, DateTimeOffset.FromUnixTimeMilliseconds(dueMs.Value));
    }

    static readonly long MinDueMs = DateTimeOffset.MinValue.ToUnixTimeMilliseconds();
    static readonly long MaxDueMs = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    static string? Text(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind != JsonValueKind.String) return null;
        // GetString throws this for text that is not valid Unicode, such as a lone surrogate
        // escape.
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    void Save()
    {
        if (path is null) return;
        var temp = AsideFile.Temporary(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = new FileData { Pending = pending.Select(e => new FileEntry { Message = e.Message, Title = e.Title, DueMs = e.Due.ToUnixTimeMilliseconds() }).ToList<FileEntry?>() };
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, data);
                stream.Flush(flushToDisk: true);
            }
            // The new content is flushed and the stream closed before the rename, so an
            // interrupted write leaves the previous schedule in place.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Notification schedule {path} could not be written: {ex.Message}");
            AsideFile.TryDelete(temp);
        }
    }

    /// <summary>
    /// Load looks members up by these property names through nameof, so renaming one makes existing
    /// files unreadable.
    /// </summary>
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
