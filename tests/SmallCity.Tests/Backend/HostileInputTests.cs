/*
 * Sends the service malformed text, misleading display names and too many requests over real HTTP,
 * then checks both the answer and what the store holds afterwards. Each test starts its own
 * service through Start, so stored accounts and events do not carry over between tests or data
 * rows. A test signs in first, because SignInAsync puts the session on b.Http and returns the
 * account id that the store checks need. Calls expected to be refused are posted directly or
 * through PostRawAsync, since CallAsync asserts a success status. The nested classes pass in the
 * store kind, so the same test bodies run on SQLite and PostgreSQL.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using SmallCity.Backend;

namespace SmallCity.Tests.Backend;

/// <summary>Text that is not text, names built to mislead, and accounts that will not slow down.</summary>
public abstract class HostileInputTests(StoreKind store) : OnBothStores(store)
{
    public sealed class OnSqlite() : HostileInputTests(StoreKind.Sqlite);
    /// <summary>
    /// INeedPostgres is what the StoreFact and StoreTheory discoverers look for: with it, the tests
    /// are reported skipped when ScratchPostgres.Unavailable gives a reason. Without it they would
    /// try to start a server and fail.
    /// </summary>
    public sealed class OnPostgres() : HostileInputTests(StoreKind.Postgres), INeedPostgres;
    static byte[] Bytes(params object[] parts) => parts.SelectMany(p => p as byte[] ?? Encoding.UTF8.GetBytes((string)p)).ToArray();

    // where the bad text sits in the body (every body is otherwise a call the service would answer)
    public static TheoryData<string, byte[]> MalformedText => new()
    {
        { "invalid byte in a parameter", Bytes("""{"functionName":"getWelcomeData","functionParameter":{"thisGame":"com.""", new byte[] { 0xFF }, "\"}}") },
        { "cut-off sequence in the function name", Bytes("{\"functionName\":\"getWelcome", new byte[] { 0xE2, 0x82 }, "\"}") },
        { "overlong encoding in a member name", Bytes("{\"functionName\":\"setCounter\",\"x", new byte[] { 0xC0, 0xAF }, "\":1}") },
        { "surrogate written as UTF-8", Bytes("""{"functionName":"feedbackcloud","functionParameter":{"message":"hi """, new byte[] { 0xED, 0xA0, 0x80 }, "\"}}") },
        { "escaped lone surrogate in a parameter", Bytes("""{"functionName":"getWelcomeData","functionParameter":{"thisGame":"\ud800"}}""") },
        { "escaped lone low surrogate in an unknown member", Bytes("""{"functionName":"setCounter","functionParameter":{"note":["ok","\udfff"]},"generatePlayStreamEvent":true}""") },
        { "escaped lone surrogate in a member name", Bytes("""{"functionName":"setCounter","\ud83d":true}""") },
    };

    [StoreTheory]
    [MemberData(nameof(MalformedText))]
    public async Task Malformed_text_is_a_400_in_the_usual_shape(string where, byte[] body)
    {
        await using var b = await Start();
        string account = await b.SignInAsync();
        // ByteArrayContent sends the bytes untouched, where a string body would be encoded again
        // and lose the defect. It sets no content type by itself, so JSON is declared on the next
        // line.
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var res = await b.Http.PostAsync("/api/cloud", content);
        // The row's label goes into the failure message, which tells which placement of the bad
        // text got through.
        Assert.True(res.StatusCode == HttpStatusCode.BadRequest, $"{where}: {(int)res.StatusCode}");
        Assert.Contains("not valid", (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        // Some rows would leave a trace if the call ran: one asks for an event, another carries a
        // feedback message. Empty lists show the body was refused before anything was stored.
        Assert.Empty(b.Host.Store.Events(account));
        Assert.Empty(b.Host.Store.Feedback(account));

        var name = new ByteArrayContent(Bytes("{\"displayName\":\"Bad", new byte[] { 0xFF }, "Name\"}"));
        name.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Http.PostAsync("/api/display-name", name)).StatusCode);
        // The same session must still get a normal answer after both refusals, so bad text costs
        // the caller only that one request.
        Assert.Equal("done", LiveBackend.Flat(await b.CallAsync("setSeenGames", new { id = "still-up" }))["result"]);
    }

    // name as sent, name as stored (null: refused with 400 and the earlier name kept)
    [StoreTheory]
    [InlineData("Pixel\u0000\u0007\u001b7", "Pixel7")]
    [InlineData("\u202Egnirts", "gnirts")]
    [InlineData("a\u200Eb\u200Fc\u2066d\u2067e\u2068f\u2069", "abcdef")]
    [InlineData("\u202Aab\u202B\u202Ccd\u202D", "abcd")]
    [InlineData("  Bob the Driver \t", "Bob the Driver")]
    [InlineData("\u0085Row\u009Fdy\u007F", "Rowdy")]
    [InlineData("Ünïcødé 名前 ok", "Ünïcødé 名前 ok")]
    [InlineData("abcdefghijklmnopqrstuvwxy\u202E\u202E\u202E", "abcdefghijklmnopqrstuvwxy")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", null)]
    [InlineData("ab\u0000", null)]
    [InlineData("\u202A\u202B\u202C\u202D\u202E", null)]
    [InlineData("\u0000\u0001\u0002\u0003", null)]
    [InlineData("    ", null)]
    public async Task Display_names_lose_control_and_direction_characters_within_the_length_limit(string sent, string? stored)
    {
        await using var b = await Start();
        string account = await b.SignInAsync();
        // Gives the account a known name, so a refused row can show that the earlier name was kept
        // rather than blanked.
        Assert.Equal(HttpStatusCode.OK, (await b.Http.PostAsJsonAsync("/api/display-name", new { displayName = "Earlier" })).StatusCode);

        // The length counts after cleaning. 25 letters plus three U+202E are 28 characters sent
        // but 25 stored, so they pass; "ab" plus a NUL is 3 sent but only 2 left, so it is
        // refused.
        var res = await b.Http.PostAsJsonAsync("/api/display-name", new { displayName = sent });
        var answer = await res.Content.ReadFromJsonAsync<JsonElement>();
        if (stored is null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
            Assert.Contains("3 to 25 characters", answer.GetProperty("error").GetString());
            Assert.Equal("Earlier", b.Host.Store.DisplayName(account));
            return;
        }
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal(stored, answer.GetProperty("displayName").GetString());
        Assert.Equal(stored, b.Host.Store.DisplayName(account));
        // A new login with the same default custom id reaches the same account, so the cleaned
        // name must also come back there.
        Assert.Equal(stored, (await b.LoginAsync()).GetProperty("displayName").GetString());
    }

    [StoreFact]
    public async Task An_account_past_its_request_rate_gets_429_with_Retry_After_and_others_go_on()
    {
        await using var b = await Start(o => { o.RequestsPerSecond = 4; o.RequestBurst = 3; });
        await b.SignInAsync("fast-1");
        // A second client is needed because b.Http sends the session of fast-1 by default with
        // every request.
        using var other = new HttpClient { BaseAddress = b.Host.BaseAddress };
        var login = await (await other.PostAsJsonAsync("/api/login", new { customId = "calm-1", titleId = "SmallCity" })).Content.ReadFromJsonAsync<JsonElement>();
        other.DefaultRequestHeaders.Authorization = new("Bearer", login.GetProperty("sessionToken").GetString());

        var codes = new List<HttpStatusCode>();
        HttpResponseMessage? refused = null;
        // Six quick calls overrun the burst of 3. At 4 a second a token returns about every 250
        // ms, so the loop has to finish well within a second for a refusal to show up.
        for (int i = 0; i < 6; i++)
        {
            var res = await b.Http.PostAsJsonAsync("/api/cloud", new { functionName = "setCounter" });
            codes.Add(res.StatusCode);
            // Keeps the first refusal only, for the header and body checks below.
            if (res.StatusCode == HttpStatusCode.TooManyRequests) refused ??= res;
        }
        // The burst of 3 passes (a token may come back while the loop runs); the rest is refused.
        Assert.True(codes.Take(3).All(c => c == HttpStatusCode.OK), string.Join(",", codes));
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        Assert.NotNull(refused);
        // A token is back after a quarter of a second, but Retry-After counts whole seconds, so
        // the shortest useful wait is 1.
        Assert.Equal(TimeSpan.FromSeconds(1), refused!.Headers.RetryAfter?.Delta);
        Assert.Contains("too many requests", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());

        Assert.Equal(HttpStatusCode.OK, (await other.PostAsJsonAsync("/api/cloud", new { functionName = "setCounter" })).StatusCode);
        // Sent with the limited account's session, so the health check must answer even while that
        // account is held back.
        Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync("/health")).StatusCode);
        await Task.Delay(600); // 4 a second: two tokens back
        Assert.Equal(HttpStatusCode.OK, (await b.Http.PostAsJsonAsync("/api/cloud", new { functionName = "setCounter" })).StatusCode);

        // Logging in again and again is limited per custom id too.
        var logins = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
            logins.Add((await other.PostAsJsonAsync("/api/login", new { customId = "again-1", titleId = "SmallCity" })).StatusCode);
        Assert.Contains(HttpStatusCode.TooManyRequests, logins);
        // The same client and session as the refused logins, with another custom id: the limit
        // follows the id in the body, not the connection.
        Assert.Equal(HttpStatusCode.OK, (await other.PostAsJsonAsync("/api/login", new { customId = "someone-else", titleId = "SmallCity" })).StatusCode);
    }

    [StoreFact]
    public async Task An_account_past_its_events_this_hour_gets_429_until_the_hour_is_over_even_after_a_restart()
    {
        await using var b = await Start(o => o.EventsPerHour = 3);
        string account = await b.SignInAsync();
        // A refused call does not use up the allowance.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.PostRawAsync("/api/cloud",
            """{"functionName":"get4popupAds","functionParameter":{"countt":-1},"generatePlayStreamEvent":true}""")).StatusCode);
        // These three calls fill the allowance of 3 exactly. Had the refused call above counted,
        // the third would get a 429 and CallAsync would fail.
        await b.CallAsync("getWelcomeData", new { thisGame = "com.smallcity.openworld" }, recordEvent: true);
        await b.CallAsync("setCounter", new { exit = "true" }, recordEvent: true);
        await b.CallAsync("getInternalAds", new { countt = 2 }, recordEvent: true);

        // Takes the client as a parameter so that the same check runs before and after the
        // restart.
        async Task AssertRefused(HttpClient http)
        {
            var res = await http.PostAsJsonAsync("/api/cloud", new { functionName = "setCounter", functionParameter = new { exit = "true" }, generatePlayStreamEvent = true });
            Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
            var wait = res.Headers.RetryAfter?.Delta;
            Assert.NotNull(wait);
            Assert.InRange(wait!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromHours(1));
            Assert.Contains("events this hour", (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        }
        await AssertRefused(b.Http);
        Assert.Equal(3, b.Host.Store.Events(account).Count);
        // The refused counter call changed nothing; calls without an event go on.
        Assert.Equal("1", LiveBackend.Flat(await b.CallAsync("setCounter", new { exit = "false" }))["exit"]);

        // The first service stops before the second starts, so the two never run on the same data
        // at once.
        await b.Host.StopAsync();
        // SameData builds new options with only the folder and database carried over, so the limit
        // has to be set again.
        var again = await BackendHost.StartAsync(b.SameData(o => o.EventsPerHour = 3));
        try
        {
            using var http = new HttpClient { BaseAddress = again.BaseAddress };
            // The session issued before the restart is reused; a 401 in place of the 429 would
            // fail the check.
            http.DefaultRequestHeaders.Authorization = b.Http.DefaultRequestHeaders.Authorization;
            await AssertRefused(http);
            Assert.Equal(3, again.Store.Events(account).Count);
        }
        finally { await again.StopAsync(); }
    }

    // Both ways an event takes its room: with the event's own write (getWelcomeData) and before the call (the others).
    [StoreTheory]
    [InlineData("getWelcomeData")]
    [InlineData("setSeenGames")]
    [InlineData("getInternalAds")]
    public async Task With_no_events_allowed_a_call_asking_for_one_is_refused_and_stores_nothing(string function)
    {
        await using var b = await Start(o => o.EventsPerHour = 0);
        string account = await b.SignInAsync();
        // Only setSeenGames needs an id; the other two rows share the countt parameter.
        object parameters = function == "setSeenGames" ? new { id = "com.smallcity.racer" } : new { countt = 2 };
        var res = await b.Http.PostAsJsonAsync("/api/cloud", new { functionName = function, functionParameter = parameters, generatePlayStreamEvent = true });
        Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
        Assert.Empty(b.Host.Store.Events(account));
        // Every row checks all three places: the seen games would show a setSeenGames that ran,
        // and the ad counter a getInternalAds that ran.
        Assert.Empty(b.Host.Store.SeenGames(account));
        Assert.Equal(0L, b.Host.Store.Scalar("SELECT ad_counter FROM accounts WHERE id = @a", ("@a", account)));
        // Without the event the same call goes on.
        await b.CallAsync(function, parameters);
    }
}
