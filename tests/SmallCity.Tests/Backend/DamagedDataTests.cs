/*
 * Starts the backend on data folders that were broken beforehand and checks what it logs, what it
 * answers and what is left on disk. Each case in the theory tables is a Damage paired with what
 * must survive it, where null stands for a file rejected as a whole. A test writes the damage in
 * the setup callback that receives the data folder, then finds the log lines by path through
 * CapturedLog, asks the running service over its client calls, and compares the file with
 * AssertUntouched. The abstract class holds the tests run on both stores; the nested SQLite class
 * adds those for the database file.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using SmallCity.Backend;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Backend;

/// <summary>Every file in the service's data folder damaged in the ways operators and disks damage them:
/// the service starts, logs one line naming the file, answers from what it could read or from its
/// defaults, and leaves the file as it was for the operator to fix.</summary>
public abstract class DamagedDataTests(StoreKind store) : OnBothStores(store)
{
    /// <summary>
    /// Adds no tests: the inherited ones run again here with Postgres as the store.
    /// </summary>
    public sealed class OnPostgres() : DamagedDataTests(StoreKind.Postgres), INeedPostgres;

    /// <summary>The data files on SQLite, and the SQLite file itself damaged.</summary>
    public sealed class OnSqlite() : DamagedDataTests(StoreKind.Sqlite)
    {
        public static TheoryData<string> DamagedDatabases => new() { "garbage", "a folder", "cut short", "cut in half" };

        /// <summary>
        /// The damaged file has to survive unchanged under a new name, while an empty database
        /// takes its place and accepts writes.
        /// </summary>
        [Theory]
        [MemberData(nameof(DamagedDatabases))]
        public async Task A_damaged_database_is_moved_aside_and_a_new_one_serves(string damage)
        {
            // Stays null only for the folder case, where the callback returns early; the check on
            // the moved entry picks its kind by that.
            byte[]? before = null;
            var log = new CapturedLog();
            await using var b = await LiveBackend.StartAsync(o => o.LoggerProvider = log, dir =>
            {
                string db = Path.Combine(dir, "backend.db");
                if (damage == "a folder") { Directory.CreateDirectory(db); return; }
                if (damage == "garbage") File.WriteAllText(db, "this was a database once, or so they say");
                else
                {
                    // The setup callback is synchronous, so the async store work runs on the
                    // thread pool and is waited for. The store is disposed inside the lambda,
                    // which closes the database before the stream below opens the same file to
                    // shorten it.
                    Task.Run(async () =>
                    {
                        using var store = await Store.OpenSqliteAsync(db);
                        for (int i = 0; i < 200; i++) await store.LoginAsync("SmallCity", "device-" + i, create: true);
                    }).GetAwaiter().GetResult();
                    using var f = new FileStream(db, FileMode.Open);
                    // SQLite's file header is 100 bytes, so 60 bytes do not even hold that. Half
                    // the file keeps the header whole and loses pages further on, so looking at
                    // the start of the file is not enough to notice it.
                    f.SetLength(damage == "cut short" ? 60 : f.Length / 2);
                }
                // Read after the stream's block has ended, so these are the shortened bytes as the
                // service will find them.
                before = File.ReadAllBytes(db);
            });

            // The moved file's path begins with this same path, so a second line naming only the
            // new place would fail this too.
            string line = Assert.Single(log.Naming(Path.Combine(b.DataDir, "backend.db")));
            Assert.Contains("moved to", line);
            // Looks for file system entries rather than files, because in the folder case it is a
            // directory that was moved.
            string aside = Assert.Single(Directory.GetFileSystemEntries(b.DataDir, "backend.db.damaged-*"));
            if (before is not null) Assert.Equal(before, File.ReadAllBytes(aside));
            else Assert.True(Directory.Exists(aside));

            // Proves that the new database can be written and read: signing in gives an account,
            // the counter reaches 1, and the one recorded event is found under that account.
            string account = await b.SignInAsync();
            Assert.Equal("1", LiveBackend.Flat(await b.CallAsync("setCounter", new { exit = "true" }, recordEvent: true))["exit"]);
            Assert.Single(b.Host.Store.Events(account));
        }

        /// <summary>
        /// Goes through the whole game instead of the HTTP calls: the backend runs embedded on the
        /// damaged folder, and the startup scene must still step through to the menu, logged in.
        /// </summary>
        [Fact]
        public void The_game_reaches_the_menu_with_every_backend_file_damaged()
        {
            string dir = Path.Combine(Path.GetTempPath(), "smallcity-starter", Guid.NewGuid().ToString("N"));
            string backend = Path.Combine(dir, "backend");
            // Makes a folder where the games file belongs, and with it the parent folders that the
            // next two writes need.
            Directory.CreateDirectory(Path.Combine(backend, "games", Game + ".json"));
            File.WriteAllText(Path.Combine(backend, "adverts.json"), "[null]");
            File.WriteAllText(Path.Combine(backend, "backend.db"), "not a database");
            try
            {
                // The starter is disposed before the engine, and both before the finally block
                // deletes the folder, so the backend is shut down by the time its files go.
                using var t = new TestEngine();
                using var starter = BackendStarter.Parse([], out _, out _, _ => null)!;
                starter.StartEmbedded(dir);
                starter.Configure(t.Engine);
                Assert.False(BackendClient.NetworkUnreachable);
                t.LoadGameScene(GameScenes.STARTUP);
                Monetization.HubStartupTests.StepUntilMenu(t);
                Assert.True(BackendClient.IsLoggedIn);
                Assert.Equal("[null]", File.ReadAllText(Path.Combine(backend, "adverts.json")));
            }
            finally
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Serves both as the name of the games file and as the thisGame argument, which must match for
    /// the file to be looked up.
    /// </summary>
    const string Game = "com.smallcity.openworld";
    /// <summary>
    /// Compared as a sequence, so a change in the order of the default adverts fails the tests as
    /// well.
    /// </summary>
    static readonly string[] DefaultAdverts = ["com.smallcity.racer", "com.smallcity.harbor", "com.smallcity.skyline", "com.smallcity.farm", "com.smallcity.tower"];

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// Takes strings and byte arrays only; the cast throws on anything else. Byte arrays allow
    /// sequences that are not valid UTF-8, which encoding a string would never produce.
    /// </summary>
    static byte[] Join(params object[] parts) => parts.SelectMany(p => p as byte[] ?? Utf8((string)p)).ToArray();
    /// <summary>
    /// The extra text is pasted in just before the closing brace, so it has to bring its own comma,
    /// as in ,"color":12.
    /// </summary>
    static string Ad(string id, string picture, string extra = "") => $$"""{"gameId":"{{id}}","picture":"{{picture}}","clickLink":"market://details?id={{id}}"{{extra}}}""";

    /// <summary>What is put where the file belongs: bytes, or null for a folder in its place.</summary>
    public sealed record Damage(string Name, byte[]? Bytes)
    {
        /// <summary>
        /// Gives the test case a short name in the results in place of the record's generated text.
        /// </summary>
        public override string ToString() => Name;
    }

    // case, the adverts file, the game ids answered (null: the defaults, with a line that the file cannot be used)
    public static TheoryData<Damage, string[]?> DamagedAdverts => new()
    {
        { new("truncated", Utf8("[" + Ad("com.smallcity.racer", "racer") + ",{\"gameId\":\"com.a")), null },
        { new("only null", Utf8("[null]")), null },
        { new("an object, not a list", Utf8(Ad("com.ok.one", "one"))), null },
        { new("a number", Utf8("42")), null },
        { new("empty", []), null },
        { new("a folder", null), null },
        { new("larger than a megabyte", Utf8("[" + Ad("com.ok.one", "one") + new string(' ', 2 << 20) + "]")), null },
        { new("nested past any sense", Utf8(new string('[', 5000))), null },
        { new("a byte that is not UTF-8 between entries", Join("[", Ad("com.ok.one", "one"), ",", new byte[] { 0xFF }, "]")), null },
        { new("wrong types next to a good entry", Utf8("[{\"gameId\":7,\"picture\":\"a\"}," + Ad("com.ok.one", "one", ",\"color\":12") + ",\"text\",[1],{\"gameId\":\"com.ok.x\",\"picture\":{}}]")), ["com.ok.one"] },
        { new("huge values", Utf8("[{\"gameId\":\"" + new string('g', 100_000) + "\",\"picture\":\"p\"}," +
              "{\"gameId\":\"com.ok.two\",\"picture\":\"two\",\"clickLink\":\"" + new string('c', 5000) + "\"}," +
              Ad("com.ok.three", "three", ",\"color\":1e999999") + "]")), ["com.ok.three"] },
        { new("a text that is not UTF-8", Join("[", Ad("com.ok.one", "one"), ",{\"gameId\":\"com.", new byte[] { 0xC3, 0x28 }, "\",\"picture\":\"x\"}]")), ["com.ok.one"] },
        { new("a lone surrogate", Utf8("[" + Ad("com.ok.one", "one") + ",{\"gameId\":\"com.\\ud800\",\"picture\":\"x\"}]")), ["com.ok.one"] },
        { new("a path as picture", Utf8("[" + Ad("com.ok.one", "one") + ",{\"gameId\":\"com.ok.two\",\"picture\":\"../../etc/passwd\"}]")), ["com.ok.one"] },
        { new("a byte order mark", Join(new byte[] { 0xEF, 0xBB, 0xBF }, "[" + Ad("com.ok.one", "one") + "]")), ["com.ok.one"] },
        { new("thousands of entries", Utf8("[" + string.Join(",", Enumerable.Range(0, 5000).Select(i => Ad("com.many.g" + i, "p" + i))) + "]")),
          Enumerable.Range(0, GameData.MaxAdverts).Select(i => "com.many.g" + i).ToArray() },
    };

    /// <summary>
    /// A file that is rejected gives the default adverts and one "cannot be used" line. A file that
    /// is partly readable gives its good entries and one "left out" line, however many entries were
    /// dropped: the case with wrong types loses four and keeps com.ok.one. A byte order mark costs
    /// nothing, so no line is expected.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(DamagedAdverts))]
    public async Task A_damaged_adverts_file_is_logged_and_the_service_answers(Damage damage, string[]? expected)
    {
        var log = new CapturedLog();
        await using var b = await Start(o => o.LoggerProvider = log, dir => Put(Path.Combine(dir, "adverts.json"), damage));
        string path = Path.Combine(b.DataDir, "adverts.json");

        Assert.Equal(expected ?? DefaultAdverts, b.Host.Data.Adverts.Select(a => a.GameId));
        var lines = log.Naming(path);
        if (expected is null) Assert.Contains("cannot be used", Assert.Single(lines));
        else if (damage.Name is "a byte order mark") Assert.Empty(lines);
        else Assert.Contains("left out", Assert.Single(lines));
        AssertUntouched(path, damage);

        await b.SignInAsync();
        // The answer joins its fields with "==": the game id comes first and the picture's address
        // second.
        var ad = LiveBackend.Flat(await b.CallAsync("getInternalAds", new { countt = 1 }));
        Assert.Contains(ad["internalad"].Split("==")[0], expected ?? DefaultAdverts);
        var picture = new Uri(ad["internalad"].Split("==")[1]);
        // The picture must be served even for names such as "one", for which the test supplies no
        // image.
        Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync(picture)).StatusCode);
        Assert.Contains("addelay", LiveBackend.Flat(await b.CallAsync("getWelcomeData", new { thisGame = Game })).Keys);
    }

    // case, the games file, what getWelcomeData answers (null: the built-in configuration, with a line that the file cannot be used)
    public static TheoryData<Damage, string?> DamagedConfigurations => new()
    {
        { new("truncated", Utf8("{\"addelay\":\"10\",")), null },
        { new("a list", Utf8("[null]")), null },
        { new("a text", Utf8("\"addelay\"")), null },
        { new("empty", []), null },
        { new("a folder", null), null },
        { new("larger than a megabyte", Utf8("{\"addelay\":\"10\"" + new string(' ', 2 << 20) + "}")), null },
        { new("a byte that is not UTF-8 between members", Join("{\"addelay\":\"10\",", new byte[] { 0xFE }, "}")), null },
        { new("a value that is not UTF-8", Join("{\"addelay\":\"", new byte[] { 0xFF, 0xFE }, "\",\"mimg\":\"false\"}")), """{"mimg":"false"}""" },
        { new("a lone surrogate", Utf8("{\"addelay\":\"\\udc00\",\"mimg\":\"false\"}")), """{"mimg":"false"}""" },
        { new("a huge value", Utf8("{\"addelay\":\"" + new string('9', 20_000) + "\",\"mimg\":\"false\"}")), """{"mimg":"false"}""" },
        { new("a huge number", Utf8("{\"addelay\":1e999999,\"lfdelay\":-0.5e-400}")), """{"addelay":"1e999999","lfdelay":"-0.5e-400"}""" },
    };

    /// <summary>
    /// Members that can be read are answered alone, with no defaults filled in for the others: when
    /// addelay is too long, the answer is exactly mimg = false.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(DamagedConfigurations))]
    public async Task A_damaged_games_file_is_logged_and_the_game_gets_a_configuration(Damage damage, string? expected)
    {
        var log = new CapturedLog();
        await using var b = await Start(o => o.LoggerProvider = log, dir =>
        {
            // Writing a file does not create its parent folder, so this comes before both calls to
            // Put.
            Directory.CreateDirectory(Path.Combine(dir, "games"));
            Put(Path.Combine(dir, "games", Game + ".json"), damage);
            // A second game with the same damage falls back to the first game's configuration.
            Put(Path.Combine(dir, "games", "com.other.game.json"), damage);
        });
        string path = Path.Combine(b.DataDir, "games", Game + ".json");
        await b.SignInAsync();
        var answer = LiveBackend.Flat(await b.CallAsync("getWelcomeData", new { thisGame = Game }));
        var other = LiveBackend.Flat(await b.CallAsync("getWelcomeData", new { thisGame = "com.other.game" }));

        if (expected is null)
        {
            // Several of the rejected files carry an addelay of 10, so 90 also shows that nothing
            // was taken from the readable part of a broken file.
            Assert.Equal("90", answer["addelay"]);
            Assert.Contains("extrakeys", answer.Keys);
            Assert.Contains("cannot be used", Assert.Single(log.Naming(path)));
        }
        else
        {
            Assert.Equal(JsonSerializer.Deserialize<Dictionary<string, string>>(expected), answer);
            // The huge number is kept as the text it was written in, so nothing is left out and no
            // line is asked for.
            if (damage.Name is not "a huge number") Assert.Contains("left out", Assert.Single(log.Naming(path)));
        }
        // Holds on both branches: an unusable file leads both games to one configuration, and a
        // partly readable one yields the same members from either copy.
        Assert.Equal(answer, other);
        AssertUntouched(path, damage);
        Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync("/health")).StatusCode);
    }

    /// <summary>
    /// The log line is checked before the first request, so the problem has to be reported at
    /// startup and not when a game first asks.
    /// </summary>
    [StoreFact]
    public async Task A_file_in_place_of_the_games_folder_leaves_the_built_in_configuration()
    {
        var log = new CapturedLog();
        await using var b = await Start(o => o.LoggerProvider = log, dir => File.WriteAllText(Path.Combine(dir, "games"), "not a folder"));
        Assert.Single(log.Naming(Path.Combine(b.DataDir, "games")));
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(b.DataDir, "games")));
        await b.SignInAsync();
        Assert.Equal("90", LiveBackend.Flat(await b.CallAsync("getWelcomeData", new { thisGame = Game }))["addelay"]);
    }

    /// <summary>
    /// Null bytes make a folder, while an empty array makes a file of zero length; the two are
    /// separate cases. For a file the parent folder must exist.
    /// </summary>
    static void Put(string path, Damage damage)
    {
        if (damage.Bytes is null) Directory.CreateDirectory(path);
        else File.WriteAllBytes(path, damage.Bytes);
    }

    /// <summary>
    /// A file is compared byte by byte; for a folder only its presence is checked.
    /// </summary>
    static void AssertUntouched(string path, Damage damage)
    {
        if (damage.Bytes is null) Assert.True(Directory.Exists(path), path + " is no longer a folder");
        else Assert.Equal(damage.Bytes, File.ReadAllBytes(path));
    }
}
