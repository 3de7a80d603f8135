/*
 * Checks that coin balances and video counters clamp at the ends of the int range, through direct
 * calls, a rewarded video, a notification's text and the mission videos. The tests write a
 * starting number straight into SaveStore, trigger the route, and read the result back through
 * StoreManager or SaveStore. In the tests that load the startup scene, the balance is stored
 * before the scene loads.
 */
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Tests.Frontend;

namespace SmallCity.Tests.Shell;

/// <summary>Coins and counters stop at the largest (or smallest) integer instead of wrapping.</summary>
public class CoinBoundsTests
{
    /// <summary>
    /// In the first row the plain sum is 2,147,484,000, which is 353 over int.MaxValue, so it is
    /// cut. In the last row, 10 minus int.MinValue is 2,147,483,658, 11 over, and ends at the top
    /// as well.
    /// </summary>
    [Theory]
    // balance, operation, amount, balance after
    [InlineData(2_147_483_000, "add", 1000, int.MaxValue)] // a 1000-coin video near the top
    [InlineData(int.MaxValue, "add", int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 5, "add", 5, int.MaxValue)]
    [InlineData(1000, "add", 200, 1200)]
    [InlineData(-5, "add", int.MinValue + 1, int.MinValue)] // a negative amount from a configuration
    [InlineData(5000, "deduct", 2700, 2300)] // a purchase
    [InlineData(100, "deduct", 2700, -2600)] // deducting does not check the balance: callers do
    [InlineData(int.MinValue + 10, "deduct", 2700, int.MinValue)]
    [InlineData(10, "deduct", int.MinValue, int.MaxValue)]
    public void AddingAndDeducting_Saturate(int balance, string operation, int amount, int expected)
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.KEY_COINS, balance);
        // The event has to fire exactly once per call, even in the row where the balance already
        // stands at int.MaxValue and does not change.
        int raised = 0;
        StoreManager.coinsStatusEvent += () => raised++;
        if (operation == "add") StoreManager.AddCoins(amount);
        else StoreManager.DeductCoins(amount);
        Assert.Equal(expected, SaveStore.GetInt(StoreManager.KEY_COINS));
        Assert.Equal(expected, StoreManager.Coins);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void AWatchedVideo_NearTheTop_PaysUpToTheLargestBalance()
    {
        using var t = new TestEngine();
        // From this balance only 647 more coins fit below int.MaxValue, so the 1000-coin reward is
        // paid in part.
        SaveStore.SetInt(StoreManager.KEY_COINS, 2_147_483_000);
        BackendClient.NetworkUnreachable = true;
        t.LoadGameScene(GameScenes.STARTUP);
        OrvaneConfigs.currentRewardDetrails = RovoRewardType.coins1000;
        OrvaneConfigs.mee!.anyvideoReward();
        Assert.Equal(int.MaxValue, StoreManager.SHOWCOINS());
    }

    [Theory]
    // balance, the text of a notification that fell due, balance after the hub's first frame
    [InlineData(5000, "2147483647 Free Coins", int.MaxValue)]
    [InlineData(int.MaxValue, "1200 Free Coins, Come & Have Fun", int.MaxValue)]
    [InlineData(5000, "99999999999 Free Coins", 5000)] // no integer: nothing credited
    [InlineData(5000, "1200 Free Coins", 6200)]
    public void ANotificationsCoins_AreBoundedToo(int balance, string text, int expected)
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.KEY_COINS, balance);
        var start = new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero);
        NativePlugin.Clock = () => start;
        NativePlugin.CreateLocalNotification(text, "SmallCity", 1000);
        // Moving the clock on a day makes the notification due, and this happens before the hub
        // loads because the hub looks for due ones in its first frame.
        NativePlugin.Clock = () => start.AddDays(1);
        BackendClient.NetworkUnreachable = true;
        t.LoadGameScene(GameScenes.STARTUP);
        t.Step(); // the hub's first frame reads the due one
        Assert.Equal(expected, StoreManager.SHOWCOINS());
    }

    [Fact]
    public void VideoCounters_StopAtTheLargestCount_AndStillUnlock()
    {
        using var t = new TestEngine();
        // The counter starts full, so the click on Watch would wrap it to a negative number if it
        // were simply incremented, and a negative count would miss a positive unlock threshold.
        SaveStore.SetInt("mv8", int.MaxValue);
        var missions = LevelSelectionScreen.Load(t, unlocked: 3);
        LevelSelectionScreen.NextSlides(t, 2);
        Assert.True(t.Engine.Interface.Click("Mission8/Watch"));
        missions.checkVideoUnlockButtons();
        Assert.Equal(int.MaxValue, SaveStore.GetInt("mv8"));
        Assert.Equal(8, SaveStore.GetInt(StoreManager.LevelsUnlock));

        // One more view reaches int.MaxValue and the next leaves it there; a key that was not
        // stored before, such as v4, counts from zero and returns 1.
        SaveStore.SetInt("v3", int.MaxValue - 1);
        Assert.Equal(int.MaxValue, StoreManager.CountVideo("v3"));
        Assert.Equal(int.MaxValue, StoreManager.CountVideo("v3"));
        Assert.Equal(1, StoreManager.CountVideo("v4"));
    }
}
