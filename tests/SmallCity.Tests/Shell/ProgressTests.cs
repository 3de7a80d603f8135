/*
 * Checks the coin balance and the tables that saved progress depends on. The balance lives in
 * SaveStore under "STORECOINS"; StoreManager changes it there and then raises coinsStatusEvent,
 * which makes enabled CoinStatus labels refresh. MakeMoney feeds the same balance when the player
 * touches a pickup. Tests that use the store or entities create a TestEngine first, and step it
 * before checking that something was destroyed.
 */
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Shell;

public class ProgressTests
{
    [Fact]
    public void TheTables_HoldTheKeysSavedFilesUse()
    {
        // Progress is stored under these exact strings, so renaming one would cut players off from
        // what they saved. Irregular entries such as "314" must therefore stay as they are.
        Assert.Equal("STORECOINS", StoreManager.KEY_COINS);
        Assert.Equal("314", StoreManager.VideoKeysMissions[13]); // mission 14
        Assert.Equal("m11", StoreManager.VideoKeysMissions[10]);
        Assert.Equal("mv10", StoreManager.VideoKeysMissions[9]);
        Assert.Equal(21, StoreManager.VideoKeysMissions.Length);
        Assert.Equal("w10", StoreManager.weaponsUnlockSystem[9]);
        Assert.Equal("v17", StoreManager.VideoKeys[16]);
        Assert.Equal(2700, StoreManager.weaponPrice[1]);
        Assert.Equal("Grenade Launcher", StoreManager.weaponNames[9]);
        Assert.Equal(25, StoreManager.VideoCountsMissions[22]);
    }

    [Fact]
    public void CoinOperations_WriteTheStoreFirst_ThenRaiseTheEvent()
    {
        using var t = new TestEngine();
        Assert.Equal(0, StoreManager.SHOWCOINS()); // a fresh installation
        // The handler reads the store itself, so 1200 then 1000 proves that the write came first.
        // Raising the event before writing would record 0 and 1200.
        var seenInHandler = new List<int>();
        StoreManager.coinsStatusEvent += () => seenInHandler.Add(SaveStore.GetInt("STORECOINS"));
        StoreManager.AddCoins(1200);
        StoreManager.DeductCoins(200);
        Assert.Equal(new[] { 1200, 1000 }, seenInHandler);
        Assert.Equal(1000, StoreManager.Coins);
        Assert.Equal(1000, StoreManager.SHOWCOINS());
    }

    [Fact]
    public void TheStoreIsTheTruth_NotTheCachedCopy()
    {
        using var t = new TestEngine();
        SaveStore.SetInt("STORECOINS", 70);
        StoreManager.Coins = 5000; // stale cache
        // The sum starts from the stored 70, giving 70 + 30 = 100. Adding to the cached value
        // would store 5030.
        StoreManager.AddCoins(30);
        Assert.Equal(100, SaveStore.GetInt("STORECOINS"));
    }

    /// <summary>
    /// The "Text" child and its Label are made before CoinStatus is added, because the component
    /// fills the label as soon as it is created.
    /// </summary>
    static CoinStatus Label(string name, out Label text)
    {
        var e = new Entity(name);
        var child = new Entity("Text", e.Transform);
        text = child.AddComponent<Label>();
        return e.AddComponent<CoinStatus>();
    }

    [Fact]
    public void TheCoinEvent_ReachesEveryEnabledLabel_AndNotADisabledOne()
    {
        using var t = new TestEngine();
        StoreManager.AddCoins(10);
        var a = Label("a", out var textA);
        var b = Label("b", out var textB);
        var c = Label("c", out var textC);
        Assert.Equal("10", textA.Text); // filled when created
        c.Entity.SetActive(false);

        StoreManager.AddCoins(15);
        Assert.Equal("25", textA.Text);
        Assert.Equal("25", textB.Text);
        Assert.Equal("10", textC.Text); // hidden: keeps its last value

        // Enabling does not refresh the label: it missed the change to 25 and still shows 10. The
        // next event brings it to 25 - 5 = 20.
        c.Entity.SetActive(true);
        Assert.Equal("10", textC.Text); // until the next change arrives
        StoreManager.DeductCoins(5);
        Assert.Equal("20", textC.Text);

        a.Entity.Destroy();
        t.Step();
        StoreManager.AddCoins(1); // a destroyed label has let go of the event
        Assert.Equal("20", textA.Text);
        Assert.Equal("21", textB.Text);
    }

    [Theory]
    [InlineData("Player", 250, false)]
    [InlineData("Untagged", 0, true)]
    [InlineData("Car", 0, true)]
    [InlineData("player", 0, true)]
    public void ACoinPickup_PaysOnlyThePlayer_AndThenDisappears(string tag, int expectedCoins, bool stays)
    {
        // The tag match is exact and case-sensitive, so "player" earns nothing and leaves the
        // pickup in place.
        using var t = new TestEngine();
        var pickup = new Entity("Coin");
        var trigger = pickup.AddComponent<Collider>();
        trigger.IsTrigger = true;
        pickup.AddComponent<MakeMoney>().Value = 250;
        var other = new Entity("Other") { Tag = tag }.AddComponent<Collider>();

        Contacts.TriggerEnter(trigger, other);
        t.Step();
        Assert.Equal(expectedCoins, StoreManager.SHOWCOINS());
        Assert.Equal(stays, pickup.IsAlive());
    }

    [Fact]
    public void TheCoinPickupTemplate_IsATriggerWithAValue()
    {
        using var t = new TestEngine();
        GameScenes.Register(t.Engine);
        var coin = Templates.Create(GameScenes.Paths.CoinPickup)!;
        Assert.True(coin.GetComponent<Collider>()!.IsTrigger);
        Assert.True(coin.GetComponent<MakeMoney>()!.Value > 0);
        coin.Transform.Position = new Vector3(1, 2, 3);
        var player = new Entity("Player") { Tag = "Player" }.AddComponent<Collider>();
        Contacts.TriggerEnter(coin.GetComponent<Collider>()!, player);
        // No step has run since the contact, so the payment has to happen inside the trigger call
        // itself.
        Assert.Equal(CoinPickup.DefaultValue, StoreManager.SHOWCOINS());
    }
}
