/*
 * Answers the backend's HTTP calls: login, display names, cloud functions, pictures and the
 * install and click counts. The JSON handlers share one path: a session token becomes an account,
 * the account passes its rate limit, the body is read and checked, and then the store is called.
 * Login has no session yet, so it reads the body first and is limited by custom id. Checks refuse
 * a call by throwing ApiError, which BackendHost's middleware turns into a JSON answer. Cloud
 * wraps Run, which does the work of a named function, with the bookkeeping for an optional event
 * counted against an hourly limit.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace SmallCity.Backend;

/// <summary>A refused request: status and a message safe to show the caller.</summary>
public sealed class ApiError(int status, string message, TimeSpan? retryAfter = null) : Exception(message)
{
    /// <summary>
    /// BackendHost sends this as the HTTP status and the exception's message as the JSON error
    /// text, so a message must hold nothing that the client should not read.
    /// </summary>
    public int Status { get; } = status;
    /// <summary>For 429: when the caller may try again (sent as Retry-After).</summary>
    public TimeSpan? RetryAfter { get; } = retryAfter;
}

/// <summary>The request handlers. Everything that comes in is checked before it reaches the store.</summary>
public sealed class Api(Store store, GameData data, BackendOptions options, AccountLimits limits, ILogger log)
{
    /// <summary>Set once the server is bound; null means "use the request's host".</summary>
    public string? BaseAddress { get; set; }

    /// <summary>
    /// The text limits count UTF-16 units, as string.Length does, so one emoji outside the basic
    /// plane uses two.
    /// </summary>
    const int MaxText = 200;
    const int MaxMessage = 4000;
    /// <summary>
    /// Inclusive: 1000000 is accepted and 1000001 is refused.
    /// </summary>
    const long MaxCount = 1_000_000;
    const int MinName = 3, MaxName = 25;
    // What a display name may carry before cleaning; bounds the work, not the result.
    const int MaxNameAsSent = 100;

    /// <summary>
    /// Cloud accepts a function just when its exact name is listed here. Run's switch has no
    /// default case, so a name added here without a case there would be answered with an empty
    /// result instead of an error.
    /// </summary>
    static readonly string[] Functions = ["getWelcomeData", "getInternalAds", "get4popupAds", "setSeenGames", "feedbackcloud", "setCounter"];

    public async Task<IResult> Login(HttpRequest req)
    {
        // The body must be read before the limit is applied, because the custom id that serves as
        // the key is inside it.
        using var doc = await ReadObject(req);
        var root = doc.RootElement;
        string customId = RequiredText(root, "customId", 128);
        string titleId = RequiredText(root, "titleId", 64);
        // Logging in is the account's first request: its custom id stands for the account here.
        Allow("login\0" + customId);
        bool create = OptionalBool(root, "createAccount") ?? true;
        if (!string.Equals(titleId, options.TitleId, StringComparison.Ordinal))
            throw new ApiError(400, "unknown title");
        // A null result, such as for an unknown custom id when createAccount is false, becomes a
        // 400.
        var result = await store.LoginAsync(titleId, customId, create) ?? throw new ApiError(400, "no account for this custom id");
        if (result.NewlyCreated) log.LogInformation("Account {Account} created", result.AccountId);
        return Results.Json(new
        {
            accountId = result.AccountId,
            sessionToken = result.SessionToken,
            newlyCreated = result.NewlyCreated,
            displayName = result.DisplayName,
        });
    }

    public async Task<IResult> SetDisplayName(HttpRequest req)
    {
        string account = await Authenticate(req);
        // Limiting comes before the body is read, so a call over the limit costs no reading or
        // parsing.
        Allow(account);
        using var doc = await ReadObject(req);
        string name = CleanDisplayName(RequiredText(doc.RootElement, "displayName", MaxNameAsSent));
        // The length is measured on the cleaned name. Five characters of which three are direction
        // marks leave two, which is below the minimum, although the text as sent was long enough.
        if (name.Length is < MinName or > MaxName)
            throw new ApiError(400, $"displayName must have {MinName} to {MaxName} characters (control and direction characters left out)");
        await store.SetDisplayNameAsync(account, name);
        return Results.Json(new { displayName = name });
    }

    public async Task<IResult> Cloud(HttpRequest req)
    {
        string account = await Authenticate(req);
        Allow(account);
        using var doc = await ReadObject(req);
        var root = doc.RootElement;
        string function = RequiredText(root, "functionName", 64);
        if (Array.IndexOf(Functions, function) < 0) throw new ApiError(400, "unknown function: " + Shorten(function));
        bool recordEvent = OptionalBool(root, "generatePlayStreamEvent") ?? false;
        JsonElement p = default;
        // A missing functionParameter and a JSON null count as the same: hasParams is false. In
        // the missing case p is a default element whose properties can't be read, so the helpers
        // in Run take hasParams and look at it before touching p.
        bool hasParams = root.TryGetProperty("functionParameter", out p) && p.ValueKind != JsonValueKind.Null;
        if (hasParams && p.ValueKind != JsonValueKind.Object) throw new ApiError(400, "functionParameter must be an object");

        string baseAddress = BaseAddress ?? req.Scheme + "://" + req.Host.Value;
        // The event keeps the parameters as the raw JSON that was sent, or an empty object when
        // there were none. A null ev means that no event was asked for.
        var ev = recordEvent ? new Store.NewEvent(function, hasParams ? p.GetRawText() : "{}") : null;
        // A call that changes nothing takes its event's room in the hour when the event is written, in one trip;
        // any other call takes it first, so that a call refused for the hour has changed nothing.
        bool changesNothing = function == "getWelcomeData";
        bool reserved = false;
        if (ev is not null && !changesNothing)
        {
            // This stands before the try block, so a refused reservation does not reach the catch
            // below and nothing is released for it.
            if (await limits.TryReserveEventAsync(account) is { Reserved: false } refused)
                throw TooManyEvents(refused.RetryAfter);
            reserved = true;
        }
        // Counters carry their event in their own transaction; the other functions queue it after they ran.
        bool eventStored = false;
        try
        {
            JsonObject final;
            (final, eventStored) = await Run(function, p, hasParams, account, baseAddress, ev);
            // Recorded after the function ran, so a refused call leaves no event behind.
            if (ev is not null && !eventStored)
            {
                // Room reserved earlier is already counted, so this overload takes no limit. The
                // overload below gets the hourly limit and returns false when the hour is full,
                // which is how getWelcomeData gets its 429 after Run.
                if (reserved) await store.RecordEventAsync(account, ev.Function, ev.Parameters);
                else if (!await store.RecordEventAsync(account, ev.Function, ev.Parameters, options.EventsPerHour))
                    throw TooManyEvents(AccountLimits.UntilNextHour(DateTime.UtcNow));
                // Also switches off the catch filter below, so room used by a stored event is not
                // given back.
                eventStored = true;
            }
            // Reaching this point means that an event asked for was accepted, since a refusal
            // throws, so eventRecorded can repeat the request's flag.
            return Results.Json(new JsonObject
            {
                ["functionName"] = function,
                ["functionResult"] = new JsonObject { ["FinalObj"] = final },
                ["eventRecorded"] = recordEvent,
            });
        }
        catch when (reserved && !eventStored)
        {
            // Gives the hour's room back, for example when setSeenGames was called without an id.
            // The rethrow keeps the first error, and so its status and message.
            await limits.ReleaseEventAsync(account);
            throw;
        }
    }

    ApiError TooManyEvents(TimeSpan wait) =>
        new(429, $"this account has stored {options.EventsPerHour} events this hour; try again in {Seconds(wait)} s", wait);

    /// <summary>Runs one cloud function; EventStored tells whether its own write carried the event.</summary>
    async Task<(JsonObject Final, bool EventStored)> Run(string function, JsonElement p, bool hasParams, string account, string baseAddress, Store.NewEvent? ev)
    {
        bool eventStored = false;
        var final = new JsonObject();
        switch (function)
        {
            case "getWelcomeData":
            {
                // The value is not used, but reading it still refuses a gameMode that is not a
                // text or is too long.
                OptionalText(p, hasParams, "gameMode", MaxText);
                string? game = OptionalText(p, hasParams, "thisGame", MaxText);
                var config = data.ConfigFor(game);
                foreach (var (k, v) in config) final[k] = v.Replace("{base}", baseAddress, StringComparison.Ordinal);
                break;
            }
            case "getInternalAds":
            {
                OptionalText(p, hasParams, "gameMode", MaxText);
                OptionalText(p, hasParams, "forpopup", MaxText);
                long taken = OptionalCount(p, hasParams, "countt");
                long total = await store.AddToAdCounterAsync(account, taken, ev);
                // The store was handed ev with the counter, so when there is one it is already
                // written and Cloud must not record it again.
                eventStored = ev is not null;
                var seen = await store.SeenGamesAsync(account);
                var fresh = data.Adverts.Where(a => !seen.Contains(a.GameId)).ToList();
                // When the account has seen every advertised game, the whole list is used again.
                var pool = fresh.Count > 0 ? fresh : data.Adverts.ToList();
                // The running total picks the advert in rotation: with a total of 7 and 3 adverts
                // in the pool, 7 % 3 gives index 1. The remainder is taken as a long and cast
                // afterwards, so a large total can't overflow the int. An empty pool answers the
                // text "false", which also avoids dividing by zero.
                final["internalad"] = pool.Count == 0 ? "false" : GameData.Triplet(pool[(int)(total % pool.Count)], baseAddress);
                final["adCounter"] = taken.ToString(CultureInfo.InvariantCulture);
                break;
            }
            case "get4popupAds":
            {
                long taken = OptionalCount(p, hasParams, "countt");
                long total = await store.AddToAdCounterAsync(account, taken, ev);
                eventStored = ev is not null;
                var ads = data.Adverts;
                // Takes consecutive adverts from the total on, wrapping at the end: total 5 with 6
                // adverts gives indexes 5, 0, 1 and 2. With 2 adverts the first two slots are
                // filled and the others get "false", so no advert repeats within an answer.
                for (int i = 0; i < 4; i++)
                    final["popupad" + (i + 1)] = i < ads.Count ? GameData.Triplet(ads[(int)((total + i) % ads.Count)], baseAddress) : "false";
                final["adCounter"] = taken.ToString(CultureInfo.InvariantCulture);
                break;
            }
            case "setSeenGames":
            {
                string id = RequiredText(p, hasParams, "id", MaxText);
                // The store call takes no event here, so eventStored stays false and Cloud records
                // the event after Run returns.
                await store.MarkSeenAsync(account, id);
                final["result"] = "done";
                break;
            }
            case "feedbackcloud":
            {
                string message = RequiredText(p, hasParams, "message", MaxMessage);
                string subject = OptionalText(p, hasParams, "subject", MaxText) ?? "";
                await store.AddFeedbackAsync(account, subject, message);
                final["result"] = "done";
                break;
            }
            case "setCounter":
            {
                string? exit = OptionalText(p, hasParams, "exit", MaxText);
                long count;
                // Just the text "true" adds an exit. Another text or no value reads the count
                // without changing it, and a JSON true is refused because OptionalText wants a
                // string.
                if (exit == "true")
                {
                    count = await store.AddExitAsync(account, ev);
                    eventStored = ev is not null;
                }
                else count = await store.ExitCountAsync(account);
                final["result"] = "done";
                final["exit"] = count.ToString(CultureInfo.InvariantCulture);
                break;
            }
        }

        return (final, eventStored);
    }

    void Allow(string key)
    {
        if (!limits.TryRequest(key, out var wait))
            throw new ApiError(429, $"too many requests for this account; try again in {Seconds(wait)} s", wait);
    }

    /// <summary>
    /// Rounds up, so that a caller who waits as told is not early: 2.1 s becomes 3, and 0 becomes
    /// 1.
    /// </summary>
    static long Seconds(TimeSpan wait) => Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));

    /// <summary>Leaves out control characters and the characters that reorder text (direction marks, embeddings,
    /// overrides, isolates), so a name shows as the letters it has; spaces at either end go too.</summary>
    internal static string CleanDisplayName(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
            if (!char.IsControl(c) && c is not ('\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')))
                sb.Append(c);
        // Trimming comes after the filter, because a removed mark can leave a space at the edge: a
        // direction mark, a space and "Bob" end as "Bob".
        return sb.ToString().Trim();
    }

    public IResult Picture(string name)
    {
        // The suffix is optional, and the rest is a key into the loaded pictures, not a file path.
        if (name.EndsWith(".png", StringComparison.Ordinal)) name = name[..^4];
        return data.Pictures.TryGetValue(name, out var png) ? Results.Bytes(png, "image/png") : Results.NotFound();
    }

    public async Task<IResult> Install(HttpRequest req)
    {
        string game = QueryText(req, "gamesid");
        await store.CountInstallAsync(game);
        return Results.Text("ok");
    }

    public async Task<IResult> Click(HttpRequest req)
    {
        // All three values are checked before the store is called, so a click with one missing
        // counts nothing.
        await store.CountClickAsync(QueryText(req, "click_from"), QueryText(req, "click_to"), QueryText(req, "click_type"));
        return Results.Text("ok");
    }

    async Task<string> Authenticate(HttpRequest req)
    {
        string header = req.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        // A missing header reads as an empty text and fails the prefix test. The length cap keeps
        // oversized tokens from reaching the store.
        if (!header.StartsWith(prefix, StringComparison.Ordinal) || header.Length > prefix.Length + 200)
            throw new ApiError(401, "a session is needed: log in first");
        return await store.AccountForTokenAsync(header[prefix.Length..].Trim()) ?? throw new ApiError(401, "the session is not valid: log in again");
    }

    async Task<JsonDocument> ReadObject(HttpRequest req)
    {
        int limit = options.MaxBodyBytes;
        if (req.ContentLength > limit) throw new ApiError(400, $"the body is larger than {limit} bytes");
        // The spare byte tells a body of exactly the limit from a longer one when no
        // Content-Length was sent: with a limit of 16384, reading 16385 bytes means refusal.
        var buffer = new byte[limit + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            // A read may return just part of the body, so the loop goes on until the end (0 bytes)
            // or a full buffer.
            int n = await req.Body.ReadAsync(buffer.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        if (read > limit) throw new ApiError(400, $"the body is larger than {limit} bytes");
        JsonDocument doc;
        // The document keeps reading from this buffer, so the buffer must stay unchanged until the
        // caller disposes the document. The depth limit also bounds the recursion in IsValidText.
        try { doc = JsonDocument.Parse(buffer.AsMemory(0, read), new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException) { throw new ApiError(400, "the body is not valid JSON"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never receives a refused document, so it has to be disposed here.
            doc.Dispose();
            throw new ApiError(400, "the body must be a JSON object");
        }
        if (!IsValidText(doc.RootElement))
        {
            doc.Dispose();
            throw new ApiError(400, "the body is not valid JSON: a text is not valid UTF-8 or has a lone surrogate");
        }
        return doc;
    }

    /// <summary>The parser lets bytes that are not UTF-8 and escaped lone surrogates through; reading them as
    /// text throws, so every name and text is checked once here rather than failing deep in a handler.</summary>
    static bool IsValidText(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: _ = e.GetString(); return true;
                case JsonValueKind.Object:
                    foreach (var m in e.EnumerateObject())
                    {
                        _ = m.Name;
                        if (!IsValidText(m.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!IsValidText(item)) return false;
                    return true;
                default: return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    static string RequiredText(JsonElement obj, string name, int max) =>
        RequiredText(obj, true, name, max);

    static string RequiredText(JsonElement obj, bool present, string name, int max) =>
        OptionalText(obj, present, name, max) ?? throw new ApiError(400, name + " is missing");

    static string? OptionalText(JsonElement obj, bool present, string name, int max)
    {
        // An absent parameter object, an absent property and a JSON null give the same null. If a
        // name occurs twice, the last one counts.
        if (!present || !obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ApiError(400, name + " must be a text");
        string s = v.GetString()!;
        if (s.Length > max) throw new ApiError(400, $"{name} must have at most {max} characters");
        // The "or" list belongs to the "is" pattern, so the length test applies to each name in
        // it. Texts not listed, such as subject, may be empty; a new text that must not be empty
        // has to be added here.
        if (s.Length == 0 && name is "customId" or "titleId" or "functionName" or "id" or "message" or "displayName")
            throw new ApiError(400, name + " must not be empty");
        return s;
    }

    static bool? OptionalBool(JsonElement obj, string name)
    {
        // Null leaves the default to the caller: createAccount falls back to true,
        // generatePlayStreamEvent to false.
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ApiError(400, name + " must be true or false"),
        };
    }

    static long OptionalCount(JsonElement obj, bool present, string name)
    {
        if (!present || !obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return 0;
        // TryGetInt64 fails for fractions and for numbers past the long range, so 1.5 and 1e30 are
        // both refused here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw new ApiError(400, name + " must be a whole number");
        if (n < 0 || n > MaxCount) throw new ApiError(400, $"{name} must be between 0 and {MaxCount}");
        return n;
    }

    static string QueryText(HttpRequest req, string name)
    {
        var values = req.Query[name];
        // A name given twice in the query has a count of 2 and is refused too, rather than one
        // value being picked.
        if (values.Count != 1 || string.IsNullOrEmpty(values[0])) throw new ApiError(400, name + " is missing");
        string s = values[0]!;
        if (s.Length > MaxText) throw new ApiError(400, $"{name} must have at most {MaxText} characters");
        return s;
    }

    static string Shorten(string s) => s.Length <= 64 ? s : s[..64];
}
