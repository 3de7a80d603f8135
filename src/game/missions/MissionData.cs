/*
 * Turns the missions' JSON into checked objects and refuses the whole text when a single check
 * fails. Load tries a file on disk and falls back to BuiltIn; both go through Parse, which
 * deserializes into the entry classes and hands them to Validate with one shared error list. The
 * static readers at the end (WorldOf, KindOf, SubOf) look values up without checking them again,
 * so they are meant for data that has passed Parse against the same CityData. A rule loosened in
 * Validate therefore turns up later as an exception in those readers.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Missions;

// The missions' content as read from data/missions.json: per mission its start and its objects, placed at the
// city's named places (or helipads). Field names match the file.

public sealed class MissionsFile
{
    public int version { get; set; }
    public List<MissionEntry> missions { get; set; } = new();
}

/// <summary>
/// An entry's place in the list matters as well as its number: Validate wants entry i (from zero)
/// to carry mission i + 1, so the first holds 1 and the last 15.
/// </summary>
public sealed class MissionEntry
{
    public int mission { get; set; }
    public PointData? playerPos { get; set; }
    public List<MissionObject> objects { get; set; } = new();
}

/// <summary>A point at a named place (the offset from its centre) or on a helipad (the offset from the pad).</summary>
public class PointData
{
    /// <summary>
    /// Exactly one of place and helipad must be set; Point reports both a pair and neither.
    /// </summary>
    public string? place { get; set; }
    public string? helipad { get; set; }
    public float[] at { get; set; } = [0, 0, 0];
    public float yaw { get; set; }
}

public sealed class MissionObject : PointData
{
    public string name { get; set; } = "";

    /// <summary>What stands there: see <see cref="MissionData.Kinds"/>.</summary>
    public string kind { get; set; } = "";

    /// <summary>
    /// Null means no colour is given; otherwise it must be # and six hex digits, as IsColor checks.
    /// </summary>
    public string? color { get; set; }
    public TriggerEntry? trigger { get; set; }

    /// <summary>Whether the object is one of the mission's tasks (on the HUD's list, with a map icon).</summary>
    public bool task { get; set; }

    public string icon { get; set; } = MissionData.TaskIcon;
    public List<SubTriggerEntry> subTriggers { get; set; } = new();

    /// <summary>The name of an object of the same mission that entering this trigger reveals (the last mission's path).</summary>
    public string? ways { get; set; }

    /// <summary>Hidden until something reveals it.</summary>
    public bool hidden { get; set; }

    /// <summary>A helicopter's kind of target: "DestroyableObj" (the default, 25 hits) or "DestroyableObj1" (50 hits).</summary>
    public string? destroyable { get; set; }
}

/// <summary>
/// Fields left out of the JSON keep these initial values, so an empty trigger object is a valid
/// one: the completing tag, Collectable, Others and a size of 4 by 3 by 4.
/// </summary>
public sealed class TriggerEntry
{
    public string tag { get; set; } = missionCheck.CompleteTag;
    public string kind { get; set; } = nameof(missionCheck.TaskType.Collectable);
    public string sub { get; set; } = nameof(missionCheck.CollectType.Others);
    public float[] size { get; set; } = [4, 3, 4];
}

public sealed class SubTriggerEntry
{
    public float[] at { get; set; } = [0, 0, 0];
    public float[] size { get; set; } = [3, 3, 3];
    public string tag { get; set; } = missionCheck.CompleteTag;
}

/// <summary>The loaded missions, checked against the city; <see cref="Load(CityData)"/> never throws.</summary>
public sealed class MissionData
{
    public const string FileName = "missions.json";
    public const int Missions = 15;
    public const string TaskIcon = "TaskIcon";

    /// <summary>The stand-ins the missions place. People carry the "Human" tag, so they never set off a trigger.</summary>
    public static readonly string[] Kinds =
        ["marker", "person", "car", "policeCar", "bike", "boat", "helicopter", "key", "diamond", "floppy", "door", "path"];

    /// <summary>Tags a trigger may carry: the two that act, and the people's own (a person task is ended by its death).</summary>
    public static readonly string[] TriggerTags = [missionCheck.CompleteTag, missionCheck.FailTag, "Human"];

    public static readonly string[] Icons = [TaskIcon];

    /// <summary>
    /// An unknown or misspelled field raises a JsonException instead of being dropped silently, so
    /// a new field in the JSON needs its property here first. Comments and trailing commas are
    /// accepted for hand editing.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Private, and called only by Parse once the error list is empty, so an instance starts out
    /// validated. The entries stay settable, and a change made afterwards is not checked again.
    /// </summary>
    MissionData(MissionsFile file, string source)
    {
        File = file;
        Source = source;
    }

    public MissionsFile File { get; }
    public string Source { get; }

    /// <summary>The file beside the game, falling back to the built-in copy when it is missing or does not fit the city.</summary>
    public static MissionData Load(CityData city) => Load(Path.Combine(AppContext.BaseDirectory, "data", FileName), city);

    public static MissionData Load(string path, CityData city)
    {
        // The full name is needed because the File property of this class hides System.IO.File.
        if (!System.IO.File.Exists(path))
            Log.Error($"Mission data not found at {path}; using the built-in missions.");
        else
        {
            string? text = null;
            // Only I/O and access errors are turned into the fallback; text stays null then, which
            // skips parsing and leads to BuiltIn.
            try { text = System.IO.File.ReadAllText(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Mission data at {path} could not be read ({ex.Message}); using the built-in missions.");
            }
            if (text is not null)
            {
                // The path becomes the Source of the result, which tells data from disk apart from
                // the "built-in" copy.
                var (data, errors) = Parse(text, city, path);
                if (data is not null) return data;
                Log.Error($"Mission data at {path} is not valid; using the built-in missions:\n  " + string.Join("\n  ", errors));
            }
        }
        return BuiltIn(city);
    }

    /// <summary>
    /// The last resort, with nothing to fall back on: a missing resource or a failed check throws
    /// InvalidOperationException. The embedded copy passes the same Validate, so a stricter rule or
    /// a renamed place in the city has to be matched in it too.
    /// </summary>
    public static MissionData BuiltIn(CityData city)
    {
        using var stream = typeof(MissionData).Assembly.GetManifestResourceStream("SmallCity.data.missions.json")
                           ?? throw new InvalidOperationException("The built-in mission data is missing from the game.");
        using var reader = new StreamReader(stream);
        var (data, errors) = Parse(reader.ReadToEnd(), city, "built-in");
        return data ?? throw new InvalidOperationException("The built-in mission data is not valid:\n  " + string.Join("\n  ", errors));
    }

    /// <summary>Reads and checks the missions against <paramref name="city"/>; the data, or null and every problem found.</summary>
    public static (MissionData? Data, List<string> Errors) Parse(string json, CityData city, string source = "text")
    {
        var errors = new List<string>();
        MissionsFile? file = null;
        try
        {
            file = JsonSerializer.Deserialize<MissionsFile>(json, Options);
            // Deserialize returns null only for the JSON literal null; a text of zero length
            // throws and is reported by the catch below.
            if (file is null) errors.Add("The file is empty.");
        }
        catch (JsonException ex)
        {
            errors.Add($"The file is not readable JSON ({ex.Message.Split('.')[0]}).");
        }
        if (file is null) return (null, errors);
        Validate(file, city, errors);
        return errors.Count > 0 ? (null, errors) : (new MissionData(file, source), errors);
    }

    /// <summary>
    /// Adds to the list and carries on, so one run reports as many problems as it can. It skips
    /// ahead only where a null leaves nothing to look into, since an explicit null in the JSON
    /// replaces a property's initial value.
    /// </summary>
    static void Validate(MissionsFile f, CityData city, List<string> errors)
    {
        if (f.missions is null) { errors.Add("\"missions\" is missing."); return; }
        if (f.missions.Count != Missions)
            errors.Add($"There are {f.missions.Count} mission containers; the game has {Missions} task lists, one per mission.");
        for (int i = 0; i < f.missions.Count; i++)
        {
            var m = f.missions[i];
            if (m is null) { errors.Add($"Mission entry {i + 1} is null."); continue; }
            string who = $"Mission {i + 1}";
            if (m.mission != i + 1) errors.Add($"{who}: the entry says mission {m.mission}; containers go in mission order.");
            if (m.playerPos is null) errors.Add($"{who} has no \"PlayerPos\".");
            else Point(m.playerPos, city, $"{who} \"PlayerPos\"", errors);
            if (m.objects is null) { errors.Add($"{who}: \"objects\" is null."); continue; }
            // Names need to be unique only within their mission, because ways looks them up there.
            var names = new HashSet<string>();
            int tasks = 0;
            foreach (var o in m.objects)
            {
                if (o is null) { errors.Add($"{who}: an object is null."); continue; }
                string what = $"{who} object \"{o.name}\"";
                if (string.IsNullOrWhiteSpace(o.name)) errors.Add($"{who}: an object has no name.");
                else if (!names.Add(o.name)) errors.Add($"{what} is named twice.");
                if (!Kinds.Contains(o.kind)) errors.Add($"{what} is of an unknown kind \"{o.kind}\".");
                Point(o, city, what, errors);
                if (o.destroyable is not null && (o.kind != "helicopter" || o.destroyable is not ("DestroyableObj" or "DestroyableObj1")))
                    errors.Add($"{what}: only a helicopter has a target kind, \"DestroyableObj\" or \"DestroyableObj1\".");
                if (o.color is not null && !IsColor(o.color)) errors.Add($"{what} has a colour that is not #RRGGBB: \"{o.color}\".");
                if (o.task)
                {
                    tasks++;
                    // The icon is checked for tasks alone; on other objects its value passes
                    // unread.
                    if (!Icons.Contains(o.icon)) errors.Add($"{what} has an unknown icon \"{o.icon}\".");
                }
                if (o.trigger is { } t)
                {
                    if (!TriggerTags.Contains(t.tag)) errors.Add($"{what} has a trigger of an unknown tag \"{t.tag}\".");
                    // Enum.TryParse also accepts numbers in text form, so "7" would pass as a
                    // kind; the int.TryParse test turns those away and leaves names, matched with
                    // their case.
                    if (!Enum.TryParse<missionCheck.TaskType>(t.kind, out _) || int.TryParse(t.kind, out _))
                        errors.Add($"{what} has a trigger of an unknown task kind \"{t.kind}\".");
                    if (!Enum.TryParse<missionCheck.CollectType>(t.sub, out _) || int.TryParse(t.sub, out _))
                        errors.Add($"{what} has a trigger of an unknown sub-kind \"{t.sub}\".");
                    if (!IsSize(t.size)) errors.Add($"{what}: the trigger's size needs three positive numbers.");
                }
                if (o.subTriggers is null) errors.Add($"{what}: \"subTriggers\" is null.");
                else
                    foreach (var s in o.subTriggers)
                    {
                        if (s is null || !IsVec(s.at) || !IsSize(s.size)) errors.Add($"{what} has a sub-trigger without a position and size.");
                        else if (!TriggerTags.Contains(s.tag)) errors.Add($"{what} has a sub-trigger of an unknown tag \"{s.tag}\".");
                    }
            }
            // A second pass, after the set of names is complete, so an object may reveal one that
            // stands later in the list.
            foreach (var o in m.objects)
                if (o?.ways is { } w && !names.Contains(w)) errors.Add($"{who} object \"{o.name}\" reveals \"{w}\", which the mission does not have.");
            if (tasks == 0) errors.Add($"{who} has no task.");
        }
    }

    static void Point(PointData p, CityData city, string what, List<string> errors)
    {
        if (!IsVec(p.at)) errors.Add($"{what}: \"at\" needs [x, y, z].");
        // Compares two yes/no answers: equal means both are null or both are set, and either is an
        // error. Only past this test is the one given name looked up in the city.
        if (p.place is null == p.helipad is null) errors.Add($"{what} needs a place or a helipad (one of them).");
        else if (p.place is not null && city.Place(p.place) is null) errors.Add($"{what} is at a place that does not exist: \"{p.place}\".");
        else if (p.helipad is not null && !city.File.helipads.Any(h => h.id == p.helipad)) errors.Add($"{what} is on a helipad that does not exist: \"{p.helipad}\".");
    }

    /// <summary>
    /// Three finite numbers, each strictly inside the city's coordinate limit on both sides of
    /// zero. Null fails the length pattern, so callers need no check of their own.
    /// </summary>
    static bool IsVec(float[]? v) => v is { Length: 3 } && v.All(float.IsFinite) && v.All(x => MathF.Abs(x) < CityData.Limits.Coordinate);

    /// <summary>
    /// The coordinate limit applies to sizes as well, and zero is refused: [4, 0, 4] fails.
    /// </summary>
    static bool IsSize(float[]? v) => IsVec(v) && v!.All(x => x > 0);

    /// <summary>
    /// "#2FA4B8" passes with its seven characters; the short form "#FFF" and a name such as "red"
    /// do not.
    /// </summary>
    static bool IsColor(string c) => c.Length == 7 && c[0] == '#' && c.Skip(1).All(Uri.IsHexDigit);

    // ---- Reading the checked data ------------------------------------------------------------

    /// <summary>The world position of a point of this data.</summary>
    public static Vector3 WorldOf(PointData p, CityData city)
    {
        // The offset is added along the world's axes; yaw does not turn it. The lookups below
        // assume a checked point: an unknown place or helipad throws here.
        var at = CityData.V3(p.at);
        if (p.place is not null) return city.Place(p.place)!.Value.Position + at;
        var pad = city.File.helipads.First(h => h.id == p.helipad);
        return CityData.V3(pad.position) + at;
    }

    /// <summary>
    /// Parse throws on an unknown name, which Validate has already ruled out for loaded triggers.
    /// </summary>
    public static missionCheck.TaskType KindOf(TriggerEntry t) => Enum.Parse<missionCheck.TaskType>(t.kind);

    public static missionCheck.CollectType SubOf(TriggerEntry t) => Enum.Parse<missionCheck.CollectType>(t.sub);
}
