using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Frontend;

/// <summary>
/// The weapon page: ten weapons one per slide with name, cost and rating bars; locked weapons are bought with
/// coins or unlocked by rewarded videos, unlocked ones are equipped.
/// </summary>
public sealed class WeaponSelection : PageAnimationBase
{
    /// <summary>Distance between two weapon slides along x.</summary>
    public const float SlideWidth = 1160f;

    const float SlideTime = 0.3f;

    static WeaponSelection? _instance;

    /// <summary>The scene's weapon page; it hides itself when created, so the search takes hidden pages too.</summary>
    public static WeaponSelection? Instance => Entity.Single(ref _instance);

    /// <summary>Entry i: the state label of weapon i's button ("BUY", "USE", "EQUIP", "Equipped").</summary>
    public Label?[] buyText_Weapons = Array.Empty<Label?>();

    public Label?[] weaponNames = Array.Empty<Label?>();
    public Label?[] weaponCosts = Array.Empty<Label?>();

    /// <summary>Entry i: the watch-videos button of weapon i (may be empty); its first text shows the videos still needed.</summary>
    public Button?[] watchtoUnlock = Array.Empty<Button?>();

    /// <summary>The weapon whose button was pressed last.</summary>
    public int SelectedWeapon;

    public int cuurentWatchIndex;

    /// <summary>Container of the slides; slide k shows at local x = −1160 × k.</summary>
    public Entity? weaponsObj;

    public Button? nextBtn, prevBtn;
    public int weaponSlideCount;
    public int totalWeaponSlides = 9;
    public UiImage? damageImg, reloadSpeedImg, rateOfFireImg;

    public float[] damages = { 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 0.9f, 1.0f, 1.0f };
    public float[] reloadSpeed = { 0.2f, 0.5f, 0.5f, 0.7f, 0.7f, 0.8f, 0.9f, 1.0f, 1.0f, 1.0f, 1.0f };
    public float[] rateOfFires = { 0.2f, 0.4f, 0.6f, 0.8f, 0.7f, 0.8f, 0.9f, 1.0f, 1.0f, 1.0f, 1.0f };

    protected override void OnCreated()
    {
        _instance = this;
        Initialzepage();
        Entity.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnEnabled() => Open(true, false);

    // The page hides itself directly (not through the framework's exit), so it takes its dimmer away itself.
    protected override void OnDisabled()
    {
        if (isPopup) Showblackbg.Closeimagenow();
    }

    /// <summary>Shows the page on the first weapon with freshly built labels.</summary>
    public void OpenMe()
    {
        Entity.SetActive(true);
        SaveStore.SetInt(StoreManager.weaponsUnlockSystem[0], 1);
        for (int i = 0; i < weaponNames.Length; i++)
        {
            if (i < weaponCosts.Length && weaponCosts[i] is { } cost && i < StoreManager.weaponPrice.Length)
                cost.Text = "Cost : " + StoreManager.weaponPrice[i];
            if (weaponNames[i] is { } name && i < StoreManager.weaponNames.Length) name.Text = StoreManager.weaponNames[i];
        }
        setUpDetails();
        if (weaponsObj is not null)
        {
            Tween.Stop(weaponsObj);
            weaponsObj.Transform.LocalPosition = Vector3.Zero;
        }
        weaponSlideCount = 0;
        CheckNxtPrevBtns();
    }

    /// <summary>Hides the page and shows the mission list again.</summary>
    public void CloseMe()
    {
        Entity.SetActive(false);
        LevelSelectionHandler.Instance?.OpenMissionSelection();
    }

    /// <summary>The state labels and watch-button counts of every weapon.</summary>
    void setUpDetails()
    {
        int equipped = SaveStore.GetInt(StoreManager.selectedWeaponIndex, 0);
        for (int i = 0; i < buyText_Weapons.Length && i < StoreManager.weaponsUnlockSystem.Length; i++)
        {
            var watch = i < watchtoUnlock.Length ? watchtoUnlock[i] : null;
            bool unlocked = SaveStore.GetInt(StoreManager.weaponsUnlockSystem[i], 0) != 0;
            if (unlocked)
            {
                SetText(buyText_Weapons[i], i == equipped ? "EQUIP" : "USE");
                watch?.Entity.SetActive(false);
            }
            else
            {
                SetText(buyText_Weapons[i], "BUY");
                if (watch is not null) SetText(WatchText(watch), " " + VideosLeft(i));
            }
        }
    }

    static int VideosLeft(int i)
    {
        if (i >= StoreManager.VideoCounts.Length || i >= StoreManager.VideoKeys.Length) return 0;
        return StoreManager.VideoCounts[i] - SaveStore.GetInt(StoreManager.VideoKeys[i], 0);
    }

    static Label? WatchText(Button watch) => watch.Entity.GetComponentInChildren<Label>(includeInactive: true);

    static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>Arrows at the two ends, and the rating bars of the weapon shown.</summary>
    void CheckNxtPrevBtns()
    {
        nextBtn?.Entity.SetActive(true);
        prevBtn?.Entity.SetActive(true);
        if (weaponSlideCount <= 0) prevBtn?.Entity.SetActive(false);
        else if (weaponSlideCount >= totalWeaponSlides) nextBtn?.Entity.SetActive(false);
        SetBar(damageImg, damages);
        SetBar(reloadSpeedImg, reloadSpeed);
        SetBar(rateOfFireImg, rateOfFires);
    }

    void SetBar(UiImage? bar, float[] values)
    {
        if (bar is not null && weaponSlideCount >= 0 && weaponSlideCount < values.Length) bar.Fill = values[weaponSlideCount];
    }

    public void NextWeapon() => Slide(+1);

    public void PrevWeapon() => Slide(-1);

    void Slide(int step)
    {
        // A press during the slide would stack a second move onto the first.
        if (weaponsObj is null || Tween.IsRunning(weaponsObj)) return;
        float x = weaponsObj.Transform.LocalPosition.X;
        Tween.MoveTo(weaponsObj, new TweenArgs { X = x - step * SlideWidth, Duration = SlideTime, Easing = Easing.InBack, Local = true });
        weaponSlideCount += step;
        CheckNxtPrevBtns();
    }

    /// <summary>Equips weapon <paramref name="Index"/>, buying it first when it is locked and the coins exceed its price.</summary>
    public void SelectWeapon(int Index)
    {
        if (Index < 0 || Index >= StoreManager.weaponsUnlockSystem.Length || Index >= StoreManager.weaponPrice.Length) return;
        SelectedWeapon = Index;
        int coins = SaveStore.GetInt(StoreManager.KEY_COINS, 0);
        if (SaveStore.GetInt(StoreManager.weaponsUnlockSystem[Index], 0) == 1)
        {
            Equip(Index);
        }
        else if (StoreManager.weaponPrice[Index] < coins)
        {
            SaveStore.SetInt(StoreManager.weaponsUnlockSystem[Index], 1);
            Equip(Index);
            StoreManager.DeductCoins(StoreManager.weaponPrice[Index]);
        }
        else NoticeToast.Show(MissingCoinsText(StoreManager.weaponPrice[Index] - coins + 1));
    }

    /// <summary>What BUY says without enough coins: the coins must exceed the price, so at the price one more is missing.</summary>
    public static string MissingCoinsText(int missing) => $"You need {missing} more coins";

    /// <summary>
    /// Buys weapon number <paramref name="WeaponIdex"/>, counted from 1. It goes through the same rule as
    /// <see cref="SelectWeapon"/>, so the weapon is unlocked, equipped under its own 0-based index and the
    /// labels refreshed; an owned weapon is equipped without being charged again.
    /// </summary>
    public void purchaseWeapon(int WeaponIdex) => SelectWeapon(WeaponIdex - 1);

    void Equip(int i)
    {
        SaveStore.SetInt(StoreManager.selectedWeaponIndex, i);
        setUpDetails();
        if (i < buyText_Weapons.Length) SetText(buyText_Weapons[i], "Equipped");
    }

    /// <summary>Asks the hub for a rewarded video towards weapon <paramref name="Index"/>.</summary>
    public void SelectToWatchVideo(int Index)
    {
        cuurentWatchIndex = Index;
        var hub = OrvaneConfigs.mee;
        if (hub.IsAlive()) hub.showAnyRewardedVideo(RovoRewardType.unlockWeapon);
    }

    /// <summary>A weapon video paid out: count it; unlock and equip the weapon once enough were watched.</summary>
    public void checkVideoUnlockButtons()
    {
        int w = cuurentWatchIndex;
        if (w < 0 || w >= StoreManager.VideoKeys.Length || w >= StoreManager.VideoCounts.Length) return;
        var key = StoreManager.VideoKeys[w];
        int watched = StoreManager.CountVideo(key);
        int needed = StoreManager.VideoCounts[w];
        if (w < watchtoUnlock.Length && watchtoUnlock[w] is { } watch) SetText(WatchText(watch), (needed - watched).ToString());
        if (watched < needed || w >= StoreManager.weaponsUnlockSystem.Length) return;
        SaveStore.SetInt(StoreManager.weaponsUnlockSystem[w], 1);
        Equip(w);
    }
}
