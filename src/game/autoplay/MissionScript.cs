using System.Globalization;
using SmallCity.Shell;

namespace SmallCity.Autoplay;

public enum StepKind { Start, WalkTo, GetIn, DriveTo, GetOut, Wait, AimAt, Fire, ExpectComplete }

/// <summary>
/// One step of a mission script. <see cref="Target"/> is "task" (the nearest task marker left), "vehicle" (the
/// nearest vehicle's door) or a task marker's name; <see cref="Seconds"/> is the wait, the fire's length or the step's
/// time-out.
/// </summary>
public sealed record ScriptStep(StepKind Kind, int Line, string Text, string? Target, float Seconds, bool Direct, float Near = 0);

/// <summary>
/// A mission played as a list of steps, one a line:
/// <code>
/// mission 4                      which mission (the file's first step line)
/// needs the boat                 not playable yet, and why (the steps still say how it will be played)
/// weapon N                       the progress it is played from holds weapon N bought and equipped (from 0)
/// start                          from the start-up advert, the menu or level selection through the brief
/// walk-to task|task N|vehicle|NAME  on foot along the streets until that task is done (the vehicle: at its door)
///   ... near METRES              (walk-to, drive-to) stop that close to the marker instead, the task still standing
/// get-in                         F held until seated
/// drive-to task|task N|NAME [direct]  along the streets (direct: straight there, on the water) until the task is done
/// get-out                        F until on foot
/// aim-at NAME                    the right button held, the mouse turned until the camera faces NAME's marker
/// fire [SECONDS]                 the left button held (0.2 s unless told)
/// wait SECONDS
/// expect complete                the level-complete page with its coins
/// </code>
/// Every step but wait and fire takes "within SECONDS", its time-out; "#" starts a comment.
/// </summary>
public sealed class MissionScript
{
    public int Mission { get; private set; }
    public string? Needs { get; private set; }

    /// <summary>The progress it is played from, as the data folder's file holds it: the mission open, the weapon bought.</summary>
    public string Progress()
    {
        var ints = new List<string> { $"\"{StoreManager.LevelsUnlock}\":{Mission.ToString(CultureInfo.InvariantCulture)}" };
        if (Weapon is int w)
        {
            ints.Add($"\"{StoreManager.weaponsUnlockSystem[w]}\":1");
            ints.Add($"\"{StoreManager.selectedWeaponIndex}\":{w.ToString(CultureInfo.InvariantCulture)}");
        }
        return "{\"ints\":{" + string.Join(",", ints) + "}}";
    }

    /// <summary>The weapon (its place on the weapon page, from 0) already bought and equipped in the progress played from.</summary>
    public int? Weapon { get; private set; }
    public IReadOnlyList<ScriptStep> Steps => steps;
    public string Name { get; private set; } = "";

    readonly List<ScriptStep> steps = new();

    public static MissionScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    static readonly Dictionary<StepKind, float> DefaultTimeout = new()
    {
        [StepKind.Start] = 40, [StepKind.WalkTo] = 150, [StepKind.GetIn] = 10, [StepKind.DriveTo] = 150,
        [StepKind.GetOut] = 10, [StepKind.AimAt] = 10, [StepKind.ExpectComplete] = 5,
    };

    public static MissionScript Parse(string text, string name)
    {
        var script = new MissionScript { Name = name };
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
            string verb = words[0];
            FormatException Bad(string why) => new($"{name} line {lineNo}: {why}: \"{line}\"");

            if (verb == "mission")
            {
                if (words.Count != 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m < 1)
                    throw Bad("mission needs its number");
                script.Mission = m;
                continue;
            }
            if (verb == "needs")
            {
                if (words.Count < 2) throw Bad("needs says what is missing");
                script.Needs = string.Join(' ', words.Skip(1));
                continue;
            }
            if (script.Mission == 0) throw Bad("the mission line comes first");
            if (verb == "weapon")
            {
                if (words.Count != 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || w >= StoreManager.weaponsUnlockSystem.Length)
                    throw Bad("weapon needs its place on the weapon page");
                script.Weapon = w;
                continue;
            }

            StepKind kind = verb switch
            {
                "start" => StepKind.Start,
                "walk-to" => StepKind.WalkTo,
                "get-in" => StepKind.GetIn,
                "drive-to" => StepKind.DriveTo,
                "get-out" => StepKind.GetOut,
                "wait" => StepKind.Wait,
                "aim-at" => StepKind.AimAt,
                "fire" => StepKind.Fire,
                "expect" => StepKind.ExpectComplete,
                _ => throw Bad($"there is no step \"{verb}\""),
            };
            words.RemoveAt(0);

            float seconds = DefaultTimeout.GetValueOrDefault(kind);
            int within = words.IndexOf("within");
            if (within >= 0)
            {
                if (kind is StepKind.Wait or StepKind.Fire) throw Bad($"{verb} takes no time-out");
                if (within != words.Count - 2 || !TrySeconds(words[^1], out seconds)) throw Bad("within needs the seconds, last on the line");
                words.RemoveRange(within, 2);
            }
            float near = 0;
            int nearAt = words.IndexOf("near");
            if (nearAt >= 0)
            {
                if (kind is not (StepKind.WalkTo or StepKind.DriveTo)) throw Bad("only walk-to and drive-to stop near");
                if (nearAt + 1 >= words.Count || !TrySeconds(words[nearAt + 1], out near)) throw Bad("near needs the metres");
                words.RemoveRange(nearAt, 2);
            }
            bool direct = words.Remove("direct");
            if (direct && kind != StepKind.DriveTo) throw Bad("only drive-to goes direct");

            string? target = null;
            switch (kind)
            {
                case StepKind.Start:
                    if (words.Count > 0) throw Bad("start takes nothing: the mission line says which");
                    break;
                case StepKind.WalkTo or StepKind.DriveTo or StepKind.AimAt:
                    target = string.Join(' ', words);
                    bool numbered = words.Count == 2 && words[0] == "task" && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int nth) && nth >= 1;
                    if (words.Count != 1 && !numbered) throw Bad($"{verb} needs one target: task, task N, vehicle or a marker's name");
                    if (target == "vehicle" && kind != StepKind.WalkTo) throw Bad("only walk-to goes to a vehicle");
                    if (target == "vehicle" && near > 0) throw Bad("a vehicle is walked to its door");
                    break;
                case StepKind.Wait:
                    if (words.Count != 1 || !TrySeconds(words[0], out seconds)) throw Bad("wait needs the seconds");
                    break;
                case StepKind.Fire:
                    if (words.Count > 1 || (words.Count == 1 && !TrySeconds(words[0], out seconds))) throw Bad("fire takes at most its seconds");
                    if (words.Count == 0) seconds = 0.2f;
                    break;
                case StepKind.ExpectComplete:
                    if (words is not ["complete"]) throw Bad("expect knows only complete");
                    break;
                default:
                    if (words.Count > 0) throw Bad($"{verb} takes nothing");
                    break;
            }
            script.steps.Add(new ScriptStep(kind, lineNo, line, target, seconds, direct, near));
        }
        if (script.Mission == 0) throw new FormatException($"{name}: there is no mission line");
        if (script.steps.Count == 0 || script.steps[^1].Kind != StepKind.ExpectComplete)
            throw new FormatException($"{name}: the last step should be \"expect complete\"");
        return script;
    }

    static bool TrySeconds(string s, out float seconds) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0 && float.IsFinite(seconds);
}
