/*
 * Turns a city's JSON layout into checked data for the game. CityFile and the small data classes
 * mirror the JSON, while CityData wraps one accepted file and answers lookups on it. Load reads
 * the text and hands it to Parse, which deserialises, looks for nulls with Nulls, then runs
 * Validate, where Bounded comes first; each stage runs only if the one before left no errors. The
 * constructor is private and Parse calls it only when the error list is empty, so the accessors
 * can index arrays and use sections without checks of their own. When a file is refused, Load logs
 * the problems and takes the embedded copy, which goes through the same Parse.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

// The city's layout as read from data/city.json. Field names match the file; arrays of numbers are vectors
// ([x, z] for ground rectangles, [x, y, z] for points).

public sealed class CityFile
{
    public int version { get; set; }
    /// <summary>
    /// Nullable so that a missing section can be told from a filled one. Validate refuses a file
    /// without bounds, streetStyle, garage or mapPlane; only traffic may really be left out.
    /// </summary>
    public RectData? bounds { get; set; }
    public StreetStyle? streetStyle { get; set; }
    /// <summary>
    /// Lists start empty, so a key that is absent from the file reads as no entries. An explicit
    /// null in the JSON overwrites this default and is reported by Nulls.
    /// </summary>
    public List<StreetData> streets { get; set; } = new();
    public List<AreaData> land { get; set; } = new();
    public List<AreaData> walkways { get; set; } = new();
    public List<WaterData> water { get; set; } = new();
    public List<AreaData> piers { get; set; } = new();
    /// <summary>Ramps off a quay into the water, where a car can be driven in; each lies in the water against the land.</summary>
    public List<AreaData> slipways { get; set; } = new();
    public List<BlockData> blocks { get; set; } = new();
    public List<PlaceData> places { get; set; } = new();
    public List<LandmarkData> landmarks { get; set; } = new();
    public GarageData? garage { get; set; }
    public List<HelipadData> helipads { get; set; } = new();
    public List<SpawnData> spawns { get; set; } = new();
    public List<LedgeData> ledges { get; set; } = new();
    public List<BarrierData> barriers { get; set; } = new();
    public List<TriggerData> boatTriggers { get; set; } = new();
    /// <summary>
    /// Each entry is a bare [x, y, z]. Coins have no id, so messages number them from 1 by their
    /// order in the file.
    /// </summary>
    public List<float[]> coins { get; set; } = new();
    public MapPlaneData? mapPlane { get; set; }
    public TrafficData? traffic { get; set; }
}

public sealed class RectData
{
    /// <summary>
    /// Starts empty rather than [0, 0], so a forgotten corner fails the length test in IsVec
    /// instead of passing as a point at the origin.
    /// </summary>
    public float[] min { get; set; } = [];
    public float[] max { get; set; } = [];
}

/// <summary>
/// A key left out of the section keeps its default here. With these defaults the road reaches 3.5 *
/// 2 = 7 m to each side of the centre line, and 7 + 4 = 11 m with the sidewalk.
/// </summary>
public sealed class StreetStyle
{
    public float laneWidth { get; set; } = 3.5f;
    public int lanesPerDirection { get; set; } = 2;
    public float sidewalk { get; set; } = 4f;
    public float kerb { get; set; } = 0.15f;
}

public sealed class StreetData
{
    public string id { get; set; } = "";
    /// <summary>"x": the street runs along X at z = at; "z": along Z at x = at.</summary>
    public string axis { get; set; } = "";
    public float at { get; set; }
    /// <summary>
    /// Must be below "to"; a street of zero or negative length is refused. Both are measured along
    /// the axis the street runs on.
    /// </summary>
    public float from { get; set; }
    public float to { get; set; }
}

/// <summary>
/// Shared by land, walkways, piers and slipways, which also count together with water towards one
/// limit, Limits.Areas.
/// </summary>
public sealed class AreaData
{
    public string id { get; set; } = "";
    public float[] min { get; set; } = [];
    public float[] max { get; set; } = [];
    public string? surface { get; set; }
}

public sealed class WaterData
{
    public string id { get; set; } = "";
    public float[] min { get; set; } = [];
    public float[] max { get; set; } = [];
    /// <summary>How fast the surface texture drifts, in texture widths per second.</summary>
    public float[] flow { get; set; } = [0, 0];
}

public sealed class BlockData
{
    public string id { get; set; } = "";
    public float[] min { get; set; } = [];
    public float[] max { get; set; } = [];
    /// <summary>"buildings", "park", "square" or "lot".</summary>
    public string kind { get; set; } = "";
    public int seed { get; set; }
    /// <summary>
    /// [fewest, most], both included. The pair's length and order are checked only for blocks of
    /// kind "buildings", but the upper limit of 60 applies to every kind.
    /// </summary>
    public int[] floors { get; set; } = [3, 9];
}

public sealed class PlaceData
{
    /// <summary>
    /// Acts as the key: landmarks and the garage refer to a place by this name, and lookups ignore
    /// case. Two names that differ only in case are therefore refused as duplicates.
    /// </summary>
    public string name { get; set; } = "";
    public float[] position { get; set; } = [];
    public float radius { get; set; }
}

public sealed class LandmarkData
{
    /// <summary>
    /// Name of an entry in places. It must exist there, since a landmark carries no position of its
    /// own.
    /// </summary>
    public string place { get; set; } = "";
    public string kind { get; set; } = "";
    public float[] size { get; set; } = [];
    public string color { get; set; } = "#FFFFFF";
    public string sign { get; set; } = "#FFFFFF";
}

public sealed class GarageData
{
    public string place { get; set; } = "";
    /// <summary>
    /// A point as [x, y, z]. It is held to the coordinate limit, but not to the city bounds.
    /// </summary>
    public float[] stand { get; set; } = [];
    public float yaw { get; set; }
    /// <summary>
    /// Holds one colour as "#RRGGBB" for each vehicle, not a vehicle name. At least one is required
    /// and at most 32 are allowed.
    /// </summary>
    public List<string> vehicles { get; set; } = new();
}

public sealed class HelipadData
{
    public string id { get; set; } = "";
    public float[] position { get; set; } = [];
    public float size { get; set; } = 12f;
}

public sealed class SpawnData
{
    public string id { get; set; } = "";
    public float[] position { get; set; } = [];
    public float yaw { get; set; }
    /// <summary>
    /// The JSON key is "default", a reserved word in C#, hence the mapped name. Exactly one spawn
    /// in the file must set it.
    /// </summary>
    [JsonPropertyName("default")] public bool isDefault { get; set; }
}

public sealed class LedgeData
{
    public string id { get; set; } = "";
    /// <summary>Foot of the wall's face; the climb goes along the ledge's forward (its yaw).</summary>
    public float[] position { get; set; } = [];
    public float yaw { get; set; }
    public float width { get; set; }
    public float height { get; set; }
    public float depth { get; set; }
    /// <summary>
    /// Anchor points as [x, y, z], at least one and at most 64. Each pairs by index with an entry
    /// of pointsTime, so add or remove them together.
    /// </summary>
    public List<float[]> points { get; set; } = new();
    /// <summary>
    /// One positive value for each anchor point; a zero, a negative value or a different count from
    /// points refuses the file.
    /// </summary>
    public List<float> pointsTime { get; set; } = new();
}

public sealed class BarrierData
{
    public string id { get; set; } = "";
    public float[] position { get; set; } = [];
    public float[] size { get; set; } = [];
    public int hiddenInMission { get; set; }
}

public sealed class TriggerData
{
    /// <summary>
    /// Either "showBoatButton" or "hideBoatButton", compared with case. Several triggers may share
    /// a tag, as no duplicate check is made on it.
    /// </summary>
    public string tag { get; set; } = "";
    public float[] min { get; set; } = [];
    public float[] max { get; set; } = [];
}

public sealed class MapPlaneData
{
    public float y { get; set; } = -40f;
    public int layer { get; set; } = 8;
}

/// <summary>
/// Zero cars or pedestrians is valid and negative counts are refused; the most are 300 cars and 500
/// pedestrians.
/// </summary>
public sealed class TrafficData
{
    public int cars { get; set; }
    public int pedestrians { get; set; }
    public int seed { get; set; } = 1;
}

/// <summary>An axis-aligned rectangle on the ground: X east, Y here is the world Z (north).</summary>
public readonly record struct GroundRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    /// <summary>
    /// Negative when min and max are swapped, as nothing here reorders them. Validate relies on
    /// that sign to spot a bad rectangle.
    /// </summary>
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    /// <summary>
    /// The vector's Y holds world Z, so pass Center.Y where a z is expected.
    /// </summary>
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    /// <summary>
    /// Positive too when both sides are negative: -10 * -20 gives 200. Test Width and Depth
    /// separately to find out whether a rectangle is valid.
    /// </summary>
    public float Area => Width * Depth;

    /// <summary>
    /// Edges count as inside. A positive slack widens the rectangle on all four sides: with slack
    /// 1, a rectangle from 0 to 10 accepts x = 11.
    /// </summary>
    public bool Contains(float x, float z, float slack = 0f) =>
        x >= MinX - slack && x <= MaxX + slack && z >= MinZ - slack && z <= MaxZ + slack;

    /// <summary>Overlap with positive area; touching edges do not count.</summary>
    public bool Overlaps(GroundRect o, float tolerance = 0.01f) =>
        MinX < o.MaxX - tolerance && o.MinX < MaxX - tolerance && MinZ < o.MaxZ - tolerance && o.MinZ < MaxZ - tolerance;

    /// <summary>
    /// True when the rectangles overlap, share an edge or lie at most gap apart on both axes. Spans
    /// 0 to 10 and 12 to 20 touch with gap 2, since 12 &lt;= 10 + 2. The gap is taken per axis, so
    /// two corners may be further apart than gap along the diagonal.
    /// </summary>
    public bool Touches(GroundRect o, float gap) =>
        MinX <= o.MaxX + gap && o.MinX <= MaxX + gap && MinZ <= o.MaxZ + gap && o.MinZ <= MaxZ + gap;

    /// <summary>
    /// Reads [x, z] pairs, so index 1 is z. Arrays shorter than two throw, which is why callers
    /// must have passed them through IsVec first.
    /// </summary>
    public static GroundRect From(float[] min, float[] max) => new(min[0], min[1], max[0], max[1]);

    /// <summary>
    /// Takes half sizes: a centre of 5 with halfX 2 spans 3 to 7.
    /// </summary>
    public static GroundRect Around(float x, float z, float halfX, float halfZ) => new(x - halfX, z - halfZ, x + halfX, z + halfZ);

    /// <summary>
    /// Uses the invariant culture so that the decimal point does not turn into a comma on some
    /// systems and blur with the separators.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{MinX}, {MinZ}] – [{MaxX}, {MaxZ}]");
}

/// <summary>A named spot that missions can use: where it is and how far it reaches.</summary>
public readonly record struct CityPlace(string Name, Vector3 Position, float Radius);

/// <summary>
/// The loaded city: the file's content after validation. <see cref="Load()"/> never throws: a missing or broken
/// file is logged and the copy built into the game is used instead.
/// </summary>
public sealed class CityData
{
    public const string FileName = "city.json";

    /// <summary>Places the missions' briefs name; a city without any of them is refused.</summary>
    public static readonly string[] RequiredPlaces =
    [
        "Lower East Side", "Tenement Museum", "Curtis Hotel", "Filling Station", "East River Piers", "Sport House",
        "Greenfarm", "Fashion Street", "Garage", "Island", "Boat Dock",
    ];

    /// <summary>
    /// Validate compares kinds with case against these lists and prints them in its messages. A new
    /// kind must be added here before a file can use it.
    /// </summary>
    static readonly string[] BlockKinds = ["buildings", "park", "square", "lot"];
    static readonly string[] LandmarkKinds = ["museum", "hotel", "fillingStation", "sportHouse", "farm", "fashionStreet", "garage"];

    /// <summary>
    /// An unknown key raises a JsonException instead of being ignored, so a misspelt field is
    /// reported rather than silently left at its default. Comments and trailing commas are accepted
    /// because the file is edited by hand-friendly rules looser than strict JSON.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The layout is built last because it is handed this instance, which must already have its
    /// File and Source.
    /// </summary>
    CityData(CityFile file, string source)
    {
        File = file;
        Source = source;
        Layout = new CityLayout(this);
    }

    public CityFile File { get; }

    /// <summary>Where the data came from: a file path, or "built-in".</summary>
    public string Source { get; }

    public CityLayout Layout { get; }

    /// <summary>
    /// Built anew on each access. The null-forgiving marks hold because Validate refuses a file
    /// without bounds or streetStyle.
    /// </summary>
    public GroundRect Bounds => GroundRect.From(File.bounds!.min, File.bounds.max);

    public StreetStyle Style => File.streetStyle!;

    /// <summary>
    /// From the centre line to the kerb: lane width times the lanes of one direction, as the other
    /// direction lies on the far side of the line.
    /// </summary>
    public float RoadHalfWidth => Style.laneWidth * Style.lanesPerDirection;

    /// <summary>
    /// Adds the sidewalk on one side. Validate works out the same sum for its street corridors
    /// before a CityData exists, so change both together or blocks will be checked against the
    /// wrong width.
    /// </summary>
    public float CorridorHalfWidth => RoadHalfWidth + Style.sidewalk;

    public IEnumerable<CityPlace> Places
    {
        get
        {
            foreach (var p in File.places) yield return new CityPlace(p.name, V3(p.position), p.radius);
        }
    }

    /// <summary>The place of that name (case does not matter), or null.</summary>
    public CityPlace? Place(string name)
    {
        // The first match is the only one, because validation refuses names that are equal when
        // case is ignored.
        foreach (var p in File.places)
            if (string.Equals(p.name, name, StringComparison.OrdinalIgnoreCase)) return new CityPlace(p.name, V3(p.position), p.radius);
        return null;
    }

    public SpawnData DefaultSpawn
    {
        get
        {
            foreach (var s in File.spawns) if (s.isDefault) return s;
            // Validation demands at least one spawn and exactly one default, so for a file as it
            // was accepted the loop above has already returned.
            return File.spawns[0];
        }
    }

    // ---- Loading ---------------------------------------------------------------------------

    /// <summary>The file beside the game (data/city.json), falling back to the built-in copy when it is missing or broken.</summary>
    public static CityData Load() => Load(Path.Combine(AppContext.BaseDirectory, "data", FileName));

    public static CityData Load(string path)
    {
        if (!System.IO.File.Exists(path))
            Log.Error($"City data not found at {path}; using the built-in city.");
        else
        {
            // ReadText runs before Parse and sets readError. When reading failed, Parse still runs
            // on empty text, but its errors are dropped because readError is tested first and
            // gives the real cause.
            var (data, errors) = Parse(ReadText(path, out var readError) ?? "", path);
            if (readError is not null) Log.Error($"City data at {path} could not be read ({readError}); using the built-in city.");
            else if (data is not null) return data;
            else Log.Error($"City data at {path} is not valid; using the built-in city:\n  " + string.Join("\n  ", errors));
        }
        return BuiltIn();
    }

    /// <summary>
    /// Turns IO and access failures into a message with a null result. This also covers a file that
    /// disappears between the Exists test and the read.
    /// </summary>
    static string? ReadText(string path, out string? error)
    {
        error = null;
        try
        {
            return System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The copy of city.json compiled into the game.</summary>
    public static CityData BuiltIn()
    {
        // The name must match the embedded resource exactly, or the stream is null and this
        // throws.
        using var stream = typeof(CityData).Assembly.GetManifestResourceStream("SmallCity.data.city.json")
                           ?? throw new InvalidOperationException("The built-in city data is missing from the game.");
        using var reader = new StreamReader(stream);
        var (data, errors) = Parse(reader.ReadToEnd(), "built-in");
        // Throws instead of falling back, since no other copy is left. An edit to city.json that
        // breaks a rule in Validate shows up here with the full list of problems.
        return data ?? throw new InvalidOperationException("The built-in city data is not valid:\n  " + string.Join("\n  ", errors));
    }

    /// <summary>Reads and checks a city; returns the data, or null and every problem found.</summary>
    public static (CityData? Data, List<string> Errors) Parse(string json, string source = "text")
    {
        var errors = new List<string>();
        CityFile? file = null;
        try
        {
            file = JsonSerializer.Deserialize<CityFile>(json, Options);
            // Deserialize returns null without throwing when the text is the JSON literal null.
            if (file is null) errors.Add("The file is empty.");
        }
        catch (JsonException ex)
        {
            errors.Add(DescribeJsonError(ex));
        }
        if (file is null) return (null, errors);
        Nulls(file, "", errors);
        // Stops here because Validate walks the lists and arrays without null tests of its own.
        if (errors.Count > 0) return (null, errors);
        try
        {
            Validate(file, errors);
        }
        catch (Exception ex) when (ex is NullReferenceException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A shape the checks did not foresee is still a broken file, not a broken game.
            errors.Add($"The file could not be checked ({ex.Message}).");
        }
        // Data is non-null exactly when the list is empty, so callers may test either one.
        return errors.Count > 0 ? (null, errors) : (new CityData(file, source), errors);
    }

    static string DescribeJsonError(JsonException ex)
    {
        var where = ex.Path is { Length: > 0 } p ? $" at {p}" : "";
        var line = ex.LineNumber is { } l ? $" (line {l + 1})" : "";
        if (ex.Message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            // The message names the field between quotes; keep only that.
            var m = ex.Message;
            // Finds the first quoted word, as in: The JSON property 'foo' could not be mapped,
            // which gives foo. If the quotes are missing, the field is shown as "?" and the path
            // and line still help.
            int a = m.IndexOf('\''), b = a >= 0 ? m.IndexOf('\'', a + 1) : -1;
            var field = a >= 0 && b > a ? m[(a + 1)..b] : "?";
            return $"Unknown field \"{field}\"{where}{line}.";
        }
        // The library appends its own path and line to the message; the text is cut there because
        // both are already given in front.
        return $"Not readable{where}{line}: {ex.Message.Split(". Path:")[0]}";
    }

    // ---- Validation ------------------------------------------------------------------------

    /// <summary>
    /// A member written as null (<c>"streets": null</c>, <c>"blocks": [null]</c>, <c>"min": null</c>) is named, so the
    /// checks after this one never meet a hole. Optional sections (<c>traffic</c>) may be absent but not null.
    /// </summary>
    static void Nulls(object node, string path, List<string> errors)
    {
        // Walks the object tree by reflection, so a property added to a data class is covered
        // without a change here. The path grows on the way down, for example blocks[0].min.
        foreach (var property in node.GetType().GetProperties())
        {
            var type = property.PropertyType;
            // Value types cannot be null, and an indexer cannot be read without arguments.
            if (type.IsValueType || property.GetIndexParameters().Length > 0) continue;
            // Prefers the JSON name so that the message shows the key as it stands in the file.
            var name = property.GetCustomAttributes(typeof(JsonPropertyNameAttribute), false) is [JsonPropertyNameAttribute n] ? n.Name : property.Name;
            var at = path.Length == 0 ? name : path + "." + name;
            var value = property.GetValue(node);
            if (value is null)
            {
                // Strings the checks read as empty, and sections that may be left out, are allowed to be absent.
                if (type == typeof(string) || IsOptionalSection(property)) continue;
                errors.Add($"\"{at}\" is null.");
                continue;
            }
            if (value is string) continue;
            // Arrays and lists both arrive here. Number arrays inside a list, such as coins, are
            // not entered because their floats cannot be null.
            if (value is System.Collections.IList list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var item = list[i];
                    // Entries are counted from 1 in this message, while the path passed down uses
                    // the index from 0: the second block is "entry 2" here but blocks[1] in a
                    // nested path.
                    if (item is null) errors.Add($"\"{at}\" entry {i + 1} is null.");
                    else if (!item.GetType().IsValueType && item is not string && item is not Array) Nulls(item, $"{at}[{i}]", errors);
                }
                continue;
            }
            Nulls(value, at, errors);
        }
    }

    /// <summary>
    /// The "or" alternatives all belong to the name pattern, so the declaring type is required for
    /// each of the five names. Without it, a property called bounds on another class would be
    /// excused too. Being excused here is not acceptance: Validate still requires all of them but
    /// traffic.
    /// </summary>
    static bool IsOptionalSection(System.Reflection.PropertyInfo property) =>
        property.DeclaringType == typeof(CityFile) && property.Name is nameof(CityFile.traffic) or nameof(CityFile.bounds)
            or nameof(CityFile.streetStyle) or nameof(CityFile.garage) or nameof(CityFile.mapPlane);

    /// <summary>What a city may hold at most: beyond these it would not fit in memory or in the physics world's range.</summary>
    public static class Limits
    {
        /// <summary>
        /// Metres from the origin on each axis, in both directions; exactly 5000 is still accepted.
        /// </summary>
        public const float Coordinate = 5000f;
        public const int Streets = 200, Areas = 500, Blocks = 2000, Places = 200, Landmarks = 100, Helipads = 50, Spawns = 50,
            Ledges = 100, LedgePoints = 64, Barriers = 500, BoatTriggers = 100, Coins = 2000, GarageVehicles = 32,
            Floors = 60, Lanes = 6, Cars = 300, Pedestrians = 500;
        public const float LaneWidth = 10f, Sidewalk = 20f, Size = 500f, Radius = 1000f;
    }

    static void Limit(List<string> errors, string what, int count, int most)
    {
        if (count > most) errors.Add($"{what}: {count} is more than the {most} a city may have.");
    }

    /// <summary>Counts and sizes within <see cref="Limits"/>, and every coordinate within ±<see cref="Limits.Coordinate"/> m.</summary>
    static void Bounded(CityFile f, List<string> errors)
    {
        // Counts are checked first and include only upper limits; whether a list may be empty is
        // decided in Validate.
        Limit(errors, "Streets", f.streets.Count, Limits.Streets);
        Limit(errors, "Land, walkway, water and pier areas", f.land.Count + f.walkways.Count + f.water.Count + f.piers.Count + f.slipways.Count, Limits.Areas);
        Limit(errors, "Blocks", f.blocks.Count, Limits.Blocks);
        Limit(errors, "Places", f.places.Count, Limits.Places);
        Limit(errors, "Landmarks", f.landmarks.Count, Limits.Landmarks);
        Limit(errors, "Helipads", f.helipads.Count, Limits.Helipads);
        Limit(errors, "Spawns", f.spawns.Count, Limits.Spawns);
        Limit(errors, "Ledges", f.ledges.Count, Limits.Ledges);
        Limit(errors, "Barriers", f.barriers.Count, Limits.Barriers);
        Limit(errors, "Boat triggers", f.boatTriggers.Count, Limits.BoatTriggers);
        Limit(errors, "Coins", f.coins.Count, Limits.Coins);
        if (f.garage is not null) Limit(errors, "Garage vehicles", f.garage.vehicles.Count, Limits.GarageVehicles);
        foreach (var l in f.ledges) Limit(errors, $"Ledge \"{l.id}\" anchor points", l.points.Count, Limits.LedgePoints);
        if (f.traffic is not null)
        {
            Limit(errors, "Traffic cars", f.traffic.cars, Limits.Cars);
            Limit(errors, "Traffic pedestrians", f.traffic.pedestrians, Limits.Pedestrians);
        }
        // Only upper limits for lanes and sidewalk, as Validate checks that they are positive. The
        // kerb has its whole range here, and 0 is allowed.
        if (f.streetStyle is { } st && (st.laneWidth > Limits.LaneWidth || st.lanesPerDirection > Limits.Lanes || st.sidewalk > Limits.Sidewalk || st.kerb is < 0 or > 1))
            errors.Add($"\"streetStyle\" is out of range: at most {Limits.Lanes} lanes of {Limits.LaneWidth} m, a {Limits.Sidewalk} m sidewalk and a kerb of 0 … 1 m.");
        foreach (var b in f.blocks)
            if (b.floors.Any(n => n > Limits.Floors)) errors.Add($"Block \"{b.id}\" has more than {Limits.Floors} floors.");
        foreach (var l in f.landmarks)
            if (l.size.Any(v => v > Limits.Size)) errors.Add($"Landmark at \"{l.place}\" is larger than {Limits.Size} m.");
        foreach (var p in f.places)
            if (p.radius > Limits.Radius) errors.Add($"Place \"{p.name}\" reaches further than {Limits.Radius} m.");
        foreach (var h in f.helipads)
            if (h.size > Limits.Size) errors.Add($"Helipad \"{h.id}\" is larger than {Limits.Size} m.");
        foreach (var l in f.ledges)
            if (l.width > Limits.Size || l.height > Limits.Size || l.depth > Limits.Size) errors.Add($"Ledge \"{l.id}\" is larger than {Limits.Size} m.");
        // The absolute value is used so that a large negative size is caught as well.
        foreach (var b in f.barriers)
            if (b.size.Any(v => MathF.Abs(v) > Limits.Size)) errors.Add($"Barrier \"{b.id}\" is larger than {Limits.Size} m.");

        // Every number that places something: one pass over the whole file is simpler than a check per kind.
        var far = new List<string>();
        // Written as "not within" so that NaN, which fails every comparison, counts as too far.
        // Collecting stops at five entries to keep the log short. Labels may repeat: two streets
        // with all three numbers out of range fill it with 3 + 2 entries, and Distinct below turns
        // them into two messages.
        void Far(string what, float v) { if (!(MathF.Abs(v) <= Limits.Coordinate) && far.Count < 5) far.Add(what); }
        void All(string what, IEnumerable<float[]> vectors) { foreach (var v in vectors) foreach (var c in v) Far(what, c); }
        if (f.bounds is not null) All("bounds", [f.bounds.min, f.bounds.max]);
        foreach (var s in f.streets) { Far($"street \"{s.id}\"", s.at); Far($"street \"{s.id}\"", s.from); Far($"street \"{s.id}\"", s.to); }
        foreach (var a in f.land.Concat(f.walkways).Concat(f.piers).Concat(f.slipways)) All($"area \"{a.id}\"", [a.min, a.max]);
        foreach (var w in f.water) All($"water \"{w.id}\"", [w.min, w.max]);
        foreach (var b in f.blocks) All($"block \"{b.id}\"", [b.min, b.max]);
        foreach (var p in f.places) All($"place \"{p.name}\"", [p.position]);
        foreach (var h in f.helipads) All($"helipad \"{h.id}\"", [h.position]);
        foreach (var s in f.spawns) All($"spawn \"{s.id}\"", [s.position]);
        foreach (var l in f.ledges) { All($"ledge \"{l.id}\"", [l.position]); All($"ledge \"{l.id}\"", l.points); }
        foreach (var b in f.barriers) All($"barrier \"{b.id}\"", [b.position]);
        foreach (var t in f.boatTriggers) All($"boat trigger \"{t.tag}\"", [t.min, t.max]);
        All("coins", f.coins);
        if (f.garage is not null) All("garage", [f.garage.stand]);
        if (f.mapPlane is not null) Far("mapPlane", f.mapPlane.y);
        foreach (var what in far.Distinct()) errors.Add($"The {what} lies further out than {Limits.Coordinate} m.");
    }

    static void Validate(CityFile f, List<string> errors)
    {
        void Need(bool ok, string message) { if (!ok) errors.Add(message); }

        Bounded(f, errors);
        // At the limit, 2000 blocks already make 1,999,000 pairs to compare.
        if (errors.Count > 0) return; // the other checks walk every pair; a file this large is refused without them

        // Returns at once because nearly every rectangle below is tested against the bounds.
        if (f.bounds is null || !IsVec(f.bounds.min, 2) || !IsVec(f.bounds.max, 2)) { errors.Add("\"bounds\" needs min and max as [x, z]."); return; }
        var bounds = GroundRect.From(f.bounds.min, f.bounds.max);
        Need(bounds.Width > 0 && bounds.Depth > 0, "\"bounds\" has no area.");
        if (f.streetStyle is null) errors.Add("\"streetStyle\" is missing.");
        else
        {
            Need(f.streetStyle.laneWidth > 0 && f.streetStyle.lanesPerDirection > 0 && f.streetStyle.sidewalk > 0,
                "\"streetStyle\" needs a positive lane width, lane count and sidewalk width.");
        }

        var rects = new Dictionary<string, GroundRect>(StringComparer.Ordinal);
        // Reports a bad rectangle and tells the caller whether r can be used. Reaching outside the
        // bounds adds an error but still returns true, so the overlap checks go on and one run
        // lists more of the problems.
        bool Rect(string what, string id, float[] min, float[] max, out GroundRect r)
        {
            r = default;
            if (!IsVec(min, 2) || !IsVec(max, 2)) { errors.Add($"{what} \"{id}\" needs min and max as [x, z]."); return false; }
            r = GroundRect.From(min, max);
            // The sides are tested one by one, since Area would be positive for a rectangle
            // swapped on both axes.
            if (r.Width <= 0 || r.Depth <= 0) { errors.Add($"{what} \"{id}\" has min not below max."); return false; }
            if (!bounds.Contains(r.MinX, r.MinZ) || !bounds.Contains(r.MaxX, r.MaxZ)) errors.Add($"{what} \"{id}\" reaches outside the city bounds.");
            return true;
        }

        Need(f.streets.Count > 0, "The city has no streets.");
        Need(f.land.Count > 0, "The city has no land.");
        Need(f.blocks.Count > 0, "The city has no blocks.");
        Need(f.spawns.Count > 0, "The city has no spawn point.");
        Need(f.mapPlane is not null, "\"mapPlane\" is missing.");
        if (f.mapPlane is not null) Need(f.mapPlane.layer is > 0 and < 32, "\"mapPlane\" layer must be 1 … 31 (0 is the world's own layer).");

        DuplicateIds(f.streets.Select(s => s.id), "street", errors);
        DuplicateIds(f.blocks.Select(b => b.id), "block", errors);
        // Ignores case, unlike streets and blocks, to agree with the lookup in Place.
        DuplicateIds(f.places.Select(p => p.name), "place", errors, StringComparer.OrdinalIgnoreCase);

        var corridors = new List<(string Id, GroundRect R)>();
        if (f.streetStyle is not null)
        {
            // The same half width as CorridorHalfWidth, so blocks must stay clear of the sidewalk
            // as well as the road.
            float half = f.streetStyle.laneWidth * f.streetStyle.lanesPerDirection + f.streetStyle.sidewalk;
            foreach (var s in f.streets)
            {
                if (s.axis != "x" && s.axis != "z") { errors.Add($"Street \"{s.id}\" has axis \"{s.axis}\"; use \"x\" or \"z\"."); continue; }
                if (s.to <= s.from) { errors.Add($"Street \"{s.id}\" ends before it starts."); continue; }
                // With half = 11, a street on axis "x" at 100 from 0 to 400 covers x 0 to 400 and
                // z 89 to 111. On axis "z" the two ranges change places.
                var r = s.axis == "x" ? new GroundRect(s.from, s.at - half, s.to, s.at + half) : new GroundRect(s.at - half, s.from, s.at + half, s.to);
                corridors.Add((s.id, r));
            }
        }

        var land = new List<GroundRect>();
        foreach (var a in f.land) if (Rect("Land", a.id, a.min, a.max, out var r)) land.Add(r);
        var water = new List<(string Id, GroundRect R)>();
        foreach (var w in f.water)
        {
            if (!Rect("Water", w.id, w.min, w.max, out var r)) continue;
            water.Add((w.id, r));
            Need(IsVec(w.flow, 2), $"Water \"{w.id}\" needs flow as [u, v].");
        }
        var piers = new List<GroundRect>();
        foreach (var p in f.piers) if (Rect("Pier", p.id, p.min, p.max, out var r)) piers.Add(r);
        // Called only for the errors it adds; no later check needs the walkway rectangles.
        foreach (var w in f.walkways) Rect("Walkway", w.id, w.min, w.max, out _);
        foreach (var s in f.slipways)
        {
            if (!Rect("Slipway", s.id, s.min, s.max, out var r)) continue;
            // Both opposite corners must lie in the same water rectangle, so a slipway across two
            // adjoining ones is refused. The shore side is accepted as soon as SlipwayTop gives a
            // result for any land area.
            bool wet = water.Any(w => w.R.Contains(r.MinX, r.MinZ) && w.R.Contains(r.MaxX, r.MaxZ));
            bool ashore = land.Any(l => CityBuilder.SlipwayTop(l, r) is not null);
            Need(wet && ashore, $"Slipway \"{s.id}\" must lie in the water with one side on the land's edge.");
        }

        var blocks = new List<(string Id, GroundRect R)>();
        foreach (var b in f.blocks)
        {
            if (!Rect("Block", b.id, b.min, b.max, out var r)) continue;
            if (Array.IndexOf(BlockKinds, b.kind) < 0) errors.Add($"Block \"{b.id}\" has kind \"{b.kind}\"; use one of {string.Join(", ", BlockKinds)}.");
            if (b.kind == "buildings" && (b.floors.Length != 2 || b.floors[0] < 1 || b.floors[1] < b.floors[0]))
                errors.Add($"Block \"{b.id}\" needs floors as [fewest, most], at least 1.");
            // Compares with the blocks already read, so each pair is met once and a block is never
            // compared with itself. Blocks that share an edge pass, because Overlaps ignores
            // contact up to its tolerance.
            foreach (var (otherId, other) in blocks)
                if (r.Overlaps(other)) errors.Add($"Blocks \"{b.id}\" and \"{otherId}\" overlap.");
            foreach (var (streetId, c) in corridors)
                if (r.Overlaps(c)) errors.Add($"Block \"{b.id}\" overlaps street \"{streetId}\".");
            foreach (var (waterId, wr) in water)
                if (r.Overlaps(wr)) errors.Add($"Block \"{b.id}\" lies in the water \"{waterId}\".");
            // Only the centre is tested, so a block may span several land areas.
            if (!OnAny(land, r.Center.X, r.Center.Y)) errors.Add($"Block \"{b.id}\" is not on land.");
            // Added even if it has errors, so that later blocks are still compared with it.
            blocks.Add((b.id, r));
        }

        // Ignores case like Place, so a reference that passes here is also found at run time.
        var placeNames = new HashSet<string>(f.places.Select(p => p.name), StringComparer.OrdinalIgnoreCase);
        foreach (var p in f.places)
        {
            if (!IsVec(p.position, 3)) errors.Add($"Place \"{p.name}\" needs a position as [x, y, z].");
            else if (!bounds.Contains(p.position[0], p.position[2])) errors.Add($"Place \"{p.name}\" lies outside the city bounds.");
            if (p.radius <= 0) errors.Add($"Place \"{p.name}\" needs a positive radius.");
        }
        foreach (var name in RequiredPlaces)
            if (!placeNames.Contains(name)) errors.Add($"Missing place \"{name}\".");

        foreach (var l in f.landmarks)
        {
            if (!placeNames.Contains(l.place)) errors.Add($"Landmark \"{l.kind}\" refers to the unknown place \"{l.place}\".");
            if (Array.IndexOf(LandmarkKinds, l.kind) < 0) errors.Add($"Landmark at \"{l.place}\" has kind \"{l.kind}\"; use one of {string.Join(", ", LandmarkKinds)}.");
            if (!IsVec(l.size, 3) || l.size.Any(v => v <= 0)) errors.Add($"Landmark at \"{l.place}\" needs a positive size as [width, height, depth].");
            if (!IsColor(l.color) || !IsColor(l.sign)) errors.Add($"Landmark at \"{l.place}\" has a colour that is not \"#RRGGBB\".");
        }

        if (f.garage is null) errors.Add("\"garage\" is missing.");
        else
        {
            if (!placeNames.Contains(f.garage.place)) errors.Add($"The garage refers to the unknown place \"{f.garage.place}\".");
            if (!IsVec(f.garage.stand, 3)) errors.Add("The garage needs a stand as [x, y, z].");
            if (f.garage.vehicles.Count == 0) errors.Add("The garage has no vehicles.");
            foreach (var c in f.garage.vehicles) if (!IsColor(c)) errors.Add($"Garage vehicle colour \"{c}\" is not \"#RRGGBB\".");
        }

        foreach (var h in f.helipads)
        {
            if (!IsVec(h.position, 3)) errors.Add($"Helipad \"{h.id}\" needs a position as [x, y, z].");
            if (h.size <= 0) errors.Add($"Helipad \"{h.id}\" needs a positive size.");
        }

        int defaults = 0;
        foreach (var s in f.spawns)
        {
            if (s.isDefault) defaults++;
            if (!IsVec(s.position, 3)) errors.Add($"Spawn \"{s.id}\" needs a position as [x, y, z].");
            else if (!OnAny(land, s.position[0], s.position[2]) && !OnAny(piers, s.position[0], s.position[2]))
                errors.Add($"Spawn \"{s.id}\" is not on land.");
        }
        // With no spawns the missing spawn point is already reported, so a second message is left
        // out.
        if (f.spawns.Count > 0 && defaults != 1) errors.Add($"Exactly one spawn must be the default; {defaults} are.");

        foreach (var l in f.ledges)
        {
            if (!IsVec(l.position, 3)) errors.Add($"Ledge \"{l.id}\" needs a position as [x, y, z].");
            if (l.width <= 0 || l.height <= 0 || l.depth <= 0) errors.Add($"Ledge \"{l.id}\" needs a positive width, height and depth.");
            if (l.points.Count == 0) errors.Add($"Ledge \"{l.id}\" has no anchor points.");
            if (l.points.Count != l.pointsTime.Count) errors.Add($"Ledge \"{l.id}\" has {l.points.Count} points but {l.pointsTime.Count} times.");
            if (l.points.Any(p => !IsVec(p, 3))) errors.Add($"Ledge \"{l.id}\" has an anchor point that is not [x, y, z].");
            if (l.pointsTime.Any(t => t <= 0)) errors.Add($"Ledge \"{l.id}\" has an approach rate that is not positive.");
        }

        foreach (var b in f.barriers)
            if (!IsVec(b.position, 3) || !IsVec(b.size, 3)) errors.Add($"Barrier \"{b.id}\" needs a position and a size as [x, y, z].");
        foreach (var t in f.boatTriggers)
        {
            if (t.tag != "showBoatButton" && t.tag != "hideBoatButton") errors.Add($"Boat trigger tag \"{t.tag}\" is neither \"showBoatButton\" nor \"hideBoatButton\".");
            // Triggers have no id, so the tag stands in for it in the messages.
            Rect("Boat trigger", t.tag, t.min, t.max, out _);
        }
        for (int i = 0; i < f.coins.Count; i++)
            if (!IsVec(f.coins[i], 3)) errors.Add($"Coin {i + 1} needs a position as [x, y, z].");
        if (f.traffic is not null && (f.traffic.cars < 0 || f.traffic.pedestrians < 0)) errors.Add("\"traffic\" counts cannot be negative.");
    }

    /// <summary>
    /// A blank name is reported as such and not remembered, so two blank names give two "has no
    /// name" errors and no duplicate. A name used three times is reported twice, once for each
    /// repeat.
    /// </summary>
    static void DuplicateIds(IEnumerable<string> ids, string what, List<string> errors, IEqualityComparer<string>? comparer = null)
    {
        var seen = new HashSet<string>(comparer ?? StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (string.IsNullOrWhiteSpace(id)) errors.Add($"A {what} has no name.");
            else if (!seen.Add(id)) errors.Add($"Two of the {what}s are called \"{id}\".");
        }
    }

    static bool OnAny(List<GroundRect> rects, float x, float z)
    {
        foreach (var r in rects) if (r.Contains(x, z)) return true;
        return false;
    }

    /// <summary>
    /// The length must be exactly n: [x, y, z] is refused where [x, z] is wanted. Infinity and NaN
    /// fail as well.
    /// </summary>
    static bool IsVec(float[]? v, int n) => v is not null && v.Length == n && v.All(float.IsFinite);

    /// <summary>
    /// Exactly "#" and six digits; the short form "#FFF" and forms with alpha fail on length. Null
    /// fails the pattern, so colours that Nulls let through are refused here.
    /// </summary>
    static bool IsColor(string? c) =>
        c is { Length: 7 } && c[0] == '#' && int.TryParse(c.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Expects a string that passed IsColor and throws on text that is not hexadecimal. It skips
    /// the "#" and reads the rest as one number: "#FF8000" becomes 0xFF8000, or 16744448.
    /// </summary>
    public static Rgba Color(string hex) =>
        Rgba.FromHex(uint.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    /// <summary>
    /// Needs at least three elements and throws on fewer; validated positions have exactly three.
    /// </summary>
    public static Vector3 V3(float[] v) => new(v[0], v[1], v[2]);
}
