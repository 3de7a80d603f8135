namespace SmallCity.Platform;

/// <summary>
/// Refers to one started tween. Tween records are reused once a tween ends, so a handle remembers which use
/// it refers to and goes quiet when that one is over: a stale handle never stops someone else's tween.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    readonly TweenRecord? record;
    readonly int generation;

    internal TweenHandle(TweenRecord record)
    {
        this.record = record;
        generation = record.Generation;
    }

    /// <summary>True until the tween completes, is stopped or is replaced (a tween waiting out its delay counts).</summary>
    public bool IsRunning => record is not null && record.Generation == generation && record.IsLive;

    /// <summary>Stops the tween where it is, without its completion call.</summary>
    public void Stop()
    {
        if (IsRunning) record!.System.Kill(record);
    }

    public bool Equals(TweenHandle other) => record == other.record && generation == other.generation;
    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(record, generation);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
