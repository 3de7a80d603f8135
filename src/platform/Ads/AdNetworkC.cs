using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>Options of a network C play: whether it pays (incentivised) and the placement's name.</summary>
public sealed class AdPlayOptions
{
    public bool IsIncentivised { get; init; }
    public string Placement { get; init; } = "";
}

/// <summary>Network C's finished event: seconds watched, the advert's total length, and whether it was watched to the end.</summary>
public readonly record struct AdFinishedInfo(double TimeWatched, double TotalLength, bool IsCompletedView, string Placement);

/// <summary>
/// Ad network C on the desktop: one advert at a time, played with options, reporting a finished event.
/// <see cref="Initialize"/> loads the first advert; each play loads the next. An incentivised play can be skipped
/// (not a completed view); a plain one closes after a short wait and counts as completed. State belongs to the
/// running engine.
/// </summary>
public static class AdNetworkC
{
    public const string Name = "Network C";

    sealed class State() : AdNetworkState(Name, Rgba.FromHex(0xE2664F), 37)
    {
        public bool Initialized;
        public string AppId = "";
        public bool Available;
        public bool Loading;
        public bool Playing;
        public Action<AdFinishedInfo>? Finished;
    }

    static readonly ConditionalWeakTable<Engine, State> states = new();

    static State S => states.GetValue(Engine.Current, static _ => new State());

    public static bool Fill
    {
        get => S.Fill;
        set => S.Fill = value;
    }

    public static float LoadSeconds
    {
        get => S.LoadSeconds;
        set => S.LoadSeconds = value;
    }

    public static AdCreative Creative
    {
        get => S.Creative;
        set => S.Creative = value;
    }

    /// <summary>Raised on the main thread when a played advert ends.</summary>
    public static event Action<AdFinishedInfo>? OnAdFinished
    {
        add => S.Finished += value;
        remove => S.Finished -= value;
    }

    public static bool IsInitialized => S.Initialized;
    public static string AppId => S.AppId;
    public static bool IsPlaying => S.Playing;

    /// <summary>Starts the network with the application's identifier; a blank one is refused.</summary>
    public static void Initialize(string appId)
    {
        if (string.IsNullOrWhiteSpace(appId)) throw new ArgumentException("Network C needs an application identifier.", nameof(appId));
        var s = S;
        s.AppId = appId;
        if (s.Initialized) return;
        s.Initialized = true;
        Load(s);
    }

    public static bool IsAdvertAvailable() => S.Initialized && S.Available && !S.Playing;

    /// <summary>Plays the available advert; false (and no event) when none is available.</summary>
    public static bool PlayAd(AdPlayOptions? options = null)
    {
        var s = S;
        if (!IsAdvertAvailable()) return false;
        options ??= new AdPlayOptions();
        var format = options.IsIncentivised ? AdFormat.Rewarded : AdFormat.Interstitial;
        string placement = options.Placement ?? "";
        var overlay = AdOverlay.Show(Name, format, Creative, result =>
        {
            s.Playing = false;
            Load(s);
            s.Finished?.Invoke(new AdFinishedInfo(result.Watched, result.Length, result.Completed, placement));
        });
        if (overlay is null) return false;
        s.Available = false;
        s.Playing = true;
        return true;
    }

    /// <summary>Loads an advert again when none is available (after <see cref="Fill"/> was switched on).</summary>
    public static void Reload()
    {
        var s = S;
        if (s.Initialized && !s.Available) Load(s);
    }

    static void Load(State s)
    {
        if (s.Loading) return;
        s.Loading = true;
        bool fill = s.Fill;
        AdClock.After(s.LoadSeconds, () =>
        {
            s.Loading = false;
            s.Available = fill;
        });
    }
}
