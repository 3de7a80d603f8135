using SmallCity.Platform;

namespace SmallCity.Frontend;

/// <summary>The settings panel: its own sound switch, more games, the options and controls pages and the way home.</summary>
public sealed class SettingPageHandler : Behaviour
{
    static SettingPageHandler? _instance;

    public static SettingPageHandler? Instance => Entity.Single(ref _instance);

    /// <summary>The settings panel's sound-off mark.</summary>
    public Entity? sounsOffTexture;

    /// <summary>This panel's own mute flag: it follows the store as of the panel's creation and its own toggles.</summary>
    public static bool isMute;

    /// <summary>Setting: the store page listing the maker's games.</summary>
    public string moreGamesStoreLink = "market://search?q=pub:OrvaneGames";

    protected override void OnCreated()
    {
        _instance = this;
        isMute = SaveStore.GetInt(MenuPageHandler.SoundMuteKey, 0) == 1;
        MenuPageHandler.ApplySound(isMute, sounsOffTexture);
    }

    public void Sound()
    {
        isMute = !isMute;
        SaveStore.SetInt(MenuPageHandler.SoundMuteKey, isMute ? 1 : 0);
        MenuPageHandler.ApplySound(isMute, sounsOffTexture);
    }

    public void OpenMoreGames() => Links.Open(moreGamesStoreLink);

    public void BTNHome() => UIHandler.Instance?.ShowOnly(0);

    public void OpenOptions() => Shell.OptionsPage.Instance?.Open();

    public void OpenControls() => Shell.ControlsScreen.Instance?.Open();

    /// <summary>Opens the share popup with the configured text; its buttons pay the configured coins.</summary>
    public void OpenShare() =>
        Popups.SharePopup.Instance?.Open(Monetization.OrvaneConfigs.mee?.gameName ?? "SmallCity", Monetization.OrvaneConfigs.shareMessage);

    internal static void ResetStatics()
    {
        isMute = false;
    }
}
