using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Threading.Channels;
using System.Text;
using Microsoft.Data.Sqlite;

namespace SmallCity.Backend;

/// <summary>The service's SQLite store. One connection behind a lock: writes are tiny and this keeps
/// SQLite's busy waits (and their latency spikes) out of the request path.</summary>
public sealed class Store : IDisposable
{
    readonly SqliteConnection _db;
    readonly Lock _gate = new();
    // Sessions never change owner, so a hit here saves a trip through the lock on every call.
    readonly ConcurrentDictionary<string, (string Account, DateTime Expires)> _sessions = new(StringComparer.Ordinal);
    readonly TimeSpan _sessionLifetime;
    readonly Channel<PendingEvent> _events = Channel.CreateUnbounded<PendingEvent>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _eventWriter;

    sealed record PendingEvent(string AccountId, string Function, string Parameters, string Created, TaskCompletionSource Done);

    /// <summary>An event to be committed together with the change a call makes.</summary>
    public sealed record NewEvent(string Function, string Parameters);

    public Store(string path, TimeSpan? sessionLifetime = null, ILogger? log = null)
    {
        _sessionLifetime = sessionLifetime ?? TimeSpan.FromDays(30);
        _db = OpenOrSetAside(path, log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        _eventWriter = Task.Run(WriteEventsAsync);
    }

    /// <summary>Opens the database. One that is not a database (garbage, a folder in its place) is moved aside
    /// under a new name for the operator, never overwritten, and a new one is started. One that cannot be
    /// opened for another reason (no permission, a full disk) is left alone and this run keeps its data in memory.</summary>
    static SqliteConnection OpenOrSetAside(string path, ILogger log)
    {
        try { return Open(path); }
        catch (SqliteException e)
        {
            bool damaged = e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB || Directory.Exists(path);
            if (damaged)
            {
                string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
                try
                {
                    if (Directory.Exists(path)) Directory.Move(path, aside);
                    else File.Move(path, aside);
                    foreach (var suffix in new[] { "-wal", "-shm" })
                        if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
                    var db = Open(path);
                    log.LogError("{File} cannot be read ({Reason}); it was moved to {Aside} and a new database started", path, e.Message, aside);
                    return db;
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException or SqliteException)
                {
                    log.LogError("{File} cannot be read ({Reason}) nor moved aside ({Again}); this run keeps its data in memory only", path, e.Message, again.Message);
                    return Open(":memory:");
                }
            }
            log.LogError("{File} cannot be opened ({Reason}); this run keeps its data in memory only", path, e.Message);
            return Open(":memory:");
        }
    }

    const int SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26;

    static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=NORMAL;");
            Exec(db, """
                CREATE TABLE IF NOT EXISTS accounts (
                    id TEXT PRIMARY KEY, title_id TEXT NOT NULL, custom_id TEXT NOT NULL,
                    display_name TEXT, ad_counter INTEGER NOT NULL DEFAULT 0, exit_count INTEGER NOT NULL DEFAULT 0,
                    created TEXT NOT NULL, UNIQUE (title_id, custom_id));
                CREATE TABLE IF NOT EXISTS sessions (
                    token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id), created TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS seen_games (
                    account_id TEXT NOT NULL, game_id TEXT NOT NULL, seen_at TEXT NOT NULL, PRIMARY KEY (account_id, game_id));
                CREATE TABLE IF NOT EXISTS feedback (
                    id INTEGER PRIMARY KEY, account_id TEXT NOT NULL, subject TEXT NOT NULL, message TEXT NOT NULL, created TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS events (
                    id INTEGER PRIMARY KEY, account_id TEXT NOT NULL, function_name TEXT NOT NULL, parameters TEXT NOT NULL, created TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS installs (game_id TEXT PRIMARY KEY, count INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS clicks (
                    click_from TEXT NOT NULL, click_to TEXT NOT NULL, click_type TEXT NOT NULL, count INTEGER NOT NULL,
                    PRIMARY KEY (click_from, click_to, click_type));
                """);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public static string HashToken(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static string Now() => DateTime.UtcNow.ToString("O");

    public sealed record LoginResult(string AccountId, string SessionToken, bool NewlyCreated, string? DisplayName);

    /// <summary>Finds or creates the account and opens a session; null when missing and not to be created.</summary>
    public LoginResult? Login(string titleId, string customId, bool create)
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            string? id = null, name = null;
            using (var find = Cmd("SELECT id, display_name FROM accounts WHERE title_id = $t AND custom_id = $c", tx))
            {
                find.Parameters.AddWithValue("$t", titleId);
                find.Parameters.AddWithValue("$c", customId);
                using var r = find.ExecuteReader();
                if (r.Read()) { id = r.GetString(0); name = r.IsDBNull(1) ? null : r.GetString(1); }
            }
            bool created = false;
            if (id is null)
            {
                if (!create) return null;
                id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
                using var ins = Cmd("INSERT INTO accounts (id, title_id, custom_id, created) VALUES ($id, $t, $c, $now)", tx);
                ins.Parameters.AddWithValue("$id", id);
                ins.Parameters.AddWithValue("$t", titleId);
                ins.Parameters.AddWithValue("$c", customId);
                ins.Parameters.AddWithValue("$now", Now());
                ins.ExecuteNonQuery();
                created = true;
            }
            using (var s = Cmd("INSERT INTO sessions (token_hash, account_id, created) VALUES ($h, $a, $now)", tx))
            {
                s.Parameters.AddWithValue("$h", HashToken(token));
                s.Parameters.AddWithValue("$a", id);
                s.Parameters.AddWithValue("$now", Now());
                s.ExecuteNonQuery();
            }
            tx.Commit();
            if (_sessions.Count > 100_000) _sessions.Clear(); // a cache, not the record: misses fall back to the table
            _sessions[HashToken(token)] = (id, DateTime.UtcNow + _sessionLifetime);
            return new LoginResult(id, token, created, name);
        }
    }

    /// <summary>The account a session token belongs to, or null.</summary>
    public string? AccountForToken(string token)
    {
        string hash = HashToken(token);
        var now = DateTime.UtcNow;
        if (_sessions.TryGetValue(hash, out var cached))
        {
            if (cached.Expires > now) return cached.Account;
            _sessions.TryRemove(hash, out _);
            return null;
        }
        lock (_gate)
        {
            using var c = Cmd("SELECT account_id, created FROM sessions WHERE token_hash = $h");
            c.Parameters.AddWithValue("$h", hash);
            using var r = c.ExecuteReader();
            if (!r.Read()) return null;
            var expires = DateTime.Parse(r.GetString(1), null, System.Globalization.DateTimeStyles.RoundtripKind) + _sessionLifetime;
            if (expires <= now) return null;
            string account = r.GetString(0);
            _sessions[hash] = (account, expires);
            return account;
        }
    }

    public void SetDisplayName(string accountId, string name)
    {
        lock (_gate)
        {
            using var c = Cmd("UPDATE accounts SET display_name = $n WHERE id = $a");
            c.Parameters.AddWithValue("$n", name);
            c.Parameters.AddWithValue("$a", accountId);
            c.ExecuteNonQuery();
        }
    }

    public string? DisplayName(string accountId)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT display_name FROM accounts WHERE id = $a");
            c.Parameters.AddWithValue("$a", accountId);
            return c.ExecuteScalar() as string;
        }
    }

    /// <summary>Records an event; completes once it is committed. Events arriving together share one
    /// transaction, which keeps the commit rate (and the lock) far below the call rate under load.</summary>
    public Task RecordEventAsync(string accountId, string functionName, string parameters)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_events.Writer.TryWrite(new PendingEvent(accountId, functionName, parameters, Now(), done)))
            done.SetException(new ObjectDisposedException(nameof(Store)));
        return done.Task;
    }

    async Task WriteEventsAsync()
    {
        var batch = new List<PendingEvent>(512);
        while (await _events.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 512 && _events.Reader.TryRead(out var e)) batch.Add(e);
            try
            {
                lock (_gate)
                {
                    using var tx = _db.BeginTransaction();
                    using var c = Cmd("INSERT INTO events (account_id, function_name, parameters, created) VALUES ($a, $f, $p, $now)", tx);
                    var a = c.Parameters.Add("$a", SqliteType.Text);
                    var f = c.Parameters.Add("$f", SqliteType.Text);
                    var p = c.Parameters.Add("$p", SqliteType.Text);
                    var now = c.Parameters.Add("$now", SqliteType.Text);
                    c.Prepare();
                    foreach (var e in batch)
                    {
                        a.Value = e.AccountId; f.Value = e.Function; p.Value = e.Parameters; now.Value = e.Created;
                        c.ExecuteNonQuery();
                    }
                    tx.Commit();
                }
                foreach (var e in batch) e.Done.SetResult();
            }
            catch (Exception ex)
            {
                foreach (var e in batch) e.Done.TrySetException(ex);
            }
        }
    }

    public long CountEvents(string? functionName = null)
    {
        lock (_gate)
        {
            using var c = Cmd(functionName is null ? "SELECT COUNT(*) FROM events" : "SELECT COUNT(*) FROM events WHERE function_name = $f");
            if (functionName is not null) c.Parameters.AddWithValue("$f", functionName);
            return (long)c.ExecuteScalar()!;
        }
    }

    public List<(string Function, string Parameters)> Events(string accountId)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT function_name, parameters FROM events WHERE account_id = $a ORDER BY id");
            c.Parameters.AddWithValue("$a", accountId);
            using var r = c.ExecuteReader();
            var list = new List<(string, string)>();
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
            return list;
        }
    }

    /// <summary>Adds the game's level-end count to the account's total and answers the new total; the call's
    /// event, when given, is committed in the same transaction, so neither is ever kept without the other.</summary>
    public long AddToAdCounter(string accountId, long amount, NewEvent? ev = null)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            long total;
            using (var c = Cmd("UPDATE accounts SET ad_counter = ad_counter + $n WHERE id = $a RETURNING ad_counter", tx))
            {
                c.Parameters.AddWithValue("$n", amount);
                c.Parameters.AddWithValue("$a", accountId);
                total = (long)(c.ExecuteScalar() ?? 0L);
            }
            if (ev is not null) InsertEvent(accountId, ev, tx);
            tx.Commit();
            return total;
        }
    }

    /// <summary>Counts one exit of the game; the event as in <see cref="AddToAdCounter"/>.</summary>
    public long AddExit(string accountId, NewEvent? ev = null)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            long count;
            using (var c = Cmd("UPDATE accounts SET exit_count = exit_count + 1 WHERE id = $a RETURNING exit_count", tx))
            {
                c.Parameters.AddWithValue("$a", accountId);
                count = (long)(c.ExecuteScalar() ?? 0L);
            }
            if (ev is not null) InsertEvent(accountId, ev, tx);
            tx.Commit();
            return count;
        }
    }

    void InsertEvent(string accountId, NewEvent ev, SqliteTransaction tx)
    {
        using var c = Cmd("INSERT INTO events (account_id, function_name, parameters, created) VALUES ($a, $f, $p, $now)", tx);
        c.Parameters.AddWithValue("$a", accountId);
        c.Parameters.AddWithValue("$f", ev.Function);
        c.Parameters.AddWithValue("$p", ev.Parameters);
        c.Parameters.AddWithValue("$now", Now());
        c.ExecuteNonQuery();
    }

    /// <summary>How many events each account stored from <paramref name="since"/> (UTC) on. Events carry no index
    /// by account (it would halve the write rate), so the first event of the period is found by halving the id
    /// range, ids and times rising together, and only the events from there on are counted.</summary>
    public Dictionary<string, long> EventsPerAccountSince(DateTime since)
    {
        string start = since.ToUniversalTime().ToString("O");
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        lock (_gate)
        {
            long lo, hi;
            using (var range = Cmd("SELECT MIN(id), MAX(id) FROM events"))
            using (var r = range.ExecuteReader())
            {
                if (!r.Read() || r.IsDBNull(0)) return counts;
                lo = r.GetInt64(0);
                hi = r.GetInt64(1) + 1;
            }
            using (var probe = Cmd("SELECT created FROM events WHERE id >= $m ORDER BY id LIMIT 1"))
            {
                var m = probe.Parameters.Add("$m", SqliteType.Integer);
                while (lo < hi)
                {
                    long mid = lo + (hi - lo) / 2;
                    m.Value = mid;
                    if (probe.ExecuteScalar() is string created && string.CompareOrdinal(created, start) < 0) lo = mid + 1;
                    else hi = mid;
                }
            }
            using var c = Cmd("SELECT account_id, COUNT(*) FROM events WHERE id >= $lo AND created >= $s GROUP BY account_id");
            c.Parameters.AddWithValue("$lo", lo);
            c.Parameters.AddWithValue("$s", start);
            using var rows = c.ExecuteReader();
            while (rows.Read()) counts[rows.GetString(0)] = rows.GetInt64(1);
        }
        return counts;
    }

    public long ExitCount(string accountId)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT exit_count FROM accounts WHERE id = $a");
            c.Parameters.AddWithValue("$a", accountId);
            return (long)(c.ExecuteScalar() ?? 0L);
        }
    }

    public void MarkSeen(string accountId, string gameId)
    {
        lock (_gate)
        {
            using var c = Cmd("INSERT OR IGNORE INTO seen_games (account_id, game_id, seen_at) VALUES ($a, $g, $now)");
            c.Parameters.AddWithValue("$a", accountId);
            c.Parameters.AddWithValue("$g", gameId);
            c.Parameters.AddWithValue("$now", Now());
            c.ExecuteNonQuery();
        }
    }

    public HashSet<string> SeenGames(string accountId)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT game_id FROM seen_games WHERE account_id = $a");
            c.Parameters.AddWithValue("$a", accountId);
            using var r = c.ExecuteReader();
            var set = new HashSet<string>(StringComparer.Ordinal);
            while (r.Read()) set.Add(r.GetString(0));
            return set;
        }
    }

    public void AddFeedback(string accountId, string subject, string message)
    {
        lock (_gate)
        {
            using var c = Cmd("INSERT INTO feedback (account_id, subject, message, created) VALUES ($a, $s, $m, $now)");
            c.Parameters.AddWithValue("$a", accountId);
            c.Parameters.AddWithValue("$s", subject);
            c.Parameters.AddWithValue("$m", message);
            c.Parameters.AddWithValue("$now", Now());
            c.ExecuteNonQuery();
        }
    }

    public List<(string Subject, string Message)> Feedback(string accountId)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT subject, message FROM feedback WHERE account_id = $a ORDER BY id");
            c.Parameters.AddWithValue("$a", accountId);
            using var r = c.ExecuteReader();
            var list = new List<(string, string)>();
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
            return list;
        }
    }

    public long CountInstall(string gameId)
    {
        lock (_gate)
        {
            using var c = Cmd("INSERT INTO installs (game_id, count) VALUES ($g, 1) ON CONFLICT (game_id) DO UPDATE SET count = count + 1 RETURNING count");
            c.Parameters.AddWithValue("$g", gameId);
            return (long)c.ExecuteScalar()!;
        }
    }

    public long CountClick(string from, string to, string type)
    {
        lock (_gate)
        {
            using var c = Cmd("""
                INSERT INTO clicks (click_from, click_to, click_type, count) VALUES ($f, $t, $k, 1)
                ON CONFLICT (click_from, click_to, click_type) DO UPDATE SET count = count + 1 RETURNING count
                """);
            c.Parameters.AddWithValue("$f", from);
            c.Parameters.AddWithValue("$t", to);
            c.Parameters.AddWithValue("$k", type);
            return (long)c.ExecuteScalar()!;
        }
    }

    /// <summary>Runs a read-only query for inspection (tests, tools); parameters only, no text pasting.</summary>
    public object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        lock (_gate)
        {
            using var c = Cmd(sql);
            foreach (var (n, v) in parameters) c.Parameters.AddWithValue(n, v);
            return c.ExecuteScalar();
        }
    }

    SqliteCommand Cmd(string sql, SqliteTransaction? tx = null)
    {
        var c = _db.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        return c;
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Let queued events reach the database before it closes.
        _events.Writer.TryComplete();
        _eventWriter.Wait();
        lock (_gate) _db.Dispose();
    }
}
