using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>An ad request; the desktop network needs nothing in it, so one empty request can be reused.</summary>
public sealed class AdRequest
{
}

/// <summary>What a rewarded video pays on network A's side.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// Ad network A on the desktop: interstitials and rewarded videos addressed by unit identifiers. Loading takes
/// <see cref="LoadSeconds"/> of unscaled time and then succeeds or fails by <see cref="Fill"/>. State belongs to the
/// running engine.
/// </summary>
public static class AdNetworkA
{
    public const string Name = "Network A";
    public const string NoFillMessage = "No fill";

    sealed class State() : AdNetworkState(Name, Rgba.FromHex(0xFFB020), 11)
    {
        public AdNetworkARewardedVideo? Rewarded;
    }

    static readonly ConditionalWeakTable<Engine, State> states = new();

    static State S => states.GetValue(Engine.Current, static _ => new State());

    /// <summary>Whether loads succeed ("ready or not"); tests and the command line switch it.</summary>
    public static bool Fill
    {
        get => S.Fill;
        set => S.Fill = value;
    }

    /// <summary>Simulated loading time in unscaled seconds.</summary>
    public static float LoadSeconds
    {
        get => S.LoadSeconds;
        set => S.LoadSeconds = value;
    }

    /// <summary>The creative shown; a placeholder until one is set.</summary>
    public static AdCreative Creative
    {
        get => S.Creative;
        set => S.Creative = value;
    }

    /// <summary>The network's single rewarded-video object.</summary>
    public static AdNetworkARewardedVideo RewardedVideo => S.Rewarded ??= new AdNetworkARewardedVideo();

    /// <summary>Runs a simulated load and reports through <paramref name="loaded"/> or <paramref name="failed"/>.</summary>
    internal static void SimulateLoad(Action loaded, Action<string> failed)
    {
        bool fill = Fill; // the setting at request time decides, as a real answer would reflect the moment of asking
        AdClock.After(LoadSeconds, () =>
        {
            if (fill) loaded();
            else failed(NoFillMessage);
        });
    }
}

/// <summary>A network A interstitial for one unit: load it, ask whether it is loaded, show it once.</summary>
public sealed class AdNetworkAInterstitial
{
    readonly Engine engine;
    int generation; // a newer load or a destroy makes older answers moot

    public AdNetworkAInterstitial(string unitId)
    {
        UnitId = unitId ?? "";
        engine = Engine.Current;
    }

    public string UnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    bool loaded;
    bool destroyed;

    public bool IsShowing { get; private set; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed || IsShowing) return;
        CheckEngine();
        loaded = false;
        int mine = ++generation;
        AdNetworkA.SimulateLoad(
            () => { if (mine == generation && !destroyed) { loaded = true; OnAdLoaded?.Invoke(); } },
            message => { if (mine == generation && !destroyed) OnAdFailedToLoad?.Invoke(message); });
    }

    public bool IsLoaded() => loaded && !destroyed;

    /// <summary>Shows the loaded interstitial; does nothing when none is loaded or another advert is on screen.</summary>
    public void Show()
    {
        if (!IsLoaded()) return;
        CheckEngine();
        var overlay = AdOverlay.Show(AdNetworkA.Name, AdFormat.Interstitial, AdNetworkA.Creative, _ =>
        {
            IsShowing = false;
            OnAdClosed?.Invoke();
        });
        if (overlay is null) return;
        loaded = false; // an interstitial is shown once
        IsShowing = true;
        OnAdOpening?.Invoke();
    }

    public void Destroy()
    {
        destroyed = true;
        loaded = false;
        generation++;
    }

    void CheckEngine()
    {
        if (!ReferenceEquals(engine, Engine.Current)) throw new InvalidOperationException("This interstitial belongs to another engine.");
    }
}

/// <summary>Network A's rewarded video: one per engine, loaded for a unit, paying through <see cref="OnAdRewarded"/> when watched to the end.</summary>
public sealed class AdNetworkARewardedVideo
{
    internal AdNetworkARewardedVideo() { }

    public const string RewardType = "coins";

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<AdReward>? OnAdRewarded;
    public event Action? OnAdClosed;

    bool loaded;
    int generation;

    public string UnitId { get; private set; } = "";
    public bool IsShowing { get; private set; }

    public void LoadAd(AdRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsShowing) return;
        UnitId = unitId ?? "";
        loaded = false;
        int mine = ++generation;
        AdNetworkA.SimulateLoad(
            () => { if (mine == generation) { loaded = true; OnAdLoaded?.Invoke(); } },
            message => { if (mine == generation) OnAdFailedToLoad?.Invoke(message); });
    }

    public bool IsLoaded() => loaded;

    /// <summary>Shows the loaded video: opening and started now; at the end rewarded (only when watched to the end), then closed.</summary>
    public void Show()
    {
        if (!loaded) return;
        var overlay = AdOverlay.Show(AdNetworkA.Name, AdFormat.Rewarded, AdNetworkA.Creative, result =>
        {
            IsShowing = false;
            if (result.Completed) OnAdRewarded?.Invoke(new AdReward(RewardType, 1));
            OnAdClosed?.Invoke();
        });
        if (overlay is null) return;
        loaded = false;
        IsShowing = true;
        OnAdOpening?.Invoke();
        OnAdStarted?.Invoke();
    }
}
