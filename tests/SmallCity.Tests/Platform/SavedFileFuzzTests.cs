/*
 * Damages valid saved files at random and checks that an engine loading them keeps whatever can
 * still be read. Each test has the program write a few valid files, then in every round seeds a
 * Random from the round number, passes one file through Damage and puts the result into an emptied
 * folder. Readable or ReadableEntries works out from the same bytes, using System.Text.Json, what
 * has to survive, and the engine opened on the folder is held against that. Failures are collected
 * as text and reported together at the end. Rounds share the folder and the game's statics, so
 * they have to run one after another.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SmallCity.Platform;
using Xunit.Abstractions;

namespace SmallCity.Tests.Platform;

/// <summary>
/// Thousands of damaged progress and notification files, made from valid ones with a seeded random source,
/// each loaded by a real engine: loading never throws, every value that a standard JSON reader finds
/// readable as its section's type is still there, and whenever anything is left out the original bytes
/// are kept in a copy aside.
/// </summary>
public sealed class SavedFileFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The round number feeds the seed, so raising this count adds new cases and leaves the earlier
    /// ones as they were.
    /// </summary>
    const int ProgressFiles = 3000;
    const int NotificationFiles = 1000;

    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own folder.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "smallcity-fuzz", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        TestEngine.ResetGameStatics();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    // ---- Damage --------------------------------------------------------------------------------------

    static readonly string[] Swaps =
    [
        "\"yes\"", "5000.5", "true", "false", "null", "{}", "[]", "[5000]", "{\"n\":1}", "\"5000\"", "5e3", "5000.0",
        "\"NaN\"", "\"Infinity\"", "1e39", "-0.0", "\"\"", "\"1e400\"", "\" 12 \"", "\"0x10\"",
    ];

    /// <summary>
    /// The values sit on both sides of the limits. 2147483647 and -2147483648 still fit an int and
    /// their neighbours do not; 1e39 fits a double but not a float, 1e400 fits neither, and 1e-400
    /// is too small for a double and becomes zero.
    /// </summary>
    static readonly string[] Huge =
    [
        "99999999999", "2147483648", "-2147483649", "1e400", "-1e400", "9223372036854775808", "1e39", "1e-400",
        "123456789012345678901234567890", "2147483647", "-2147483648",
    ];

    /// <summary>One or more damages of one kind or another, chosen by <paramref name="random"/>.</summary>
    static byte[] Damage(byte[] valid, Random random, out string kinds)
    {
        // Each damage works on the result of the one before, so a later step may get an empty or
        // already broken file. All choices come from random in a fixed order; an added or moved
        // draw changes the file that a given seed makes.
        var bytes = valid;
        var names = new List<string>();
        // One file in four gets two or three damages, as the upper bound of Next is not included;
        // the others get one.
        int count = random.Next(4) == 0 ? random.Next(2, 4) : 1;
        for (int i = 0; i < count; i++)
        {
            int kind = random.Next(9);
            // These names and the switch below use the same numbers and have to be changed
            // together.
            names.Add(kind switch { 0 => "truncate", 1 => "flip", 2 => "swap", 3 => "null", 4 => "huge", 5 => "shape", 6 => "nest", 7 => "duplicate", _ => "utf8" });
            // Truncation keeps 0 to Length - 1 bytes, so a file that is not empty loses at least
            // one byte.
            bytes = kind switch
            {
                0 => bytes[..random.Next(bytes.Length)],
                1 => Flip(bytes, random),
                2 => ReplaceValue(bytes, random, Swaps[random.Next(Swaps.Length)]),
                3 => random.Next(3) == 0 ? ReplaceSection(bytes, random, "null") : ReplaceValue(bytes, random, "null"),
                4 => ReplaceValue(bytes, random, Huge[random.Next(Huge.Length)]),
                5 => ReplaceSection(bytes, random, random.Next(4) switch { 0 => "[5000]", 1 => "\"ints\"", 2 => "7", _ => "[{\"STORECOINS\":1}]" }),
                6 => Nest(bytes, random),
                7 => Duplicate(bytes, random),
                _ => BreakUtf8(bytes, random),
            };
        }
        // Goes into failure messages, for example as truncate+swap.
        kinds = string.Join("+", names);
        return bytes;
    }

    /// <summary>
    /// Overwrites one to four bytes. A new byte can equal the old one, so the result is sometimes
    /// the same file.
    /// </summary>
    static byte[] Flip(byte[] bytes, Random random)
    {
        if (bytes.Length == 0) return bytes;
        // The array may be the valid file that later rounds start from, so it must not be changed
        // in place.
        var copy = (byte[])bytes.Clone();
        for (int n = random.Next(1, 5); n > 0; n--) copy[random.Next(copy.Length)] = (byte)random.Next(256);
        return copy;
    }

    /// <summary>The spans of the file's scalar values (numbers, strings, literals after a colon), found by scanning the text.</summary>
    static List<(int Start, int End)> Values(string text)
    {
        // The text may already be damaged, so this looks only for colons and runs to the end of
        // the text where a closing mark is missing. In {"a": 12,"b":{}} it finds one span, from 6
        // to 8, which is the 12.
        var spans = new List<(int, int)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ':') continue;
            int s = i + 1;
            while (s < text.Length && char.IsWhiteSpace(text[s])) s++;
            // An opening bracket is no scalar, but the outer loop goes on through it and finds the
            // values inside.
            if (s >= text.Length || text[s] is '{' or '[') continue;
            int e = s;
            if (text[s] == '"')
            {
                // Starts behind the opening quote. A backslash skips two characters, so an escaped
                // quote does not end the string.
                e++;
                while (e < text.Length && text[e] != '"') e += text[e] == '\\' ? 2 : 1;
                // Takes in the closing quote. The limit is needed when that quote is missing or a
                // backslash is the last character, which carries e past the end.
                e = Math.Min(e + 1, text.Length);
            }
            else while (e < text.Length && text[e] is not (',' or '}' or ']' or '\n' or '\r')) e++;
            spans.Add((s, e));
        }
        return spans;
    }

    /// <summary>
    /// Puts raw JSON text in place of one value, so a replacement string brings its own quotes.
    /// Decoding turns invalid bytes from an earlier damage into U+FFFD, so the result is valid
    /// UTF-8 again. A file with no values comes back unchanged.
    /// </summary>
    static byte[] ReplaceValue(byte[] bytes, Random random, string with)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var spans = Values(text);
        if (spans.Count == 0) return bytes;
        var (s, e) = spans[random.Next(spans.Count)];
        return Encoding.UTF8.GetBytes(text[..s] + with + text[e..]);
    }

    /// <summary>
    /// Replaces the whole object or list that follows a section's name. The names cover both kinds
    /// of file, so the one drawn is often absent, and the file then stays as it is.
    /// </summary>
    static byte[] ReplaceSection(byte[] bytes, Random random, string with)
    {
        var text = Encoding.UTF8.GetString(bytes);
        string[] sections = ["\"ints\"", "\"floats\"", "\"texts\"", "\"Pending\""];
        var name = sections[random.Next(sections.Length)];
        int at = text.IndexOf(name, StringComparison.Ordinal);
        if (at < 0) return bytes;
        int open = text.IndexOfAny(['{', '['], at);
        if (open < 0) return bytes;
        // Counts both kinds of bracket together until the first one opened is closed. For
        // "ints":{"a":1} the depth goes to 1 and back to 0 at the closing brace, which is replaced
        // too. In a cut-off file the loop reaches the end, and the Min below keeps the slice in
        // range.
        int depth = 0, end = open;
        for (; end < text.Length; end++)
        {
            if (text[end] is '{' or '[') depth++;
            else if (text[end] is '}' or ']' && --depth == 0) break;
        }
        return Encoding.UTF8.GetBytes(text[..open] + with + text[Math.Min(end + 1, text.Length)..]);
    }

    static byte[] Nest(byte[] bytes, Random random)
    {
        // Mostly within what a standard reader takes (64), sometimes past what the store takes (1024).
        int depth = random.Next(3) switch { 0 => random.Next(1, 60), 1 => random.Next(60, 200), _ => random.Next(900, 1500) };
        bool arrays = random.Next(2) == 0;
        // At depth 2 a value 5 becomes [[5]] or {"a":{"a":5}}.
        var open = arrays ? new string('[', depth) : string.Concat(Enumerable.Repeat("{\"a\":", depth));
        var close = new string(arrays ? ']' : '}', depth);
        var text = Encoding.UTF8.GetString(bytes);
        // One time in four the whole file is wrapped instead of a single value, so its sections
        // are no longer at the top.
        if (random.Next(4) == 0) return Encoding.UTF8.GetBytes(open + text + close);
        var spans = Values(text);
        if (spans.Count == 0) return bytes;
        var (s, e) = spans[random.Next(spans.Count)];
        return Encoding.UTF8.GetBytes(text[..s] + open + text[s..e] + close + text[e..]);
    }

    static byte[] Duplicate(byte[] bytes, Random random)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var spans = Values(text);
        if (spans.Count == 0) return bytes;
        // The whole "key": value pair, written once more right after itself, with a different value half the time.
        var (s, e) = spans[random.Next(spans.Count)];
        // Walks back from the value to its colon, to the quote that closes the key and to the one
        // that opens it. In "vol":0.25 the value starts at 6, the colon is at 5, and the quotes
        // are at 4 and 0.
        int keyStart = text.LastIndexOf('"', text.LastIndexOf('"', text.LastIndexOf(':', s) - 1) - 1);
        if (keyStart < 0) return bytes;
        var value = random.Next(2) == 0 ? text[s..e] : Swaps[random.Next(Swaps.Length)];
        // The slice from keyStart to s holds the key with its colon, giving for example
        // "vol":0.25, "vol":5e3.
        return Encoding.UTF8.GetBytes(text[..e] + ", " + text[keyStart..s] + value + text[e..]);
    }

    static byte[] BreakUtf8(byte[] bytes, Random random)
    {
        var text = Encoding.UTF8.GetString(bytes);
        // The length must be over 2 so that there is at least one character between the quotes to
        // spoil.
        var strings = Values(text).Where(v => text[v.Start] == '"' && v.End - v.Start > 2).ToList();
        if (strings.Count == 0) return bytes;
        var (s, e) = strings[random.Next(strings.Count)];
        // Spans count characters while the array holds bytes. Text before this point can contain
        // characters of several bytes, so the position behind the opening quote is converted.
        int at = Encoding.UTF8.GetByteCount(text[..(s + 1)]);
        var copy = (byte[])bytes.Clone();
        copy[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0xC3; // never valid, or a lead byte without its follower
        return copy;
    }

    // ---- What a standard reader finds readable -----------------------------------------------------

    /// <summary>
    /// Null when the bytes are not a JSON document to a default, strict reader. Otherwise the values that
    /// reader sees as readable for their section (last one wins for a key), and whether anything else was in it.
    /// </summary>
    static Dictionary<string, object>? Readable(byte[] bytes, out bool anythingElse)
    {
        anythingElse = false;
        // Invalid UTF-8 anywhere makes the whole file unreadable to the strict reader, and then no
        // value is demanded of the store.
        if (StrictText(bytes) is not { } json) return null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var found = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name == "version")
                {
                    // Any number will do as a version. The |= keeps what earlier sections have
                    // already reported.
                    anythingElse |= section.Value.ValueKind != JsonValueKind.Number;
                    continue;
                }
                // An unknown section, or a known one that is not an object, yields no values, but
                // it obliges the store to keep a copy aside.
                if (section.Name is not ("ints" or "floats" or "texts") || section.Value.ValueKind != JsonValueKind.Object)
                {
                    anythingElse = true;
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    object? value = section.Name switch
                    {
                        "ints" => WholeNumber(entry.Value),
                        "floats" => FloatNumber(entry.Value),
                        _ => Text(entry.Value),
                    };
                    // An unreadable duplicate does not remove an earlier readable value:
                    // "vol":0.25 followed by "vol":null still expects 0.25, and a copy aside as
                    // well.
                    if (value is null) anythingElse = true;
                    else found[entry.Name] = value;
                }
            }
            return found;
        }
    }

    /// <summary>
    /// Throws on bad bytes instead of replacing them, as Encoding.UTF8 would do and so hide the
    /// damage.
    /// </summary>
    static string? StrictText(byte[] bytes)
    {
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>
    /// Numbers and strings both come out as plain text, so 5000 and "5000" are read alike. Other
    /// kinds give null.
    /// </summary>
    static string? Literal(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.String => TryString(v),
        _ => null,
    };

    /// <summary>
    /// A lone surrogate written as an escape passes the JSON parser but cannot become a string, and
    /// GetString then throws InvalidOperationException.
    /// </summary>
    static string? TryString(JsonElement v)
    {
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Decimal holds such numbers exactly, so 5e3 and 5000.0 both give 5000 while 5000.5 is
    /// refused. 2147483648 fails the range check, and 1e400 already fails to parse.
    /// </summary>
    static object? WholeNumber(JsonElement v) =>
        Literal(v) is { } text && decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
        && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue
            ? (int)d : null;

    static object? FloatNumber(JsonElement v)
    {
        if (Literal(v) is not { } text) return null;
        // JSON has no number form for these three, so they count only when written as strings.
        if (v.ValueKind == JsonValueKind.String && text.Trim() is "NaN" or "Infinity" or "-Infinity")
            return float.Parse(text, CultureInfo.InvariantCulture);
        // Parsed as a double first, so that 1e39 is refused for its size rather than turned into
        // an infinite float.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue
            ? (float)d : null;
    }

    /// <summary>
    /// A number keeps its spelling when read as text, so 5e3 gives "5e3" and not "5000". Null,
    /// objects and lists are unreadable here.
    /// </summary>
    static object? Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => TryString(v),
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };

    // ---- The runs ----------------------------------------------------------------------------------

    static byte[] ValidProgress(int variant)
    {
        var dir = Path.Combine(Path.GetTempPath(), "smallcity-fuzz", "valid-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Seeding with the variant gives the same numbers in every run.
            var random = new Random(variant);
            // The store is disposed at the end of this block, before the file is read, so every
            // value set here has to be in it.
            using (var store = new KeyValueStore(dir, new EngineLog(new EngineOptions { EchoLog = false, LogFile = false })))
            {
                store.SetInt("STORECOINS", random.Next(0, 200_000));
                store.SetInt("LEVELSUNLOCK", random.Next(1, 16));
                store.SetInt("SELECTEDWEAPON", random.Next(10));
                for (int i = 1; i <= 10; i++) store.SetInt("w" + i, random.Next(2));
                for (int i = 1; i <= 17; i++) store.SetInt("v" + i, random.Next(20));
                foreach (var k in new[] { "mv1", "mv2", "m11", "314", "m21" }) store.SetInt(k, random.Next(25));
                store.SetInt("soundMute", random.Next(2));
                store.SetInt("firstCoins", 1);
                store.SetFloat("volume", (float)random.NextDouble());
                store.SetFloat("sensitivity", random.Next(1, 9) / 4f);
                // Variants 0 and 2 carry a NaN, a value that needs its own comparison in Holds.
                if (variant % 2 == 0) store.SetFloat("odd", float.NaN);
                // Not taken from random, so it differs between runs, but it is 32 characters long
                // each time and the offsets of the damage do not move.
                store.SetText("DEVICEID", Guid.NewGuid().ToString("N"));
                store.SetText("rated", "true");
                store.SetText("firsttimeinstall", "true");
                // Escapes and characters of two and three bytes give the damage something harder
                // to hit than plain ASCII.
                store.SetText("name", "Zoë \"the\" driver\n€");
            }
            return File.ReadAllBytes(Path.Combine(dir, KeyValueStore.FileName));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The statics are reset before each engine, so that nothing from the previous round reaches
    /// the next one.
    /// </summary>
    Engine OpenEngine()
    {
        TestEngine.ResetGameStatics();
        return new Engine(new EngineOptions { DataFolder = folder, Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true, StrictNames = true });
    }

    /// <summary>
    /// Copies aside left from an earlier round would otherwise be counted for this one.
    /// </summary>
    void EmptyFolder()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    string[] CopiesAside(string file) => Directory.GetFiles(folder, file + ".corrupt-*");

    [Fact]
    public void DamagedProgressFiles_NeverStopTheEngine_NorLoseAReadableValue()
    {
        var valid = Enumerable.Range(0, 4).Select(ValidProgress).ToArray();
        int parseable = 0, keptAll = 0, keptAside = 0, readableValues = 0, unchanged = 0;
        var failures = new List<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int n = 0; n < ProgressFiles; n++)
        {
            // The number in a failure message is enough to find its case: #42 uses seed 1042 on
            // variant 2.
            var random = new Random(1000 + n);
            var damaged = Damage(valid[n % valid.Length], random, out var kinds);
            EmptyFolder();
            var file = Path.Combine(folder, KeyValueStore.FileName);
            File.WriteAllBytes(file, damaged);
            var expected = Readable(damaged, out bool anythingElse);
            // Counted for the report only; no assertion depends on it.
            if (expected is not null && !anythingElse && damaged.SequenceEqual(valid[n % valid.Length])) unchanged++;
            try
            {
                using var engine = OpenEngine();
                engine.Step();
                if (expected is not null)
                {
                    parseable++;
                    readableValues += expected.Count;
                    var lost = expected.Where(p => !Holds(engine.Store, p.Key, p.Value)).Select(p => p.Key).ToList();
                    if (lost.Count == 0) keptAll++;
                    else failures.Add($"#{n} ({kinds}): lost {string.Join(", ", lost.Take(5))}");
                }
                var copies = CopiesAside(KeyValueStore.FileName);
                // There must be exactly one copy, equal to the damaged file byte for byte, and the
                // toast must name its path. A copy made where the strict reader found nothing
                // wrong is accepted; only a missing one is checked against the reader.
                if (copies.Length > 0)
                {
                    keptAside++;
                    if (copies.Length != 1 || !File.ReadAllBytes(copies[0]).SequenceEqual(damaged))
                        failures.Add($"#{n} ({kinds}): the copy aside is not the damaged file as it was");
                    if (Entity.FindFirst<NoticeToast>()?.Texts.Any(t => t.Contains(copies[0])) != true)
                        failures.Add($"#{n} ({kinds}): the player was not told");
                }
                else if (expected is null || anythingElse)
                    failures.Add($"#{n} ({kinds}): something was left out, but no copy was kept aside");
            }
            catch (Exception ex)
            {
                // Turned into a failure entry so that the remaining rounds still run.
                failures.Add($"#{n} ({kinds}): {ex.GetType().Name}: {ex.Message}");
            }
        }
        output.WriteLine($"progress files: {ProgressFiles} damaged, {parseable} still JSON to a standard reader, {keptAll} of those kept every readable value " +
                         $"({readableValues} values in all), {keptAside} copied or moved aside, {unchanged} damage left the file as it was; {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Equal(parseable, keptAll);
        Assert.InRange(parseable, ProgressFiles / 4, ProgressFiles - 1); // the damage is neither all fatal nor all harmless
    }

    /// <summary>
    /// Each read passes a default that differs from the expected value, such as 1 when 0 is
    /// expected, so a store that falls back to the default cannot pass. NaN is tested with IsNaN
    /// because == is false for it.
    /// </summary>
    static bool Holds(KeyValueStore store, string key, object value) => value switch
    {
        int i => store.HasKey(key) && store.GetInt(key, i == 0 ? 1 : 0) == i,
        float f => store.HasKey(key) && (float.IsNaN(f) ? float.IsNaN(store.GetFloat(key)) : store.GetFloat(key, f == 0 ? 1 : 0).Equals(f)),
        string s => store.HasKey(key) && store.GetText(key, s + "x") == s,
        _ => false,
    };

    [Fact]
    public void DamagedNotificationFiles_NeverStopTheEngine_NorLoseAReadableEntry()
    {
        // Writing and loading use this one fixed time, so due times do not depend on when the test
        // runs.
        var start = new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);
        var valid = new byte[3][];
        for (int v = 0; v < valid.Length; v++)
        {
            EmptyFolder();
            using var engine = OpenEngine();
            NativePlugin.Clock = () => start;
            // Three entries, due one, two and three days after start. Adding v makes the texts of
            // the three files differ.
            for (int i = 1; i <= 3; i++) NativePlugin.CreateLocalNotification($"{i * 400 + v} Free Coins, Come back to Small City \"€\"", "Small City", i * 86400000L);
            // The engine is still open here, so the schedule must already have been written by the
            // calls themselves.
            valid[v] = File.ReadAllBytes(Path.Combine(folder, NotificationSchedule.FileName));
        }

        int parseable = 0, keptAll = 0, keptAside = 0;
        var failures = new List<string>();
        for (int n = 0; n < NotificationFiles; n++)
        {
            // Seeds 5000 to 5999 do not overlap those of the progress files, which run from 1000
            // to 3999.
            var random = new Random(5000 + n);
            var damaged = Damage(valid[n % valid.Length], random, out var kinds);
            EmptyFolder();
            var file = Path.Combine(folder, NotificationSchedule.FileName);
            File.WriteAllBytes(file, damaged);
            var expected = ReadableEntries(damaged, out bool anythingElse);
            try
            {
                using var engine = OpenEngine();
                NativePlugin.Clock = () => start;
                // Copied into a list before the plugin call below, which could change the
                // schedule. The tuples have the shape that ReadableEntries returns.
                var pending = NativePlugin.Notifications.Pending.Select(e => (e.Message, e.Title, e.Due.ToUnixTimeMilliseconds())).ToList();
                NativePlugin.Call("getLocalNotifValues");
                if (expected is not null)
                {
                    parseable++;
                    // Order and number count too, so an invented or moved entry fails just as a
                    // lost one does.
                    if (pending.SequenceEqual(expected)) keptAll++;
                    else failures.Add($"#{n} ({kinds}): kept {pending.Count} of {expected.Count}");
                }
                var copies = CopiesAside(NotificationSchedule.FileName);
                if (copies.Length > 0)
                {
                    keptAside++;
                    if (copies.Length != 1 || !File.ReadAllBytes(copies[0]).SequenceEqual(damaged))
                        failures.Add($"#{n} ({kinds}): the copy aside is not the damaged file as it was");
                }
                else if (expected is null || anythingElse)
                    failures.Add($"#{n} ({kinds}): something was left out, but no copy was kept aside");
            }
            catch (Exception ex)
            {
                failures.Add($"#{n} ({kinds}): {ex.GetType().Name}: {ex.Message}");
            }
        }
        output.WriteLine($"notification files: {NotificationFiles} damaged, {parseable} still JSON with a list, {keptAll} of those kept every readable entry, {keptAside} copied or moved aside");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Equal(parseable, keptAll);
    }

    /// <summary>The entries a standard reader finds whole: texts or null (as ""), and a whole due time a date can hold.</summary>
    static List<(string, string, long)>? ReadableEntries(byte[] bytes, out bool anythingElse)
    {
        anythingElse = false;
        if (StrictText(bytes) is not { } json) return null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { return null; }
        using (doc)
        {
            // Without a Pending list the file counts as unreadable as a whole, the same as broken
            // JSON, and a copy aside is required.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("Pending", out var list)
                || list.ValueKind != JsonValueKind.Array) return null;
            var found = new List<(string, string, long)>();
            foreach (var item in list.EnumerateArray())
            {
                // A missing text counts as empty, so an entry can do without Message or Title.
                string? message = "", title = "";
                // Stays null unless DueMs is a plain whole number within the range of
                // DateTimeOffset. Only a leading sign is allowed, so 5e3 and 5000.0 are refused
                // here although the ints section accepts them.
                long? due = null;
                if (item.ValueKind == JsonValueKind.Object)
                    foreach (var member in item.EnumerateObject())
                    {
                        // Last one wins, as for any JSON object read into a record.
                        if (member.Name == "Message") message = Part(member.Value);
                        else if (member.Name == "Title") title = Part(member.Value);
                        else if (member.Name == "DueMs")
                            due = member.Value.ValueKind == JsonValueKind.Number
                                  && long.TryParse(member.Value.GetRawText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ms)
                                  && ms >= DateTimeOffset.MinValue.ToUnixTimeMilliseconds() && ms <= DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()
                                ? ms : null;
                    }
                if (item.ValueKind == JsonValueKind.Object && message is not null && title is not null && due is { } d) found.Add((message, title, d));
                else anythingElse = true;
            }
            return found;
        }
    }

    /// <summary>
    /// A JSON null is a readable empty text, while a null result means the member cannot be read
    /// and its entry is dropped.
    /// </summary>
    static string? Part(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Null => "",
        JsonValueKind.String => TryString(v),
        _ => null,
    };
}
