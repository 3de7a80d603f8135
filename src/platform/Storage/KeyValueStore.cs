using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SmallCity.Platform;

/// <summary>
/// The persistent store of string keys with integer, float and text values. Every change is written
/// at once, atomically: the new contents go to a temporary file of this process that is flushed to disk
/// and then renamed over the old one, so a crash mid-write leaves the previous file whole.
/// Reading keeps whatever it can: a value of the wrong type or out of range is left out with a log line
/// naming its key, and the original file is first copied aside (its name gains ".corrupt-" and a time
/// stamp), so nothing is overwritten before a copy exists. A file that cannot be read at all is moved
/// aside and play goes on from defaults. Either way <see cref="SetAsideNotice"/> tells the player.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "progress.json";
    const int FormatVersion = 1;
    const int MaxSkipLines = 20;

    /// <summary>How long the notice about a damaged file stays on screen: long enough to read its path.</summary>
    public const float NoticeSeconds = 10f;

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly string? path;
    readonly EngineLog log;

    enum Kind : byte { Int, Float, Text }

    readonly record struct Value(Kind Kind, int Int, double Float, string? Text);

    /// <param name="folder">Folder of the store file; null keeps the store in memory only.</param>
    public KeyValueStore(string? folder, EngineLog log)
    {
        this.log = log;
        if (folder is null) return;
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        Load();
    }

    /// <summary>The store's file, or null for an in-memory store.</summary>
    public string? FilePath => path;

    /// <summary>Where the damaged original went when loading set anything aside; null otherwise.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>What to tell the player when loading set anything aside; null when nothing was.</summary>
    public string? SetAsideNotice { get; private set; }

    public int Count => values.Count;

    /// <summary>Raised after every write that reached the disk (the saving icon shows it).</summary>
    public event Action? Saved;

    /// <summary>The format the file was read in: 0 for a file from before the version was written, null when none was read.</summary>
    public int? LoadedVersion { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Float : defaultValue;

    public string GetText(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(Kind.Text, 0, 0, value));
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Save();
    }

    void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Save();
    }

    void Load()
    {
        if (path is null) return;
        // Left by writes that never reached their rename: the main file is still the truth.
        AsideFile.DeleteLeftoverTemporaries(path);
        if (!File.Exists(path)) return;
        var reader = new Reader(log, path);
        try
        {
            reader.Read(File.ReadAllBytes(path), values);
            LoadedVersion = reader.Version;
            Migrate(reader.Version, values, log, path);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            try
            {
                SetAsidePath = AsideFile.Move(path);
                SetAsideNotice = $"Your saved progress could not be read, so the game starts afresh. The old file is kept at {SetAsidePath}";
                log.Error($"The saved progress in {path} could not be read ({ex.Message}). It was moved to {SetAsidePath}; the game goes on from a fresh start.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                SetAsideNotice = $"Your saved progress in {path} could not be read, so the game starts afresh.";
                log.Error($"The saved progress in {path} could not be read ({ex.Message}) nor moved aside ({moveError.Message}); the game goes on from a fresh start.");
            }
            return;
        }
        if (reader.Skipped == 0) return;
        // Copy first: the next save overwrites the file with only what was read.
        try
        {
            SetAsidePath = AsideFile.Copy(path);
            SetAsideNotice = $"Some saved progress could not be read and was left out; the rest is kept. The original file is kept at {SetAsidePath}";
            log.Error($"The saved progress in {path} had {reader.Skipped} unreadable part(s), left out; {values.Count} value(s) were kept. The original file was copied to {SetAsidePath}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAsideNotice = $"Some saved progress in {path} could not be read and was left out; the rest is kept.";
            log.Error($"The saved progress in {path} had {reader.Skipped} unreadable part(s), left out, and could not be copied aside ({ex.Message}).");
        }
    }

    /// <summary>
    /// Brings values read from an older file up to this version, one step a version. A file without a version came
    /// before it was written and has the same layout as version 1, so that step keeps every value as it is. A file
    /// from a newer game is read as far as this one understands it.
    /// </summary>
    static void Migrate(int from, Dictionary<string, Value> values, EngineLog log, string path)
    {
        if (from > FormatVersion)
        {
            log.Warning($"{path} was written by a newer version of the game (format {from}); what this one knows is read.");
            return;
        }
        for (int v = from; v < FormatVersion; v++)
        {
            switch (v)
            {
                case 0: break; // the same sections and keys as version 1
            }
        }
    }

    /// <summary>Reads a store file value by value; counts (and logs) what it has to leave out.</summary>
    sealed class Reader(EngineLog log, string path)
    {
        // Deep nesting in one value costs that value, not the file (the parser keeps no recursion).
        static readonly JsonDocumentOptions Options = new() { MaxDepth = 1024 };

        public int Skipped { get; private set; }

        /// <summary>The file's format, 0 when it has none.</summary>
        public int Version { get; private set; }

        public void Read(byte[] bytes, Dictionary<string, Value> into)
        {
            using var doc = JsonDocument.Parse(Decode(bytes), Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!TryName(member, out var name))
                {
                    Skip("a member whose name is not valid text");
                    continue;
                }
                Kind? kind = name switch { "ints" => Kind.Int, "floats" => Kind.Float, "texts" => Kind.Text, _ => null };
                if (kind is null)
                {
                    // Written by no version of the game that reads this one: kept in the copy aside.
                    if (name != "version") Skip($"the unknown member \"{Clip(name)}\"");
                    else if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int version) || version < 0)
                        Skip($"the version ({Describe(member.Value)})");
                    else Version = version;
                    continue;
                }
                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    Skip($"the section \"{name}\", which is {Describe(member.Value)} instead of an object");
                    continue;
                }
                foreach (var entry in member.Value.EnumerateObject())
                {
                    if (!TryName(entry, out var key)) Skip($"a key in {name} that is not valid text");
                    else if (TryRead(kind.Value, entry.Value, out var value)) into[key] = value;
                    else Skip($"\"{Clip(key)}\" in {name} ({Describe(entry.Value)})");
                }
            }
        }

        string Decode(byte[] bytes)
        {
            var text = AsideFile.Decode(bytes, out bool damaged);
            if (damaged) Skip("bytes that are not UTF-8");
            return text;
        }

        void Skip(string what)
        {
            Skipped++;
            if (Skipped <= MaxSkipLines) log.Error($"{path}: left out {what}.");
            else if (Skipped == MaxSkipLines + 1) log.Error($"{path}: more parts left out; the copy aside has them all.");
        }

        // A name with a broken escape (a lone surrogate) cannot become a string.
        static bool TryName(JsonProperty p, out string name)
        {
            try
            {
                name = p.Name;
                return true;
            }
            catch (InvalidOperationException)
            {
                name = "";
                return false;
            }
        }

        static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Null => "null",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.True or JsonValueKind.False => "a true/false value",
            _ => Clip(e.GetRawText()),
        };

        static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
    }

    /// <summary>
    /// One value of a section. Integers accept any way of writing a whole number in range (5000, 5000.0,
    /// 5e3, "5000"), read exactly; floats any finite number or numeric text, and the texts NaN, Infinity and
    /// -Infinity (how they are written); texts any string, number or true/false as written.
    /// </summary>
    static bool TryRead(Kind kind, JsonElement node, out Value value)
    {
        value = default;
        switch (kind)
        {
            case Kind.Int:
                if (Literal(node) is not { } digits
                    || !decimal.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal whole)
                    || whole != decimal.Truncate(whole) || whole < int.MinValue || whole > int.MaxValue)
                    return false;
                value = new Value(Kind.Int, (int)whole, 0, null);
                return true;
            case Kind.Float:
                if (!TryFloat(node, out double f)) return false;
                value = new Value(Kind.Float, 0, f, null);
                return true;
            default:
                string? text = node.ValueKind switch
                {
                    JsonValueKind.String => TryString(node),
                    JsonValueKind.Number => node.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text is null) return false;
                value = new Value(Kind.Text, 0, 0, text);
                return true;
        }
    }

    /// <summary>A number as written: the raw digits of a JSON number, or the text of a string.</summary>
    static string? Literal(JsonElement node) => node.ValueKind switch
    {
        JsonValueKind.Number => node.GetRawText(),
        JsonValueKind.String => TryString(node),
        _ => null,
    };

    static bool TryFloat(JsonElement node, out double d)
    {
        d = 0;
        if (Literal(node) is not { } text) return false;
        if (node.ValueKind == JsonValueKind.String && text.Trim() is "NaN" or "Infinity" or "-Infinity")
        {
            d = double.Parse(text, CultureInfo.InvariantCulture);
            return true;
        }
        // Anything else too large for a float (1e39, 1e400) is out of range.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d)
               && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue;
    }

    static string? TryString(JsonElement node)
    {
        try { return node.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    void Save()
    {
        if (path is null) return;
        var temp = AsideFile.Temporary(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("version", FormatVersion);
                WriteSection(json, "ints", Kind.Int);
                WriteSection(json, "floats", Kind.Float);
                WriteSection(json, "texts", Kind.Text);
                json.WriteEndObject();
                json.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            Saved?.Invoke();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Progress could not be saved to {path}: {ex.Message}. The last saved file is kept.");
            AsideFile.TryDelete(temp);
        }
    }

    void WriteSection(Utf8JsonWriter json, string name, Kind kind)
    {
        json.WriteStartObject(name);
        foreach (var (key, v) in values)
        {
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: json.WriteNumber(key, v.Int); break;
                case Kind.Float:
                    if (double.IsFinite(v.Float)) json.WriteNumber(key, v.Float);
                    else json.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: json.WriteString(key, v.Text); break;
            }
        }
        json.WriteEndObject();
    }

    public void Dispose() { }
}

/// <summary>The running engine's persistent store, for game code. Absent keys read as the default given.</summary>
public static class SaveStore
{
    static KeyValueStore S => Engine.Current.Store;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetText(string key, string defaultValue = "") => S.GetText(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetText(string key, string value) => S.SetText(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
}
