/*
 * Starts real engines over a deliberately damaged progress file and checks what reaches the
 * player's screen, the terminal and the log file. Each of the store tests writes the file into its
 * own temporary folder before it opens an engine or runs the host, then looks for the copy set
 * aside there and for toasts naming that copy. Reopening over the same folder stands for a
 * relaunch, so a save made by one engine is what the next one reads. The last test needs no file
 * and drives the log alone.
 */
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Platform;

/// <summary>A damaged progress file is told to the player once, on screen, and its log lines reach the terminal.</summary>
public sealed class StoreNoticeTests : IDisposable
{
    /// <summary>
    /// Valid JSON in which only soundMute has the wrong type, a text among the ints. The store can
    /// therefore keep the coins, the level and the device id, and the tests check both the
    /// complaint and the values that survive.
    /// </summary>
    const string WrongTyped = """{"ints":{"STORECOINS":50000,"LEVELSUNLOCK":7,"soundMute":"yes"},"texts":{"DEVICEID":"0123456789abcdef0123456789abcdef"}}""";

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and copies
    /// made by one case can't be counted by another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "smallcity-tests", Guid.NewGuid().ToString("N"));

    public StoreNoticeTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        TestEngine.ResetGameStatics();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    Engine Open()
    {
        TestEngine.ResetGameStatics();
        return new Engine(new EngineOptions { DataFolder = folder, Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true, StrictNames = true });
    }

    /// <summary>
    /// Finds the one copy set aside. It fails on none and on two, so each call also checks that no
    /// second copy was made.
    /// </summary>
    string Aside() => Assert.Single(Directory.GetFiles(folder, KeyValueStore.FileName + ".corrupt-*"));

    /// <summary>
    /// Counts matching texts over all toasts, inactive ones too, so a notice repeated in a second
    /// toast would give 2.
    /// </summary>
    static int TimesShown(string fragment) =>
        Entity.FindAll<NoticeToast>(includeInactive: true).SelectMany(n => n.Texts).Count(text => text.Contains(fragment));

    [Theory]
    // damaged file, what the notice must say
    [InlineData(WrongTyped, "could not be read and was left out")]
    [InlineData("{\"ints\":{\"STORECOINS\":5", "starts afresh")]
    public void TheNotice_ShowsOnTheFirstFrame_NamesTheCopy_AndOnlyOnce(string contents, string says)
    {
        File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), contents);
        using (var engine = Open())
        {
            Assert.Empty(Entity.FindAll<NoticeToast>(includeInactive: true));
            engine.Step();
            var text = Assert.Single(Entity.FindFirst<NoticeToast>()!.Texts);
            Assert.Contains(says, text);
            Assert.Contains(Aside(), text);
            // One frame has already run, so this stops about a second short of the notice's end.
            // The two seconds further down then pass that end by about a second.
            engine.StepSeconds(KeyValueStore.NoticeSeconds - 1);
            Assert.Equal(1, TimesShown(Aside())); // held long enough to read a path, and not repeated
            engine.StepSeconds(2);
            Assert.Equal(0, TimesShown(Aside()));
            // A save rewrites the file from the values kept in memory. Without it the wrongly
            // typed file would still be there and the relaunch would complain again.
            SaveStore.SetInt("firstCoins", 1);
        }
        using (var relaunch = Open())
        {
            relaunch.Step(3);
            Assert.Empty(Entity.FindAll<NoticeToast>(includeInactive: true)); // the file is whole again
        }
    }

    [Fact]
    public void TheNotice_SurvivesTheHubsWayToTheMenu_BesideTheHubsOwnNotices()
    {
        File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), WrongTyped);
        using var engine = Open();
        // Makes the start-up scene raise a connection notice of its own, so the test can see that
        // neither notice pushes the other out.
        BackendClient.NetworkUnreachable = true;
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.STARTUP);
        engine.Step(3);

        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
        Assert.Equal(1, TimesShown(Aside()));
        Assert.True(Entity.FindFirst<NoticeToast>()!.Shows("Network Connection Error!"));
        Assert.Equal(50000, StoreManager.SHOWCOINS());
        Assert.Equal("0123456789abcdef0123456789abcdef", SaveStore.GetText("DEVICEID")); // the same backend account
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStoresLines_FromBeforeTheHostListened_ReachTheTerminalAndTheLogFile(bool trace)
    {
        File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), WrongTyped);
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = trace ? ["--headless", "--frames", "2", "--trace", "--data-dir", folder] : ["--headless", "--frames", "2", "--data-dir", folder];
        int code = GameHost.Run(args, e => e.Scenes.Register("Empty", () => new Entity("Nothing")), "Empty", output, error);

        Assert.Equal(0, code);
        // With --trace the log lines are expected on standard output, without it on standard
        // error.
        var shown = (trace ? output : error).ToString();
        Assert.Contains("[error] " + Path.Combine(folder, KeyValueStore.FileName) + ": left out \"soundMute\" in ints", shown);
        Assert.Contains(Aside(), shown);
        Assert.Contains("left out \"soundMute\"", File.ReadAllText(Path.Combine(folder, EngineLog.FileName)));
    }

    [Fact]
    public void TheFirstListener_GetsTheEarlierLinesInOrder_AndLaterOnesDoNotAgain()
    {
        using var log = new EngineLog(new EngineOptions { EchoLog = false, LogFile = false });
        log.Info("one");
        log.Error("two");
        var first = new List<string>();
        var second = new List<string>();
        // The first subscription is handed "one" and "two", which were logged while nobody
        // listened. The second subscriber sees only what is logged after it joined.
        log.Written += (level, text) => first.Add($"{level} {text}");
        log.Written += (level, text) => second.Add($"{level} {text}");
        log.Info("three");
        Assert.Equal(["Info one", "Error two", "Info three"], first);
        Assert.Equal(["Info three"], second);
    }
}
