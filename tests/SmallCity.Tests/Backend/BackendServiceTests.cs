/*
 * Tests the backend service from outside, over HTTP, and then looks into its store to see what was
 * really kept. The tests are written once in an abstract class and run against SQLite and Postgres
 * through two nested classes. Most begin with Start, which gives a running host and an HTTP
 * client; SignInAsync makes later calls carry a session, while LoginAsync only returns the login
 * answer. Tests that need their own files or session lifetime start a host themselves, and must
 * stop it and delete its folder.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using SmallCity.Backend;

namespace SmallCity.Tests.Backend;

/// <summary>
/// Being abstract, this class is not run by itself: xUnit finds the inherited tests on the nested
/// classes, once for each store. A test added here must therefore use SQL that both databases
/// accept.
/// </summary>
public abstract class BackendServiceTests(StoreKind store) : OnBothStores(store)
{
    public sealed class OnSqlite() : BackendServiceTests(StoreKind.Sqlite);
    public sealed class OnPostgres() : BackendServiceTests(StoreKind.Postgres), INeedPostgres;

    [StoreFact]
    public async Task Login_creates_then_reuses_the_account_and_keeps_only_the_token_hash()
    {
        await using var b = await Start();
        Assert.Equal("127.0.0.1", b.Host.BaseAddress.Host);
        Assert.NotEqual(0, b.Host.BaseAddress.Port);

        // The first two logins share a custom id and must reach one account; the third, with
        // another id, must not.
        var first = await b.LoginAsync("abc123orvane1");
        var second = await b.LoginAsync("abc123orvane1");
        var other = await b.LoginAsync("zzz999orvane1");

        Assert.True(first.GetProperty("newlyCreated").GetBoolean());
        Assert.False(second.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.GetProperty("accountId").GetString(), second.GetProperty("accountId").GetString());
        Assert.NotEqual(first.GetProperty("accountId").GetString(), other.GetProperty("accountId").GetString());

        // The token is a secret held by the client. Searching the column for the token itself must
        // find nothing, and searching for its hash must find exactly one row.
        string token = first.GetProperty("sessionToken").GetString()!;
        Assert.NotEqual(token, second.GetProperty("sessionToken").GetString());
        Assert.Equal(0L, b.Host.Store.Scalar("SELECT COUNT(*) FROM sessions WHERE token_hash = @t", ("@t", token)));
        Assert.Equal(1L, b.Host.Store.Scalar("SELECT COUNT(*) FROM sessions WHERE token_hash = @h", ("@h", Store.HashToken(token))));
        Assert.Equal(64, Store.HashToken(token).Length);

        // Both sessions of the account stay usable.
        foreach (var login in new[] { first, second })
        {
            // The token is set on the request and not on the client, so the two sessions can be
            // tried in turn without one replacing the other.
            using var req = new HttpRequestMessage(HttpMethod.Post, "/api/cloud") { Content = JsonContent.Create(new { functionName = "setCounter" }) };
            req.Headers.Authorization = new("Bearer", login.GetProperty("sessionToken").GetString());
            Assert.Equal(HttpStatusCode.OK, (await b.Http.SendAsync(req)).StatusCode);
        }
    }

    [StoreFact]
    public async Task A_session_outlives_a_restart_of_the_service()
    {
        await using var b = await Start();
        string token = (await b.LoginAsync()).GetProperty("sessionToken").GetString()!;
        // The first host is stopped before the second starts on the same data, so the session can
        // only come from what was stored and not from memory.
        await b.Host.StopAsync();
        var again = await BackendHost.StartAsync(b.SameData());
        try
        {
            using var http = new HttpClient { BaseAddress = again.BaseAddress };
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("/api/cloud", new { functionName = "setCounter" })).StatusCode);
            // The altered token is the counter-check: it shows that the success above came from
            // recognising this token and not from accepting whatever is sent.
            http.DefaultRequestHeaders.Authorization = new("Bearer", token + "x");
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync("/api/cloud", new { functionName = "setCounter" })).StatusCode);
        }
        finally { await again.StopAsync(); }
    }

    [StoreFact]
    public async Task An_expired_session_is_refused_and_a_new_login_works()
    {
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-backend-" + Guid.NewGuid().ToString("N"));
        // The 300 ms lifetime is short enough to wait out, yet must leave room for a login and the
        // call right after it.
        var host = await BackendHost.StartAsync(FreshOptions(dir, o => o.SessionLifetime = TimeSpan.FromMilliseconds(300)));
        try
        {
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            // Sends one harmless call with the given token and returns only the status, so old and
            // new tokens are tried in the same way.
            async Task<HttpStatusCode> CallWith(string token)
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, "/api/cloud") { Content = JsonContent.Create(new { functionName = "setCounter" }) };
                req.Headers.Authorization = new("Bearer", token);
                return (await http.SendAsync(req)).StatusCode;
            }
            async Task<string> Login() => (await (await http.PostAsJsonAsync("/api/login", new { customId = "d", titleId = "SmallCity" }))
                .Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sessionToken").GetString()!;

            string old = await Login();
            Assert.Equal(HttpStatusCode.OK, await CallWith(old));
            // Waits 100 ms longer than the lifetime, so the old token has certainly run out when
            // it is used again.
            await Task.Delay(400);
            Assert.Equal(HttpStatusCode.Unauthorized, await CallWith(old));
            Assert.Equal(HttpStatusCode.OK, await CallWith(await Login()));
        }
        finally
        {
            // The host goes down before its folder is deleted, because files it still holds open
            // could make the deletion fail.
            await host.StopAsync();
            Directory.Delete(dir, true);
        }
    }

    [StoreFact]
    public async Task Login_refuses_a_foreign_title_and_a_missing_account_when_told_not_to_create()
    {
        await using var b = await Start();
        // Two refusals with different causes: a title the service does not know, and a right title
        // whose account does not exist and may not be created.
        var foreign = await b.Http.PostAsJsonAsync("/api/login", new { customId = "a", titleId = "OtherGame" });
        var noCreate = await b.Http.PostAsJsonAsync("/api/login", new { customId = "new", titleId = "SmallCity", createAccount = false });
        Assert.Equal(HttpStatusCode.BadRequest, foreign.StatusCode);
        Assert.Contains("unknown title", await foreign.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.BadRequest, noCreate.StatusCode);
        // The store is new, so a count of 0 over the whole table shows that neither refused login
        // left an account behind.
        Assert.Equal(0L, b.Host.Store.Scalar("SELECT COUNT(*) FROM accounts"));
    }

    [StoreFact]
    public async Task Display_name_is_stored_and_returned_at_the_next_login()
    {
        await using var b = await Start();
        string account = await b.SignInAsync();
        var res = await b.Http.PostAsJsonAsync("/api/display-name", new { displayName = "Pixel7device" });
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("Pixel7device", b.Host.Store.DisplayName(account));
        // LoginAsync with no argument uses the same custom id as SignInAsync, so this is the same
        // account coming back.
        Assert.Equal("Pixel7device", (await b.LoginAsync()).GetProperty("displayName").GetString());

        // Two characters are too few. The name stored before must survive the refusal.
        var tooShort = await b.Http.PostAsJsonAsync("/api/display-name", new { displayName = "ab" });
        Assert.Equal(HttpStatusCode.BadRequest, tooShort.StatusCode);
        Assert.Equal("Pixel7device", b.Host.Store.DisplayName(account));
    }

    [StoreFact]
    public async Task GetWelcomeData_answers_the_game_configuration_with_pictures_the_service_serves()
    {
        await using var b = await Start();
        await b.SignInAsync();
        var config = LiveBackend.Flat(await b.CallAsync("getWelcomeData", new { gameMode = "2", thisGame = "com.smallcity.openworld" }, recordEvent: true));

        foreach (var key in new[] { "addelay", "needRotation", "mimg", "rate", "share", "uponlink", "moregamepubid", "lclfrotads", "popupad", "lfdelay", "lcdelay", "topRewardVideo", "socialcoins", "extrakeys" })
            Assert.True(config.ContainsKey(key), key);
        // Values arrive as text even when they stand for numbers, so the checks below parse them:
        // addelay as an integer, rate as three parts joined by underscores, extrakeys as JSON held
        // inside a string.
        Assert.True(int.TryParse(config["addelay"], out _));
        Assert.Equal(3, config["rate"].Split('_').Length);
        Assert.Equal("More SmallCity Games", JsonDocument.Parse(config["extrakeys"]).RootElement.GetProperty("4popuptext").GetString());

        foreach (var key in new[] { "mimg", "popupad" })
        {
            // A picture entry is three pieces joined by a double equals sign, with the picture's
            // address in the middle.
            var pieces = config[key].Split("==", StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(3, pieces.Length);
            var picture = new Uri(pieces[1]);
            // Authority is host and port together, so the address must point at this very instance
            // and the port it was given. The download then proves that the picture exists and
            // opens with the PNG signature.
            Assert.Equal(b.Host.BaseAddress.Authority, picture.Authority);
            var png = await b.Http.GetByteArrayAsync(picture);
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        }

        // The configuration is a file the operator can edit; it was written on first start.
        Assert.True(File.Exists(Path.Combine(b.DataDir, "games", "com.smallcity.openworld.json")));
        // An unknown game gets the SmallCity defaults rather than an empty answer.
        var unknown = LiveBackend.Flat(await b.CallAsync("getWelcomeData", new { gameMode = "1", thisGame = "com.someone.else" }));
        Assert.Equal(config, unknown);
    }

    /// <summary>
    /// The first row must come back exactly as written, so keys missing from the file are not
    /// filled in from the defaults. The second shows how other JSON types become text: 10 gives
    /// "10", true gives "true", an object gives its own JSON as a string, and a null entry is left
    /// out.
    /// </summary>
    [StoreTheory]
    [InlineData("""{"addelay":"10","mimg":"false","istester":"1"}""", """{"addelay":"10","mimg":"false","istester":"1"}""")]
    [InlineData("""{"addelay":10, "needRotation":true, "extrakeys":{"4popuptext":"Top"}, "exit":null}""", """{"addelay":"10","needRotation":"true","extrakeys":"{\u00224popuptext\u0022:\u0022Top\u0022}"}""")]
    public async Task Edited_configuration_file_is_what_the_game_receives(string file, string expected)
    {
        // The file has to exist before the host starts, since a missing one is written with the
        // defaults on first start.
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "games"));
        File.WriteAllText(Path.Combine(dir, "games", "com.smallcity.openworld.json"), file);
        var host = await BackendHost.StartAsync(FreshOptions(dir));
        try
        {
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            var login = await (await http.PostAsJsonAsync("/api/login", new { customId = "d", titleId = "SmallCity" })).Content.ReadFromJsonAsync<JsonElement>();
            http.DefaultRequestHeaders.Authorization = new("Bearer", login.GetProperty("sessionToken").GetString());
            var res = await http.PostAsJsonAsync("/api/cloud", new { functionName = "getWelcomeData", functionParameter = new { thisGame = "com.smallcity.openworld" } });
            var answer = await res.Content.ReadFromJsonAsync<JsonElement>();
            var final = answer.GetProperty("functionResult").GetProperty("FinalObj");
            // Both sides are dictionaries, so the order of the keys does not matter but a missing
            // or extra key fails the test.
            Assert.Equal(JsonSerializer.Deserialize<Dictionary<string, string>>(expected), LiveBackend.Flat(final));
        }
        finally
        {
            await host.StopAsync();
            Directory.Delete(dir, true);
        }
    }

    [StoreFact]
    public async Task Advert_functions_take_the_games_count_and_answer_triplets()
    {
        await using var b = await Start();
        string account = await b.SignInAsync();

        // The count sent by the game comes back as adCounter, and the advert itself is one
        // triplet, which gives three pieces when split.
        var internalAd = LiveBackend.Flat(await b.CallAsync("getInternalAds", new { gameMode = "2", forpopup = "false", countt = 3 }, recordEvent: true));
        Assert.Equal("3", internalAd["adCounter"]);
        Assert.Equal(3, internalAd["internalad"].Split("==", StringSplitOptions.RemoveEmptyEntries).Length);

        var popups = LiveBackend.Flat(await b.CallAsync("get4popupAds", new { countt = 0 }, recordEvent: true));
        Assert.Equal("0", popups["adCounter"]);
        // The four popups sit under numbered keys, popupad1 to popupad4. The first piece of each
        // is the game's id, and no game may appear twice.
        var games = Enumerable.Range(1, 4).Select(i => popups["popupad" + i].Split("==")[0]).ToList();
        Assert.Equal(4, games.Distinct().Count());
        // Still 3 from the internal advert call: the popup call with a count of 0 has neither
        // lowered nor raised it.
        Assert.Equal(3L, b.Host.Store.Scalar("SELECT ad_counter FROM accounts WHERE id = @a", ("@a", account)));

        // Every other game seen: the internal advert is the one left.
        var all = b.Host.Data.Adverts.Select(a => a.GameId).ToList();
        // Marks the whole catalogue as seen except its first entry, which leaves one choice
        // whatever count is sent.
        foreach (var g in all.Skip(1))
            Assert.Equal("done", LiveBackend.Flat(await b.CallAsync("setSeenGames", new { id = g }))["result"]);
        for (int count = 0; count < 3; count++)
            Assert.StartsWith(all[0] + "==", LiveBackend.Flat(await b.CallAsync("getInternalAds", new { countt = count }))["internalad"]);
    }

    [StoreFact]
    public async Task Feedback_and_exit_counter_are_stored()
    {
        await using var b = await Start();
        string account = await b.SignInAsync();
        // Message and subject are sent in one order and read back in the other: the store returns
        // the pair as subject, then message.
        Assert.Equal("done", LiveBackend.Flat(await b.CallAsync("feedbackcloud", new { message = "Cars are great", subject = "SmallCity" }))["result"]);
        Assert.Equal([("SmallCity", "Cars are great")], b.Host.Store.Feedback(account));

        // Only an exit of "true" raises the counter, so the run is 1, 2 and then 2 again, where
        // "false" merely reads it. Both the flag and the answer are text.
        Assert.Equal("1", LiveBackend.Flat(await b.CallAsync("setCounter", new { exit = "true" }))["exit"]);
        Assert.Equal("2", LiveBackend.Flat(await b.CallAsync("setCounter", new { exit = "true" }))["exit"]);
        Assert.Equal("2", LiveBackend.Flat(await b.CallAsync("setCounter", new { exit = "false" }))["exit"]);
    }

    [StoreFact]
    public async Task Events_are_recorded_only_when_the_flag_asks()
    {
        await using var b = await Start();
        string account = await b.SignInAsync();
        // Four calls, of which the first and third ask to be recorded. The second refuses
        // explicitly and the fourth leaves the flag out, and neither may appear in the list.
        await b.CallAsync("getWelcomeData", new { gameMode = "2", thisGame = "com.smallcity.openworld" }, recordEvent: true);
        await b.CallAsync("getWelcomeData", new { gameMode = "2", thisGame = "com.smallcity.openworld" }, recordEvent: false);
        await b.CallAsync("get4popupAds", new { countt = 5 }, recordEvent: true);
        await b.CallAsync("setSeenGames", new { id = "com.smallcity.racer" });

        var events = b.Host.Store.Events(account);
        // The order matters as well as the names: events come back in the order of the calls.
        Assert.Equal(["getWelcomeData", "get4popupAds"], events.Select(e => e.Function));
        Assert.Equal("com.smallcity.openworld", JsonDocument.Parse(events[0].Parameters).RootElement.GetProperty("thisGame").GetString());
        // GetInt32 throws on a JSON string, so this also shows that the parameters are stored with
        // their types and not turned into text.
        Assert.Equal(5, JsonDocument.Parse(events[1].Parameters).RootElement.GetProperty("countt").GetInt32());
    }

    [StoreFact]
    public async Task Concurrent_calls_lose_no_event_and_a_restart_keeps_them()
    {
        // One account far faster than any player: the per-account allowance is raised for it.
        await using var b = await Start(o => { o.RequestsPerSecond = 1e6; o.RequestBurst = 1_000_000; });
        await b.SignInAsync();
        // Sixteen workers make 25 calls each at the same time, 400 in all. A lost write would show
        // as a smaller number below.
        await Task.WhenAll(Enumerable.Range(0, 16).Select(async worker =>
        {
            for (int i = 0; i < 25; i++)
                await b.CallAsync("getInternalAds", new { gameMode = "2", forpopup = "false", countt = 1 }, recordEvent: true);
        }));
        Assert.Equal(400L, b.Host.Store.CountEvents("getInternalAds"));

        string account = (await b.LoginAsync()).GetProperty("accountId").GetString()!;
        // Each call sends a count of 1, yet the stored counter reaches 400: it grows by one per
        // call and does not just take the number sent. Two calls that read the same old value
        // would leave it short.
        Assert.Equal(400L, b.Host.Store.Scalar("SELECT ad_counter FROM accounts WHERE id = @a", ("@a", account)));
        await b.Host.StopAsync();
        // The second host opens the same data after the first has stopped, so it counts what was
        // written to the store.
        var again = await BackendHost.StartAsync(b.SameData());
        try { Assert.Equal(400L, again.Store.CountEvents("getInternalAds")); }
        finally { await again.StopAsync(); }
    }

    [StoreFact]
    public async Task Tracking_counters_count_installs_and_clicks()
    {
        await using var b = await Start();
        // Nobody signs in here: the tracking addresses answer without a session. GetStringAsync
        // throws on an error status, so the text is compared only after a success.
        for (int i = 0; i < 2; i++)
            Assert.Equal("ok", await b.Http.GetStringAsync("/gamedownload/installcount.php?gamesid=com.smallcity.openworld"));
        Assert.Equal("ok", await b.Http.GetStringAsync("/gamedownload/click.php?click_from=com.smallcity.openworld&click_to=com.smallcity.racer&click_type=menu"));

        Assert.Equal(2L, b.Host.Store.Scalar("SELECT count FROM installs WHERE game_id = @g", ("@g", "com.smallcity.openworld")));
        Assert.Equal(1L, b.Host.Store.Scalar("SELECT count FROM clicks WHERE click_to = @t AND click_type = @k", ("@t", "com.smallcity.racer"), ("@k", "menu")));

        // Three ways to be refused: no game id, a click without its type, and an id of 201
        // characters.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Http.GetAsync("/gamedownload/installcount.php")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Http.GetAsync("/gamedownload/click.php?click_from=a&click_to=b")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Http.GetAsync("/gamedownload/installcount.php?gamesid=" + new string('x', 201))).StatusCode);
    }

    /// <summary>
    /// Each row is a path, a raw body, the expected status and a part of the error message. The
    /// bodies are plain strings because some are broken JSON. The long ones sit just over a limit,
    /// 4001 against 4000 and 129 against 128. The 17000-character message breaks the limit on the
    /// whole request too, and that is the error it must report.
    /// </summary>
    public static TheoryData<string, string, int, string> Refusals => new()
    {
        { "/api/cloud", """{"functionName":"dropEverything"}""", 400, "unknown function" },
        { "/api/cloud", """{"functionName":"getWelcomeData",""", 400, "not valid JSON" },
        { "/api/cloud", """["getWelcomeData"]""", 400, "JSON object" },
        { "/api/cloud", """{"functionName":42}""", 400, "functionName must be a text" },
        { "/api/cloud", """{}""", 400, "functionName is missing" },
        { "/api/cloud", """{"functionName":"getWelcomeData","functionParameter":"x"}""", 400, "functionParameter must be an object" },
        { "/api/cloud", """{"functionName":"getWelcomeData","functionParameter":{"thisGame":7}}""", 400, "thisGame must be a text" },
        { "/api/cloud", """{"functionName":"getInternalAds","functionParameter":{"countt":"3"}}""", 400, "countt must be a whole number" },
        { "/api/cloud", """{"functionName":"get4popupAds","functionParameter":{"countt":1.5}}""", 400, "countt must be a whole number" },
        { "/api/cloud", """{"functionName":"get4popupAds","functionParameter":{"countt":-1}}""", 400, "countt must be between" },
        { "/api/cloud", """{"functionName":"getWelcomeData","generatePlayStreamEvent":"yes"}""", 400, "generatePlayStreamEvent must be true or false" },
        { "/api/cloud", """{"functionName":"setSeenGames","functionParameter":{}}""", 400, "id is missing" },
        { "/api/cloud", "{\"functionName\":\"feedbackcloud\",\"functionParameter\":{\"message\":\"" + new string('m', 4001) + "\"}}", 400, "at most 4000" },
        { "/api/cloud", "{\"functionName\":\"feedbackcloud\",\"functionParameter\":{\"message\":\"" + new string('m', 17000) + "\"}}", 400, "larger than" },
        { "/api/display-name", """{"displayName":["a"]}""", 400, "displayName must be a text" },
        { "/api/login", """{"customId":"","titleId":"SmallCity"}""", 400, "customId must not be empty" },
        { "/api/login", "{\"customId\":\"" + new string('c', 129) + "\",\"titleId\":\"SmallCity\"}", 400, "at most 128" },
    };

    [StoreTheory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_requests_are_refused_with_a_clear_message_and_the_service_stays_up(string path, string body, int status, string message)
    {
        await using var b = await Start();
        // Signing in first gets the cloud and display-name rows past the session check, so they
        // fail for the reason under test and not with a 401.
        string account = await b.SignInAsync();
        var res = await b.PostRawAsync(path, body);
        Assert.Equal(status, (int)res.StatusCode);
        Assert.Contains(message, (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        // A refused call must not leave an event behind, and the ordinary call after it shows that
        // the service and the session still work.
        Assert.Empty(b.Host.Store.Events(account));
        Assert.Equal("done", LiveBackend.Flat(await b.CallAsync("setSeenGames", new { id = "still-up" }))["result"]);
    }

    /// <summary>
    /// The rows are no header at all, a bearer token that was never issued, and a different scheme.
    /// </summary>
    [StoreTheory]
    [InlineData(null)]
    [InlineData("Bearer not-a-session")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Calls_without_a_valid_session_are_refused(string? authorization)
    {
        await using var b = await Start();
        // Creates a real session in the store but does not put its token on the client, so the
        // refusals below are not just those of an empty store.
        await b.LoginAsync();
        foreach (var path in new[] { "/api/cloud", "/api/display-name" })
        {
            // One body serves both paths, as it has a function name for one and a display name for
            // the other. The request is made anew in each round because a message can be sent only
            // once.
            using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(new { functionName = "getWelcomeData", displayName = "Someone" }) };
            // Added without validation so that the header goes out exactly as the row has it.
            if (authorization is not null) req.Headers.TryAddWithoutValidation("Authorization", authorization);
            var res = await b.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
        }
        Assert.Equal(0L, b.Host.Store.CountEvents());
    }

    [StoreFact]
    public async Task Sql_looking_input_is_stored_verbatim_and_harms_nothing()
    {
        await using var b = await Start();
        // The texts hold quotes, statement ends and comment marks. They would change a query put
        // together by joining strings, but as parameters they are plain values.
        const string evilId = "x'); DROP TABLE accounts; --";
        const string evilMessage = "'; DELETE FROM feedback; SELECT '";
        string account = await b.SignInAsync(evilId);
        await b.CallAsync("feedbackcloud", new { message = evilMessage, subject = "\" OR 1=1 --" }, recordEvent: true);
        await b.CallAsync("setSeenGames", new { id = "a' OR '1'='1" });
        // The value travels in the address here, so it is escaped for the URL; the service has to
        // store the decoded text.
        Assert.Equal("ok", await b.Http.GetStringAsync("/gamedownload/click.php?click_from=" + Uri.EscapeDataString("x'--") + "&click_to=b&click_type=c"));

        // The values are compared whole, so one that was cut, escaped twice or cleaned up on the
        // way would fail as well.
        Assert.Equal(evilId, b.Host.Store.Scalar("SELECT custom_id FROM accounts WHERE id = @a", ("@a", account)));
        Assert.Equal([("\" OR 1=1 --", evilMessage)], b.Host.Store.Feedback(account));
        Assert.Equal(["a' OR '1'='1"], b.Host.Store.SeenGames(account));
        Assert.Equal("x'--", b.Host.Store.Scalar("SELECT click_from FROM clicks"));
        // The lookup by custom id must also take the text literally: the same account comes back,
        // which shows too that its table is still there.
        Assert.Equal(account, (await b.LoginAsync(evilId)).GetProperty("accountId").GetString());
    }

    /// <summary>
    /// The rows are a picture that does not exist, a step up to another file and a known name with
    /// the wrong ending. The slash in the second is written as %2F so that the client does not
    /// resolve the two dots before sending.
    /// </summary>
    [StoreTheory]
    [InlineData("/pictures/nothing.png")]
    [InlineData("/pictures/..%2Fbackend.db")]
    [InlineData("/pictures/racer.txt")]
    public async Task Only_generated_pictures_are_served(string path)
    {
        await using var b = await Start();
        Assert.Equal(HttpStatusCode.NotFound, (await b.Http.GetAsync(path)).StatusCode);
        // The counter-check: a picture that does exist is served from the same path, so the 404
        // above is about the name and not the route.
        Assert.Equal("image/png", (await b.Http.GetAsync("/pictures/racer.png")).Content.Headers.ContentType?.MediaType);
    }
}
