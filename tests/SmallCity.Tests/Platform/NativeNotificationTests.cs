/*
 * Checks that scheduled local notifications survive a restart of the game and are handed back once
 * when due. The schedule is a JSON file in the engine's data folder, so most tests use a
 * TestEngine with a persistent store, schedule through NativePlugin, then call Restart to open a
 * second engine on the same folder at a later time. Time comes from NativePlugin.Clock, which the
 * tests fix, so nothing waits for real time. The rest cover damaged files, the way the file is
 * written, and running without a folder.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class NativeNotificationTests
{
    /// <summary>
    /// Milliseconds in a day, 24 * 60 * 60 * 1000, the unit in which native calls take their delay.
    /// </summary>
    const long Day = 86400000;
    static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Simulates a later start of the game on the same data folder. The clock is set after the
    /// engine is built, so that nothing the constructor does to the plugin's settings can undo it.
    /// The caller disposes the engine.
    /// </summary>
    static Engine Restart(TestEngine t, DateTimeOffset now)
    {
        var engine = new Engine(new EngineOptions { DataFolder = t.Folder, Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true, StrictNames = true });
        NativePlugin.Clock = () => now;
        return engine;
    }

    // What the game does at every start: read a due reminder, cancel all, schedule one, two and three days ahead.
    static string StartOfGame()
    {
        // Has to come before the cancel, which would wipe the due reminder along with the rest.
        var due = NativePlugin.Call("getLocalNotifValues");
        NativePlugin.Call("CancleAllLocalNotifs");
        for (int i = 1; i <= 3; i++) NativePlugin.Call("createLocalNotification", $"{i * 400} Free Coins, Come back to Small City", "Small City", i * Day);
        return due;
    }

    [Fact]
    public void ADueNotification_IsAnsweredAfterARestart_ExactlyOnce()
    {
        using var t = new TestEngine();
        NativePlugin.Clock = () => Start;
        NativePlugin.Call("createLocalNotification", "1200 Free Coins, Come & Have Fun Small City", "Small City", Day);
        NativePlugin.Call("createLocalNotification", "600 Free Coins, We are waiting Small City", "Small City", 2 * Day);
        Assert.Equal("", NativePlugin.Call("getLocalNotifValues")); // nothing due yet

        using (Restart(t, Start.AddDays(1.5)))
        {
            Assert.Equal(2, NativePlugin.Notifications.Pending.Count);
            Assert.Equal("1200 Free Coins, Come & Have Fun Small City", NativePlugin.Call("getLocalNotifValues"));
            Assert.Equal("", NativePlugin.Call("getLocalNotifValues"));
        }
        // The first restart took the one-day reminder off the schedule on disk, so this one finds
        // just the two-day reminder, not yet due at 1.6 days.
        using (Restart(t, Start.AddDays(1.6)))
        {
            Assert.Equal("", NativePlugin.Call("getLocalNotifValues"));
            Assert.Single(NativePlugin.Notifications.Pending);
        }
    }

    /// <summary>
    /// At day 3 the reminders for days 1 and 2 are both due. The later one is answered, both are
    /// removed, and the one for day 5 stays.
    /// </summary>
    [Fact]
    public void SeveralDueOnes_AnswerTheLatest_AndAllAreCleared()
    {
        using var t = new TestEngine();
        NativePlugin.Clock = () => Start;
        NativePlugin.CreateLocalNotification("first", "T", Day);
        NativePlugin.CreateLocalNotification("second", "T", 2 * Day);
        NativePlugin.CreateLocalNotification("later", "T", 5 * Day);
        using (Restart(t, Start.AddDays(3)))
        {
            Assert.Equal("second", NativePlugin.GetLocalNotifValues());
            Assert.Equal(["later"], NativePlugin.Notifications.Pending.Select(e => e.Message));
        }
    }

    [Fact]
    public void TwoStartsWithinADay_LeaveExactlyThreePending_CountedFromTheLastStart()
    {
        using var t = new TestEngine();
        NativePlugin.Clock = () => Start;
        Assert.Equal("", StartOfGame());
        var later = Start.AddHours(5);
        using (Restart(t, later))
        {
            // Five hours on, nothing is due yet. The cancel removes the first start's three
            // reminders, so three remain instead of six.
            Assert.Equal("", StartOfGame());
            var pending = NativePlugin.Notifications.Pending;
            Assert.Equal(3, pending.Count);
            Assert.Equal([later.AddDays(1), later.AddDays(2), later.AddDays(3)], pending.Select(e => e.Due));
            Assert.All(pending, e => Assert.Equal("Small City", e.Title));
        }
        using (Restart(t, later.AddMinutes(1))) Assert.Equal(3, NativePlugin.Notifications.Pending.Count);
    }

    [Fact]
    public void CancelAll_EmptiesTheSchedule_OnDiskToo()
    {
        using var t = new TestEngine();
        NativePlugin.Clock = () => Start;
        NativePlugin.CreateLocalNotification("a", "T", Day);
        NativePlugin.Call("CancleAllLocalNotifs");
        // By now the cancelled reminder would have been due for a day, so an empty answer shows
        // that the cancel reached the file.
        using (Restart(t, Start.AddDays(2)))
        {
            Assert.Empty(NativePlugin.Notifications.Pending);
            Assert.Equal("", NativePlugin.GetLocalNotifValues());
        }
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Pending\": {\"Message\": \"x\"}}")]
    [InlineData("")]
    public void ACorruptScheduleFile_StartsEmpty_IsKeptAside_AndWorksAgain(string content)
    {
        using var t = new TestEngine();
        // File.WriteAllText does not create folders, so the folder has to exist first. The engine
        // is already running at this point; the file is picked up because the schedule is read on
        // first use.
        Directory.CreateDirectory(t.Folder!);
        var path = Path.Combine(t.Folder!, NotificationSchedule.FileName);
        File.WriteAllText(path, content);
        NativePlugin.Clock = () => Start;

        Assert.Equal("", NativePlugin.Call("getLocalNotifValues"));
        Assert.Empty(NativePlugin.Notifications.Pending);
        Assert.True(t.Engine.Log.Contains("could not be read", LogLevel.Error));
        // The suffix varies, hence the wildcard. There must be exactly one copy, holding the
        // unreadable text unchanged.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(t.Folder!, NotificationSchedule.FileName + ".corrupt-*"))));

        NativePlugin.CreateLocalNotification("back", "T", 1000);
        using (Restart(t, Start.AddSeconds(2))) Assert.Equal("back", NativePlugin.GetLocalNotifValues());
    }

    /// <summary>
    /// A wrong type, a missing or out-of-range DueMs, or an entry that is no object counts as
    /// damage. In the 1200 row DueMs is valid (it equals Start), so the numeric Message alone
    /// spoils it.
    /// </summary>
    [Theory]
    // one damaged entry among good ones: only it is left out, and the file is copied aside before it is rewritten
    [InlineData("{\"Message\": \"x\", \"Title\": \"T\", \"DueMs\": 99999999999999999}")] // past any date
    [InlineData("{\"Message\": \"x\", \"Title\": \"T\", \"DueMs\": \"soon\"}")]
    [InlineData("{\"Message\": \"x\", \"Title\": \"T\", \"DueMs\": 1.5e12}")]
    [InlineData("{\"Message\": 1200, \"Title\": \"T\", \"DueMs\": 1772355600000}")]
    [InlineData("{\"Message\": \"x\", \"Title\": \"T\"}")]
    [InlineData("null")]
    [InlineData("[\"1200 Free Coins\"]")]
    public void ADamagedEntry_CostsOnlyItself(string damaged)
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(t.Folder!);
        var path = Path.Combine(t.Folder!, NotificationSchedule.FileName);
        long due = Start.AddDays(1).ToUnixTimeMilliseconds();
        // The $$ prefix makes double braces the placeholders, so single braces stay plain JSON.
        // The damaged entry sits between two readable ones; the last has a null message and no
        // title, which is accepted and read as empty strings.
        var content = $$"""{"Pending": [{"Message": "1200 Free Coins", "Title": "T", "DueMs": {{due}}}, {{damaged}}, {"Message": null, "DueMs": {{due + 1}}}]}""";
        File.WriteAllText(path, content);
        NativePlugin.Clock = () => Start;

        Assert.Equal([("1200 Free Coins", "T"), ("", "")], NativePlugin.Notifications.Pending.Select(e => (e.Message, e.Title)));
        Assert.True(t.Engine.Log.Contains("1 part could not be read and was left out, 2 entries kept", LogLevel.Error));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(t.Folder!, NotificationSchedule.FileName + ".corrupt-*"))));
        Assert.Equal(content, File.ReadAllText(path)); // untouched until the schedule changes
    }

    [Fact]
    public void TheScheduleIsWrittenWholeThroughATemporaryFile()
    {
        using var t = new TestEngine();
        NativePlugin.Clock = () => Start;
        // The quote and the umlaut must come back intact through JSON escaping and the file's
        // encoding.
        NativePlugin.CreateLocalNotification("Quote \" and ü", "T", Day);
        var path = Path.Combine(t.Folder!, NotificationSchedule.FileName);
        Assert.True(File.Exists(path));
        Assert.Empty(Directory.GetFiles(t.Folder!, "*.tmp"));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal("Quote \" and ü", doc.RootElement.GetProperty("Pending")[0].GetProperty("Message").GetString());
    }

    [Fact]
    public void WithoutADataFolder_TheScheduleLivesInMemory()
    {
        using var t = new TestEngine(persistentStore: false);
        NativePlugin.Clock = () => Start;
        NativePlugin.CreateLocalNotification("m", "T", -5);
        Assert.Equal("m", NativePlugin.GetLocalNotifValues()); // a negative delay is due at once
    }
}
