using System.Collections.Concurrent;
using System.Diagnostics;

namespace SmallCity.Backend;

/// <summary>Per-account allowances, kept in memory: a request rate (a token bucket: a burst, then a steady
/// rate) and a number of events stored per clock hour. The hour the service starts in counts what the
/// database already holds for it, so a restart does not hand out a fresh hour.</summary>
public sealed class AccountLimits
{
    readonly BackendOptions options;
    readonly long startHour;
    readonly Dictionary<string, long> storedInStartHour;

    /// <param name="storedSince">Events per account stored from a time on (read once, here).</param>
    public AccountLimits(BackendOptions options, Func<DateTime, Dictionary<string, long>> storedSince)
    {
        this.options = options;
        startHour = DateTime.UtcNow.Ticks / TimeSpan.TicksPerHour;
        storedInStartHour = storedSince(new DateTime(startHour * TimeSpan.TicksPerHour, DateTimeKind.Utc));
    }

    sealed class Allowance
    {
        public double Tokens;
        public long Stamp;
        public long Hour = -1;
        public long Events;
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
    /// A reservation whose call then fails is handed back with <see cref="ReleaseEvent"/>.</summary>
    public bool TryReserveEvent(string accountId, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        var a = Get("event\0" + accountId);
        var now = DateTime.UtcNow;
        long hour = now.Ticks / TimeSpan.TicksPerHour;
        lock (a)
        {
            if (a.Hour != hour)
            {
                a.Hour = hour;
                a.Events = hour == startHour ? storedInStartHour.GetValueOrDefault(accountId) : 0;
            }
            if (a.Events < options.EventsPerHour) { a.Events++; return true; }
            retryAfter = new DateTime((hour + 1) * TimeSpan.TicksPerHour, DateTimeKind.Utc) - now;
            return false;
        }
    }

    public void ReleaseEvent(string accountId)
    {
        if (_allowances.TryGetValue("event\0" + accountId, out var a))
            lock (a) if (a.Events > 0) a.Events--;
    }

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
        long hour = DateTime.UtcNow.Ticks / TimeSpan.TicksPerHour;
        foreach (var (key, a) in _allowances)
        {
            bool idle;
            lock (a)
                idle = a.Hour >= 0
                    ? a.Hour != hour
                    : a.Tokens + Stopwatch.GetElapsedTime(a.Stamp, now).TotalSeconds * options.RequestsPerSecond >= options.RequestBurst;
            if (idle) _allowances.TryRemove(key, out _);
        }
    }
}
