using System.Numerics;
using SmallCity.Missions;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Frontend;

/// <summary>
/// The level-selection page: a column of mission tiles paged one slide at a time, locked missions unlocked by
/// rewarded videos, and the way on to the weapon page and the city.
/// </summary>
public sealed class LevelSelectionHandler : PageAnimationBase
{
    /// <summary>Set once the welcome coins were given.</summary>
    public const string FirstCoinsKey = "firstCoins";
    public const int WelcomeCoins = 100;

    /// <summary>The hub's scheduled fallback to the menu, cancelled once level selection shows.</summary>
    const string HubForcedMenuCall = "goforcefullyToMenu";

    const float SlideTime = 0.3f;

    static LevelSelectionHandler? _instance;

    /// <summary>The scene's level-selection page.</summary>
    public static LevelSelectionHandler? Instance => Entity.Single(ref _instance);

    /// <summary>The mission list; hidden while the weapon page is open.</summary>
    public Entity? MissionSelection;

    /// <summary>Container of the tiles; its local y is the scroll position (slide k at k × <see cref="posVal"/>).</summary>
    public Entity? missionsObject;

    public Button? nextBtn, prevBtn;
    public int missionSlideCount;
    public int totalMissionSlides = 5;
    public int posVal = 400;

    /// <summary>Entry i: the watch-videos button of mission i + 1 (may be empty).</summary>
    public Button?[] watchtoUnlock = Array.Empty<Button?>();

    /// <summary>Index of the watch button pressed last; it unlocks mission index + 1.</summary>
    public int cuurentWatchIndex;

    readonly List<LevelTile> tiles = new();

    protected override void OnCreated()
    {
        _instance = this;
        GiveWelcomeCoins();
        Initialzepage();
        Entity.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnEnabled()
    {
        Open(true, false);
        int unlocked = SaveStore.GetInt(StoreManager.LevelsUnlock, 0);
        missionSlideCount = 0;
        if (missionsObject is null) return;
        missionsObject.Transform.LocalPosition = Vector3.Zero;
        int k = StartSlide(unlocked, MissionsManager.totalMissions);
        if (k > 0)
        {
            missionsObject.Transform.LocalPosition = new Vector3(0, k * posVal, 0);
            missionSlideCount = k;
            CheckNxtPrevBtns();
        }
    }

    protected override void OnStarted()
    {
        setLevelDetails(SaveStore.GetInt(StoreManager.LevelsUnlock, 1));
        OpenMissionSelection();
        var hub = OrvaneConfigs.mee;
        if (hub.IsAlive()) hub.CancelScheduled(HubForcedMenuCall);
    }

    /// <summary>
    /// The slide the column opens on for an unlocked count: one that shows the highest open mission whole.
    /// Slides hold missions 1–3, 4–5, 6–8, 9–10, 11–13 and 14–15 (tiles 160 apart, slides 400 apart, a 480 window).
    /// </summary>
    public static int StartSlide(int unlocked, int totalMissions) => unlocked switch
    {
        4 or 5 => 1,
        6 or 7 or 8 => 2,
        9 or 10 => 3,
        11 or 12 or 13 => 4,
        _ when unlocked >= 14 && unlocked <= totalMissions => 5,
        _ => 0,
    };

    /// <summary>Gives the one-time welcome coins of a fresh installation.</summary>
    static void GiveWelcomeCoins()
    {
        if (SaveStore.GetInt(FirstCoinsKey, 0) != 0) return;
        StoreManager.AddCoins(WelcomeCoins);
        SaveStore.SetInt(FirstCoinsKey, 1);
    }

    /// <summary>Labels the tiles (missions 1 … <paramref name="unlockedLevelsCount"/> playable) and the watch buttons.</summary>
    public void setLevelDetails(int unlockedLevelsCount)
    {
        CollectTiles();
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i].Entity;
            bool open = i < unlockedLevelsCount;
            var label = LabelOf(tile);
            if (label is not null) label.Text = open ? "Mission " + (i + 1) : "LOCKED";
            var button = tile.GetComponentInChildren<Button>(includeInactive: true);
            if (button is not null) button.Interactable = open;
        }

        for (int i = 0; i < MissionsManager.totalMissions && i < watchtoUnlock.Length; i++)
        {
            int unlocked = SaveStore.GetInt(StoreManager.LevelsUnlock, 0);
            var watch = watchtoUnlock[i];
            if (watch is null) continue;
            if (i >= unlocked) SetWatchLabel(i, VideosLeft(i));
            else watch.Entity.SetActive(false);
        }
    }

    void CollectTiles()
    {
        tiles.Clear();
        if (missionsObject is not null) tiles.AddRange(missionsObject.GetComponentsInChildren<LevelTile>(includeInactive: true));
    }

    static Label? LabelOf(Entity tile)
    {
        var children = tile.Transform.Children;
        return children.Count > 1 ? children[1].Entity.GetComponentInChildren<Label>(includeInactive: true) : null;
    }

    static int VideosLeft(int i)
    {
        if (i >= StoreManager.VideoCountsMissions.Length || i >= StoreManager.VideoKeysMissions.Length) return 0;
        return StoreManager.VideoCountsMissions[i] - SaveStore.GetInt(StoreManager.VideoKeysMissions[i], 0);
    }

    void SetWatchLabel(int i, int videosLeft)
    {
        if (i < 0 || i >= watchtoUnlock.Length || watchtoUnlock[i] is not { } watch) return;
        var label = watch.Entity.GetComponentInChildren<Label>(includeInactive: true);
        if (label is not null) label.Text = "Watch " + videosLeft + " Video's to Unlock";
    }

    /// <summary>Shows both arrows, then hides the one that would leave the column.</summary>
    void CheckNxtPrevBtns()
    {
        nextBtn?.Entity.SetActive(true);
        prevBtn?.Entity.SetActive(true);
        if (missionSlideCount <= 0) prevBtn?.Entity.SetActive(false);
        else if (missionSlideCount >= totalMissionSlides) nextBtn?.Entity.SetActive(false);
    }

    public void NextSlide() => Slide(+1);

    public void PrevSlide() => Slide(-1);

    void Slide(int step)
    {
        // A press during the slide would stack a second move onto the first.
        if (missionsObject is null || Tween.IsRunning(missionsObject)) return;
        float y = missionsObject.Transform.LocalPosition.Y;
        Tween.MoveTo(missionsObject, new TweenArgs { Y = y + step * posVal, Duration = SlideTime, Local = true });
        missionSlideCount += step;
        CheckNxtPrevBtns();
    }

    public void OpenMissionSelection()
    {
        MissionSelection?.SetActive(true);
        CheckNxtPrevBtns();
    }

    /// <summary>Chooses mission <paramref name="index"/> (from 1) and opens the weapon page.</summary>
    public void LevelOpener(int index)
    {
        MissionsManager.currentMission = index;
        MissionSelection?.SetActive(false);
        WeaponSelection.Instance?.OpenMe();
    }

    /// <summary>Asks the hub for a rewarded video towards mission <paramref name="Index"/> + 1.</summary>
    public void SelectToWatchVideo(int Index)
    {
        cuurentWatchIndex = Index;
        var hub = OrvaneConfigs.mee;
        if (hub.IsAlive()) hub.showAnyRewardedVideo(RovoRewardType.unlockmissions);
    }

    /// <summary>A mission video paid out: count it and unlock the mission once enough were watched.</summary>
    public void checkVideoUnlockButtons()
    {
        int w = cuurentWatchIndex;
        if (w < 0 || w >= StoreManager.VideoKeysMissions.Length || w >= StoreManager.VideoCountsMissions.Length) return;
        var key = StoreManager.VideoKeysMissions[w];
        int watched = StoreManager.CountVideo(key);
        int needed = StoreManager.VideoCountsMissions[w];
        SetWatchLabel(w, needed - watched);
        if (watched < needed) return;
        // Never lowers the count: a late reward for a lower mission must not lock missions already earned.
        int unlocked = SaveStore.GetInt(StoreManager.LevelsUnlock, 0);
        SaveStore.SetInt(StoreManager.LevelsUnlock, Math.Max(unlocked, w + 1));
        setUpDetails();
    }

    /// <summary>Refresh after a video unlock: hides the buttons of unlocked missions, resets untouched ones, relabels the tiles.</summary>
    void setUpDetails()
    {
        int unlocked = SaveStore.GetInt(StoreManager.LevelsUnlock, 0);
        for (int i = 0; i < watchtoUnlock.Length; i++)
        {
            if (watchtoUnlock[i] is not { } watch) continue;
            if (i < unlocked) watch.Entity.SetActive(false);
            else if (i < StoreManager.VideoKeysMissions.Length && SaveStore.GetInt(StoreManager.VideoKeysMissions[i], 0) == 0)
                SetWatchLabel(i, VideosLeft(i));
        }
        setLevelDetails(SaveStore.GetInt(StoreManager.LevelsUnlock, 0));
    }

    public void GoToPlayArea() => LoadingObject.LoadLevel(SceneNames.GAMEPLAY);

    /// <summary>Closes the weapon page, or leaves for the menu.</summary>
    public void Back()
    {
        var weapons = WeaponSelection.Instance;
        if (weapons is not null && weapons.Entity.ActiveInHierarchy) weapons.CloseMe();
        else if (Entity.ActiveInHierarchy) LoadingObject.LoadLevel(SceneNames.MENU);
    }

    /// <summary>The back key does what the BACK button does: the weapon page back to the list, the list back to the menu.</summary>
    public bool BackKey()
    {
        if (!Entity.ActiveInHierarchy) return false;
        Back();
        return true;
    }
}
