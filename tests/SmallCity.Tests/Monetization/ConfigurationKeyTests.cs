/*
 * Feeds small hand-written configurations to the hub's setValuesFromCloud and checks which hub
 * fields and static values change. Each test takes its hub from Hub, in the start-up scene with
 * the network unreachable, so the values come from the test's own call. Config turns a compact
 * string into the dictionary, splitting each pair at its first equals sign only, so a value such
 * as a==b stays whole. The tests that expect a scene change step a few frames before they look at
 * the active scene.
 */
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Monetization;

/// <summary>How each configuration key changes the hub, and where a bad value stops the configuration.</summary>
public sealed class ConfigurationKeyTests
{
    /// <summary>A hub in the start-up scene whose login fails; nothing is stepped, so the failure has not arrived.</summary>
    static OrvaneConfigs Hub(TestEngine t, bool levelBased = true)
    {
        // Set before the scene loads, because the login that must fail starts from there.
        BackendClient.NetworkUnreachable = true;
        t.LoadGameScene(GameScenes.STARTUP);
        var hub = OrvaneConfigs.mee!;
        // Has to be set before a configuration is applied, since it decides whether the first
        // piece of a rate or share value is a time or a list of levels.
        hub.isLevelBased = levelBased;
        return hub;
    }

    /// <summary>"k=v|k=v" as a configuration.</summary>
    static Dictionary<string, string> Config(string pairs) =>
        pairs.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// From 15 up, the request time is the delay less 15 and the last-shown time is the negated
    /// delay: 120 gives 105 and -120. Below that, as with 10 and 14, the rows expect 1 and -1.
    /// </summary>
    [Theory]
    // addelay -> AdtoAdDealy, requestAt, adshowenAt
    [InlineData("addelay=10", 10, 1, -1)]
    [InlineData("addelay=15", 15, 0, -15)]
    [InlineData("addelay=14", 14, 1, -1)]
    [InlineData("addelay=120", 120, 105, -120)]
    [InlineData("addelay=", 90, 75, -90)] // empty keeps the delay; the derived values still follow it
    [InlineData("", 90, 75, -90)]
    public void TheAdvertDelay_SetsTheRequestAndLastShownTimes(string config, int delay, int requestAt, float shownAt)
    {
        using var t = new TestEngine();
        var hub = Hub(t);
        hub.setValuesFromCloud(Config(config));
        Assert.Equal(delay, hub.AdtoAdDealy);
        Assert.Equal(requestAt, hub.requestAt);
        Assert.Equal(shownAt, hub.adshowenAt);
        // An empty string makes an empty dictionary, hence 0, while "addelay=" is still one entry
        // with an empty value.
        Assert.Equal(config == "" ? 0 : 1, OrvaneConfigs.FinalData?.Count); // kept as the last applied configuration
    }

    [Theory]
    // a bad number stops at its key: earlier keys applied, later keys untouched
    [InlineData("addelay=ten|needRotation=true|lclfrotads=4321", false, "12")]
    [InlineData("needRotation=true|rate=3,6_lots_msg|lclfrotads=4321", true, "12")]
    [InlineData("needRotation=true|lfdelay=soon|topRewardVideo=2", true, "12")]
    [InlineData("needRotation=true|lclfrotads=4321|lcdelay=NaN|topRewardVideo=2", true, "4321")]
    public void AMalformedNumber_EndsTheConfigurationAtThatKey(string config, bool rotation, string order)
    {
        using var t = new TestEngine();
        var hub = Hub(t);
        // In the last row lclfrotads comes before the bad lcdelay, so the order becomes 4321, yet
        // topRewardVideo is not reached. NaN must be refused here although .NET can parse it as a
        // float.
        hub.setValuesFromCloud(Config(config));
        Assert.Equal(rotation, hub.needAdRotation);
        Assert.Equal(order, hub.totalAds);
        Assert.Equal("1", hub.RewardVideoTop);
        // The rate row has a sound level list and bad coins, so the coins must still be at zero.
        Assert.Equal(0, OrvaneConfigs.ratingCoins);
        Assert.Equal(90, hub.AdtoAdDealy);
    }

    [Theory]
    [InlineData("lfdelay=0|lcdelay=0", 0.001f, 0.001f)]
    [InlineData("lfdelay=0.5|lcdelay=2", 0.5f, 2f)]
    [InlineData("lfdelay=1.25", 1.25f, 0.001f)]
    public void TheLevelEndDelays_IgnoreZero(string config, float lf, float lc)
    {
        using var t = new TestEngine();
        Hub(t).setValuesFromCloud(Config(config));
        // A delay whose key is missing, as in the last row, reads 0.001; a configured zero gives
        // the same, which shows that it left the value alone.
        Assert.Equal(lf, OrvaneConfigs.LFDelay);
        Assert.Equal(lc, OrvaneConfigs.LCDelay);
    }

    [Fact]
    public void TheRatePrompt_IsTimeBased_WhenTheGameIsNotLevelBased()
    {
        using var t = new TestEngine();
        var hub = Hub(t, levelBased: false);
        // Underscores separate the pieces: 30 is the time in seconds, 100 the coins, and the rest
        // the message.
        hub.setValuesFromCloud(Config("rate=30_100_Rate us!|share=7_40_Share us!"));
        Assert.Equal(30, hub.ratingTimeInSec);
        Assert.Equal(100, OrvaneConfigs.ratingCoins);
        Assert.Equal("Rate us!", OrvaneConfigs.rateMessage);
        Assert.Empty(hub.shareInLevels); // the first share piece means nothing here
        Assert.Equal(40, OrvaneConfigs.shareCoins);
        Assert.Equal("Share us!", OrvaneConfigs.shareMessage);
    }

    [Fact]
    public void LevelLists_ComeFromTheFirstPiece_WhenLevelBased()
    {
        using var t = new TestEngine();
        var hub = Hub(t);
        hub.setValuesFromCloud(Config("rate=3,6,9_100_Rate|share=2,4_5_Share"));
        // With a level-based hub the first piece is read as a comma-separated list, and the time
        // in seconds stays at zero.
        Assert.Equal([3, 6, 9], hub.ratingTimeInLevels);
        Assert.Equal(0, hub.ratingTimeInSec);
        Assert.Equal([2, 4], hub.shareInLevels);
        Assert.Equal(5, OrvaneConfigs.shareCoins);
    }

    [Theory]
    // value, level based, notice
    [InlineData("rate=4_100_Rate", true, "R should be Levels Based.")]
    [InlineData("share=4_100_Share", true, "R should be Levels Based.")]
    [InlineData("rate=3,6_100_Rate", false, "R should be time based..!")]
    public void AFirstPieceOfTheWrongKind_IsRefused_AndKeepsThePreviousValue(string config, bool levelBased, string notice)
    {
        using var t = new TestEngine();
        var hub = Hub(t, levelBased);
        // Values unlike the starting ones are planted first, so that keeping them can be told
        // apart from resetting them.
        hub.ratingTimeInLevels = [5];
        hub.shareInLevels = [5];
        hub.ratingTimeInSec = 60;
        hub.setValuesFromCloud(Config(config));
        Assert.Equal([5], hub.ratingTimeInLevels);
        Assert.Equal([5], hub.shareInLevels);
        Assert.Equal(60, hub.ratingTimeInSec);
        // Each row sets only one of the two coin values and the other stays 0, so one sum of 100
        // serves them all.
        Assert.Equal(100, OrvaneConfigs.ratingCoins + OrvaneConfigs.shareCoins); // coins and message still apply
        Assert.Equal(notice, Entity.FindFirst<NoticeToast>()?.Text);
    }

    [Theory]
    [InlineData("rate=30_100")]
    [InlineData("rate=30")]
    [InlineData("share=2,5_100")]
    [InlineData("rate=_")]
    public void RateAndShareValues_WithFewerThanThreePieces_ChangeNothing(string config)
    {
        using var t = new TestEngine();
        // The hub's kind is matched to the key, time-based for rate and level-based for share, so
        // only the number of pieces can cause the refusal. "rate=_" splits into two empty pieces.
        var hub = Hub(t, levelBased: !config.StartsWith("rate"));
        hub.setValuesFromCloud(Config(config));
        Assert.Equal(0, hub.ratingTimeInSec);
        Assert.Empty(hub.shareInLevels);
        Assert.Equal(0, OrvaneConfigs.ratingCoins + OrvaneConfigs.shareCoins);
        Assert.StartsWith("If you enjoy playing", OrvaneConfigs.rateMessage);
        Assert.StartsWith("If you enjoy playing", OrvaneConfigs.shareMessage);
    }

    [Theory]
    // moregamepubid -> html link, publisher id
    [InlineData("https://example.org/more", "https://example.org/more", OrvaneConfigs.moreGamesPublisherId)]
    [InlineData("games.html", "games.html", OrvaneConfigs.moreGamesPublisherId)]
    [InlineData("Other Publisher", "", "Other Publisher")]
    public void MoreGames_GoesToTheLinkOrThePublisher(string value, string link, string publisher)
    {
        using var t = new TestEngine();
        Hub(t).setValuesFromCloud(Config("moregamepubid=" + value));
        // "games.html" counts as a link even without a scheme. A value that is not a link replaces
        // the publisher and leaves the link empty.
        Assert.Equal(link, OrvaneConfigs.MoreGamesHtmlLink);
        Assert.Equal(publisher, OrvaneConfigs.moreGamePubId);
    }

    [Theory]
    // mimg -> the start-up scene leaves for the menu in every case until the start-up advert exists
    [InlineData("mimg=false", "")]
    [InlineData("mimg=a==b", "")] // two pieces: no advert
    [InlineData("mimg=game==pic.png==market://x", "market://x")]
    [InlineData("", "")]
    public void TheStartUpAdvertKey_MovesOnToTheMenu(string config, string clickLink)
    {
        using var t = new TestEngine();
        Hub(t).setValuesFromCloud(Config(config));
        t.Step(3);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
        Assert.Equal(clickLink, OrvaneConfigs.menuAdClickLink);
    }

    [Fact]
    public void AConfigurationArrivingAfterTheStartUpScene_StillLoadsTheMenu()
    {
        using var t = new TestEngine();
        var hub = Hub(t);
        // The hub found in the start-up scene is used again after this load, so it has to outlive
        // the scene change.
        t.LoadGameScene(SceneNames.LEVELSELECTION);
        hub.setValuesFromCloud(Config("mimg=false"));
        t.Step(3);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
    }

    [Fact]
    public void OtherKeys_SetTheirValues()
    {
        using var t = new TestEngine();
        var hub = Hub(t);
        // "yes" does not count as true, so needRotation ends up false. The extrakeys value is JSON
        // and must hold no bar, because Config splits on bars first.
        hub.setValuesFromCloud(Config("needRotation=yes|uponlink=share this|lclfrotads=4|popupad=g==p.png==market://y|topRewardVideo=2|socialcoins=no|extrakeys={\"4popuptext\":\"Play more\"}|exit=https://e.org/exit"));
        Assert.False(hub.needAdRotation);
        Assert.Equal("share this", hub.uponsharelink);
        Assert.Equal("4", hub.totalAds);
        Assert.Equal("market://y", hub.popupAdClickLink);
        Assert.Equal("2", hub.RewardVideoTop);
        Assert.False(NewUI.needSocial);
        Assert.Equal("Play more", NewUI.popups4Heading);
        Assert.Equal("https://e.org/exit", CorvixMoreGames.ExitPageURL);
        Assert.False(OrvaneConfigs.isTester);
    }

    [Fact]
    public void DiagnosticMode_IsSwitchedOnByTheKey_AndAddsTheForcedReturnNotice()
    {
        using var t = new TestEngine();
        var hub = Hub(t);
        // The key's presence is enough: even the value 0 turns the mode on.
        hub.setValuesFromCloud(Config("istester=0"));
        Assert.True(OrvaneConfigs.isTester);
        // Called directly, so the test need not wait out the scheduled forced return.
        hub.goforcefullyToMenu();
        Assert.Equal("forcefully Menu", Entity.FindFirst<NoticeToast>()?.Text);
    }
}
