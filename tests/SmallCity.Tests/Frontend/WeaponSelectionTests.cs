/*
 * Tests the weapon page from opening to purchase, and the later hand-out of owned weapons to the
 * player. The two halves meet in the save store: the page sets a flag for each unlocked weapon,
 * and WeaponShuffle reads those flags a second after it starts and passes the matching objects to
 * an inventory. Flags are numbered from one while slides, labels and the selected weapon are
 * indexed from zero, so "w3" belongs to index 2. Tests of the page go through Open first, since
 * the page is reached by choosing a mission; flags that should already count as owned are saved
 * before that.
 */
using SmallCity.Frontend;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Frontend;

public class WeaponSelectionTests
{
    /// <summary>Loads level selection, chooses mission 1 and waits out the weapon page's entrance.</summary>
    static WeaponSelection Open(TestEngine t)
    {
        LevelSelectionScreen.Load(t);
        Assert.True(t.Engine.Interface.Click("Mission1"));
        t.StepSeconds(1.5f);
        return WeaponSelection.Instance!;
    }

    /// <summary>
    /// Clicks forward from whichever slide is showing, so the index is a distance and equals the
    /// weapon's index only when starting from the first. The wait after each click lets the slide
    /// finish, because presses during a slide are ignored.
    /// </summary>
    static void ShowWeapon(TestEngine t, int index)
    {
        for (int i = 0; i < index; i++)
        {
            Assert.True(t.Engine.Interface.Click("NextWeapon"));
            t.StepSeconds(0.5f);
        }
    }

    /// <summary>
    /// Looks through inactive objects too, so the text can be read even when the label is hidden.
    /// </summary>
    static string WatchText(WeaponSelection page, int i) =>
        page.watchtoUnlock[i]!.Entity.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    [Fact]
    public void AFreshInstall_ShowsTheFirstWeaponEquipped_AndEveryOtherForSale()
    {
        using var t = new TestEngine();
        var page = Open(t);
        // Nothing was saved beforehand, so opening the page is enough to record the first weapon
        // as owned.
        Assert.Equal(1, SaveStore.GetInt("w1", 0));
        Assert.Equal("EQUIP", page.buyText_Weapons[0]!.Text);
        for (int i = 1; i < 10; i++) Assert.Equal("BUY", page.buyText_Weapons[i]!.Text);
        // The number of videos each weapon still asks for, written with a leading space at this
        // stage.
        Assert.Equal(new[] { " 2", " 3", " 4", " 6", " 8", " 9", " 10", " 11", " 12" },
            Enumerable.Range(1, 9).Select(i => WatchText(page, i)));
        Assert.Equal("Cost : 2700", page.weaponCosts[1]!.Text);
        Assert.Equal("Grenade Launcher", page.weaponNames[9]!.Text);
        Assert.Equal(0, page.weaponSlideCount);
        Assert.False(page.prevBtn!.Entity.ActiveSelf);
        Assert.Equal(0.2f, page.damageImg!.Fill);
    }

    /// <summary>
    /// The balance must exceed the price, so the shortfall is counted to 2701: 2250 coins leave 451
    /// missing, and 2700 leave 1.
    /// </summary>
    [Theory]
    // coins -> whether "Hunting Rifle" (2700) is bought, and what the player is told when it is not
    [InlineData(2699, false, "You need 2 more coins")]
    [InlineData(2700, false, "You need 1 more coins")] // exactly the price is not enough
    [InlineData(2250, false, "You need 451 more coins")]
    [InlineData(2701, true, null)]
    [InlineData(5000, true, null)]
    public void Buying_NeedsMoreCoinsThanThePrice_AndARefusalSaysHowManyAreMissing(int coins, bool bought, string? notice)
    {
        using var t = new TestEngine();
        var page = Open(t);
        // Written after the page has opened, so the purchase has to go by the balance at the time
        // of the click.
        SaveStore.SetInt(StoreManager.KEY_COINS, coins);
        ShowWeapon(t, 1);
        Assert.True(t.Engine.Interface.Click("Weapon1/State"));

        // The pressed weapon becomes the page's selected one even when the purchase is refused;
        // the saved equipped index below changes only on success.
        Assert.Equal(1, page.SelectedWeapon);
        Assert.Equal(bought ? coins - 2700 : coins, StoreManager.SHOWCOINS());
        Assert.Equal(bought ? 1 : 0, SaveStore.GetInt("w2", 0));
        Assert.Equal(bought ? 1 : 0, SaveStore.GetInt(StoreManager.selectedWeaponIndex, 0));
        Assert.Equal(bought ? "Equipped" : "BUY", page.buyText_Weapons[1]!.Text);
        Assert.Equal(bought ? "USE" : "EQUIP", page.buyText_Weapons[0]!.Text);
        var toast = Entity.FindFirst<NoticeToast>(includeInactive: true);
        // Passes both when no toast exists and when one exists but is hidden.
        if (notice is null) Assert.False(toast is { Visible: true });
        else Assert.True(toast is not null && toast.Shows(notice), $"no notice \"{notice}\"");
    }

    [Fact]
    public void PurchaseByWeaponNumber_UnlocksAndEquipsThatWeapon_AndNeverChargesTwice()
    {
        using var t = new TestEngine();
        var page = Open(t);
        SaveStore.SetInt(StoreManager.KEY_COINS, 9000);
        // The argument counts from one, like the save flag, while the equipped index saved below
        // counts from zero. 9000 less 3800 leaves 5200.
        page.purchaseWeapon(3); // "Crimson Fire", index 2, 3800 coins
        Assert.Equal(1, SaveStore.GetInt("w3", 0));
        Assert.Equal(2, SaveStore.GetInt(StoreManager.selectedWeaponIndex, 0));
        Assert.Equal(5200, StoreManager.SHOWCOINS());
        Assert.Equal("Equipped", page.buyText_Weapons[2]!.Text);
        // The weapon is owned by now, so the same call must leave the balance alone.
        page.purchaseWeapon(3);
        Assert.Equal(5200, StoreManager.SHOWCOINS());
    }

    [Fact]
    public void ChoosingAnOwnedWeapon_EquipsItWithoutCoins_AndTheChoiceIsKept()
    {
        using var t = new TestEngine();
        // Saved before the page opens, so its labels and watch buttons are drawn with the third
        // weapon already owned.
        SaveStore.SetInt("w3", 1);
        var page = Open(t);
        SaveStore.SetInt(StoreManager.KEY_COINS, 500);
        Assert.Equal("USE", page.buyText_Weapons[2]!.Text);
        Assert.False(page.watchtoUnlock[2]!.Entity.ActiveSelf);
        ShowWeapon(t, 2);
        Assert.True(t.Engine.Interface.Click("Weapon2/State"));
        Assert.Equal(500, StoreManager.SHOWCOINS());
        Assert.Equal(2, SaveStore.GetInt(StoreManager.selectedWeaponIndex, 0));
        Assert.Equal("Equipped", page.buyText_Weapons[2]!.Text);

        // Closing and choosing the mission again refreshes the same page object: the label of the
        // equipped weapon goes from "Equipped" to "EQUIP", the first weapon offers "USE", and the
        // slides return to the start although the choice is kept.
        Assert.True(t.Engine.Interface.Click("Close"));
        Assert.True(t.Engine.Interface.Click("Mission1"));
        Assert.Equal("EQUIP", page.buyText_Weapons[2]!.Text);
        Assert.Equal("USE", page.buyText_Weapons[0]!.Text);
        Assert.Equal(0, page.weaponSlideCount);
    }

    [Fact]
    public void TheSecondVideo_UnlocksAndEquipsTheHuntingRifle()
    {
        using var t = new TestEngine();
        var page = Open(t);
        ShowWeapon(t, 1);
        Assert.True(t.Engine.Interface.Click("Weapon1/Watch"));
        // The click only notes which weapon the video is for; progress is counted when the reward
        // arrives through checkVideoUnlockButtons.
        Assert.Equal(1, page.cuurentWatchIndex);

        page.checkVideoUnlockButtons(); // the hub's reward dispatch
        // One of the two videos is counted, so one remains, and the weapon is still locked and for
        // sale.
        Assert.Equal("1", WatchText(page, 1));
        Assert.Equal(0, SaveStore.GetInt("w2", 0));
        Assert.Equal("BUY", page.buyText_Weapons[1]!.Text);

        page.checkVideoUnlockButtons();
        // "v2" counts the videos watched for the weapon whose flag is "w2"; reaching two sets that
        // flag and equips index 1.
        Assert.Equal(2, SaveStore.GetInt("v2", 0));
        Assert.Equal(1, SaveStore.GetInt("w2", 0));
        Assert.Equal(1, SaveStore.GetInt(StoreManager.selectedWeaponIndex, 0));
        Assert.Equal("Equipped", page.buyText_Weapons[1]!.Text);
        Assert.False(page.watchtoUnlock[1]!.Entity.ActiveSelf);
        Assert.Equal(100, StoreManager.SHOWCOINS());
    }

    [Fact]
    public void TheSlides_MoveOneWeaponAtATime_IgnoringPressesDuringTheSlide_AndTheBarsFollow()
    {
        using var t = new TestEngine();
        var page = Open(t);
        Assert.True(t.Engine.Interface.Click("NextWeapon"));
        // No time passes between the click and these two calls, so the slide it started is still
        // under way.
        page.NextWeapon();
        page.PrevWeapon();
        Assert.Equal(1, page.weaponSlideCount);
        t.StepSeconds(0.5f);
        // The whole strip moves left by one slide width per weapon, so the second weapon sits at
        // minus one width.
        Assert.Equal(-WeaponSelection.SlideWidth, page.weaponsObj!.Transform.LocalPosition.X, 3);
        Assert.Equal((0.3f, 0.5f, 0.4f), (page.damageImg!.Fill, page.reloadSpeedImg!.Fill, page.rateOfFireImg!.Fill));
        Assert.True(page.prevBtn!.Entity.ActiveSelf);

        // Eight further steps from index 1 reach index 9, the last weapon, where the next button
        // disappears.
        ShowWeapon(t, 8);
        Assert.Equal(9, page.weaponSlideCount);
        Assert.False(page.nextBtn!.Entity.ActiveSelf);
        Assert.Equal(1.0f, page.damageImg.Fill);
    }

    [Fact]
    public void Play_LoadsTheCityThroughTheOverlay()
    {
        using var t = new TestEngine();
        Open(t);
        Assert.True(t.Engine.Interface.Click("Play"));
        // The load is registered during the click itself; the overlay is checked a step later and
        // the scene change after two more seconds.
        Assert.NotNull(LoadingObject.asyncObject);
        t.Step();
        Assert.True(Entity.FindFirst<LoadingObject>()!.loadingCanvas!.Enabled);
        t.StepSeconds(2f);
        Assert.Equal(SceneNames.GAMEPLAY, Scenes.ActiveName);
    }

    [Fact]
    public void Close_HidesThePageAndItsDimmer_AndShowsTheMissionsAgain()
    {
        using var t = new TestEngine();
        var page = Open(t);
        // The dimmer is reached through a static reference and is separate from the page, so
        // hiding the page does not by itself prove that the dimmer went too.
        Assert.True(Showblackbg.thisRend!.Enabled);
        Assert.True(t.Engine.Interface.Click("Close"));
        Assert.False(page.Entity.ActiveSelf);
        Assert.False(Showblackbg.thisRend.Enabled);
        Assert.True(LevelSelectionHandler.Instance!.MissionSelection!.ActiveSelf);
    }
}

public class WeaponShuffleTests
{
    /// <summary>
    /// Accepts whatever it is given and keeps it in order of arrival, so a test can check the
    /// selection, the order and that nothing came twice.
    /// </summary>
    sealed class FakeInventory : Behaviour, IWeaponInventory
    {
        public readonly List<Entity> received = new();
        public bool AddWeapon(Entity weapon)
        {
            received.Add(weapon);
            return true;
        }
    }

    [Fact]
    public void OneSecondAfterStart_ThePlayerGetsEveryUnlockedWeapon_InOrder()
    {
        using var t = new TestEngine();
        SaveStore.SetInt("w1", 1);
        SaveStore.SetInt("w4", 1);
        SaveStore.SetInt("w6", 1);
        SaveStore.SetInt("w7", 2); // only exactly 1 counts
        // Ten objects, each matched to a flag by position: "w4" stands for index 3 and "w6" for
        // index 5.
        var weapons = Enumerable.Range(0, 10).Select(i => new Entity("Weapon " + i)).ToArray();
        var inventory = new Entity("Player").AddComponent<FakeInventory>();
        // No inventory is assigned here, so the hand-out has to find the player's by itself.
        new Entity("Shuffle").AddComponent<WeaponShuffle>().allWeapons = weapons!;

        t.StepSeconds(0.9f);
        Assert.Empty(inventory.received);
        t.StepSeconds(0.2f);
        Assert.Equal(new[] { weapons[0], weapons[3], weapons[5] }, inventory.received);
        // Waits well beyond the first hand-out to show that it happens once and does not repeat.
        t.StepSeconds(2f);
        Assert.Equal(3, inventory.received.Count);
    }

    [Fact]
    public void MissingWeaponObjects_AreSkipped()
    {
        using var t = new TestEngine();
        SaveStore.SetInt("w1", 1);
        SaveStore.SetInt("w2", 1);
        var inventory = new Entity("Player").AddComponent<FakeInventory>();
        var second = new Entity("Weapon 1");
        var shuffle = new Entity("Shuffle").AddComponent<WeaponShuffle>();
        // Both flags are set but the first slot is empty. The second weapon must still be matched
        // to "w2" by its position, so a gap may not shift the entries after it.
        shuffle.allWeapons = new Entity?[] { null, second };
        shuffle.inventory = inventory;
        t.StepSeconds(1.1f);
        Assert.Equal(new[] { second }, inventory.received);
    }
}

public class WeaponShuffleWithPlayerTests
{
    /// <summary>
    /// Uses the real player character in place of the recording inventory. Flags one and three are
    /// set, so the Shotgun in the middle is left out, and the Pistol, handed over first, stays the
    /// current weapon after the Rifle arrives.
    /// </summary>
    [Fact]
    public void The_player_character_is_the_inventory_the_hand_out_finds()
    {
        using var t = new TestEngine();
        SaveStore.SetInt("w1", 1);
        SaveStore.SetInt("w3", 1);
        var player = PlayerCharacter.Spawn(System.Numerics.Vector3.Zero, 0).GetComponent<PlayerCharacter>()!;
        var weapons = new[] { "Pistol", "Shotgun", "Rifle" }.Select(n => SmallCity.Tests.Character.FakeWeapon.Make(n).Entity).ToArray();
        new Entity("Shuffle").AddComponent<WeaponShuffle>().allWeapons = weapons!;
        t.StepSeconds(1.1f);
        Assert.Equal(new[] { "Pistol", "Rifle" }, player.weapons.Select(w => w.WeaponName));
        Assert.Equal("Pistol", player.currentWeapon?.WeaponName);
        // An object with no weapon on it is refused, not taken.
        Assert.False(player.AddWeapon(new Entity("Empty")));
    }
}
