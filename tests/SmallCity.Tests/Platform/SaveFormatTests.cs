/*
 * Checks how the progress store handles the version in its file and when the saving icon shows.
 * The version tests write the file by hand in a new folder, open a KeyValueStore on it and delete
 * the folder at the end. The icon tests step a TestEngine and look at the icon after values are
 * saved.
 */
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Platform;

/// <summary>The progress file's format version, and the icon that shows each write.</summary>
public sealed class SaveFormatTests
{
    static string NewFolder() => Directory.CreateTempSubdirectory("smallcity-save").FullName;

    /// <summary>
    /// The handler is attached before the store is built, because the store reads its file while
    /// being constructed and a warning from that would otherwise be missed.
    /// </summary>
    static KeyValueStore Open(string folder, List<string> lines)
    {
        var log = new EngineLog(new EngineOptions { EchoLog = false, LogFile = false });
        log.Written += (level, text) => { if (level >= LogLevel.Warning) lines.Add(text); };
        return new KeyValueStore(folder, log);
    }

    [Theory]
    // what the file says about its version, the version read
    [InlineData("", 0)]
    [InlineData("\"version\": 1,", 1)]
    [InlineData("\"version\": 7,", 7)]
    public void AFileOfAnyVersion_KeepsEveryValue_AndTheNextWriteStampsTheCurrentOne(string version, int read)
    {
        var folder = NewFolder();
        try
        {
            var path = Path.Combine(folder, KeyValueStore.FileName);
            // The version text brings its own comma, so the empty case gives a file with no
            // version at all, which reads as 0.
            File.WriteAllText(path, "{" + version + """ "ints":{"STORECOINS":1234,"LEVELSUNLOCK":9},"floats":{"vol":0.25},"texts":{"DEVICEID":"abc"}}""");
            var lines = new List<string>();
            using (var store = Open(folder, lines))
            {
                Assert.Equal(read, store.LoadedVersion);
                Assert.Equal(1234, store.GetInt("STORECOINS"));
                Assert.Equal(9, store.GetInt("LEVELSUNLOCK"));
                Assert.Equal(0.25f, store.GetFloat("vol"));
                Assert.Equal("abc", store.GetText("DEVICEID"));
                // Two ints, one float and one text; the version is not counted as a value.
                Assert.Equal(4, store.Count);
                Assert.Null(store.SetAsideNotice);
                // Only a file from a newer game is worth a line.
                Assert.Equal(read > 1 ? 1 : 0, lines.Count(l => l.Contains("newer version")));
                store.SetInt("STORECOINS", 1300);
            }
            // The store has been disposed by now, so the new value must be on disk. A file of
            // version 7 is stamped 1 as well.
            Assert.Contains("\"version\": 1", File.ReadAllText(path));
            using var again = Open(folder, lines);
            Assert.Equal(1, again.LoadedVersion);
            Assert.Equal(1300, again.GetInt("STORECOINS"));
            Assert.Equal(9, again.GetInt("LEVELSUNLOCK"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ABrokenVersion_IsLeftOut_LikeAnyBadPart_AndTheValuesStay()
    {
        var folder = NewFolder();
        try
        {
            File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), """{"version":"two","ints":{"STORECOINS":50}}""");
            using var store = Open(folder, new List<string>());
            Assert.Equal(50, store.GetInt("STORECOINS"));
            // A version that is not a number raises the notice, while a missing or newer one, as
            // tested above, does not.
            Assert.NotNull(store.SetAsideNotice);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheSavingIcon_ShowsAfterEachWrite_AndGoesAgain()
    {
        using var t = new TestEngine();
        var icon = SavingIcon.Create();
        t.Step();
        Assert.False(icon.Showing);
        SaveStore.SetInt("STORECOINS", 10);
        Assert.True(icon.Showing);
        t.StepSeconds(SavingIcon.ShowSeconds * 0.5f);
        SaveStore.SetInt("STORECOINS", 10); // the same value writes nothing
        Assert.Equal(1, icon.Shown);
        // Together with the first half this makes 1.1 times ShowSeconds since the write. Had the
        // repeated value restarted the icon, only 0.6 would have passed and it would still show.
        t.StepSeconds(SavingIcon.ShowSeconds * 0.6f);
        Assert.False(icon.Showing);
        SaveStore.SetInt("STORECOINS", 20);
        Assert.True(icon.Showing);
        Assert.Equal(2, icon.Shown);
    }

    [Fact]
    public void TheSavingIcon_IsThereInEveryScene()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.MENU);
        t.Step();
        var icon = SavingIcon.Instance;
        Assert.NotNull(icon);
        SmallCity.Missions.MissionsManager.currentMission = 1;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step();
        // The icon must outlive the scene change as the same object, not be made anew by each
        // scene.
        Assert.Same(icon, SavingIcon.Instance);
        StoreManager.AddCoins(5);
        Assert.True(icon!.Showing);
    }
}
