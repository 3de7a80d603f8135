/*
 * Checks that the built-in city and the city file hold a complete, sensible city, and that damaged
 * files are refused with a message that names the problem. Break applies one small change, written
 * as text, to the built-in JSON. The result goes to CityData.Parse, which must return null data
 * with errors, or through a file to CityData.Load, which must log an error and hand back the
 * built-in city instead. BrokenFiles and Expected belong together: the name in a row of the first
 * is the key in the second.
 */
using System.Text.Json.Nodes;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Tests.World;

public class CityDataTests
{
    /// <summary>
    /// Reads the city embedded in the assembly, so the tests that damage it do not depend on the
    /// file in the output folder, which the fuzz test overwrites for a while.
    /// </summary>
    internal static string BuiltInText()
    {
        using var s = typeof(CityData).Assembly.GetManifestResourceStream("SmallCity.data.city.json")!;
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// Piers count as land here and the island does not, so a place on the island gives false.
    /// Height plays no part.
    /// </summary>
    static bool OnLand(CityData city, float x, float z)
    {
        foreach (var a in city.File.land) if (a.id != "Island" && GroundRect.From(a.min, a.max).Contains(x, z)) return true;
        foreach (var p in city.File.piers) if (GroundRect.From(p.min, p.max).Contains(x, z)) return true;
        return false;
    }

    [Fact]
    public void Every_named_place_is_there_and_on_land_except_the_island()
    {
        using var t = new TestEngine();
        var city = CityData.BuiltIn();
        foreach (var name in CityData.RequiredPlaces)
        {
            var place = city.Place(name);
            Assert.True(place.HasValue, name);
            var p = place.Value.Position;
            if (name == "Island") Assert.False(OnLand(city, p.X, p.Z), "the island lies in the water");
            else Assert.True(OnLand(city, p.X, p.Z), $"{name} at {p} is not on land");
        }
        // Looked up regardless of case, as the briefs spell them ("sport house", "fashion street").
        Assert.Equal("Sport House", city.Place("sport house")!.Value.Name);
        Assert.Null(city.Place("Atlantis"));
    }

    [Fact]
    public void The_island_is_reachable_only_by_water()
    {
        using var t = new TestEngine();
        var city = CityData.BuiltIn();
        var island = city.File.land.Single(a => a.id == "Island");
        var r = GroundRect.From(island.min, island.max);
        var placeAt = city.Place("Island")!.Value.Position;
        // The named place must lie inside the island's own rectangle; otherwise the distances
        // below would say nothing about reaching it.
        Assert.True(r.Contains(placeAt.X, placeAt.Z));
        // Nothing walkable or drivable comes within jumping distance of it.
        foreach (var a in city.File.land.Where(a => a.id != "Island")) Assert.False(r.Touches(GroundRect.From(a.min, a.max), 10f), a.id);
        foreach (var p in city.File.piers) Assert.False(r.Touches(GroundRect.From(p.min, p.max), 10f), p.id);
        foreach (var w in city.Layout.Walk) Assert.False(r.Touches(w.Rect, 10f));
        // One water area is enough, and it may overlap the island or merely share an edge with it.
        Assert.Contains(city.File.water, w => GroundRect.From(w.min, w.max).Overlaps(r) || GroundRect.From(w.min, w.max).Touches(r, 0));
    }

    [Fact]
    public void The_file_beside_the_game_loads_and_is_a_small_city()
    {
        using var t = new TestEngine();
        var path = Path.Combine(AppContext.BaseDirectory, "data", CityData.FileName);
        // Checked before loading, because Load answers a missing file with the built-in city and
        // the cause would be harder to see.
        Assert.True(File.Exists(path), "data/city.json is copied to the output");
        var city = CityData.Load();
        // The source tells the file apart from the fallback, whose source is "built-in".
        Assert.Equal(path, city.Source);
        Assert.InRange(city.Bounds.Width, 500, 700);
        Assert.InRange(city.Bounds.Depth, 500, 700);
        Assert.False(t.Engine.Log.Contains("city", LogLevel.Error));
    }

    /// <summary>
    /// Each row is a name and a change for Break. A new row needs an entry of the same name in
    /// Expected, or the lookup in the test throws.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "unknown field", "root['colour'] = 'red'" },
        { "unknown nested field", "root['places'][0]['size'] = 3" },
        { "missing place", "remove place Curtis Hotel" },
        { "overlapping blocks", "root['blocks'][1]['min'] = [-250, -180]" },
        { "block on a street", "root['blocks'][0]['max'] = [-236, -141]" },
        { "landmark reference", "root['landmarks'][0]['place'] = 'Nowhere'" },
        { "garage reference", "root['garage']['place'] = 'Nowhere'" },
        { "ledge anchors", "root['ledges'][0]['pointsTime'] = [3]" },
        { "two default spawns", "root['spawns'][1]['default'] = true" },
        { "bad colour", "root['landmarks'][0]['color'] = 'brick'" },
        { "bad vector", "root['places'][0]['position'] = [1, 2]" },
        { "street axis", "root['streets'][0]['axis'] = 'y'" },
        { "null section", "root['streets'] = null" },
        { "null entry", "root['blocks'][1] = null" },
        { "null vector", "root['blocks'][0]['min'] = null" },
        { "null nested list", "root['ledges'][0]['points'] = null" },
        { "floors beyond reason", "root['blocks'][0]['floors'] = [100000, 100000]" },
        { "bounds at the float limit", "root['bounds']['max'] = [3e38, 3e38]" },
        { "a coin far out", "root['coins'][0] = [1e9, 0, 0]" },
        { "traffic beyond reason", "root['traffic']['cars'] = 100000" },
        { "landmark beyond reason", "root['landmarks'][0]['size'] = [10, 100000, 10]" },
    };

    /// <summary>
    /// Fragments that one of the messages must contain, compared with case. Entries are counted
    /// from 1 in "entry 2 is null" (root['blocks'][1]), but paths such as blocks[0].min count from
    /// 0.
    /// </summary>
    static readonly Dictionary<string, string> Expected = new()
    {
        ["unknown field"] = "Unknown field \"colour\"",
        ["unknown nested field"] = "Unknown field \"size\"",
        ["missing place"] = "Missing place \"Curtis Hotel\"",
        ["overlapping blocks"] = "Blocks \"B1\" and \"A1\" overlap",
        ["block on a street"] = "Block \"A1\" overlaps street \"First Avenue\"",
        ["landmark reference"] = "unknown place \"Nowhere\"",
        ["garage reference"] = "The garage refers to the unknown place \"Nowhere\"",
        ["ledge anchors"] = "has 3 points but 1 times",
        ["two default spawns"] = "Exactly one spawn must be the default; 2 are",
        ["bad colour"] = "is not \"#RRGGBB\"",
        ["bad vector"] = "needs a position as [x, y, z]",
        ["street axis"] = "has axis \"y\"",
        ["null section"] = "\"streets\" is null",
        ["null entry"] = "\"blocks\" entry 2 is null",
        ["null vector"] = "\"blocks[0].min\" is null",
        ["null nested list"] = "\"ledges[0].points\" is null",
        ["floors beyond reason"] = "has more than 60 floors",
        ["bounds at the float limit"] = "The bounds lies further out than 5000 m",
        ["a coin far out"] = "The coins lies further out than 5000 m",
        ["traffic beyond reason"] = "Traffic cars: 100000 is more than the 300",
        ["landmark beyond reason"] = "is larger than 500 m",
    };

    static string Break(string change)
    {
        var root = JsonNode.Parse(BuiltInText())!;
        if (change.StartsWith("remove place ", StringComparison.Ordinal))
        {
            // First throws if no place has that name, so a misspelt row fails instead of testing
            // an undamaged city.
            var places = root["places"]!.AsArray();
            places.Remove(places.First(p => p!["name"]!.GetValue<string>() == change["remove place ".Length..]));
            return root.ToJsonString();
        }
        // "root[a][b]... = value" on the parsed tree.
        var (path, value) = (change[..change.IndexOf(" = ", StringComparison.Ordinal)], change[(change.IndexOf(" = ", StringComparison.Ordinal) + 3)..]);
        // For root['places'][0]['position'] the part after "root" loses its outer brackets and
        // splits into 'places', 0 and 'position'. The quotes stay on, as they tell a field name
        // from an array index.
        var keys = path["root".Length..].Trim('[', ']').Split("][");
        JsonNode node = root;
        // Stops one key early, so node is the parent that takes the new value; with a single key,
        // as in root['colour'], it is still the root.
        for (int i = 0; i < keys.Length - 1; i++) node = Step(node, keys[i]);
        var last = keys[^1];
        // Single quotes keep the rows readable and become double quotes here, so 'red' parses as a
        // JSON string. The text null parses to a null reference, which the assignments below store
        // as a JSON null, not as a missing field.
        var v = JsonNode.Parse(value.Replace('\'', '"'));
        // A quoted key sets a field and adds it if absent, which is how the unknown fields get in.
        // A bare number replaces an existing array entry.
        if (last.StartsWith('\'')) node[last.Trim('\'')] = v;
        else node[int.Parse(last)] = v;
        return root.ToJsonString();
    }

    /// <summary>
    /// Follows the same quoting rule as the last key in Break: quoted for a field, bare for an
    /// index.
    /// </summary>
    static JsonNode Step(JsonNode node, string key) => key.StartsWith('\'') ? node[key.Trim('\'')]! : node[int.Parse(key)]!;

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_city_is_refused_with_a_clear_message(string what, string change)
    {
        using var t = new TestEngine();
        var (data, errors) = CityData.Parse(Break(change));
        Assert.Null(data);
        // Other messages may come with it, since one change can break several rules; one match is
        // enough.
        Assert.Contains(errors, e => e.Contains(Expected[what], StringComparison.Ordinal));
    }

    [Fact]
    public void The_built_in_city_has_no_problems()
    {
        using var t = new TestEngine();
        // The baseline for the broken cases: as the untouched text gives no errors, a refusal
        // there comes from the change made.
        var (data, errors) = CityData.Parse(BuiltInText());
        Assert.Empty(errors);
        Assert.NotNull(data);
    }

    [Theory]
    [InlineData("root['streets'] = null")]
    [InlineData("root['blocks'][0] = null")]
    [InlineData("root['blocks'][0]['floors'] = [100000, 100000]")]
    public void A_file_with_holes_or_beyond_the_limits_leaves_the_built_in_city_playable(string change)
    {
        using var t = new TestEngine();
        // The folder has to exist before the file can be written into it.
        Directory.CreateDirectory(t.Folder!);
        var path = Path.Combine(t.Folder!, "city.json");
        File.WriteAllText(path, Break(change));
        var city = CityData.Load(path);
        Assert.Equal("built-in", city.Source);
        Assert.True(t.Engine.Log.Contains("is not valid; using the built-in city", LogLevel.Error));
    }

    [Theory]
    [InlineData("{ not json", "Not readable")]
    [InlineData("", "Not readable")]
    [InlineData(null, "not found")]
    public void A_bad_or_missing_file_falls_back_to_the_built_in_city(string? text, string logged)
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.Folder!, "city.json");
        Directory.CreateDirectory(t.Folder!);
        // With null no file is written, so Load meets a missing path; the other two cases give it
        // a file that cannot be parsed.
        if (text is not null) File.WriteAllText(path, text);
        var city = CityData.Load(path);
        Assert.Equal("built-in", city.Source);
        Assert.True(t.Engine.Log.Contains(logged, LogLevel.Error));
        // The fallback must be a usable city, not just an object with the right source.
        Assert.NotNull(city.Place("Curtis Hotel"));
    }
}
