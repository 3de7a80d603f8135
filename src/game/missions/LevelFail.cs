using SmallCity.Audio;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Missions;

/// <summary>The level-fail page: the reason, the tasks still standing, retry, home and the video that resumes the mission.</summary>
public sealed class LevelFail : PageAnimationBase
{
    /// <summary>Clip 0 of the effects player's first source is the level-fail jingle.</summary>
    const int Jingle = 0;

    const string DefaultReason = "You Died";

    /// <summary>The resume waits this long after the video pays, so the game is back before the countdown restarts.</summary>
    const float ResumeDelay = 1f;

    static LevelFail? instance;

    public static LevelFail? Instance => Entity.Single(ref instance);

    public Label? tasksLeft, failReson;

    /// <summary>Setting: the store page listing the maker's games.</summary>
    public string moreGamesStoreLink = "market://search?q=pub:OrvaneGames";

    /// <summary>Whether the page is up (active and enabled); while it is, the mission cannot be completed.</summary>
    public bool IsShowing => Entity.ActiveInHierarchy && Enabled;

    protected override void OnCreated()
    {
        instance = this;
        // The save-point video pays out through this page, whether it was asked for here or on the death banner.
        OrvaneConfigs.savePointResume = Resume;
        Initialzepage();
        Entity.SetActive(false);
    }

    static void Resume() => Instance?.ResetTimerAndPlayerSafely();

    protected override void OnDestroyed()
    {
        // The old city goes before the next one is built, so this never clears a newer page's resume.
        if (OrvaneConfigs.savePointResume == Resume) OrvaneConfigs.savePointResume = null;
    }

    protected override void OnEnabled() => Open(true, false);

    protected override void OnDisabled()
    {
        // The hub's more-games picture belongs beside this page; it is kept across scenes, so it goes with the page.
        OrvaneConfigs.mee?.HideMoreGamesPopup();
        OutcomePages.HoldPlayer();
    }

    /// <summary>Shows the page with the reason (an empty one reads "You Died"). Shown again, it runs its entrance again.</summary>
    public void ShowMe(string str)
    {
        SoundManager2.obj?.PlaySource1Clip(Jingle, 0, false);
        if (IsShowing) Open(true, false);
        else Entity.SetActive(true);
        if (tasksLeft is not null) tasksLeft.Text = (MissionsManager.Instance?.GetTargetsLeft() ?? 0).ToString();
        if (failReson is not null) failReson.Text = string.IsNullOrEmpty(str) ? DefaultReason : str;
        OutcomePages.MuteAllVehicles();
        OutcomePages.HoldPlayer();
    }

    /// <summary>The reward of a watched resume video.</summary>
    public void ResetTimerAndPlayerSafely() => Schedule(nameof(CallResumePlayer), ResumeDelay);

    /// <summary>
    /// The countdown starts again with the full limit, the banner and this page go, and the player plays on from
    /// where they are. The vehicle the player drives gets its health back here too, its smoke and fire out
    /// (<see cref="OutcomePages.RepairPlayerVehicle"/>).
    /// </summary>
    public void CallResumePlayer()
    {
        Timer.Instance?.InitTimer();
        YouAreDeadPage.Instance?.HideMe();
        OutcomePages.RepairPlayerVehicle();
        Entity.SetActive(false);
        OutcomePages.HoldPlayer();
    }

    public void WatchVideoToResume() => OrvaneConfigs.mee?.showAnyRewardedVideo(RovoRewardType.savepoint);

    public void Retry()
    {
        AskForAdvert();
        Scenes.Load(Scenes.ActiveName);
    }

    public void GoToHome()
    {
        AskForAdvert();
        Scenes.Load(SceneNames.MENU);
    }

    public void ShowMoreGames() => Links.Open(moreGamesStoreLink);

    public void CloseMe() => Entity.SetActive(false);

    /// <summary>The advert follows after the configured delay, once however often the buttons are pressed.</summary>
    void AskForAdvert()
    {
        CancelScheduled(nameof(callLFAd));
        Schedule(nameof(callLFAd), OrvaneConfigs.LFDelay);
    }

    public void callLFAd() => OrvaneConfigs.mee?.showRotationAds(MissionsManager.currentMission, AdsPageType.lf, false);
}
