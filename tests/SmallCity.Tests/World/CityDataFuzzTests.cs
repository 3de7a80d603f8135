/*
 * Damages the built-in city text in 3000 seeded ways and checks that CityData.Parse answers each
 * copy with data or with readable messages, never an exception. One copy in ten is broken as text;
 * the rest are parsed, changed at one to three places that Slots lists, and written out again. The
 * first accepted texts then take the place of the city file in the output folder, one after
 * another, while the gameplay scene loads and runs. The file's own text is put back at the end.
 */
using System.Text.Json.Nodes;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;

namespace SmallCity.Tests.World;

/// <summary>Thousands of damaged copies of the city file: none of them gets past the checks into a crash.</summary>
public class CityDataFuzzTests
{
    /// <summary>Every node of the tree with the way to put something else in its place.</summary>
    static List<(JsonNode Parent, object Key)> Slots(JsonNode root)
    {
        // Parents are listed before their children: {"a":[1,2]} gives (root, "a"), (array, 0),
        // (array, 1). The root has no parent and so no slot, and a null value gets a slot but is
        // not walked into.
        var slots = new List<(JsonNode, object)>();
        void Walk(JsonNode node)
        {
            if (node is JsonObject o)
                foreach (var (k, v) in o.ToList()) { slots.Add((o, k)); if (v is not null) Walk(v); }
            else if (node is JsonArray a)
                for (int i = 0; i < a.Count; i++) { slots.Add((a, i)); if (a[i] is { } v) Walk(v); }
        }
        Walk(root);
        return slots;
    }

    /// <summary>
    /// Factories rather than ready nodes, because a JsonNode can have just one parent and the same
    /// value may be drawn many times.
    /// </summary>
    static readonly Func<Random, JsonNode?>[] Replacements =
    [
        _ => null,
        _ => JsonValue.Create(3e38),
        _ => JsonValue.Create(-1e9),
        _ => JsonValue.Create(100000),
        _ => JsonValue.Create(0),
        _ => JsonValue.Create(-1),
        _ => JsonValue.Create("x"),
        _ => JsonValue.Create(true),
        _ => new JsonArray(),
        _ => new JsonObject(),
        _ => new JsonArray(JsonValue.Create(1), JsonValue.Create(2)),
        r => new JsonArray(JsonValue.Create(r.Next(-400, 400)), JsonValue.Create(r.Next(-5, 30)), JsonValue.Create(r.Next(-400, 400))),
    ];

    [Fact]
    public void Damaged_city_files_are_refused_or_build_a_city_never_crash()
    {
        var text = CityDataTests.BuiltInText();
        // The fixed seed repeats the same damage in each run; adding or reordering draws changes
        // the files that follow.
        var rng = new Random(20261224);
        int files = 0, refused = 0, accepted = 0, truncated = 0;
        var acceptedTexts = new List<string>();
        for (int n = 0; n < 3000; n++)
        {
            string damaged;
            // 300 of the 3000 files come here: 150 are cut, possibly down to nothing, and 150 lose
            // one character and gain one from the list of eight at another random place.
            if (n % 10 == 0)
            {
                // Cut short or a byte changed: mostly no longer JSON at all.
                damaged = n % 20 == 0 ? text[..rng.Next(text.Length)] : text.Remove(rng.Next(text.Length), 1).Insert(rng.Next(text.Length - 1), "\"{[,:0-e".Substring(rng.Next(8), 1));
                truncated++;
            }
            else
            {
                // Parsed afresh for each file, since the changes below alter the tree itself.
                var root = JsonNode.Parse(text)!;
                var slots = Slots(root);
                for (int k = 1 + rng.Next(3); k > 0; k--)
                {
                    // The slots were listed before the first change, so a later one may fall
                    // inside a subtree already replaced and leave no trace in the output.
                    var (parent, key) = slots[rng.Next(slots.Count)];
                    var value = Replacements[rng.Next(Replacements.Length)](rng);
                    try
                    {
                        if (key is string name) parent[name] = value;
                        else parent[(int)key] = value;
                    }
                    catch (InvalidOperationException) { } // a node already moved by an earlier change
                }
                damaged = root.ToJsonString();
            }
            files++;
            var (data, errors) = CityData.Parse(damaged);
            if (data is null)
            {
                Assert.NotEmpty(errors);
                Assert.All(errors, e => Assert.False(string.IsNullOrWhiteSpace(e)));
                refused++;
            }
            else
            {
                accepted++;
                if (acceptedTexts.Count < 12) acceptedTexts.Add(damaged);
            }
        }
        Assert.Equal(3000, files);
        // At least half must be refused, so checks that let nearly everything through fail here.
        Assert.InRange(refused, 1500, 3000);

        // What the checks let through must build and run: the city scene from such a file, a few seconds of play.
        using var t = new TestEngine(rethrow: true);
        GameScenes.Register(t.Engine);
        var path = Path.Combine(AppContext.BaseDirectory, "data", CityData.FileName);
        var original = File.ReadAllText(path);
        try
        {
            foreach (var accepted1 in acceptedTexts)
            {
                File.WriteAllText(path, accepted1);
                t.Engine.Scenes.LoadNow(SceneNames.GAMEPLAY);
                t.StepSeconds(1f);
                Assert.NotNull(CityScene.LastReport);
            }
        }
        finally
        {
            // Runs even when a scene throws, because other tests load this same file.
            File.WriteAllText(path, original);
        }
        Console.WriteLine($"city fuzz: {files} files ({truncated} cut or byte-damaged), {refused} refused with messages, {accepted} accepted, {acceptedTexts.Count} of those built and run");
    }
}
