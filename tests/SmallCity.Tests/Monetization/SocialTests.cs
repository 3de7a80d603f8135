using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Tests.Platform;

namespace SmallCity.Tests.Monetization;

/// <summary>The hub's shares, rate answer, feedback, counters and call-back notifications.</summary>
public sealed class SocialTests(LiveBackendService service) : IClassFixture<LiveBackendService>
{
    const long Day = 86400000;
    static readonly DateTimeOffset Start = new(2026, 5, 4, 10, 0, 0, TimeSpan.Zero);
    static int packages;

    /// <summary>A hub whose login fails (nothing is stepped yet, so its first frame has not run).</summary>
    static OrvaneConfigs OfflineHub(TestEngine t)
    {
        BackendClient.NetworkUnreachable = true;
        t.LoadGameScene(GameScenes.STARTUP);
        return OrvaneConfigs.mee!;
    }

    /// <summary>A hub talking to the real service under a package id of its own, so counts do not mix between tests.</summary>
    OrvaneConfigs OnlineHub(TestEngine t, string? packageId = null)
    {
        BackendClient.BaseAddress = service.Host.BaseAddress;
        NativePlugin.PackageId = packageId ?? "com.smallcity.social" + Interlocked.Increment(ref packages);
        t.LoadGameScene(GameScenes.STARTUP);
        return OrvaneConfigs.mee!;
    }

    /// <summary>Runs frames, with real time passing for network answers, until <paramref name="done"/> or the time is up.</summary>
    /// <summary>A second start of the game on the same data folder, as after quitting and launching again.</summary>
    static Engine Relaunch(TestEngine t)
    {
        TestEngine.ResetGameStatics();
        return new Engine(new EngineOptions { DataFolder = t.Folder, Seed = 7, EchoLog = false, LogFile = false, RethrowFailures = true, StrictNames = true });
    }

    static string? Toast() => Entity.FindFirst<NoticeToast>()?.Text;

    // ---- Shares, rating link, feedback mail ------------------------------------------------------

    [Theory]
    [InlineData(nameof(OrvaneConfigs.shareFB), "", "https://www.facebook.com/sharer/sharer.php?quote=https%3A%2F%2Fexample.com%2Fsmallcity&u=https%3A%2F%2Fexample.com%2Fsmallcity")]
    [InlineData(nameof(OrvaneConfigs.shareTwitter), "", "https://twitter.com/intent/tweet?text=https%3A%2F%2Fexample.com%2Fsmallcity")]
    [InlineData(nameof(OrvaneConfigs.shareWhatsapp), "", "https://wa.me/?text=https%3A%2F%2Fexample.com%2Fsmallcity")]
    [InlineData(nameof(OrvaneConfigs.shareWhatsapp), "Race me & win", "https://wa.me/?text=Race%20me%20%26%20win")]
    [InlineData(nameof(OrvaneConfigs.shareFBMessenger), "", "https://www.facebook.com/dialog/send?link=https%3A%2F%2Fexample.com%2Fsmallcity&redirect_uri=https%3A%2F%2Fwww.facebook.com%2F")]
    [InlineData(nameof(OrvaneConfigs.shareTwitter), "Small City rocks", "https://twitter.com/intent/tweet?text=Small%20City%20rocks")]
    public void ATextShare_SendsItsText_OrTheShareLinkWhenEmpty(string share, string msg, string opened)
    {
        using var t = new TestEngine();
        var links = new List<string>();
        Links.OpenOverride = links.Add;
        var hub = OfflineHub(t);
        hub.uponsharelink = "https://example.com/smallcity";

        switch (share)
        {
            case nameof(OrvaneConfigs.shareFB): hub.shareFB(msg); break;
            case nameof(OrvaneConfigs.shareTwitter): hub.shareTwitter(msg); break;
            case nameof(OrvaneConfigs.shareWhatsapp): hub.shareWhatsapp(msg); break;
            case nameof(OrvaneConfigs.shareFBMessenger): hub.shareFBMessenger(msg); break;
        }

        Assert.Equal([opened], links);
    }

    [Fact]
    public void RateNow_OpensTheStorePage_AndFeedbackMailGoesToSupport()
    {
        using var t = new TestEngine();
        var links = new List<string>();
        Links.OpenOverride = links.Add;
        NativePlugin.PackageId = "com.smallcity.rate&x";
        var hub = OfflineHub(t);

        hub.rateNow();
        hub.supportEmail = "help@smallcity.example";
        hub.sendGmailFeebBack("SmallCity", "The bike & the boat");
        hub.supportEmail = ""; // no address set: nothing opens
        hub.sendGmailFeebBack("SmallCity", "lost");

        Assert.Equal(
        [
            "https://play.google.com/store/apps/details?id=com.smallcity.rate%26x",
            "mailto:help@smallcity.example?subject=SmallCity&body=The%20bike%20%26%20the%20boat",
        ], links);
    }

    // ---- Native rate answer ---------------------------------------------------------------------

    /// <summary>The menu overlay, reachable as <see cref="NewUI.Instance"/>.</summary>
    static NewUI Overlay()
    {
        var overlay = NewUI.Instance ?? new Entity(NewUI.EntityName).AddComponent<NewUI>();
        Assert.Same(overlay, NewUI.Instance);
        return overlay;
    }

    [Theory]
    [InlineData("Yes")]
    [InlineData("no")]
    [InlineData("")]
    [InlineData("yes ")]
    public void ARateAnswerOtherThanYes_DoesNothing(string answer)
    {
        using var t = new TestEngine();
        var hub = OfflineHub(t);
        t.Step(2);
        Overlay();
        OrvaneConfigs.ratingCoins = 50;

        hub.OnRateClicked(answer);

        Assert.False(SaveStore.HasKey(OrvaneConfigs.RatedKey));
        Assert.Equal(0, SaveStore.GetInt(NewUI.rated));
        Assert.Equal(0, SaveStore.GetInt(StoreManager.KEY_COINS));
        Assert.False(t.Engine.Log.Contains("added..!"));
    }

    [Fact]
    public void Yes_FromTheNativeSide_MarksRated_SetsTheOverlayFlag_AndPaysEveryTime()
    {
        using var t = new TestEngine();
        OfflineHub(t);
        t.Step(2);
        Overlay();
        OrvaneConfigs.ratingCoins = 50;

        NativePlugin.Send("OnRateClicked", "yes");
        t.Step();
        Assert.Equal("true", SaveStore.GetText(OrvaneConfigs.RatedKey));
        Assert.Equal(1, SaveStore.GetInt(NewUI.rated));
        Assert.Equal(50, SaveStore.GetInt(StoreManager.KEY_COINS));
        Assert.Equal("Coins 50 added..!", Toast());

        NativePlugin.Send("OnRateClicked", "yes");
        t.Step();
        Assert.Equal(100, SaveStore.GetInt(StoreManager.KEY_COINS));
        Assert.Equal(50, OrvaneConfigs.ratingCoins); // not used up here, unlike the rate popup's own reward
    }

    [Fact]
    public void Yes_WithoutOverlayOrReward_OnlyMarksRated()
    {
        using var t = new TestEngine();
        var hub = OfflineHub(t);
        t.Step(2);
        NewUI.Instance?.Entity.Destroy();
        t.Step();

        hub.OnRateClicked("yes");

        Assert.Equal("true", SaveStore.GetText(OrvaneConfigs.RatedKey));
        Assert.False(SaveStore.HasKey(NewUI.rated));
        Assert.Equal(0, SaveStore.GetInt(StoreManager.KEY_COINS));
        Assert.False(t.Engine.Log.Contains("added..!"));
    }

    [Fact]
    public void TheCustomPopupsYes_ComesBackAsARateAnswer()
    {
        using var t = new TestEngine();
        var hub = OfflineHub(t);
        t.Step(2);
        OrvaneConfigs.ratingCoins = 20;

        hub.showCustomPopup("Enjoying SmallCity?", "Rate", "Later", "SmallCity", "");
        t.Step();
        Assert.Equal("SmallCity", Entity.FindFirst<NativePopup>()?.Title);
        Assert.True(t.Engine.Interface.Click("PopupYes"));
        t.Step();

        Assert.Equal("true", SaveStore.GetText(OrvaneConfigs.RatedKey));
        Assert.Equal(20, SaveStore.GetInt(StoreManager.KEY_COINS));
    }

    [Fact]
    public void OtherNativeMessages_AreOnlyLogged()
    {
        using var t = new TestEngine();
        OfflineHub(t);
        t.Step(2);

        NativePlugin.Send("OnEmail", "player@example.com");
        NativePlugin.Send("OnSomethingElse", "x");
        t.Step();

        Assert.True(t.Engine.Log.Contains("player@example.com", LogLevel.Info));
        Assert.True(t.Engine.Log.Contains("OnSomethingElse", LogLevel.Error));
        Assert.False(SaveStore.HasKey(OrvaneConfigs.RatedKey));
    }

    // ---- Local notifications ----------------------------------------------------------------------

    [Theory]
    // the text of a notification that fell due -> coins credited
    [InlineData("1200 Free Coins, Come & Have Fun", 1200)]
    [InlineData("600 Free Coins, We are waiting SmallCity", 600)]
    [InlineData("Watch Video Now SmallCity", 0)] // no digits
    [InlineData("7", 0)] // a single character credits nothing
    [InlineData("0 Free Coins", 0)]
    [InlineData("Level 3, then 500", 3)] // the first run of digits counts
    [InlineData("99999999999 Free Coins", 0)] // larger than any balance: refused, not wrapped
    [InlineData("\u0661\u0662\u0663 Free Coins", 0)] // other scripts' digits are not decimal digits here
    public void ADueNotification_CreditsItsFirstNumber(string text, int coins)
    {
        using var t = new TestEngine();
        NativePlugin.Clock = () => Start;
        NativePlugin.CreateLocalNotification(text, "SmallCity", Day);
        NativePlugin.Clock = () => Start.AddDays(1.5);
        OfflineHub(t);

        t.Step(); // the hub's first frame

        Assert.Equal(coins, SaveStore.GetInt(StoreManager.KEY_COINS));
        Assert.Equal(coins > 0, t.Engine.Log.Contains(coins + " Coins added..!"));
        if (coins == 0) Assert.False(t.Engine.Log.Contains("Coins added..!"));
    }

    [Fact]
    public void TwoStartsWithinADay_LeaveExactlyThreeCallBacks_FromTheLastStart()
    {
        using var t = new TestEngine();
        NativePlugin.Clock = () => Start;
        OfflineHub(t);
        t.Step();
        Assert.Equal(3, NativePlugin.Notifications.Pending.Count);

        var later = Start.AddHours(6);
        List<string> offered;
        using (var second = Relaunch(t))
        {
            NativePlugin.Clock = () => later;
            BackendClient.NetworkUnreachable = true;
            GameScenes.Register(second);
            second.Scenes.LoadNow(GameScenes.STARTUP);
            second.Step();
            Assert.Equal(0, SaveStore.GetInt(StoreManager.KEY_COINS)); // nothing had fallen due
            var hub = OrvaneConfigs.mee!;
            offered = hub.localNotifList.Take(3).Select(text => text + hub.gameName).ToList();
        }

        // What is left in the data folder for the next start.
        var pending = new NotificationSchedule(t.Folder, () => later).Pending;
        Assert.Equal([later.AddDays(1), later.AddDays(2), later.AddDays(3)], pending.Select(e => e.Due));
        Assert.All(pending, e =>
        {
            Assert.Equal("SmallCity", e.Title);
            Assert.Contains(e.Message, offered);
        });
    }

    [Fact]
    public void TheCallBackTexts_AreTheFirstThreeOpenings_AllOfThem_NeverTheFourth()
    {
        using var t = new TestEngine();
        NativePlugin.Clock = () => Start;
        var hub = OfflineHub(t);
        t.Step();
        var seen = new HashSet<string>();
        for (int run = 0; run < 30; run++)
        {
            hub.SetupLocalNotifications();
            Assert.Equal(3, NativePlugin.Notifications.Pending.Count);
            foreach (var e in NativePlugin.Notifications.Pending) seen.Add(e.Message);
        }
        Assert.Equal(hub.localNotifList.Take(3).Select(text => text + hub.gameName).Order(), seen.Order());
    }

    // ---- Counters on the tracking server ------------------------------------------------------------

    long Installs(string packageId) =>
        Convert.ToInt64(service.Host.Store.Scalar("SELECT count FROM installs WHERE game_id = $g", ("$g", packageId)) ?? 0L);

    long Clicks(string from, string to, string type) =>
        Convert.ToInt64(service.Host.Store.Scalar("SELECT count FROM clicks WHERE click_from = $f AND click_to = $t AND click_type = $k",
            ("$f", from), ("$t", to), ("$k", type)) ?? 0L);

    [Fact]
    public void TheFirstInstall_IsCountedOnce_AcrossMenuPreparationsAndStarts()
    {
        using var t = new TestEngine();
        var hub = OnlineHub(t, "com.smallcity.first install&more");
        string id = OrvaneConfigs.packageID;

        hub.ReportFirstInstall();
        hub.ReportFirstInstall();
        TestEngine.StepUntil(t.Engine, () => t.Engine.Log.Contains("answered"));
        Assert.Equal(1, Installs(id));
        Assert.Equal("true", SaveStore.GetText(OrvaneConfigs.FirstInstallKey));

        using (var second = Relaunch(t))
        {
            BackendClient.BaseAddress = service.Host.BaseAddress;
            NativePlugin.PackageId = id;
            GameScenes.Register(second);
            second.Scenes.LoadNow(GameScenes.STARTUP);
            OrvaneConfigs.mee!.ReportFirstInstall();
            TestEngine.StepUntil(second, () => OrvaneConfigs.FinalData is not null);
            TestEngine.StepUntil(second, () => false, maxSeconds: 0.5); // time for a report that should not come
            Assert.False(second.Log.Contains("installcount"));
        }
        Assert.Equal(1, Installs(id));
    }

    [Fact]
    public void AClick_IsCountedWithItsValuesIntact_AtTheConfiguredServer()
    {
        using var t = new TestEngine();
        var hub = OnlineHub(t);
        OrvaneConfigs.trackingServer = service.Host.BaseAddress.ToString();

        hub.clickstorePHP("com.smallcity.racer", "more games & ads");
        hub.clickstorePHP("com.smallcity.racer", "more games & ads");
        TestEngine.StepUntil(t.Engine, () => Clicks(OrvaneConfigs.packageID, "com.smallcity.racer", "more games & ads") == 2);

        Assert.Equal(2, Clicks(OrvaneConfigs.packageID, "com.smallcity.racer", "more games & ads"));
        Assert.Equal(0, Clicks(OrvaneConfigs.packageID, "com.smallcity.racer", "more games "));
    }

    [Theory]
    // tracking server setting -> why the counter is not made; the install is not asked for again either way
    [InlineData("unreachable")]
    [InlineData("refused port")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://user:secret@127.0.0.1:9/")]
    public void ACounterThatCannotBeSent_IsLoggedOnly_AndNotRepeated(string server)
    {
        using var t = new TestEngine();
        var hub = OnlineHub(t);
        TestEngine.StepUntil(t.Engine, () => OrvaneConfigs.FinalData is not null);
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        switch (server)
        {
            case "unreachable": BackendClient.NetworkUnreachable = true; break;
            case "refused port": OrvaneConfigs.trackingServer = $"http://127.0.0.1:{port}"; break;
            default: OrvaneConfigs.trackingServer = server; break;
        }
        string? before = Toast();

        hub.ReportFirstInstall();
        TestEngine.StepUntil(t.Engine, () => t.Engine.Log.Contains("ounter", LogLevel.Error));
        t.Step(5);

        Assert.True(t.Engine.Log.Contains("ounter", LogLevel.Error));
        Assert.Equal(before, Toast());
        Assert.Equal(0, Installs(OrvaneConfigs.packageID));
        Assert.Equal("true", SaveStore.GetText(OrvaneConfigs.FirstInstallKey));
        Assert.False(t.Engine.Log.Contains("secret"));
    }

    // ---- Feedback to the backend --------------------------------------------------------------------

    [Fact]
    public void CloudFeedback_IsStoredByTheService_AndThanked()
    {
        using var t = new TestEngine();
        var hub = OnlineHub(t);
        TestEngine.StepUntil(t.Engine, () => OrvaneConfigs.FinalData is not null);

        hub.sendFeebBackCloud("SmallCity", "The boat mission is great");
        TestEngine.StepUntil(t.Engine, () => Toast() == "Thank You For Feedback..!");

        Assert.Equal("Thank You For Feedback..!", Toast());
        Assert.Contains(("SmallCity", "The boat mission is great"), service.Host.Store.Feedback(BackendClient.AccountId!));
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("not logged in")]
    [InlineData("refused")] // the service takes no empty feedback
    public void CloudFeedbackThatFails_IsLoggedOnly(string failure)
    {
        using var t = new TestEngine();
        var hub = OnlineHub(t);
        TestEngine.StepUntil(t.Engine, () => OrvaneConfigs.FinalData is not null);
        string message = "Where is the bike?";
        switch (failure)
        {
            case "unreachable": BackendClient.NetworkUnreachable = true; break;
            case "not logged in": BackendClient.LogOut(); break;
            case "refused": message = ""; break;
        }
        string? before = Toast();

        hub.sendFeebBackCloud("SmallCity", message);
        TestEngine.StepUntil(t.Engine, () => t.Engine.Log.Contains("Feedback not sent", LogLevel.Error));

        Assert.True(t.Engine.Log.Contains("Feedback not sent", LogLevel.Error));
        Assert.Equal(before, Toast());
    }

    // ---- Screenshot shares ----------------------------------------------------------------------

    static Picture Sample()
    {
        var p = new Picture(3, 2);
        p[0, 0] = new Rgba(255, 0, 0);
        p[1, 0] = new Rgba(0, 255, 0, 128);
        p[2, 0] = new Rgba(0, 0, 255, 0);
        p[0, 1] = new Rgba(10, 20, 30);
        p[1, 1] = new Rgba(200, 100, 50, 77);
        p[2, 1] = Rgba.White;
        return p;
    }

    static string Folder(TestEngine t)
    {
        var folder = Path.Combine(t.Folder!, "pictures");
        NativePlugin.PicturesFolderOverride = folder;
        return folder;
    }

    [Fact]
    public void AScreenShareWithoutAScreen_SaysSo_AndSavesNothing()
    {
        using var t = new TestEngine();
        var hub = OfflineHub(t);
        t.Step(2);
        var folder = Folder(t);

        hub.ShareScreehshotFullScreen();
        t.Step();

        Assert.Equal(OrvaneConfigs.NoScreenNotice, Toast());
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0);
        Assert.Null(t.Engine.Render); // the headless engine is left without a drawing step
    }

    [Fact]
    public void AScreenShare_TakesTheFrameJustDrawn_AsOpaqueRgb()
    {
        using var t = new TestEngine();
        var hub = OfflineHub(t);
        t.Step(2);
        var folder = Folder(t);
        var screen = Sample();
        int reads = 0;
        // A host that draws: answers capture requests right after drawing, as the window does.
        t.Engine.Render = () => ScreenCapture.FulfilPending(t.Engine, () => { reads++; return screen; });

        t.Step(3);
        Assert.Equal(0, reads); // nobody asked: the screen is not read
        hub.ShareScreehshotFullScreen();
        t.Step();

        var file = Assert.Single(Directory.GetFiles(folder, "*.png"));
        Assert.Equal(1, reads);
        var png = Png.Read(file);
        Assert.Equal((3, 2), (png.Width, png.Height));
        for (int y = 0; y < 2; y++)
        for (int x = 0; x < 3; x++)
            Assert.Equal(screen[x, y] with { A = 255 }, png.At(x, y));
        Assert.StartsWith("Picture saved to ", Toast());
    }

    [Fact]
    public void AGivenPicture_IsSavedAsPng_InThePicturesFolder()
    {
        using var t = new TestEngine();
        var hub = OfflineHub(t);
        t.Step(2);
        var folder = Folder(t);

        hub.PostScreenshotAlreadyImg(Sample());

        var file = Assert.Single(Directory.GetFiles(folder, "*.png"));
        var png = Png.Read(file);
        Assert.Equal((3, 2), (png.Width, png.Height));
        Assert.Equal(new Rgba(255, 0, 0), png.At(0, 0));
        Assert.Equal(new Rgba(200, 100, 50, 77), png.At(1, 1));
    }
}
