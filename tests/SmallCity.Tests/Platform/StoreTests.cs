/*
 * Exercises the store that keeps the player's progress, mostly by writing a progress file by hand,
 * opening a store over it and comparing values, error lines and files on disk. Two outcomes for
 * bad input are told apart: a file that can't be used as a whole is moved away, while one with
 * some unreadable entries is copied aside and the rest kept. Most tests open a second store over
 * the same folder to prove that what was saved reads back without errors. A few go through a full
 * test engine instead, and the last checks how the data folder is chosen.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class StoreTests
{
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "smallcity-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Subscribes before the store is built, so complaints made while loading are collected. The
    /// list stays live: errors logged later by the same store appear in it too. The local variable
    /// is needed because a lambda can't capture an out parameter.
    /// </summary>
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
        // Writing a text under a key that held an int replaces the int, so GetInt falls back to
        // its default of 7. A key holds one type at a time.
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
                // JSON has no number for infinity, so this value checks that the store's own way
                // of writing it can be read back.
                store.SetFloat("weird", float.PositiveInfinity);
                store.SetText("name", "Zoë \"the\" driver\n");
                store.SetInt("gone", 1);
                // Deleting has to reach the disk as well. If it only changed memory, the reopened
                // store would still hold the key with value 1.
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

    /// <summary>
    /// The cases are JSON cut short, plain text, valid JSON whose root is an array, and an empty
    /// file. None gives an object to take sections from, so nothing can be kept and the whole file
    /// goes aside.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"STORECOINS\": 12")] // cut off mid-write by something else
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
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
            Assert.Equal(aside, store.SetAsidePath);
            Assert.Contains(aside, store.SetAsideNotice);
            // The damaged file was moved, not copied, so no progress file exists until the next
            // save creates one.
            Assert.False(File.Exists(Path.Combine(folder, KeyValueStore.FileName)));
            store.SetInt("STORECOINS", 5);
            // The first store is still open here, so the 5 can only be read if SetInt wrote it to
            // disk straight away.
            using var again = Open(folder, out var laterErrors);
            Assert.Empty(laterErrors);
            Assert.Equal(5, again.GetInt("STORECOINS"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    // the leftover temporary file's name after "progress.json", whether the next start deletes it
    [InlineData(".tmp", true)] // the name every process used to share
    [InlineData(".999999999.tmp", true)] // a process that is gone
    [InlineData(".self.tmp", true)] // this process's own, from an engine before
    [InlineData(".1.tmp", false)] // a process still running may be about to rename it
    public void ACrashMidWrite_LeavesTheLastSavedFileInCharge(string suffix, bool deleted)
    {
        var folder = NewFolder();
        try
        {
            using (var store = Open(folder, out _)) store.SetInt("STORECOINS", 900);
            // A write that died before its rename leaves a half temporary file behind.
            var temp = Path.Combine(folder, KeyValueStore.FileName + suffix.Replace("self", Environment.ProcessId.ToString()));
            File.WriteAllText(temp, "{ \"ints\": { \"STORECOINS\": 1");
            using var again = Open(folder, out var errors);
            Assert.Empty(errors);
            Assert.Equal(900, again.GetInt("STORECOINS"));
            // The file must be gone when deleted is true and still there when it is false.
            Assert.Equal(deleted, !File.Exists(temp));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    // every way a whole number can be written in an int section reads as that number, and sets nothing aside
    [InlineData("5000")]
    [InlineData("5000.0")]
    [InlineData("5e3")]
    [InlineData("5.0E+3")]
    [InlineData("\"5000\"")]
    [InlineData("\" 5000 \"")]
    [InlineData("\"5e3\"")]
    public void WholeNumbers_ReadAsIntegers_HoweverTheyAreWritten(string written)
    {
        var folder = NewFolder();
        try
        {
            Directory.CreateDirectory(folder);
            // Doubled braces stand for single ones in an interpolated string. The case text goes
            // in raw, so one with quotes of its own becomes a JSON string:
            // {"ints":{"STORECOINS":"5e3"}}.
            File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), $"{{\"ints\":{{\"STORECOINS\":{written}}}}}");
            using var store = Open(folder, out var errors);
            Assert.Equal(5000, store.GetInt("STORECOINS", -1));
            Assert.Empty(errors);
            Assert.Null(store.SetAsideNotice);
            Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Each row parses as an object but has at least one part that must be left out, since the test
    /// also demands a copy aside. Ints are kept up to both ends of their range, 2147483647 and
    /// -2147483648, while -2147483649 and 99999999999 are dropped, not clamped. A fraction such as
    /// 5000.5 is dropped, not rounded. 1e39 is too large for a float, whose limit is about 3.4e38.
    /// Numbers and booleans in the texts section are kept as their text, but objects and nulls are
    /// not. A section of the wrong shape is reported by the section's name.
    /// </summary>
    public static TheoryData<string, string[], string[]> PartlyReadableFiles => new()
    {
        // file; "key=value" pairs that must be kept (ints, floats as f:key, texts as t:key); keys that must be left out
        { """{"ints":{"STORECOINS":50000,"LEVELSUNLOCK":7,"soundMute":"yes"},"texts":{"DEVICEID":"abc"}}""",
            ["STORECOINS=50000", "LEVELSUNLOCK=7", "t:DEVICEID=abc"], ["soundMute"] },
        { """{"ints":{"STORECOINS":5000.5,"w1":1}}""", ["w1=1"], ["STORECOINS"] },
        { """{"ints":{"STORECOINS":99999999999,"w1":1}}""", ["w1=1"], ["STORECOINS"] },
        { """{"ints":{"STORECOINS":-2147483649,"w1":1}}""", ["w1=1"], ["STORECOINS"] },
        { """{"ints":{"STORECOINS":2147483647,"v1":-2147483648,"w1":null}}""", ["STORECOINS=2147483647", "v1=-2147483648"], ["w1"] },
        { """{"ints":{"STORECOINS":[5000],"LEVELSUNLOCK":{"n":3},"w2":true,"w3":"NaN"}}""", [], ["STORECOINS", "LEVELSUNLOCK", "w2", "w3"] },
        { """{"ints":[5000],"texts":{"DEVICEID":"abc"}}""", ["t:DEVICEID=abc"], ["ints"] },
        { """{"ints":"STORECOINS","floats":null,"texts":{"rated":"true"}}""", ["t:rated=true"], ["ints", "floats"] },
        { """{"floats":{"volume":"0.5","big":1e39,"huge":1e999,"n":2},"ints":{"w1":1}}""", ["f:volume=0.5", "f:n=2", "w1=1"], ["big", "huge"] },
        { """{"texts":{"rated":true,"n":12,"obj":{},"nul":null},"ints":{"w1":1}}""", ["t:rated=true", "t:n=12", "w1=1"], ["obj", "nul"] },
        { """{"version":1,"bools":{"x":1},"ints":{"w1":1}}""", ["w1=1"], ["bools"] },
        { "{\"ints\":{\"w1\":1},\"texts\":{\"name\":\"a\\uD800b\"}}", ["w1=1"], ["name"] }, // a lone surrogate
        { "{\"ints\":{\"w1\":1,\"deep\":" + new string('[', 300) + "1" + new string(']', 300) + "}}", ["w1=1"], ["deep"] },
    };

    /// <summary>
    /// Follows one damaged file through load, first save and reload. Loading must copy the file
    /// aside and leave the original untouched, so a crash before the first save loses nothing.
    /// Saving then replaces it with the kept values, after which a reload finds no errors and makes
    /// no second copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyReadableFiles))]
    public void AFileWithUnreadableParts_KeepsEverythingElse_NamesWhatWasLeftOut_AndCopiesTheOriginalAsideFirst(
        string contents, string[] kept, string[] leftOut)
    {
        var folder = NewFolder();
        try
        {
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, KeyValueStore.FileName);
            File.WriteAllText(file, contents);
            using (var store = Open(folder, out var errors))
            {
                foreach (var pair in kept) AssertHolds(store, pair);
                foreach (var key in leftOut)
                {
                    Assert.False(store.HasKey(key), key);
                    // The quotes are part of the search, so a short key such as "n" can't match a
                    // letter inside some other word. When a whole section was dropped, the name
                    // looked for is that of the section.
                    Assert.Contains(errors, e => e.Contains($"\"{key}\""));
                }
                var aside = Assert.Single(Directory.GetFiles(folder, KeyValueStore.FileName + ".corrupt-*"));
                Assert.Equal(contents, File.ReadAllText(aside));
                Assert.Equal(contents, File.ReadAllText(file)); // loading alone rewrites nothing
                Assert.Contains(aside, store.SetAsideNotice);
                store.SetInt("firstCoins", 1); // the first save writes what was kept
            }
            using var again = Open(folder, out var laterErrors);
            Assert.Empty(laterErrors);
            foreach (var pair in kept) AssertHolds(again, pair);
            Assert.Equal(1, again.GetInt("firstCoins"));
            Assert.Single(Directory.GetFiles(folder, KeyValueStore.FileName + ".corrupt-*"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Splits the pair at its first "=" and uses the prefix to pick the getter: "f:volume=0.5"
    /// reads the float volume and expects 0.5, while "w1=1" has no prefix and reads an int. The
    /// defaults, "&lt;absent&gt;" and -1, must stay different from any expected value, or a missing
    /// key would pass as held.
    /// </summary>
    static void AssertHolds(KeyValueStore store, string pair)
    {
        var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
        if (key.StartsWith("t:")) Assert.Equal(value, store.GetText(key[2..], "<absent>"));
        else if (key.StartsWith("f:")) Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), store.GetFloat(key[2..], -1f));
        else Assert.Equal(int.Parse(value), store.GetInt(key, -1));
    }

    [Fact]
    public void TwoDamagedFilesInOneSecond_KeepTwoCopies()
    {
        var folder = NewFolder();
        try
        {
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, KeyValueStore.FileName);
            // Alternates files that are cut short, which are moved aside, with files that have one
            // bad part, which are copied aside. Both ways of naming a copy thus meet names already
            // taken.
            string[] contents = ["{\"ints\":{\"STORECOINS\":1", """{"ints":[2]}""", "{\"ints\":{\"STORECOINS\":3", """{"ints":{"w1":"x"}}"""];
            foreach (var text in contents)
            {
                File.WriteAllText(file, text);
                using var store = Open(folder, out _);
                store.SetInt("STORECOINS", 9); // the next start finds a damaged file again
            }
            // Compares contents and not names, both sides sorted because the listing order doesn't
            // matter. A copy that overwrote an earlier one would leave fewer than four.
            var copies = Directory.GetFiles(folder, KeyValueStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
            Assert.Equal(contents.Order().ToArray(), copies);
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
        // Reads the file while the engine is still running, so a save put off until shutdown would
        // fail here. The expected text also fixes the space after the colon in the written JSON.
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
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Answers from the case's values instead of the real environment, so the result doesn't
        // depend on the machine's own settings.
        string? Get(string name) => name == DataFolder.EnvironmentVariable ? env : name == "XDG_DATA_HOME" ? xdg : null;
        var folder = DataFolder.Resolve(args, Get);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "smallcity"), folder);
    }
}
