namespace SmallCity.Platform;

/// <summary>Runs the networks' simulated delays (loading) on unscaled time, in frames, so every callback lands on the main thread.</summary>
internal sealed class AdClock : Behaviour
{
    public const string EntityName = "AdNetworks";

    readonly List<(double Due, long Order, Action Call)> pending = new();
    long order;

    /// <summary>Calls <paramref name="call"/> in the first frame at least <paramref name="seconds"/> unscaled seconds from now.</summary>
    public static void After(float seconds, Action call)
    {
        var clock = Entity.FindFirst<AdClock>(includeInactive: true);
        if (clock is null)
        {
            var e = new Entity(EntityName);
            e.KeepAcrossScenes();
            clock = e.AddComponent<AdClock>();
        }
        clock.pending.Add((GameTime.UnscaledNow + Math.Max(0f, seconds), clock.order++, call));
    }

    protected override void OnFrame()
    {
        double now = Engine.Current.Time.UnscaledNow;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < pending.Count; i++)
                if (pending[i].Due <= now + 1e-9 && (next < 0 || pending[i].Order < pending[next].Order)) next = i;
            if (next < 0) return;
            var call = pending[next].Call;
            pending.RemoveAt(next);
            call();
        }
    }
}
