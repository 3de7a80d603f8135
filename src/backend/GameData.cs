using System.Text.Json;
using System.Text.RegularExpressions;

namespace SmallCity.Backend;

/// <summary>One cross-promotion advert: the promoted game, its picture and where a click leads.</summary>
public sealed record Advert(string GameId, string Picture, string ClickLink, string Color);

/// <summary>The data the cloud functions answer from: per-game configurations and the advert inventory.
/// Every file here is the operator's to edit: a damaged one is logged once and answered with defaults,
/// and left as it is so it can be fixed (defaults are written only where no file exists).</summary>
public sealed partial class GameData
{
    [GeneratedRegex("^[A-Za-z0-9._-]{1,100}$")]
    private static partial Regex SafeName();

    /// <summary>Larger data files are refused unread: nobody writes a megabyte of settings by hand.</summary>
    internal const int MaxFileBytes = 1024 * 1024;
    /// <summary>Each advert costs a painted picture at start-up.</summary>
    internal const int MaxAdverts = 64;
    internal const int MaxClickLink = 2000;
    internal const int MaxConfigKeys = 256;
    internal const int MaxConfigValue = 16 * 1024;

    readonly string _gamesDir;
    readonly string _defaultGameId;
    readonly ILogger _log;
    readonly Dictionary<string, Dictionary<string, string>> _configs = new(StringComparer.Ordinal);
    readonly Lock _gate = new();

    public IReadOnlyList<Advert> Adverts { get; }
    public IReadOnlyDictionary<string, byte[]> Pictures { get; }

    public GameData(string dataDir, string defaultGameId, ILogger? log = null)
    {
        _gamesDir = Path.Combine(dataDir, "games");
        _defaultGameId = defaultGameId;
        _log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        try
        {
            Directory.CreateDirectory(_gamesDir);
            WriteIfAbsent(Path.Combine(_gamesDir, defaultGameId + ".json"), JsonSerializer.Serialize(DefaultConfig(defaultGameId), Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("games folder {Path} cannot be used ({Reason}); the built-in configuration is answered", _gamesDir, e.Message);
        }
        string advertsPath = Path.Combine(dataDir, "adverts.json");
        WriteIfAbsent(advertsPath, JsonSerializer.Serialize(DefaultAdverts(), Indented));
        Adverts = LoadAdverts(advertsPath, _log);
        // Read now, so a damaged file is reported when the service starts rather than at the first player.
        ConfigFor(defaultGameId);

        // Painted side by side: the service should be listening before the game's title has faded in.
        var unique = Adverts.DistinctBy(a => a.Picture).ToArray();
        var painted = new byte[unique.Length][];
        Parallel.For(0, unique.Length, i => painted[i] = MakePicture(unique[i].Picture, unique[i].Color));
        var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int i = 0; i < unique.Length; i++) pictures[unique[i].Picture] = painted[i];
        Pictures = pictures;
    }

    public static bool IsSafeName(string s) => SafeName().IsMatch(s);

    /// <summary>The configuration of a game; unknown or odd ids, and games whose file is unreadable, get the default game's.</summary>
    public Dictionary<string, string> ConfigFor(string? gameId)
    {
        if (gameId is null || !SafeName().IsMatch(gameId)) gameId = _defaultGameId;
        lock (_gate)
        {
            if (_configs.TryGetValue(gameId, out var cached)) return cached;
            string path = Path.Combine(_gamesDir, gameId + ".json");
            bool isDefault = gameId == _defaultGameId;
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                // Not cached: a file the operator adds later for this game is read then.
                if (!isDefault) return ConfigFor(_defaultGameId);
                return _configs[gameId] = DefaultConfig(gameId);
            }
            Dictionary<string, string>? config = null;
            if (ReadDataFile(path, out var bytes, out string? problem))
            {
                var parsed = ParseConfig(bytes);
                problem = parsed.Problem;
                config = parsed.Value;
                if (parsed.Skipped > 0)
                    _log.LogWarning("{File}: {Count} value(s) could not be read and are left out", path, parsed.Skipped);
            }
            if (config is null)
            {
                _log.LogWarning("{File} cannot be used ({Reason}); {Fallback} answered until it is fixed (read again at the next start)",
                    path, problem, isDefault ? "the built-in configuration is" : "the configuration of " + _defaultGameId + " is");
                config = isDefault ? DefaultConfig(gameId) : ConfigFor(_defaultGameId);
            }
            return _configs[gameId] = config;
        }
    }

    /// <summary>The adverts of the file at <paramref name="path"/>, or the defaults when it cannot be used.</summary>
    internal static List<Advert> LoadAdverts(string path, ILogger log)
    {
        if (ReadDataFile(path, out var bytes, out string? problem))
        {
            var parsed = ParseAdverts(bytes);
            if (parsed.Value is { } adverts)
            {
                if (parsed.Skipped > 0)
                    log.LogWarning("{File}: {Count} advert(s) could not be read and are left out", path, parsed.Skipped);
                return adverts;
            }
            problem = parsed.Problem;
        }
        log.LogWarning("{File} cannot be used ({Reason}); the default adverts are answered until it is fixed (read again at the next start)", path, problem);
        return DefaultAdverts();
    }

    /// <summary>What a data file gave: the value (null when nothing of it can be used, with the reason) and how many parts were left out.</summary>
    internal readonly record struct Parsed<T>(T? Value, string? Problem, int Skipped) where T : class;

    static readonly JsonDocumentOptions HandEdited = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>Parses a whole data file; the reason names the line when the JSON itself is broken.</summary>
    static JsonDocument? ParseJson(byte[] bytes, out string? problem)
    {
        problem = null;
        var span = bytes.AsMemory();
        if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..]; // editors' byte order mark
        try { return JsonDocument.Parse(span, HandEdited); }
        catch (JsonException e)
        {
            problem = "not valid JSON" + (e.LineNumber is { } line ? $" at line {line + 1}" : "");
            return null;
        }
    }

    /// <summary>A text member, or null when absent, null, not a text or not valid text (a lone surrogate, bytes that are not UTF-8).</summary>
    static bool TryText(JsonElement e, out string? text)
    {
        text = null;
        if (e.ValueKind != JsonValueKind.String) return false;
        try { text = e.GetString(); return true; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Reads a hand-edited configuration: the game wants texts, so numbers, booleans and nested
    /// objects (say "extrakeys" written as an object) are turned into their JSON text. A member that is not
    /// valid text or too long is left out; everything else in the file is kept.</summary>
    internal static Parsed<Dictionary<string, string>> ParseConfig(byte[] bytes)
    {
        using var doc = ParseJson(bytes, out string? problem);
        if (doc is null) return new(null, problem, 0);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            return new(null, "not a JSON object but " + Kind(doc.RootElement.ValueKind), 0);
        var config = new Dictionary<string, string>(StringComparer.Ordinal);
        int skipped = 0;
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            string name;
            try { name = m.Name; }
            catch (InvalidOperationException) { skipped++; continue; }
            if (m.Value.ValueKind == JsonValueKind.Null) continue;
            string? value;
            if (m.Value.ValueKind == JsonValueKind.String) { if (!TryText(m.Value, out value)) { skipped++; continue; } }
            else
            {
                // A nested text that is not UTF-8 cannot be written out either.
                try { value = m.Value.GetRawText(); }
                catch (InvalidOperationException) { skipped++; continue; }
            }
            if (value!.Length > MaxConfigValue || (!config.ContainsKey(name) && config.Count >= MaxConfigKeys)) { skipped++; continue; }
            config[name] = value;
        }
        return new(config, null, skipped);
    }

    /// <summary>Reads the advert list: an entry without a usable game id or picture name is left out; a colour that
    /// cannot be read is grey. A list where no entry is usable counts as unreadable (an empty list is a choice).</summary>
    internal static Parsed<List<Advert>> ParseAdverts(byte[] bytes)
    {
        using var doc = ParseJson(bytes, out string? problem);
        if (doc is null) return new(null, problem, 0);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            return new(null, "not a JSON list but " + Kind(doc.RootElement.ValueKind), 0);
        var adverts = new List<Advert>();
        int entries = 0, skipped = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            entries++;
            if (ReadAdvert(e) is not { } advert || adverts.Count >= MaxAdverts) { skipped++; continue; }
            adverts.Add(advert);
        }
        if (entries > 0 && adverts.Count == 0) return new(null, $"none of its {entries} entries is a usable advert", skipped);
        return new(adverts, null, skipped);
    }

    static Advert? ReadAdvert(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        string? gameId = null, picture = null, click = null, color = null;
        foreach (var m in e.EnumerateObject())
        {
            // Member names are matched as the web serializer always did: case aside.
            string name;
            try { name = m.Name; }
            catch (InvalidOperationException) { continue; }
            bool ok = TryText(m.Value, out string? text) || m.Value.ValueKind == JsonValueKind.Null;
            if (name.Equals("gameId", StringComparison.OrdinalIgnoreCase)) { if (!ok) return null; gameId = text; }
            else if (name.Equals("picture", StringComparison.OrdinalIgnoreCase)) { if (!ok) return null; picture = text; }
            else if (name.Equals("clickLink", StringComparison.OrdinalIgnoreCase)) { if (!ok) return null; click = text; }
            else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) color = text;
        }
        // A hand-edited file must not turn into a path or a broken triplet.
        if (gameId is null || !SafeName().IsMatch(gameId) || picture is null || !SafeName().IsMatch(picture)) return null;
        click ??= "";
        if (click.Contains("==", StringComparison.Ordinal) || click.Length > MaxClickLink) return null;
        return new Advert(gameId, picture, click, color!);
    }

    static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        _ => k.ToString().ToLowerInvariant(),
    };

    /// <summary>Reads a data file of at most <see cref="MaxFileBytes"/>; false with the reason for anything else.</summary>
    internal static bool ReadDataFile(string path, out byte[] bytes, out string? problem)
    {
        bytes = [];
        problem = null;
        try
        {
            if (Directory.Exists(path)) { problem = "it is a folder, not a file"; return false; }
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length > MaxFileBytes) { problem = $"it is larger than {MaxFileBytes / 1024} KiB"; return false; }
            var buffer = new byte[MaxFileBytes + 1];
            int read = 0, n;
            while (read < buffer.Length && (n = f.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            if (read > MaxFileBytes) { problem = $"it is larger than {MaxFileBytes / 1024} KiB"; return false; }
            bytes = buffer[..read];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Writes a default where nothing is: never over a file (or folder) someone put there.</summary>
    void WriteIfAbsent(string path, string text)
    {
        if (File.Exists(path) || Directory.Exists(path)) return;
        string temp = path + "." + Environment.ProcessId + ".new";
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Two services starting on one folder race here: whoever was first wrote the same default.
            if (!File.Exists(path)) _log.LogWarning("{File} could not be written ({Reason}); its defaults are answered", path, e.Message);
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    public static string Triplet(Advert a, string baseAddress) =>
        a.GameId + "==" + baseAddress + "/pictures/" + a.Picture + ".png==" + a.ClickLink;

    static Dictionary<string, string> DefaultConfig(string gameId) => new()
    {
        ["addelay"] = "90",
        ["needRotation"] = "true",
        ["mimg"] = "com.smallcity.racer=={base}/pictures/racer.png==market://details?id=com.smallcity.racer",
        ["rate"] = "3,6,9_100_If you enjoy playing, please take a moment to rate it. Thanks for the support!",
        ["share"] = "2,5,8_50_If you enjoy playing, please take a moment to share it.!",
        ["uponlink"] = "https://play.google.com/store/apps/details?id=" + gameId,
        ["moregamepubid"] = "SmallCity Games",
        ["lclfrotads"] = "124",
        ["popupad"] = "com.smallcity.harbor=={base}/pictures/harbor.png==market://details?id=com.smallcity.harbor",
        ["lfdelay"] = "0.5",
        ["lcdelay"] = "0.5",
        ["topRewardVideo"] = "1",
        ["socialcoins"] = "yes",
        ["extrakeys"] = "{\"4popuptext\":\"More SmallCity Games\"}",
    };

    static List<Advert> DefaultAdverts() =>
    [
        new("com.smallcity.racer", "racer", "market://details?id=com.smallcity.racer", "#E0533B"),
        new("com.smallcity.harbor", "harbor", "market://details?id=com.smallcity.harbor", "#2F7FC1"),
        new("com.smallcity.skyline", "skyline", "market://details?id=com.smallcity.skyline", "#F2B33D"),
        new("com.smallcity.farm", "farm", "market://details?id=com.smallcity.farm", "#4FA34A"),
        new("com.smallcity.tower", "tower", "market://details?id=com.smallcity.tower", "#8A5CC2"),
    ];

    /// <summary>The advert's promo picture: its name picks the scene, its colour the sky.</summary>
    static byte[] MakePicture(string name, string? color) =>
        Png.Encode(PromoArt.Width, PromoArt.Height, PromoArt.Paint(name, ParseColor(color)));

    static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>"#RRGGBB" or "#RGB"; anything else (a hand-edited file) is grey.</summary>
    static (byte, byte, byte) ParseColor(string? c)
    {
        c = c?.Trim();
        if (c is not { Length: 4 or 7 } || c[0] != '#' || c.AsSpan(1).ContainsAnyExcept(HexDigits)) return (128, 128, 128);
        int v = int.Parse(c.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
        if (c.Length == 4) return ((byte)((v >> 8 & 0xF) * 17), (byte)((v >> 4 & 0xF) * 17), (byte)((v & 0xF) * 17));
        return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    static readonly JsonSerializerOptions Indented = new(JsonSerializerDefaults.Web) { WriteIndented = true };
}
