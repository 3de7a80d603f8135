using SmallCity.Audio;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Missions;

/// <summary>The level-complete page: unlocks the next mission, pays coins, and offers next, retry and home.</summary>
public sealed class LevelComplete : PageAnimationBase
{
    /// <summary>Clip 1 of the effects player's first source is the level-complete jingle.</summary>
    const int Jingle = 1;

    /// <summary>A mission that took longer than this pays from the upper band.</summary>
    public const int QuickMissionSeconds = 50;

    static LevelComplete? instance;

    public static LevelComplete? Instance => Entity.Single(ref instance);

    public Label? tasksFinishedTxt, timeTaken, coinsEarned, ScoreTxt;

    /// <summary>"Mission N" under the title.</summary>
    public Label? missionTxt;

    /// <summary>Setting: the maker's social page.</summary>
    public string socialPageLink = "https://www.facebook.com/OrvaneGames";

    /// <summary>Setting: the store page listing the maker's games.</summary>
    public string moreGamesStoreLink = "market://search?q=pub:OrvaneGames";

    public bool IsShowing => Entity.ActiveInHierarchy && Enabled;

    protected override void OnCreated()
    {
        instance = this;
        Initialzepage();
        Entity.SetActive(false);
    }

    protected override void OnEnabled() => Open(true, false);

    protected override void OnDisabled()
    {
        // The hub's more-games picture belongs beside this page; it is kept across scenes, so it goes with the page.
        OrvaneConfigs.mee?.HideMoreGamesPopup();
        OutcomePages.HoldPlayer();
    }

    /// <summary>Shows the page, pays the coins and unlocks the next mission.</summary>
    public void ShowMe()
    {
        SoundManager2.obj?.PlaySource1Clip(Jingle, 0, false);
        if (IsShowing) Open(true, false);
        else Entity.SetActive(true);

        int mission = MissionsManager.currentMission;
        if (mission >= SaveStore.GetInt(StoreManager.LevelsUnlock, 0) && mission < MissionsManager.totalMissions)
            SaveStore.SetInt(StoreManager.LevelsUnlock, mission + 1);

        if (missionTxt is not null) missionTxt.Text = "Mission " + mission;
        if (tasksFinishedTxt is not null) tasksFinishedTxt.Text = TaskCount(mission).ToString();
        var taken = Timer.Instance?.GetTimeTaken() ?? TimeSpan.Zero;
        if (timeTaken is not null) timeTaken.Text = Clock(taken);
        CalculateScores(taken);
        OutcomePages.MuteAllVehicles();
        OutcomePages.HoldPlayer();
    }

    /// <summary>The length of the mission's task list as the HUD holds it.</summary>
    static int TaskCount(int mission)
    {
        var levels = GameUI.Instance?.locationUI.Total_levels;
        if (levels is null || mission < 1 || mission > levels.Length) return 0;
        return levels[mission - 1]?.Mission_place.Length ?? 0;
    }

    /// <summary>hh:mm:ss, two digits each.</summary>
    public static string Clock(TimeSpan t) =>
        $"{(int)t.TotalHours:00}:{t.Minutes:00}:{t.Seconds:00}";

    /// <summary>Score and pay: a mission over 50 s scores 1100 … 1199 and pays 1000 … 1199, a quicker one 100 … 499 and 800 … 999.</summary>
    public void CalculateScores(TimeSpan taken)
    {
        int t = (int)taken.TotalSeconds;
        int score, pay;
        if (t > QuickMissionSeconds)
        {
            score = 1000 + Dice.Range(100, 200);
            pay = 1000;
        }
        else
        {
            score = Dice.Range(100, 500);
            pay = 800;
        }
        if (ScoreTxt is not null) ScoreTxt.Text = score.ToString();
        int coins = Dice.Range(pay, pay + 200);
        if (coinsEarned is not null) coinsEarned.Text = coins.ToString();
        StoreManager.AddCoins(coins);
    }

    public void Retry()
    {
        AskForAdvert();
        Scenes.Load(Scenes.ActiveName);
    }

    public void Next()
    {
        AskForAdvert();
        LoadingObject.LoadLevel(SceneNames.LEVELSELECTION);
    }

    public void Home()
    {
        AskForAdvert();
        LoadingObject.LoadLevel(SceneNames.MENU);
    }

    public void Rate() => Links.Open("market://details?id=" + OrvaneConfigs.packageID);

    public void FBShare() => Links.Open(socialPageLink);

    public void ShowMoreGames() => Links.Open(moreGamesStoreLink);

    public void CloseMe() => Entity.SetActive(false);

    /// <summary>The advert follows after the configured delay, once however often the buttons are pressed.</summary>
    void AskForAdvert()
    {
        CancelScheduled(nameof(callLCAd));
        Schedule(nameof(callLCAd), OrvaneConfigs.LCDelay);
    }

    public void callLCAd() => OrvaneConfigs.mee?.showRotationAds(MissionsManager.currentMission, AdsPageType.lc, false);
}
