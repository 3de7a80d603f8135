using System.Collections.Concurrent;
using System.Data.Common;
using System.Security.Cryptography;
using System.Threading.Channels;
using System.Text;

namespace SmallCity.Backend;

/// <summary>The service's data, on SQLite (one file, one connection) or on PostgreSQL (shared by several
/// instances of the service). The queries are the same on both; <see cref="StoreDb"/> holds what differs.
/// Nothing another instance would need is kept only here: sessions, counters and allowances are rows.</summary>
public sealed class Store : IDisposable
{
    readonly StoreDb _db;
    // Sessions never change owner, so a hit here saves a query on every call; a miss reads the table, so a
    // session opened by another instance is found there.
    readonly ConcurrentDictionary<string, (string Account, DateTime Expires)> _sessions = new(StringComparer.Ordinal);
    readonly TimeSpan _sessionLifetime;
    readonly Channel<PendingEvent> _events = Channel.CreateUnbounded<PendingEvent>(new UnboundedChannelOptions { SingleReader = false });
    readonly Task _eventWriter;

    sealed record PendingEvent(string AccountId, string Function, string Parameters, string Created, long? PerHour, TaskCompletionSource<bool> Done);

    /// <summary>An event to be committed together with the change a call makes.</summary>
    public sealed record NewEvent(string Function, string Parameters);

    /// <summary>The schema version this code writes and reads.</summary>
    public int SchemaVersion => _db.Migrations.Count;

    /// <summary>Where the data is, for a log line (no password).</summary>
    public string Description => _db.Description;

    Store(StoreDb db, TimeSpan sessionLifetime)
    {
        _db = db;
        _sessionLifetime = sessionLifetime;
        _eventWriter = Task.WhenAll(Enumerable.Range(0, db.EventWriters).Select(_ => Task.Run(WriteEventsAsync)));
    }

    /// <summary>The SQLite store in <paramref name="path"/> (see <see cref="StoreDb.OpenSqliteAsync"/> for a damaged file).</summary>
    public static async Task<Store> OpenSqliteAsync(string path, TimeSpan? sessionLifetime = null, ILogger? log = null)
    {
        log ??= Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        var db = await StoreDb.OpenSqliteAsync(path, log, MigrateAsync);
        return new Store(db, sessionLifetime ?? TimeSpan.FromDays(30));
    }

    /// <summary>The PostgreSQL store; the schema is created or brought up to date first.</summary>
    public static async Task<Store> OpenPostgresAsync(string connectionString, TimeSpan? sessionLifetime = null)
    {
        var db = StoreDb.OpenPostgres(connectionString);
        try { await MigrateAsync(db); }
        catch
        {
            db.Dispose();
            throw;
        }
        return new Store(db, sessionLifetime ?? TimeSpan.FromDays(30));
    }

    /// <summary>Brings the schema to the current version in one transaction. A database from before the version
    /// table has the first version's tables already: its steps only add what is missing.</summary>
    static Task MigrateAsync(StoreDb db) => db.UseAsync(async c =>
    {
        await using var tx = await c.BeginTransactionAsync();
        if (db.MigrationLock is { } lockSql) await ExecAsync(c, tx, lockSql);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        long version;
        await using (var read = Cmd(c, tx, "SELECT MAX(version) FROM schema_version"))
            version = await read.ExecuteScalarAsync() is { } v and not DBNull ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
        if (version > db.Migrations.Count)
            throw new InvalidOperationException($"the database has schema version {version}, newer than this service's {db.Migrations.Count}: run the newer service");
        for (long next = version + 1; next <= db.Migrations.Count; next++)
        {
            await ExecAsync(c, tx, db.Migrations[(int)next - 1]);
            if (next == 2) await SeedEventHoursAsync(c, tx);
        }
        if (version < db.Migrations.Count)
        {
            await ExecAsync(c, tx, "DELETE FROM schema_version");
            await using var set = Cmd(c, tx, "INSERT INTO schema_version (version) VALUES (@v)");
            Add(set, "@v", db.Migrations.Count);
            await set.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return true;
    });

    /// <summary>The allowance of the hour the upgrade happens in starts from the events already stored in it,
    /// so upgrading does not hand out a fresh hour.</summary>
    static async Task SeedEventHoursAsync(DbConnection c, DbTransaction tx)
    {
        long hour = ClockHour(DateTime.UtcNow);
        await using var seed = Cmd(c, tx, """
            INSERT INTO event_hours (account_id, clock_hour, count)
            SELECT account_id, @h, COUNT(*) FROM events WHERE created >= @s GROUP BY account_id
            """);
        Add(seed, "@h", hour);
        Add(seed, "@s", new DateTime(hour * TimeSpan.TicksPerHour, DateTimeKind.Utc).ToString("O"));
        await seed.ExecuteNonQueryAsync();
    }

    static long ClockHour(DateTime utc) => utc.Ticks / TimeSpan.TicksPerHour;

    public static string HashToken(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static string Now() => DateTime.UtcNow.ToString("O");

    public sealed record LoginResult(string AccountId, string SessionToken, bool NewlyCreated, string? DisplayName);

    /// <summary>Finds or creates the account and opens a session; null when missing and not to be created.</summary>
    public async Task<LoginResult?> LoginAsync(string titleId, string customId, bool create)
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string hash = HashToken(token);
        var result = await _db.UseAsync(async c =>
        {
            await using var tx = await c.BeginTransactionAsync();
            var (id, name) = await FindAccountAsync(c, tx, titleId, customId);
            bool created = false;
            if (id is null)
            {
                if (!create) return null;
                // Two instances may create the same account at once: the second insert does nothing and the
                // account is read again, so both logins reach the one account.
                await using (var ins = Cmd(c, tx, "INSERT INTO accounts (id, title_id, custom_id, created) VALUES (@id, @t, @c, @now) ON CONFLICT (title_id, custom_id) DO NOTHING"))
                {
                    Add(ins, "@id", Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
                    Add(ins, "@t", titleId);
                    Add(ins, "@c", customId);
                    Add(ins, "@now", Now());
                    created = await ins.ExecuteNonQueryAsync() == 1;
                }
                (id, name) = await FindAccountAsync(c, tx, titleId, customId);
            }
            await using (var s = Cmd(c, tx, "INSERT INTO sessions (token_hash, account_id, created) VALUES (@h, @a, @now)"))
            {
                Add(s, "@h", hash);
                Add(s, "@a", id!);
                Add(s, "@now", Now());
                await s.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
            return new LoginResult(id!, token, created, name);
        });
        if (result is null) return null;
        if (_sessions.Count > 100_000) _sessions.Clear(); // a cache, not the record: misses fall back to the table
        _sessions[hash] = (result.AccountId, DateTime.UtcNow + _sessionLifetime);
        return result;
    }

    static async Task<(string? Id, string? Name)> FindAccountAsync(DbConnection c, DbTransaction tx, string titleId, string customId)
    {
        await using var find = Cmd(c, tx, "SELECT id, display_name FROM accounts WHERE title_id = @t AND custom_id = @c");
        Add(find, "@t", titleId);
        Add(find, "@c", customId);
        await using var r = await find.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return (null, null);
        return (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1));
    }

    /// <summary>The account a session token belongs to, or null.</summary>
    public async Task<string?> AccountForTokenAsync(string token)
    {
        string hash = HashToken(token);
        var now = DateTime.UtcNow;
        if (_sessions.TryGetValue(hash, out var cached))
        {
            if (cached.Expires > now) return cached.Account;
            _sessions.TryRemove(hash, out _);
            return null;
        }
        var found = await _db.UseAsync(async c =>
        {
            await using var q = Cmd(c, null, "SELECT account_id, created FROM sessions WHERE token_hash = @h");
            Add(q, "@h", hash);
            await using var r = await q.ExecuteReaderAsync();
            if (!await r.ReadAsync()) return ((string, DateTime)?)null;
            return (r.GetString(0), DateTime.Parse(r.GetString(1), null, System.Globalization.DateTimeStyles.RoundtripKind) + _sessionLifetime);
        });
        if (found is not { } f || f.Item2 <= now) return null;
        _sessions[hash] = f;
        return f.Item1;
    }

    public Task SetDisplayNameAsync(string accountId, string name) =>
        NonQueryAsync("UPDATE accounts SET display_name = @n WHERE id = @a", ("@n", name), ("@a", accountId));

    public Task<string?> DisplayNameAsync(string accountId) =>
        _db.UseAsync(async c =>
        {
            await using var q = Cmd(c, null, "SELECT display_name FROM accounts WHERE id = @a");
            Add(q, "@a", accountId);
            return await q.ExecuteScalarAsync() as string;
        });

    /// <summary>Records an event; completes once it is committed. Events arriving together share one
    /// transaction, which keeps the commit rate far below the call rate under load. With
    /// <paramref name="perHour"/> the event also takes its room in the account's hour (as
    /// <see cref="TryReserveEventAsync"/> does) in that transaction, and is not stored, answering false,
    /// when the hour is full: one trip for a call that changes nothing else.</summary>
    public Task<bool> RecordEventAsync(string accountId, string functionName, string parameters, long? perHour = null)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_events.Writer.TryWrite(new PendingEvent(accountId, functionName, parameters, Now(), perHour, done)))
            done.SetException(new ObjectDisposedException(nameof(Store)));
        return done.Task;
    }

    const string InsertEventSql = "INSERT INTO events (account_id, function_name, parameters, created) VALUES (@a, @f, @p, @now)";

    const string ReserveEventSql = """
        INSERT INTO event_hours (account_id, clock_hour, count) VALUES (@a, @h, 1)
        ON CONFLICT (account_id, clock_hour) DO UPDATE SET count = event_hours.count + 1 WHERE event_hours.count < @max
        RETURNING count
        """;

    async Task WriteEventsAsync()
    {
        var batch = new List<PendingEvent>(512);
        var stored = new List<PendingEvent>(512);
        var refused = new List<PendingEvent>();
        while (await _events.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 512 && _events.Reader.TryRead(out var e)) batch.Add(e);
            // Every waiting writer wakes for a new event; those that find it taken go back to waiting.
            if (batch.Count == 0) continue;
            try
            {
                long hour = ClockHour(DateTime.UtcNow);
                await SweepOldHoursAsync(hour);
                stored.Clear();
                refused.Clear();
                // A new row is inserted whatever the allowance, so an allowance of none never reaches the table.
                refused.AddRange(batch.Where(e => e.PerHour <= 0));
                // Rows are taken in the order of their accounts, so two batches never wait on each other in a circle.
                var reserving = batch.Where(e => e.PerHour > 0).OrderBy(e => e.AccountId, StringComparer.Ordinal).ToList();
                stored.AddRange(batch.Where(e => e.PerHour is null));
                if (reserving.Count + stored.Count > 0) await _db.UseAsync(async c =>
                {
                    if (_db.ReserveAndInsertEventSql is { } both && c.CanCreateBatch)
                    {
                        // One round trip: a batch outside a transaction is a transaction of its own.
                        await using var b = c.CreateBatch();
                        foreach (var e in reserving)
                            AddCommand(b, both, [("@a", e.AccountId), ("@h", hour), ("@max", e.PerHour!.Value), ("@f", e.Function), ("@p", e.Parameters), ("@now", e.Created)]);
                        foreach (var e in stored)
                            AddCommand(b, InsertEventSql, [("@a", e.AccountId), ("@f", e.Function), ("@p", e.Parameters), ("@now", e.Created)]);
                        var got = new bool[reserving.Count];
                        await using (var r = await b.ExecuteReaderAsync())
                        {
                            for (int i = 0; i < reserving.Count; i++)
                            {
                                got[i] = await r.ReadAsync();
                                await r.NextResultAsync();
                            }
                            // The rest answer nothing, but a failure among them shows only when they are read.
                            while (await r.NextResultAsync()) { }
                        }
                        for (int i = 0; i < reserving.Count; i++) (got[i] ? stored : refused).Add(reserving[i]);
                        return true;
                    }
                    await using var tx = await c.BeginTransactionAsync();
                    var room = await EachAsync(c, tx, ReserveEventSql, reserving, e => [("@a", e.AccountId), ("@h", hour), ("@max", e.PerHour!.Value)], readsRow: true);
                    for (int i = 0; i < reserving.Count; i++) (room[i] ? stored : refused).Add(reserving[i]);
                    await EachAsync(c, tx, InsertEventSql, stored, e => [("@a", e.AccountId), ("@f", e.Function), ("@p", e.Parameters), ("@now", e.Created)], readsRow: false);
                    await tx.CommitAsync();
                    return true;
                });
                foreach (var e in stored) e.Done.SetResult(true);
                foreach (var e in refused) e.Done.SetResult(false);
            }
            catch (Exception ex)
            {
                foreach (var e in batch) e.Done.TrySetException(ex);
            }
        }
    }

    static void AddCommand(DbBatch b, string sql, (string Name, object Value)[] parameters)
    {
        var command = b.CreateBatchCommand();
        command.CommandText = sql;
        foreach (var (n, v) in parameters) AddTo(command.Parameters, command.CreateParameter(), n, v);
        b.BatchCommands.Add(command);
    }

    /// <summary>Runs one statement once per item; with <paramref name="readsRow"/>, whether each answered a row.
    /// Where the driver can, all of them go in one round trip.</summary>
    static async Task<bool[]> EachAsync<T>(DbConnection c, DbTransaction tx, string sql, IReadOnlyList<T> items,
        Func<T, (string Name, object Value)[]> parameters, bool readsRow)
    {
        var answered = new bool[items.Count];
        if (items.Count == 0) return answered;
        if (c.CanCreateBatch)
        {
            await using var b = c.CreateBatch();
            b.Transaction = tx;
            foreach (var item in items) AddCommand(b, sql, parameters(item));
            if (!readsRow)
            {
                await b.ExecuteNonQueryAsync();
                return answered;
            }
            await using var r = await b.ExecuteReaderAsync();
            for (int i = 0; i < items.Count; i++)
            {
                answered[i] = await r.ReadAsync();
                while (await r.ReadAsync()) { }
                await r.NextResultAsync();
            }
            return answered;
        }
        await using var q = Cmd(c, tx, sql);
        var first = parameters(items[0]);
        var slots = first.Select(p => Add(q, p.Name, p.Value)).ToArray();
        await q.PrepareAsync();
        for (int i = 0; i < items.Count; i++)
        {
            var values = i == 0 ? first : parameters(items[i]);
            for (int k = 0; k < slots.Length; k++) slots[k].Value = values[k].Value;
            if (readsRow) answered[i] = await q.ExecuteScalarAsync() is { } v and not DBNull;
            else await q.ExecuteNonQueryAsync();
        }
        return answered;
    }

    public Task<long> CountEventsAsync(string? functionName = null) =>
        functionName is null ? ScalarLongAsync("SELECT COUNT(*) FROM events")
            : ScalarLongAsync("SELECT COUNT(*) FROM events WHERE function_name = @f", ("@f", functionName));

    public Task<List<(string Function, string Parameters)>> EventsAsync(string accountId) =>
        PairsAsync("SELECT function_name, parameters FROM events WHERE account_id = @a ORDER BY id", accountId);

    /// <summary>Adds the game's level-end count to the account's total and answers the new total; the call's
    /// event, when given, is committed in the same transaction, so neither is ever kept without the other.</summary>
    public Task<long> AddToAdCounterAsync(string accountId, long amount, NewEvent? ev = null) =>
        CountWithEventAsync("UPDATE accounts SET ad_counter = ad_counter + @n WHERE id = @a RETURNING ad_counter", accountId, amount, ev);

    /// <summary>Counts one exit of the game; the event as in <see cref="AddToAdCounterAsync"/>.</summary>
    public Task<long> AddExitAsync(string accountId, NewEvent? ev = null) =>
        CountWithEventAsync("UPDATE accounts SET exit_count = exit_count + @n WHERE id = @a RETURNING exit_count", accountId, 1, ev);

    Task<long> CountWithEventAsync(string sql, string accountId, long amount, NewEvent? ev) =>
        _db.UseAsync(async c =>
        {
            await using var tx = await c.BeginTransactionAsync();
            long total;
            await using (var u = Cmd(c, tx, sql))
            {
                Add(u, "@n", amount);
                Add(u, "@a", accountId);
                total = await u.ExecuteScalarAsync() is { } v and not DBNull ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
            }
            if (ev is not null)
            {
                await using var e = Cmd(c, tx, InsertEventSql);
                Add(e, "@a", accountId);
                Add(e, "@f", ev.Function);
                Add(e, "@p", ev.Parameters);
                Add(e, "@now", Now());
                await e.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
            return total;
        });

    public Task<long> ExitCountAsync(string accountId) =>
        ScalarLongAsync("SELECT exit_count FROM accounts WHERE id = @a", ("@a", accountId));

    /// <summary>Takes room for one more stored event in the account's current clock hour, unless
    /// <paramref name="perHour"/> are stored already; false then. The count is a row, so every instance
    /// of the service on one database shares it, and a restart does not hand out a fresh hour.</summary>
    public async Task<bool> TryReserveEventAsync(string accountId, long perHour, DateTime utcNow)
    {
        long hour = ClockHour(utcNow);
        await SweepOldHoursAsync(hour);
        if (perHour <= 0) return false;
        return await _db.UseAsync(async c =>
        {
            await using var q = Cmd(c, null, ReserveEventSql);
            Add(q, "@a", accountId);
            Add(q, "@h", hour);
            Add(q, "@max", perHour);
            return await q.ExecuteScalarAsync() is { } v and not DBNull;
        });
    }

    /// <summary>Past hours' allowances are of no more use; the first call of an hour clears them.</summary>
    async Task SweepOldHoursAsync(long hour)
    {
        if (Interlocked.Exchange(ref _sweptHour, hour) != hour)
            await NonQueryAsync("DELETE FROM event_hours WHERE clock_hour < @h", ("@h", hour));
    }

    long _sweptHour = -1;

    /// <summary>Hands back a reservation whose call failed.</summary>
    public Task ReleaseEventAsync(string accountId, DateTime utcNow) =>
        NonQueryAsync("UPDATE event_hours SET count = count - 1 WHERE account_id = @a AND clock_hour = @h AND count > 0",
            ("@a", accountId), ("@h", ClockHour(utcNow)));

    public Task MarkSeenAsync(string accountId, string gameId) =>
        NonQueryAsync("INSERT INTO seen_games (account_id, game_id, seen_at) VALUES (@a, @g, @now) ON CONFLICT (account_id, game_id) DO NOTHING",
            ("@a", accountId), ("@g", gameId), ("@now", Now()));

    public Task<HashSet<string>> SeenGamesAsync(string accountId) =>
        _db.UseAsync(async c =>
        {
            await using var q = Cmd(c, null, "SELECT game_id FROM seen_games WHERE account_id = @a");
            Add(q, "@a", accountId);
            await using var r = await q.ExecuteReaderAsync();
            var set = new HashSet<string>(StringComparer.Ordinal);
            while (await r.ReadAsync()) set.Add(r.GetString(0));
            return set;
        });

    public Task AddFeedbackAsync(string accountId, string subject, string message) =>
        NonQueryAsync("INSERT INTO feedback (account_id, subject, message, created) VALUES (@a, @s, @m, @now)",
            ("@a", accountId), ("@s", subject), ("@m", message), ("@now", Now()));

    public Task<List<(string Subject, string Message)>> FeedbackAsync(string accountId) =>
        PairsAsync("SELECT subject, message FROM feedback WHERE account_id = @a ORDER BY id", accountId);

    public Task<long> CountInstallAsync(string gameId) =>
        ScalarLongAsync("INSERT INTO installs (game_id, count) VALUES (@g, 1) ON CONFLICT (game_id) DO UPDATE SET count = installs.count + 1 RETURNING count",
            ("@g", gameId));

    public Task<long> CountClickAsync(string from, string to, string type) =>
        ScalarLongAsync("""
            INSERT INTO clicks (click_from, click_to, click_type, count) VALUES (@f, @t, @k, 1)
            ON CONFLICT (click_from, click_to, click_type) DO UPDATE SET count = clicks.count + 1 RETURNING count
            """, ("@f", from), ("@t", to), ("@k", type));

    /// <summary>Runs a read-only query for inspection (tests, tools); parameters only, no text pasting.
    /// Whole numbers come back as long on both stores.</summary>
    public Task<object?> ScalarAsync(string sql, params (string Name, object Value)[] parameters) =>
        _db.UseAsync(async c =>
        {
            await using var q = Cmd(c, null, sql);
            foreach (var (n, v) in parameters) Add(q, n, v);
            var value = await q.ExecuteScalarAsync();
            return value is int or short ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) : value is DBNull ? null : value;
        });

    // Blocking forms for inspection from tests and tools that are not async; the service itself never blocks on the store.
    public LoginResult? Login(string titleId, string customId, bool create) => Wait(() => LoginAsync(titleId, customId, create));
    public string? DisplayName(string accountId) => Wait(() => DisplayNameAsync(accountId));
    public long CountEvents(string? functionName = null) => Wait(() => CountEventsAsync(functionName));
    public List<(string Function, string Parameters)> Events(string accountId) => Wait(() => EventsAsync(accountId));
    public List<(string Subject, string Message)> Feedback(string accountId) => Wait(() => FeedbackAsync(accountId));
    public HashSet<string> SeenGames(string accountId) => Wait(() => SeenGamesAsync(accountId));
    public long ExitCount(string accountId) => Wait(() => ExitCountAsync(accountId));
    public long AddToAdCounter(string accountId, long amount) => Wait(() => AddToAdCounterAsync(accountId, amount));
    public object? Scalar(string sql, params (string Name, object Value)[] parameters) => Wait(() => ScalarAsync(sql, parameters));

    static T Wait<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    Task<long> ScalarLongAsync(string sql, params (string Name, object Value)[] parameters) =>
        _db.UseAsync(async c =>
        {
            await using var q = Cmd(c, null, sql);
            foreach (var (n, v) in parameters) Add(q, n, v);
            return await q.ExecuteScalarAsync() is { } found and not DBNull ? Convert.ToInt64(found, System.Globalization.CultureInfo.InvariantCulture) : 0L;
        });

    Task NonQueryAsync(string sql, params (string Name, object Value)[] parameters) =>
        _db.UseAsync(async c =>
        {
            await using var q = Cmd(c, null, sql);
            foreach (var (n, v) in parameters) Add(q, n, v);
            return await q.ExecuteNonQueryAsync();
        });

    Task<List<(string, string)>> PairsAsync(string sql, string accountId) =>
        _db.UseAsync(async c =>
        {
            await using var q = Cmd(c, null, sql);
            Add(q, "@a", accountId);
            await using var r = await q.ExecuteReaderAsync();
            var list = new List<(string, string)>();
            while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetString(1)));
            return list;
        });

    static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql)
    {
        var q = c.CreateCommand();
        q.CommandText = sql;
        q.Transaction = tx;
        return q;
    }

    static DbParameter Add(DbCommand q, string name, object value) => AddTo(q.Parameters, q.CreateParameter(), name, value);

    static DbParameter AddTo(DbParameterCollection parameters, DbParameter p, string name, object value)
    {
        p.ParameterName = name;
        p.Value = value;
        parameters.Add(p);
        return p;
    }

    static async Task ExecAsync(DbConnection c, DbTransaction tx, string sql)
    {
        await using var q = Cmd(c, tx, sql);
        await q.ExecuteNonQueryAsync();
    }

    public void Dispose()
    {
        // Let queued events reach the database before it closes.
        _events.Writer.TryComplete();
        _eventWriter.Wait();
        _db.Dispose();
    }
}
