using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>How a network B show ended.</summary>
public enum AdShowResult { Failed, Skipped, Finished }

/// <summary>Options of a network B show.</summary>
public sealed class AdShowOptions
{
    public Action<AdShowResult>? ResultCallback { get; init; }
}

/// <summary>
/// Ad network B on the desktop: videos addressed by placement names. <see cref="Initialize"/> loads every
/// placement; a shown placement loads again afterwards. The placement "normal" and the default one are skippable
/// videos (closable after a short wait, reported as finished); "rewardedVideo" must be watched to the end to be
/// finished, and its skip button reports skipped. State belongs to the running engine.
/// </summary>
public static class AdNetworkB
{
    public const string Name = "Network B";
    public const string NormalPlacement = "normal";
    public const string RewardedPlacement = "rewardedVideo";
    public const string DefaultPlacement = "video";

    static readonly string[] placements = [DefaultPlacement, NormalPlacement, RewardedPlacement];

    sealed class State() : AdNetworkState(Name, Rgba.FromHex(0x2FB8A6), 23)
    {
        public bool Initialized;
        public string GameId = "";
        public bool TestMode;
        public bool Showing;
        public readonly HashSet<string> Ready = new();
        public readonly HashSet<string> Loading = new();
    }

    static readonly ConditionalWeakTable<Engine, State> states = new();

    static State S => states.GetValue(Engine.Current, static _ => new State());

    /// <summary>Whether placements fill when they load ("ready or not").</summary>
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

    /// <summary>The desktop network runs everywhere the game does.</summary>
    public static bool IsSupported => true;

    public static bool IsInitialized => S.Initialized;
    public static string GameId => S.GameId;
    public static bool TestMode => S.TestMode;
    public static bool IsShowing => S.Showing;

    /// <summary>Starts the network and loads its placements; a second call only updates the identifiers.</summary>
    public static void Initialize(string gameId, bool testMode)
    {
        var s = S;
        s.GameId = gameId ?? "";
        s.TestMode = testMode;
        if (s.Initialized) return;
        s.Initialized = true;
        foreach (var p in placements) Load(s, p);
    }

    /// <summary>Whether the default placement is ready.</summary>
    public static bool IsReady() => IsReady(DefaultPlacement);

    public static bool IsReady(string placementId) => S.Initialized && !S.Showing && S.Ready.Contains(placementId ?? "");

    public static void Show() => Show(DefaultPlacement, null);

    public static void Show(string placementId) => Show(placementId, null);

    /// <summary>Shows a placement; the result callback always hears once how it ended (failed at once when it is not ready).</summary>
    public static void Show(string placementId, AdShowOptions? options)
    {
        var s = S;
        var callback = options?.ResultCallback;
        placementId ??= "";
        if (!IsReady(placementId))
        {
            callback?.Invoke(AdShowResult.Failed);
            return;
        }
        var format = placementId == RewardedPlacement ? AdFormat.Rewarded : AdFormat.Interstitial;
        var overlay = AdOverlay.Show(Name, format, Creative, result =>
        {
            s.Showing = false;
            Load(s, placementId);
            callback?.Invoke(result.Skipped ? AdShowResult.Skipped : AdShowResult.Finished);
        });
        if (overlay is null)
        {
            callback?.Invoke(AdShowResult.Failed);
            return;
        }
        s.Ready.Remove(placementId);
        s.Showing = true;
    }

    static void Load(State s, string placement)
    {
        if (!s.Loading.Add(placement)) return;
        bool fill = s.Fill;
        AdClock.After(s.LoadSeconds, () =>
        {
            s.Loading.Remove(placement);
            if (fill) s.Ready.Add(placement);
        });
    }

    /// <summary>Loads the placements that are not ready again (after <see cref="Fill"/> was switched on).</summary>
    public static void Reload()
    {
        var s = S;
        if (!s.Initialized) return;
        foreach (var p in placements)
            if (!s.Ready.Contains(p)) Load(s, p);
    }
}
