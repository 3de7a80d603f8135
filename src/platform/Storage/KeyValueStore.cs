using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SmallCity.Platform;

/// <summary>
/// The persistent store of string keys with integer, float and text values. Every change is written
/// at once, atomically: the new contents go to a temporary file that is flushed to disk and then renamed
/// over the old one, so a crash mid-write leaves the previous file whole. A file that cannot be read is
/// moved aside (its name gains ".corrupt-" and a time stamp) and play goes on from defaults.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "progress.json";
    const int FormatVersion = 1;

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly string? path;
    readonly EngineLog log;

    enum Kind : byte { Int, Float, Text }

    readonly record struct Value(Kind Kind, long Int, double Float, string? Text);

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

    public int Count => values.Count;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;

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
        var temp = path + ".tmp";
        if (File.Exists(temp))
        {
            // Left by a write that never reached its rename: the main file is still the truth.
            TryDelete(temp);
        }
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) as JsonObject
                       ?? throw new InvalidDataException("the file is not a JSON object");
            ReadSection(root, "ints", Kind.Int);
            ReadSection(root, "floats", Kind.Float);
            ReadSection(root, "texts", Kind.Text);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException
                                       or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            values.Clear();
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            try
            {
                File.Move(path, aside, overwrite: true);
                log.Error($"The saved progress in {path} could not be read ({ex.Message}). It was moved to {aside}; the game goes on from a fresh start.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"The saved progress in {path} could not be read ({ex.Message}) nor moved aside ({moveError.Message}); the game goes on from a fresh start.");
            }
        }
    }

    void ReadSection(JsonObject root, string name, Kind kind)
    {
        if (root[name] is not JsonObject section) return;
        foreach (var (key, node) in section)
        {
            if (node is null) continue;
            values[key] = kind switch
            {
                Kind.Int => new Value(Kind.Int, node.GetValue<long>(), 0, null),
                Kind.Float => new Value(Kind.Float, 0, ReadFloat(node), null),
                _ => new Value(Kind.Text, 0, 0, node.GetValue<string>()),
            };
        }
    }

    static double ReadFloat(JsonNode node) =>
        node.GetValueKind() == JsonValueKind.String
            ? double.Parse(node.GetValue<string>(), CultureInfo.InvariantCulture) // NaN and infinities
            : node.GetValue<double>();

    void Save()
    {
        if (path is null) return;
        var temp = path + ".tmp";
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
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Progress could not be saved to {path}: {ex.Message}. The last saved file is kept.");
            TryDelete(temp);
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

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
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
