using System.Text.Json;
using System.Text.RegularExpressions;

namespace SmallCity.Backend;

/// <summary>One cross-promotion advert: the promoted game, its picture and where a click leads.</summary>
public sealed record Advert(string GameId, string Picture, string ClickLink, string Color);

/// <summary>The data the cloud functions answer from: per-game configurations and the advert inventory.</summary>
public sealed partial class GameData
{
    [GeneratedRegex("^[A-Za-z0-9._-]{1,100}$")]
    private static partial Regex SafeName();

    readonly string _gamesDir;
    readonly string _defaultGameId;
    readonly Dictionary<string, Dictionary<string, string>> _configs = new(StringComparer.Ordinal);
    readonly Lock _gate = new();

    public IReadOnlyList<Advert> Adverts { get; }
    public IReadOnlyDictionary<string, byte[]> Pictures { get; }

    public GameData(string dataDir, string defaultGameId)
    {
        _gamesDir = Path.Combine(dataDir, "games");
        _defaultGameId = defaultGameId;
        Directory.CreateDirectory(_gamesDir);

        string defaultPath = Path.Combine(_gamesDir, defaultGameId + ".json");
        if (!File.Exists(defaultPath))
            File.WriteAllText(defaultPath, JsonSerializer.Serialize(DefaultConfig(defaultGameId), Indented));

        string advertsPath = Path.Combine(dataDir, "adverts.json");
        if (!File.Exists(advertsPath))
            File.WriteAllText(advertsPath, JsonSerializer.Serialize(DefaultAdverts(), Indented));
        var adverts = JsonSerializer.Deserialize<List<Advert>>(File.ReadAllText(advertsPath), Web) ?? [];
        // A hand-edited file must not turn into a path or a broken triplet.
        Adverts = adverts.Where(a => a.GameId is not null && SafeName().IsMatch(a.GameId) && a.Picture is not null
                                     && SafeName().IsMatch(a.Picture) && !(a.ClickLink ?? "").Contains("=="))
                         .ToList();

        // Painted side by side: the service should be listening before the game's title has faded in.
        var unique = Adverts.DistinctBy(a => a.Picture).ToArray();
        var painted = new byte[unique.Length][];
        Parallel.For(0, unique.Length, i => painted[i] = MakePicture(unique[i].Picture, unique[i].Color));
        var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int i = 0; i < unique.Length; i++) pictures[unique[i].Picture] = painted[i];
        Pictures = pictures;
    }

    public static bool IsSafeName(string s) => SafeName().IsMatch(s);

    /// <summary>The configuration of a game; unknown or odd ids get the default game's.</summary>
    public Dictionary<string, string> ConfigFor(string? gameId)
    {
        if (gameId is null || !SafeName().IsMatch(gameId)) gameId = _defaultGameId;
        lock (_gate)
        {
            if (_configs.TryGetValue(gameId, out var cached)) return cached;
            string path = Path.Combine(_gamesDir, gameId + ".json");
            Dictionary<string, string> config;
            if (File.Exists(path))
                config = ReadConfig(path);
            else if (gameId != _defaultGameId)
                return ConfigFor(_defaultGameId);
            else
                config = DefaultConfig(gameId);
            _configs[gameId] = config;
            return config;
        }
    }

    /// <summary>Reads a hand-edited configuration: the game wants texts, so numbers, booleans and nested
    /// objects (say "extrakeys" written as an object) are turned into their JSON text.</summary>
    static Dictionary<string, string> ReadConfig(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException(path + " is not a JSON object");
            var config = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.EnumerateObject())
                if (m.Value.ValueKind != JsonValueKind.Null)
                    config[m.Name] = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : m.Value.GetRawText();
            return config;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(Path.GetFileName(path) + " is not valid JSON: " + e.Message);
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
    static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);
}
