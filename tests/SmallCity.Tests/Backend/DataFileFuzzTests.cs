/*
 * Damages a valid adverts list and a valid games file at random, loads each result through
 * GameData, and compares the answer with one worked out separately. Damage edits the bytes, or
 * hands over to Restructure for JSON that still parses but holds wrong values. The test then
 * parses the same bytes with TryParse to decide what had to be kept; a file without the expected
 * root counts as fallen back. Each test has one seeded Random that all its cases draw from in
 * turn, so changing the draws, the valid texts or the value tables changes the cases that follow.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using SmallCity.Backend;
using Xunit.Abstractions;

namespace SmallCity.Tests.Backend;

/// <summary>Thousands of damaged adverts and games files made from valid ones (seeded, so a failure names a case that
/// can be made again): loading never throws, and from a file that still parses every readable value is kept.</summary>
public sealed class DataFileFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Files made by each test. The closing range check follows from it: between 200 and 1800 of
    /// them must still parse.
    /// </summary>
    const int Cases = 2000;

    /// <summary>
    /// The comment and the trailing comma mean that each parse of this text has to allow both. The
    /// entries differ on purpose: one has no color, and one spells its member names with capitals.
    /// </summary>
    static readonly byte[] ValidAdverts = Encoding.UTF8.GetBytes("""
        [
          // hand-edited: a comment and a trailing comma are fine
          {"gameId": "com.smallcity.racer", "picture": "racer", "clickLink": "market://details?id=com.smallcity.racer", "color": "#E0533B"},
          {"gameId": "com.smallcity.harbor", "picture": "harbor", "clickLink": "market://details?id=com.smallcity.harbor", "color": "#2F7FC1"},
          {"gameId": "com.smallcity.skyline", "picture": "skyline", "clickLink": "market://details?id=com.smallcity.skyline"},
          {"GameId": "com.smallcity.farm", "Picture": "farm", "ClickLink": "market://details?id=com.smallcity.farm", "Color": "#4FA34A"},
          {"gameId": "com.smallcity.tower", "picture": "tower", "clickLink": "market://details?id=com.smallcity.tower", "color": "#8A5CC2"},
        ]
        """);

    /// <summary>
    /// Holds each kind of JSON value, since the expected answer depends on the kind: 0.5 becomes
    /// the text 0.5, the levels list keeps its raw text, and the null exit is not answered.
    /// </summary>
    static readonly byte[] ValidConfig = Encoding.UTF8.GetBytes("""
        {
          "addelay": "90", "needRotation": true, "lclfrotads": 124, "lfdelay": 0.5,
          "mimg": "com.smallcity.racer=={base}/pictures/racer.png==market://details?id=com.smallcity.racer",
          "rate": "3,6,9_100_If you enjoy playing, please take a moment to rate it. Thanks for the support!",
          "moregamepubid": "SmallCity Games", "socialcoins": "yes", "exit": null,
          "extrakeys": {"4popuptext": "More SmallCity Games"}, "levels": [1, 2, 3],
        }
        """);

    /// <summary>
    /// Spliced in at any byte offset, so the same piece may land between two entries or inside a
    /// text. The run of 100 brackets goes deeper than the 64 levels TryParse allows.
    /// </summary>
    static readonly byte[][] Garbage =
    [
        "null"u8.ToArray(), "["u8.ToArray(), "]"u8.ToArray(), "{"u8.ToArray(), "}"u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(),
        "\""u8.ToArray(), "\\ud800"u8.ToArray(), "\"\\udfff\""u8.ToArray(), "1e999999"u8.ToArray(), "-0"u8.ToArray(), "true"u8.ToArray(),
        "/*"u8.ToArray(), "//"u8.ToArray(), [0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0xE2, 0x82], [0x00], [0x1B],
        Encoding.UTF8.GetBytes("\"" + new string('x', 20_000) + "\""), Encoding.UTF8.GetBytes(new string('[', 100)),
    ];

    /// <summary>
    /// Not all of these spoil an entry: com.ok.fuzz is an ordinary name, so an entry can be changed
    /// and still be usable.
    /// </summary>
    static readonly JsonNode?[] WrongValues =
    [
        null, 7, -1e300, true, false, "", new string('z', 20_000), "..", "a==b", "\u202E\u0000", new JsonArray(1, "two", null),
        new JsonObject { ["gameId"] = 5 }, JsonValue.Create(decimal.MaxValue), "com.ok.fuzz",
    ];

    /// <summary>One damaged copy of <paramref name="valid"/>.</summary>
    static byte[] Damage(byte[] valid, Random rng)
    {
        var bytes = new List<byte>(valid);
        // One to three edits, each made on the result of the one before.
        int edits = 1 + rng.Next(3);
        for (int e = 0; e < edits; e++)
        {
            // May equal the length, which lets the insertions append at the end; the cases that
            // overwrite or remove have to allow for it.
            int at = rng.Next(bytes.Count + 1);
            switch (rng.Next(7))
            {
                // An earlier cut can have emptied the list, and the offset can lie one past the
                // end; hence the check and the clamp.
                case 0: if (bytes.Count > 0) bytes[Math.Min(at, bytes.Count - 1)] = (byte)rng.Next(256); break;
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.InsertRange(at, Garbage[rng.Next(Garbage.Length)]); break;
                case 3: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + rng.Next(40))); break;
                case 4:
                {
                    int len = Math.Min(bytes.Count - at, 1 + rng.Next(60));
                    // GetRange returns a copy, so the bytes can be inserted back into the list
                    // they came from.
                    bytes.InsertRange(at, bytes.GetRange(at, len));
                    break;
                }
                // Reached by three of the seven draws. It starts again from the valid bytes and
                // drops the edits made so far. Over one to three edits, about 64 files in 100 end
                // up here, which keeps many of them parseable.
                default: return Restructure(valid, rng); // still JSON, with values of the wrong kind
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Valid JSON with one to three members or entries replaced by something of the wrong kind.</summary>
    static byte[] Restructure(byte[] valid, Random rng)
    {
        var root = JsonNode.Parse(valid, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        for (int e = 1 + rng.Next(3); e > 0; e--)
        {
            // A JsonNode can have only one parent, so the shared value is cloned before it is
            // attached; a null stays null and is written as JSON null.
            var value = WrongValues[rng.Next(WrongValues.Length)]?.DeepClone();
            if (root is JsonArray list)
            {
                int i = rng.Next(list.Count);
                // Half the time the whole entry is replaced, otherwise one of its members. If an
                // earlier round has already turned the entry into something other than an object,
                // this round changes nothing.
                if (rng.Next(2) == 0) list[i] = value;
                else if (list[i] is JsonObject entry)
                {
                    var names = entry.Select(m => m.Key).ToArray();
                    entry[names[rng.Next(names.Length)]] = value;
                }
            }
            else if (root is JsonObject obj)
            {
                var names = obj.Select(m => m.Key).ToArray();
                // One round in four adds a member instead of replacing one. The round number
                // counts down, so added names do not collide within a file.
                if (rng.Next(4) == 0) obj["added" + e] = value;
                else obj[names[rng.Next(names.Length)]] = value;
            }
        }
        // Written by hand again: escapes left as they are, so lone surrogates and long texts survive.
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    /// <summary>
    /// Gives the test its own view of the file, or null when it is not JSON. The document reads
    /// from the given array without copying it, so the bytes must stay unchanged until the caller
    /// disposes it.
    /// </summary>
    static JsonDocument? TryParse(byte[] bytes)
    {
        var span = bytes.AsMemory();
        // The parser does not accept a byte order mark, so one is skipped first; otherwise a file
        // that is fine apart from the mark would count as broken.
        if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try { return JsonDocument.Parse(span, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 }); }
        catch (JsonException) { return null; }
    }

    /// <summary>An entry's JSON in one spelling, to tell an untouched entry from a damaged one.</summary>
    static string Normal(JsonElement e)
    {
        // Spacing disappears when the entry is written again, but the order and case of names
        // still count. An entry with a comment inside, or with text that cannot be decoded, gives
        // an empty string, which matches no seed entry and so counts as damaged.
        try { return JsonNode.Parse(e.GetRawText())?.ToJsonString() ?? "null"; }
        catch (Exception x) when (x is JsonException or InvalidOperationException) { return ""; }
    }

    /// <summary>
    /// Reading a name or string throws InvalidOperationException when its bytes or escapes do not
    /// form valid text; that becomes false here, so the caller can skip the member.
    /// </summary>
    static bool Readable(Func<string> read, out string text)
    {
        try { text = read(); return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    [Fact]
    public void Damaged_adverts_files_never_throw_and_keep_every_untouched_entry()
    {
        var rng = new Random(20261224);
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Written with the same default settings as in Normal, so that an untouched entry can be
        // recognised by comparing strings.
        var seedEntries = JsonNode.Parse(ValidAdverts, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!
            .AsArray().Select(n => n!.ToJsonString()).ToHashSet();
        int parsed = 0, fellBack = 0, kept = 0, untouched = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int n = 0; n < Cases; n++)
            {
                byte[] file = Damage(ValidAdverts, rng);
                string path = Path.Combine(dir, $"adverts-{n}.json");
                File.WriteAllBytes(path, file);
                List<Advert> adverts;
                // The folder is deleted even when a case fails, so the message carries the case
                // number and the file's text.
                try { adverts = GameData.LoadAdverts(path, NullLogger.Instance); }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {n} threw {e.GetType().Name}: {e.Message}\n{Encoding.UTF8.GetString(file)}"); }

                // Whatever came out is safe to put into a triplet and a picture path.
                Assert.All(adverts, a => Assert.True(GameData.IsSafeName(a.GameId) && GameData.IsSafeName(a.Picture) && !a.ClickLink.Contains("=="), $"case {n}: {a}"));
                kept += adverts.Count;

                using var doc = TryParse(file);
                // Without a document the left side is null, which also differs from Array, so this
                // covers both broken JSON and a wrong root.
                if (doc?.RootElement.ValueKind != JsonValueKind.Array) { fellBack++; continue; }
                parsed++;
                // Entries the damage did not reach are answered as they were, in their order.
                var expected = doc.RootElement.EnumerateArray().Where(e => seedEntries.Contains(Normal(e)))
                    .Select(e => JsonSerializer.Deserialize<Advert>(e.GetRawText(), new JsonSerializerOptions(JsonSerializerDefaults.Web))!)
                    .ToList();
                untouched += expected.Count;
                int next = 0;
                // Walks both lists once, letting other adverts stand in between: with A, X, B
                // answered and A, B expected, next goes 1, 1, 2. A missing or misplaced entry
                // leaves it short.
                foreach (var a in adverts) if (next < expected.Count && a == expected[next]) next++;
                Assert.True(next == expected.Count, $"case {n} lost an untouched entry:\n{Encoding.UTF8.GetString(file)}");
                // When the list has entries but none is untouched, the answer must still hold
                // something, be it repaired entries or the defaults.
                if (expected.Count == 0 && doc.RootElement.GetArrayLength() > 0) Assert.NotEmpty(adverts);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
        output.WriteLine($"adverts: {Cases} damaged files in {clock.ElapsedMilliseconds} ms; {parsed} still parsed as a list ({untouched} untouched entries, all kept), {fellBack} fell back to the defaults; {kept} adverts answered in all");
        Assert.InRange(parsed, Cases / 10, Cases - Cases / 10); // both kinds of damage were made
    }

    [Fact]
    public void Damaged_games_files_never_throw_and_keep_every_readable_value()
    {
        var rng = new Random(1224);
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "games"));
        // A valid, empty adverts list, so that the games files are the only damaged input in this
        // test.
        File.WriteAllText(Path.Combine(dir, "adverts.json"), "[]");
        int parsed = 0, fellBack = 0, values = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            var data = new GameData(dir, "com.smallcity.openworld");
            // This game has no file in the folder, so what it gets is the built-in configuration
            // that the fallback cases are compared with.
            var defaults = data.ConfigFor("com.smallcity.openworld");
            for (int n = 0; n < Cases; n++)
            {
                byte[] file = Damage(ValidConfig, rng);
                // A new name for each case gives it a file of its own, though one GameData serves
                // them all.
                string game = "com.fuzz.g" + n;
                File.WriteAllBytes(Path.Combine(dir, "games", game + ".json"), file);
                Dictionary<string, string> config;
                try { config = data.ConfigFor(game); }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {n} threw {e.GetType().Name}: {e.Message}\n{Encoding.UTF8.GetString(file)}"); }
                Assert.All(config, kv => Assert.NotNull(kv.Value));

                using var doc = TryParse(file);
                if (doc?.RootElement.ValueKind != JsonValueKind.Object)
                {
                    fellBack++;
                    // Asks for the same instance, not merely equal contents.
                    Assert.Same(defaults, config);
                    continue;
                }
                parsed++;
                // Every member that can be read as text within the limit is answered, the last of two namesakes winning.
                var expected = new Dictionary<string, string>();
                foreach (var m in doc.RootElement.EnumerateObject())
                {
                    // A null or unreadable member is passed over without touching an earlier
                    // namesake: {"a":"1","a":null} still expects a = 1.
                    if (!Readable(() => m.Name, out string name) || m.Value.ValueKind == JsonValueKind.Null) continue;
                    if (!Readable(() => m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : m.Value.GetRawText(), out string text)) continue;
                    // The limit counts characters of the decoded text, or of the raw JSON for
                    // other kinds of value. A longer value is skipped just like a null.
                    if (text.Length <= GameData.MaxConfigValue) expected[name] = text;
                }
                // Equal counts together with a match for each expected pair rule out extra members
                // as well as missing ones.
                Assert.True(expected.Count == config.Count && expected.All(kv => config.TryGetValue(kv.Key, out var v) && v == kv.Value),
                    $"case {n} answered {JsonSerializer.Serialize(config)}\nfrom {Encoding.UTF8.GetString(file)}");
                values += config.Count;
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
        output.WriteLine($"games: {Cases} damaged files in {clock.ElapsedMilliseconds} ms; {parsed} still parsed as an object ({values} readable values, all kept), {fellBack} fell back to the defaults");
        Assert.InRange(parsed, Cases / 10, Cases - Cases / 10);
    }
}
