/*
 * Checks the schema version and how instances share a database, with hosts started inside the test
 * process. SchemaTests runs the same tests on SQLite and PostgreSQL through its nested subclasses:
 * start a host, stop it, perhaps change the version row by hand, and start another on the same
 * data. SeveralInstancesTests starts several hosts on one PostgreSQL database, speaks to them over
 * HTTP and reads their stores directly; its two lists record what DisposeAsync must stop and
 * delete. DatabaseOptionTests starts no host and only calls the command line parser.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using SmallCity.Backend;

namespace SmallCity.Tests.Backend;

/// <summary>The schema's version table: created at the first start, kept by later ones, and a database newer
/// than the service refused rather than misread.</summary>
public abstract class SchemaTests(StoreKind store) : OnBothStores(store)
{
    /// <summary>
    /// Runs the inherited tests on SQLite and adds one for a database file that has no version
    /// table yet.
    /// </summary>
    public sealed class OnSqlite() : SchemaTests(StoreKind.Sqlite)
    {
        /// <summary>The tables as the service wrote them before it kept a schema version.</summary>
        const string Unversioned = """
            CREATE TABLE accounts (
                id TEXT PRIMARY KEY, title_id TEXT NOT NULL, custom_id TEXT NOT NULL,
                display_name TEXT, ad_counter INTEGER NOT NULL DEFAULT 0, exit_count INTEGER NOT NULL DEFAULT 0,
                created TEXT NOT NULL, UNIQUE (title_id, custom_id));
            CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id), created TEXT NOT NULL);
            CREATE TABLE seen_games (account_id TEXT NOT NULL, game_id TEXT NOT NULL, seen_at TEXT NOT NULL, PRIMARY KEY (account_id, game_id));
            CREATE TABLE feedback (id INTEGER PRIMARY KEY, account_id TEXT NOT NULL, subject TEXT NOT NULL, message TEXT NOT NULL, created TEXT NOT NULL);
            CREATE TABLE events (id INTEGER PRIMARY KEY, account_id TEXT NOT NULL, function_name TEXT NOT NULL, parameters TEXT NOT NULL, created TEXT NOT NULL);
            CREATE TABLE installs (game_id TEXT PRIMARY KEY, count INTEGER NOT NULL);
            CREATE TABLE clicks (click_from TEXT NOT NULL, click_to TEXT NOT NULL, click_type TEXT NOT NULL, count INTEGER NOT NULL,
                PRIMARY KEY (click_from, click_to, click_type));
            """;

        [Fact]
        public async Task A_database_from_before_the_version_table_keeps_its_data_and_its_hours_events_count()
        {
            const string token = "an-old-session-token";
            var log = new CapturedLog();
            // The callback fills the data folder with an old database, so the host finds existing
            // data at its start. The allowance of 3 matches the number of current events inserted
            // below.
            await using var b = await LiveBackend.StartAsync(o => { o.EventsPerHour = 3; o.LoggerProvider = log; }, dir =>
            {
                // Without pooling, disposing the connection really closes the file, so none of the
                // test's handles is left on it when the service opens it.
                using var db = new SqliteConnection("Data Source=" + Path.Combine(dir, "backend.db") + ";Pooling=False");
                db.Open();
                Exec(db, Unversioned);
                // The "O" format of a UTC time has a fixed width, so these text columns sort in
                // order of time.
                string now = DateTime.UtcNow.ToString("O");
                // The exit counter starts at 5 so that the first call after the upgrade can be
                // told from one on a new account.
                Exec(db, "INSERT INTO accounts (id, title_id, custom_id, display_name, exit_count, created) VALUES ('A1', 'SmallCity', 'old-deviceorvane1', 'Oldtimer', 5, @now)", ("@now", now));
                // The table holds only the token's hash; the test later presents the plain token,
                // which has to hash to this row.
                Exec(db, "INSERT INTO sessions (token_hash, account_id, created) VALUES (@h, 'A1', @now)", ("@h", Store.HashToken(token)), ("@now", now));
                // Three events this hour, one from an hour that is over.
                for (int i = 0; i < 3; i++)
                    Exec(db, "INSERT INTO events (account_id, function_name, parameters, created) VALUES ('A1', 'setCounter', '{}', @now)", ("@now", now));
                // Lies two hours back, so it must stay stored without using up any of the current
                // hour's allowance.
                Exec(db, "INSERT INTO events (account_id, function_name, parameters, created) VALUES ('A1', 'setCounter', '{}', @then)", ("@then", DateTime.UtcNow.AddHours(-2).ToString("O")));
            });
            Assert.DoesNotContain(log.Lines, l => l.Contains("backend.db", StringComparison.Ordinal));
            // The cast matters because Scalar returns a boxed long, and a boxed int of the same
            // value would not be equal to it.
            Assert.Equal((long)b.Host.Store.SchemaVersion, b.Host.Store.Scalar("SELECT version FROM schema_version"));

            b.Http.DefaultRequestHeaders.Authorization = new("Bearer", token);
            // The stored 5 becomes 6, which shows that both the old session and the old counter
            // survived. The event total checked below shows that this call recorded none.
            Assert.Equal("6", LiveBackend.Flat(await b.CallAsync("setCounter", new { exit = "true" }))["exit"]);
            // The three current events already fill the allowance of 3, so the first call that
            // asks for an event is refused. Had the old events not been counted, it would have
            // passed.
            var refused = await b.Http.PostAsJsonAsync("/api/cloud", new { functionName = "getWelcomeData", generatePlayStreamEvent = true });
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // Three current events and one old one: nothing was lost in the upgrade and the
            // refused call added nothing.
            Assert.Equal(4, b.Host.Store.Events("A1").Count);
            // Logging in with the old device's id must find account A1 and its name rather than
            // create a second account.
            var login = await b.LoginAsync("old-deviceorvane1");
            Assert.Equal("A1", login.GetProperty("accountId").GetString());
            Assert.Equal("Oldtimer", login.GetProperty("displayName").GetString());
        }

        /// <summary>
        /// Runs the whole text in one go, which the multi-statement schema above needs. Parameter
        /// names are passed with their @.
        /// </summary>
        static void Exec(SqliteConnection db, string sql, params (string Name, object Value)[] parameters)
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            foreach (var (n, v) in parameters) c.Parameters.AddWithValue(n, v);
            c.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Has no tests of its own; it exists to run the inherited ones against PostgreSQL.
    /// </summary>
    public sealed class OnPostgres() : SchemaTests(StoreKind.Postgres), INeedPostgres;

    [StoreFact]
    public async Task The_first_start_writes_the_schema_version_and_a_restart_keeps_it_and_the_data()
    {
        await using var b = await Start();
        await b.SignInAsync();
        Assert.Equal("1", LiveBackend.Flat(await b.CallAsync("setCounter", new { exit = "true" }))["exit"]);
        // The one place that pins the version to a literal; the other checks compare with the
        // SchemaVersion property. It has to be changed together with the schema version.
        Assert.Equal(2, b.Host.Store.SchemaVersion);
        await b.Host.StopAsync();

        await using var again = await BackendHost.StartAsync(b.SameData());
        // Exactly one row: a restart must neither add a second version nor lose the first.
        Assert.Equal(1L, again.Store.Scalar("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal((long)again.Store.SchemaVersion, again.Store.Scalar("SELECT version FROM schema_version"));
        // The restarted host has an address of its own, so the first client cannot be reused; its
        // bearer token is, which shows that the session outlived the restart.
        using var http = new HttpClient { BaseAddress = again.BaseAddress };
        http.DefaultRequestHeaders.Authorization = b.Http.DefaultRequestHeaders.Authorization;
        var res = await http.PostAsJsonAsync("/api/cloud", new { functionName = "setCounter", functionParameter = new { exit = "true" } });
        // One exit before the restart and one after it make 2; a lost counter would answer "1".
        Assert.Equal("2", (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("functionResult").GetProperty("FinalObj").GetProperty("exit").GetString());
    }

    [StoreFact]
    public async Task A_database_of_a_newer_schema_is_refused_and_left_as_it_is()
    {
        await using var b = await Start();
        // The first host is only needed to create the schema, and is stopped before the version is
        // changed behind its back.
        await b.Host.StopAsync();
        SetVersion(b, 99);

        // ThrowsAsync wants exactly this exception type and accepts no derived one. The message
        // must give the version found as well as the reason.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => BackendHost.StartAsync(b.SameData()));
        Assert.Contains("schema version 99", e.Message);
        Assert.Contains("newer", e.Message);
        // Nothing was changed: the next (newer) service finds what it wrote.
        SetVersion(b, b.Host.Store.SchemaVersion);
        // With the version put back, a normal start succeeds. Putting it back also checks that the
        // refused start left the version row in place, since SetVersion insists on updating one
        // row.
        await using var again = await BackendHost.StartAsync(b.SameData());
        Assert.Equal((long)again.Store.SchemaVersion, again.Store.Scalar("SELECT version FROM schema_version"));
    }

    /// <summary>Writes the version past the service, straight into the database.</summary>
    void SetVersion(LiveBackend b, int version)
    {
        // Each database needs its own client library, but the statement is the same and must
        // change exactly one row. Zero rows would mean that no version had been written, and the
        // test would then prove nothing.
        if (Kind == StoreKind.Postgres)
        {
            using var db = new NpgsqlConnection(b.Host.Options.Database);
            db.Open();
            using var c = new NpgsqlCommand("UPDATE schema_version SET version = @v", db);
            c.Parameters.AddWithValue("v", version);
            Assert.Equal(1, c.ExecuteNonQuery());
        }
        else
        {
            using var db = new SqliteConnection("Data Source=" + Path.Combine(b.DataDir, "backend.db") + ";Pooling=False");
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = "UPDATE schema_version SET version = @v";
            c.Parameters.AddWithValue("@v", version);
            Assert.Equal(1, c.ExecuteNonQuery());
        }
    }
}

/// <summary>Two instances of the service on one PostgreSQL database, as behind a load balancer: whatever one
/// of them was told, the other answers the same.</summary>
public sealed class SeveralInstancesTests : INeedPostgres, IAsyncLifetime
{
    /// <summary>
    /// Kept in the order of the returned clients, so hosts[1] is the instance that the second
    /// client talks to.
    /// </summary>
    readonly List<BackendHost> hosts = [];
    /// <summary>
    /// Noted when the options are made, before any start, so the folder of a host that failed to
    /// start is removed too.
    /// </summary>
    readonly List<string> dirs = [];

    /// <summary>
    /// Nothing to prepare here, because each test calls StartAsync with its own number of instances
    /// and its own settings.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Hosts are stopped before the folders go, since a running one may still hold files there.
        // A folder that was never created raises an IOException too, and is skipped.
        foreach (var h in hosts) await h.StopAsync();
        foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>Instances on one fresh database, each with a data folder of its own.</summary>
    async Task<HttpClient[]> StartAsync(int count, Action<BackendOptions>? configure = null, bool together = false)
    {
        // Fetched once and captured by Options, so all instances share the database while each
        // call makes a new folder.
        string database = TestPostgres.NewDatabase();
        BackendOptions Options()
        {
            string dir = Path.Combine(Path.GetTempPath(), "smallcity-backend-" + Guid.NewGuid().ToString("N"));
            dirs.Add(dir);
            var o = new BackendOptions { DataDir = dir, Port = 0, Database = database };
            // Runs after the defaults are set, so a test can override any of them.
            configure?.Invoke(o);
            return o;
        }
        var options = Enumerable.Range(0, count).Select(_ => Options()).ToArray();
        // With together set, all starts run at the same time and race to create the schema.
        // WhenAll returns results in the order of its tasks, so the hosts stay in order whichever
        // finishes first.
        if (together) hosts.AddRange(await Task.WhenAll(options.Select(o => BackendHost.StartAsync(o))));
        else foreach (var o in options) hosts.Add(await BackendHost.StartAsync(o));
        return hosts.Select(h => new HttpClient { BaseAddress = h.BaseAddress }).ToArray();
    }

    static async Task<JsonElement> Login(HttpClient http, string customId)
    {
        var res = await http.PostAsJsonAsync("/api/login", new { customId, titleId = "SmallCity" });
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return await res.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Returns the response without judging it, so that tests can check refusals as well. The token
    /// goes on the single request, which lets one client speak with different tokens. Without
    /// recordEvent, a call leaves the hour's allowance alone.
    /// </summary>
    static async Task<HttpResponseMessage> Call(HttpClient http, string token, string function, object? parameters = null, bool recordEvent = false)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/cloud")
        {
            Content = JsonContent.Create(new { functionName = function, functionParameter = parameters, generatePlayStreamEvent = recordEvent }),
        };
        req.Headers.Authorization = new("Bearer", token);
        return await http.SendAsync(req);
    }

    static async Task<string> Final(HttpResponseMessage res, string key)
    {
        // Read as text before the status is checked, so that a failure shows the server's answer.
        // Values are expected as JSON strings, counters included, which is why tests compare with
        // "1" and not 1.
        string text = await res.Content.ReadAsStringAsync();
        Assert.True(res.IsSuccessStatusCode, text);
        return JsonDocument.Parse(text).RootElement.GetProperty("functionResult").GetProperty("FinalObj").GetProperty(key).GetString()!;
    }

    [StoreFact]
    public async Task A_login_made_on_one_instance_is_answered_by_the_other()
    {
        var h = await StartAsync(2);
        var (a, b) = (h[0], h[1]);
        var login = await Login(a, "shared-1orvane1");
        string token = login.GetProperty("sessionToken").GetString()!;

        // The session, the counters and the display name are the database's, not an instance's.
        Assert.Equal("1", await Final(await Call(b, token, "setCounter", new { exit = "true" }), "exit"));
        Assert.Equal("2", await Final(await Call(a, token, "setCounter", new { exit = "true" }), "exit"));
        // "true" adds one and "false" only reads, so the answers go 1, 2, 2 however the calls are
        // spread over the instances.
        Assert.Equal("2", await Final(await Call(b, token, "setCounter", new { exit = "false" }), "exit"));
        using (var req = new HttpRequestMessage(HttpMethod.Post, "/api/display-name") { Content = JsonContent.Create(new { displayName = "Two Places" }) })
        {
            req.Headers.Authorization = new("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await b.SendAsync(req)).StatusCode);
        }
        var again = await Login(b, "shared-1orvane1");
        Assert.False(again.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(login.GetProperty("accountId").GetString(), again.GetProperty("accountId").GetString());
        Assert.Equal("Two Places", again.GetProperty("displayName").GetString());
        // Seen games marked through one instance steer the other's advert.
        var firstAd = await Final(await Call(a, token, "getInternalAds", new { countt = 0 }), "internalad");
        // The part of the advert before the first "==" is the game's id, the form that
        // setSeenGames takes.
        string seenGame = firstAd.Split("==")[0];
        Assert.Equal("done", await Final(await Call(b, token, "setSeenGames", new { id = seenGame }), "result"));
        // Read from the first host's store, although the game was marked through the second.
        Assert.Equal([seenGame], hosts[0].Store.SeenGames(login.GetProperty("accountId").GetString()!));
        // The same request as before must now name another game.
        Assert.NotEqual(seenGame, (await Final(await Call(a, token, "getInternalAds", new { countt = 0 }), "internalad")).Split("==")[0]);

        // A token neither instance issued is refused by both.
        foreach (var http in new[] { a, b })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Call(http, token + "x", "setCounter")).StatusCode);
    }

    [StoreFact]
    public async Task The_hours_event_allowance_is_shared_by_the_instances()
    {
        var h = await StartAsync(2, o => o.EventsPerHour = 3);
        // Both logins use the same device id on different instances, so the token from one and the
        // account id from the other belong to the same account.
        string token = (await Login(h[0], "quota-1orvane1")).GetProperty("sessionToken").GetString()!;
        string account = (await Login(h[1], "quota-1orvane1")).GetProperty("accountId").GetString()!;

        // Both ways of taking the allowance: with the event (getWelcomeData) and before the call (the others).
        Assert.Equal(HttpStatusCode.OK, (await Call(h[0], token, "getWelcomeData", recordEvent: true)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Call(h[1], token, "setSeenGames", new { id = "com.smallcity.racer" }, recordEvent: true)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Call(h[1], token, "getWelcomeData", recordEvent: true)).StatusCode);
        // The allowance of 3 is now used up by one event through the first instance and two
        // through the second. If each counted only its own, neither would have reached 3 and these
        // calls would pass.
        foreach (var http in h)
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Call(http, token, "getWelcomeData", recordEvent: true)).StatusCode);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Call(http, token, "setCounter", new { exit = "true" }, recordEvent: true)).StatusCode);
        }
        // The four refused calls recorded no events. The next call asks for none, so it is
        // answered even though the allowance is spent.
        Assert.Equal(3, hosts[1].Store.Events(account).Count);
        // The refused counter calls changed nothing.
        Assert.Equal("0", await Final(await Call(h[0], token, "setCounter"), "exit"));
    }

    [StoreFact]
    public async Task Instances_starting_together_share_one_schema_and_one_account_per_device()
    {
        // The limits are raised so that 24 logins at once are not turned away for their rate.
        var h = await StartAsync(3, o => { o.RequestsPerSecond = 1e6; o.RequestBurst = 1_000_000; }, together: true);
        // Three hosts raced to set up an empty database, and the version must still have been
        // written only once.
        Assert.Equal(1L, hosts[0].Store.Scalar("SELECT COUNT(*) FROM schema_version"));

        // The same new device logging in on every instance at once reaches one account, created once.
        var logins = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Login(h[i % h.Length], "race-1orvane1")));
        // The 24 logins are dealt out by i % 3, eight to each instance. All must name the same
        // account, and only one may claim to have created it.
        Assert.Single(logins.Select(l => l.GetProperty("accountId").GetString()).Distinct());
        Assert.Single(logins, l => l.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(1L, hosts[1].Store.Scalar("SELECT COUNT(*) FROM accounts"));
        // Every login opens a session of its own, so one account ends up with 24 of them.
        Assert.Equal(24L, hosts[2].Store.Scalar("SELECT COUNT(*) FROM sessions"));
    }

    [StoreFact]
    public async Task The_database_password_is_in_no_log_line_nor_error()
    {
        string password = TestPostgres.Password ?? "";
        // The searches below need a real password to look for, so a database set up without one
        // stops the test here.
        Assert.NotEqual("", password);
        // Captures everything, and the level is lowered to Debug, so the search covers the most
        // talkative setting the test can ask for.
        var log = new CapturedLog(everything: true);
        var h = await StartAsync(1, o => { o.LoggerProvider = log; o.LogLevel = Microsoft.Extensions.Logging.LogLevel.Debug; });
        string token = (await Login(h[0], "pw-1orvane1")).GetProperty("sessionToken").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await Call(h[0], token, "getWelcomeData", recordEvent: true)).StatusCode);
        // A line that must be present comes first; an empty log would otherwise pass the next
        // check unnoticed.
        Assert.Contains(log.Lines, l => l.Contains("store PostgreSQL 127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains(password, StringComparison.Ordinal));

        // A wrong password: the start fails, saying why, without either password.
        var wrong = new NpgsqlConnectionStringBuilder(hosts[0].Options.Database) { Password = "Wrong" + password };
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-backend-" + Guid.NewGuid().ToString("N"));
        // This start does not go through StartAsync, so its folder has to be added to the cleanup
        // list by hand.
        dirs.Add(dir);
        // ThrowsAny accepts any exception type; what counts is the content of the message.
        var e = await Assert.ThrowsAnyAsync<Exception>(() => BackendHost.StartAsync(new BackendOptions
        {
            DataDir = dir, Port = 0,
            Database = wrong.ConnectionString, LoggerProvider = log,
        }));
        Assert.Contains("password", e.Message);
        // The wrong password is "Wrong" followed by the right one, so a single search finds
        // either. ToString also covers inner exceptions, which the message alone would miss.
        Assert.DoesNotContain(password, e.ToString());
        Assert.DoesNotContain(log.Lines, l => l.Contains(password, StringComparison.Ordinal));
    }
}

/// <summary>Where the standalone service takes its database from: the option first, then the environment.</summary>
public sealed class DatabaseOptionTests
{
    // arguments (| between them), the environment's connection string, the database taken (or "error: …" for the message)
    [Theory]
    [InlineData("", null, null)]
    [InlineData("", "   ", null)]
    [InlineData("", "Host=10.0.0.5;Database=smallcity", "Host=10.0.0.5;Database=smallcity")]
    [InlineData("--database|Host=127.0.0.1;Database=a", "Host=10.0.0.5;Database=b", "Host=127.0.0.1;Database=a")]
    [InlineData("--database=Host=127.0.0.1;Database=a", null, "Host=127.0.0.1;Database=a")]
    [InlineData("", "Database=b;Password=SECRETPW", "error: SMALLCITY_BACKEND_DATABASE needs a PostgreSQL connection string with a Host")]
    [InlineData("", "Host=x;Flavour=sweet;Password=SECRETPW", "error: SMALLCITY_BACKEND_DATABASE is not a PostgreSQL connection string")]
    public void The_option_comes_before_the_environment(string args, string? environment, string? expected)
    {
        var options = BackendOptions.FromCommandLine(args.Split('|', StringSplitOptions.RemoveEmptyEntries), environment, out string? error, out bool help);
        Assert.False(help);
        // The expected value has three forms: null for no database and no error, as with a blank
        // variable; a text starting with "error: " for part of the message; and anything else for
        // the connection string that is taken.
        if (expected is not null && expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            Assert.Null(options);
            Assert.Contains(expected["error: ".Length..], error);
            // The message may name the option or variable, but must not repeat the connection
            // string's password.
            Assert.DoesNotContain("SECRETPW", error);
        }
        else
        {
            Assert.Null(error);
            Assert.Equal(expected, options!.Database);
        }
    }
}
