using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class StoreTests
{
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "smallcity-tests", Guid.NewGuid().ToString("N"));

    static KeyValueStore Open(string folder, out List<string> errors)
    {
        var log = new EngineLog(new EngineOptions { EchoLog = false, LogFile = false });
        var seen = new List<string>();
        log.Written += (level, text) => { if (level == LogLevel.Error) seen.Add(text); };
        errors = seen;
        return new KeyValueStore(folder, log);
    }

    [Fact]
    public void AbsentKeys_ReadAsTheCallersDefault_AndTypesDoNotMix()
    {
        using var t = new TestEngine();
        Assert.Equal(0, SaveStore.GetInt("STORECOINS"));
        Assert.Equal(1, SaveStore.GetInt("LEVELSUNLOCK", 1));
        Assert.Equal(0.5f, SaveStore.GetFloat("volume", 0.5f));
        Assert.Equal("none", SaveStore.GetText("name", "none"));
        SaveStore.SetInt("x", 3);
        Assert.Equal(-1f, SaveStore.GetFloat("x", -1f)); // an int is not a float
        SaveStore.SetText("x", "three");
        Assert.Equal(7, SaveStore.GetInt("x", 7));
        Assert.Equal("three", SaveStore.GetText("x"));
    }

    [Fact]
    public void Values_SurviveARestartOfTheStore()
    {
        var folder = NewFolder();
        try
        {
            using (var store = Open(folder, out _))
            {
                store.SetInt("STORECOINS", 4200);
                store.SetFloat("volume", 0.25f);
                store.SetFloat("weird", float.PositiveInfinity);
                store.SetText("name", "Zoë \"the\" driver\n");
                store.SetInt("gone", 1);
                store.DeleteKey("gone");
            }
            using var again = Open(folder, out var errors);
            Assert.Empty(errors);
            Assert.Equal(4200, again.GetInt("STORECOINS"));
            Assert.Equal(0.25f, again.GetFloat("volume"));
            Assert.Equal(float.PositiveInfinity, again.GetFloat("weird"));
            Assert.Equal("Zoë \"the\" driver\n", again.GetText("name"));
            Assert.False(again.HasKey("gone"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("{ \"ints\": { \"STORECOINS\": 12")] // cut off mid-write by something else
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"ints\": { \"STORECOINS\": \"lots\" } }")]
    [InlineData("")]
    public void ACorruptFile_IsMovedAside_WithAClearLogLine_AndPlayGoesOnFromDefaults(string contents)
    {
        var folder = NewFolder();
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), contents);
            using var store = Open(folder, out var errors);
            Assert.Equal(0, store.GetInt("STORECOINS"));
            var line = Assert.Single(errors);
            Assert.Contains("could not be read", line);
            var aside = Assert.Single(Directory.GetFiles(folder, KeyValueStore.FileName + ".corrupt-*"));
            Assert.Equal(contents, File.ReadAllText(aside)); // nothing of the old file is lost
            store.SetInt("STORECOINS", 5);
            using var again = Open(folder, out var laterErrors);
            Assert.Empty(laterErrors);
            Assert.Equal(5, again.GetInt("STORECOINS"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ACrashMidWrite_LeavesTheLastSavedFileInCharge()
    {
        var folder = NewFolder();
        try
        {
            using (var store = Open(folder, out _)) store.SetInt("STORECOINS", 900);
            // A write that died before its rename leaves a half temporary file behind.
            File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName + ".tmp"), "{ \"ints\": { \"STORECOINS\": 1");
            using var again = Open(folder, out var errors);
            Assert.Empty(errors);
            Assert.Equal(900, again.GetInt("STORECOINS"));
            Assert.False(File.Exists(Path.Combine(folder, KeyValueStore.FileName + ".tmp")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void EveryChange_IsOnDiskAtOnce()
    {
        using var t = new TestEngine();
        SaveStore.SetInt("LEVELSUNLOCK", 3);
        var text = File.ReadAllText(Path.Combine(t.Folder!, KeyValueStore.FileName));
        Assert.Contains("\"LEVELSUNLOCK\": 3", text);
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, "/tmp/b", "/tmp/x", "/tmp/a")]
    [InlineData(new string[0], "/tmp/b", "/tmp/x", "/tmp/b")]
    [InlineData(new string[0], null, "/tmp/x", "/tmp/x/smallcity")]
    [InlineData(new string[0], null, "relative/ignored", null)]
    public void TheDataFolder_ComesFromTheOptionThenTheEnvironmentThenXdg(string[] args, string? env, string? xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? Get(string name) => name == DataFolder.EnvironmentVariable ? env : name == "XDG_DATA_HOME" ? xdg : null;
        var folder = DataFolder.Resolve(args, Get);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "smallcity"), folder);
    }
}
