using System.Collections.Concurrent;
using System.Diagnostics;

namespace SmallCity.Backend;

/// <summary>Per-account allowances: a request rate (a token bucket: a burst, then a steady rate), kept in
/// memory, and a number of events stored per clock hour, kept in the store. The request rate is a guard
/// against floods that is safe to lose: after a restart, or on another instance, an account starts with a
/// full bucket. The event allowance is a row, shared by every instance on one database.</summary>
public sealed class AccountLimits(BackendOptions options, Store store)
{
    sealed class Allowance
    {
        public double Tokens;
        public long Stamp;
    }

    // Past this many tracked keys the idle ones are dropped; an idle allowance is a full one, nothing is lost.
    const int MaxTracked = 50_000;
    readonly ConcurrentDictionary<string, Allowance> _allowances = new(StringComparer.Ordinal);

    /// <summary>Takes one request from the key's allowance; false with how long until the next one is due.</summary>
    public bool TryRequest(string key, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        var a = Get(key);
        long now = Stopwatch.GetTimestamp();
        lock (a)
        {
            if (a.Stamp != 0)
                a.Tokens = Math.Min(options.RequestBurst, a.Tokens + Stopwatch.GetElapsedTime(a.Stamp, now).TotalSeconds * options.RequestsPerSecond);
            a.Stamp = now;
            if (a.Tokens >= 1) { a.Tokens -= 1; return true; }
            retryAfter = TimeSpan.FromSeconds((1 - a.Tokens) / options.RequestsPerSecond);
            return false;
        }
    }

    /// <summary>Reserves room for one stored event this hour; false with the time until the next hour.
    /// A reservation whose call then fails is handed back with <see cref="ReleaseEventAsync"/>.</summary>
    public async Task<(bool Reserved, TimeSpan RetryAfter)> TryReserveEventAsync(string accountId)
    {
        var now = DateTime.UtcNow;
        if (await store.TryReserveEventAsync(accountId, options.EventsPerHour, now)) return (true, TimeSpan.Zero);
        return (false, UntilNextHour(now));
    }

    public static TimeSpan UntilNextHour(DateTime utcNow) =>
        new DateTime((utcNow.Ticks / TimeSpan.TicksPerHour + 1) * TimeSpan.TicksPerHour, DateTimeKind.Utc) - utcNow;

    public Task ReleaseEventAsync(string accountId) => store.ReleaseEventAsync(accountId, DateTime.UtcNow);

    long _lastSweep;

    Allowance Get(string key)
    {
        if (_allowances.TryGetValue(key, out var a)) return a;
        if (_allowances.Count >= MaxTracked) Sweep();
        return _allowances.GetOrAdd(key, _ => new Allowance { Tokens = options.RequestBurst });
    }

    /// <summary>Drops idle allowances, at most once a second; past twice the bound (a flood of new ids) all of
    /// them, which errs on the lenient side rather than spending the service's time on bookkeeping.</summary>
    void Sweep()
    {
        long now = Stopwatch.GetTimestamp();
        long last = Interlocked.Read(ref _lastSweep);
        if (Stopwatch.GetElapsedTime(last, now) < TimeSpan.FromSeconds(1) || Interlocked.CompareExchange(ref _lastSweep, now, last) != last)
        {
            if (_allowances.Count >= 2 * MaxTracked) _allowances.Clear();
            return;
        }
        foreach (var (key, a) in _allowances)
        {
            bool idle;
            lock (a)
                idle = a.Tokens + Stopwatch.GetElapsedTime(a.Stamp, now).TotalSeconds * options.RequestsPerSecond >= options.RequestBurst;
            if (idle) _allowances.TryRemove(key, out _);
        }
    }
}
