using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Frontend;

/// <summary>The main menu page: play, rate, more games, the sound switch, coin videos, and the doors to settings and the gift panel.</summary>
public sealed class MenuPageHandler : PageAnimationBase
{
    /// <summary>Stored 1 while all sound is off.</summary>
    public const string SoundMuteKey = "soundMute";

    static MenuPageHandler? _instance;

    public static MenuPageHandler? Instance => Entity.Single(ref _instance);

    /// <summary>The sound-off mark on the sound button.</summary>
    public Entity? sounsOffTexture;

    public static bool isMute;

    /// <summary>Setting: the store page listing the maker's games.</summary>
    public string moreGamesStoreLink = "market://search?q=pub:OrvaneGames";

    protected override void OnCreated()
    {
        _instance = this;
        Initialzepage();
        Entity.SetActive(false);
        isMute = SaveStore.GetInt(SoundMuteKey, 0) == 1;
        ApplySound(isMute, sounsOffTexture);
        SignInToGameServices();
    }

    protected override void OnEnabled()
    {
        Open(true, false);
        if (OrvaneConfigs.mee is { } hub) hub.loadAdsForMenu();
    }

    // The desktop build has no game-services account to sign in to.
    static void SignInToGameServices() { }

    public void Play() => Scenes.Load(SceneNames.LEVELSELECTION);

    public void OpenRate() => Links.Open("market://details?id=" + OrvaneConfigs.packageID);

    public void OpenMoreGames() => Links.Open(moreGamesStoreLink);

    public void Sound()
    {
        isMute = !isMute;
        SaveStore.SetInt(SoundMuteKey, isMute ? 1 : 0);
        ApplySound(isMute, sounsOffTexture);
    }

    public void WatchAndEarn() => OrvaneConfigs.mee?.showAnyRewardedVideo(RovoRewardType.coins1000);

    public void FreeCoins() => OrvaneConfigs.mee?.showAnyRewardedVideo(RovoRewardType.coins1000);

    public void Settings() => UIHandler.Instance?.ShowOnly(1);

    public void Gift() => UIHandler.Instance?.ShowOnly(2);

    /// <summary>The listener volume and the sound-off mark for a mute state; shared with the settings panel.</summary>
    internal static void ApplySound(bool mute, Entity? mark)
    {
        AudioListener.Volume = mute ? 0f : 1f;
        if (mark.IsAlive()) mark.SetActive(mute);
    }

    internal static void ResetStatics()
    {
        isMute = false;
    }
}
