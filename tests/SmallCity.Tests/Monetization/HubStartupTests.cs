using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Tests.Platform;

namespace SmallCity.Tests.Monetization;

/// <summary>The hub's start-up against the real service in-process: login, configuration, the move to the menu.</summary>
public sealed class HubStartupTests(LiveBackendService service) : IClassFixture<LiveBackendService>
{
    /// <summary>
    /// Runs frames (with real time passing for the service's answers) until the menu is active, closing the
    /// start-up advert the way a player does when it shows.
    /// </summary>
    internal static void StepUntilMenu(TestEngine t, double maxSeconds = 10)
    {
        t.StepUntil(() =>
        {
            if (Scenes.ActiveName == SceneNames.MENU) return true;
            if (MenuAdPopup.Instance is { IsShowing: true }) t.Engine.Interface.Click("MenuAdPopup/Frame/AdCloseButton");
            return false;
        }, maxSeconds);
    }

    [Fact]
    public void StartUp_LogsIn_AppliesTheConfiguration_AndReachesTheMenu()
    {
        using var t = new TestEngine();
        BackendClient.BaseAddress = service.Host.BaseAddress;
        long eventsBefore = service.Host.Store.CountEvents("getWelcomeData");
        t.LoadGameScene(GameScenes.STARTUP);
        var hub = OrvaneConfigs.mee;
        Assert.NotNull(hub);
        Assert.Equal(NativePlugin.GetPackageID(), OrvaneConfigs.packageID);
        t.Step();
        Assert.Equal(0, Scenes.ActiveIndex); // the title stays up while the hub talks to the service

        StepUntilMenu(t);

        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
        Assert.Same(hub, OrvaneConfigs.mee);
        Assert.Same(hub, Entity.FindFirst<OrvaneConfigs>());
        Assert.True(BackendClient.IsLoggedIn);
        Assert.Equal(eventsBefore + 1, service.Host.Store.CountEvents("getWelcomeData"));
        // The service's default configuration, applied.
        Assert.NotNull(OrvaneConfigs.FinalData);
        Assert.Equal(90, hub!.AdtoAdDealy);
        Assert.Equal(75, hub.requestAt);
        Assert.Equal(-90, hub.adshowenAt);
        Assert.True(hub.needAdRotation);
        Assert.Equal([3, 6, 9], hub.ratingTimeInLevels);
        Assert.Equal([2, 5, 8], hub.shareInLevels);
        Assert.Equal(100, OrvaneConfigs.ratingCoins);
        Assert.Equal(50, OrvaneConfigs.shareCoins);
        Assert.Equal("124", hub.totalAds);
        Assert.Equal(0.5f, OrvaneConfigs.LFDelay);
        Assert.Equal(0.5f, OrvaneConfigs.LCDelay);
        Assert.Equal("market://details?id=com.smallcity.harbor", hub.popupAdClickLink);
        Assert.Equal("market://details?id=com.smallcity.racer", OrvaneConfigs.menuAdClickLink);
        Assert.Equal("More SmallCity Games", NewUI.popups4Heading);
        Assert.True(NewUI.needSocial);
        Assert.False(OrvaneConfigs.isTester);
    }

    [Fact]
    public void TheDeviceIdentifier_IsMadeOnce_AndReachesTheSameAccount()
    {
        using var t = new TestEngine();
        string id = OrvaneConfigs.DeviceId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, OrvaneConfigs.DeviceId());

        BackendClient.BaseAddress = service.Host.BaseAddress;
        t.LoadGameScene(GameScenes.STARTUP);
        StepUntilMenu(t);
        string? first = BackendClient.AccountId;
        Assert.NotNull(first);
        Assert.Equal(first, service.Host.Store.Login("SmallCity", id + "orvane1", create: false)?.AccountId);
    }

    [Fact]
    public void AFailedLogin_StillReachesTheMenu_WithTheInitialValues()
    {
        using var t = new TestEngine();
        BackendClient.NetworkUnreachable = true;
        t.LoadGameScene(GameScenes.STARTUP);
        t.Step(3);

        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
        var hub = OrvaneConfigs.mee!;
        Assert.Null(OrvaneConfigs.FinalData);
        Assert.Equal(90, hub.AdtoAdDealy);
        Assert.Equal(75, hub.requestAt);
        Assert.Equal("12", hub.totalAds);
        Assert.Equal(0.001f, OrvaneConfigs.LFDelay);
        Assert.True(Entity.FindFirst<NoticeToast>()!.Shows("Network Connection Error!"));
    }

    [Fact]
    public void AServiceThatNeverAnswers_IsLeftAfter15Seconds()
    {
        using var silent = new FakeHttpServer((string?)null);
        using var t = new TestEngine();
        BackendClient.BaseAddress = silent.Address;
        OrvaneConfigs.isTester = true;
        t.LoadGameScene(GameScenes.STARTUP);

        t.StepSeconds(OrvaneConfigs.ForcedReturnSeconds - 0.2f);
        Assert.Equal(0, Scenes.ActiveIndex);
        t.StepSeconds(0.4f);

        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
        Assert.True(Entity.FindFirst<NoticeToast>()!.Shows("forcefully Menu"));
    }

    [Fact]
    public void TheForcedReturn_DoesNothingOnceThePlayerLeftTheStartUpScene()
    {
        using var t = new TestEngine();
        BackendClient.NetworkUnreachable = true;
        t.LoadGameScene(GameScenes.STARTUP);
        t.Step(3);
        t.LoadGameScene(SceneNames.LEVELSELECTION);
        OrvaneConfigs.mee!.goforcefullyToMenu();
        t.Step(3);
        Assert.Equal(SceneNames.LEVELSELECTION, Scenes.ActiveName);
    }

    [Theory]
    // the cloud function's answer -> the notice; without a result the start-up scene waits for the forced return
    [InlineData("200 OK", "{\"functionName\":\"getWelcomeData\",\"eventRecorded\":true}", "Cloud Games Error..!", false)]
    [InlineData("200 OK", "{\"functionName\":\"getWelcomeData\",\"functionResult\":null}", "Cloud Games Error..!", false)]
    [InlineData("500 Internal Server Error", "{\"error\":\"the game's configuration is unreadable\"}", "Network Connection Error..!", true)]
    public void AFetchThatGivesNoConfiguration_ShowsItsNotice_AndStillReachesTheMenu(string status, string cloudAnswer, string notice, bool menuAtOnce)
    {
        string login = "{\"accountId\":\"0123456789abcdef0123456789abcdef\",\"sessionToken\":\"t\",\"newlyCreated\":true,\"displayName\":null}";
        using var fake = new FakeHttpServer([FakeHttpServer.Answer("200 OK", login), FakeHttpServer.Answer(status, cloudAnswer)]);
        using var t = new TestEngine();
        BackendClient.BaseAddress = fake.Address;
        t.LoadGameScene(GameScenes.STARTUP);
        t.StepUntil(() => Entity.FindFirst<NoticeToast>()?.Text == notice);
        Assert.Equal(notice, Entity.FindFirst<NoticeToast>()?.Text);
        Assert.Null(OrvaneConfigs.FinalData);
        t.Step(2);
        Assert.Equal(menuAtOnce, Scenes.ActiveName == SceneNames.MENU);

        t.StepSeconds(OrvaneConfigs.ForcedReturnSeconds);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
    }

    [Fact]
    public void TheForcedReturn_CanBeCancelled()
    {
        using var silent = new FakeHttpServer((string?)null);
        using var t = new TestEngine();
        BackendClient.BaseAddress = silent.Address;
        t.LoadGameScene(GameScenes.STARTUP);
        t.Step();
        OrvaneConfigs.mee!.CancelForcedReturn();
        t.StepSeconds(OrvaneConfigs.ForcedReturnSeconds + 1);
        Assert.Equal(0, Scenes.ActiveIndex);
    }

    [Fact]
    public async Task DiagnosticModeFromTheService_SetsAnImpersonalDisplayName()
    {
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-hub-tester", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "games"));
        File.WriteAllText(Path.Combine(dir, "games", OrvaneConfigs.gamePackageIdDefault + ".json"),
            "{\"istester\": \"yes\", \"mimg\": \"false\", \"addelay\": \"30\"}");
        var host = await SmallCity.Backend.BackendHost.StartAsync(new SmallCity.Backend.BackendOptions
        {
            DataDir = dir, Port = 0, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        try
        {
            using var t = new TestEngine();
            BackendClient.BaseAddress = host.BaseAddress;
            t.LoadGameScene(GameScenes.STARTUP);
            StepUntilMenu(t);
            Assert.True(OrvaneConfigs.isTester);
            Assert.Equal(15, OrvaneConfigs.mee!.requestAt);

            string? name = null;
            t.StepUntil(() => (name = host.Store.DisplayName(BackendClient.AccountId!)) is not null);
            Assert.NotNull(name);
            Assert.Matches("^[0-9a-zA-Z]{3,25}$", name);
            Assert.DoesNotContain(Environment.MachineName, name, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(Environment.UserName, name, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            await host.StopAsync();
            Directory.Delete(dir, recursive: true);
        }
    }
}
