/*
 * Puts GameSettings through real files in a temporary folder. Open starts an engine on that
 * folder, and a restart is played by disposing one engine and opening another, so what the second
 * one reports has been through the disk. The tests for damaged files and bad values write the file
 * themselves before opening. The tests for ranges and the dead zone need no file and use a bare
 * GameSettings.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>The options file: kept through a restart, a damaged one set aside with a notice, a bad value never fatal.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case works in a folder
    /// of its own and finds no file from another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "smallcity-tests", Guid.NewGuid().ToString("N"));

    public SettingsFileTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        TestEngine.ResetGameStatics();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Statics are reset first, so a second engine in the same test cannot pass by remembering what
    /// the first left in memory. Failures are rethrown, which makes an exception inside the engine
    /// fail the test. The caller disposes the engine.
    /// </summary>
    Engine Open()
    {
        TestEngine.ResetGameStatics();
        return new Engine(new EngineOptions { DataFolder = folder, Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true, StrictNames = true });
    }

    string SettingsPath => Path.Combine(folder, GameSettings.FileName);

    [Fact]
    public void EverySetting_AndTheKeys_SurviveARestart()
    {
        // The block closes the first engine before the next one opens. Nothing here asks for a
        // save, so changing the values and disposing must be enough to get them into the file.
        using (var engine = Open())
        {
            var s = engine.Settings;
            s.WindowMode = WindowMode.Fullscreen;
            s.Resolution = (1600, 900);
            s.RenderScale = 65;
            s.VSync = false;
            s.FpsCap = 120;
            s.FieldOfView = 75;
            s.MasterVolume = 80;
            s.MusicVolume = 30;
            s.EffectsVolume = 60;
            s.FootSensitivity = 1.7f;
            s.DriveSensitivity = 0.5f;
            s.InvertFootY = true;
            s.InvertDriveX = true;
            s.MiniMapNorthUp = true;
            s.PadDeadZone = 0.35f;
            s.PadSensitivity = 2.2f;
            s.Bindings.Set(InputAction.Jump, 0, Binding.Of(Key.J));
            s.Bindings.Set(InputAction.Shoot, 1, Binding.Of(Key.K));
            // An emptied slot has to be stored as empty; if it were merely left out, the default
            // key could come back on the next start.
            s.Bindings.Set(InputAction.MoveForward, 1, Binding.None);
            s.Bindings.Set(InputAction.Reload, 0, Binding.Of(MouseButton.Middle));
        }
        using (var again = Open())
        {
            var s = again.Settings;
            Assert.Null(s.Notice);
            Assert.Equal(WindowMode.Fullscreen, s.WindowMode);
            Assert.Equal((1600, 900), s.Resolution);
            Assert.Equal(65, s.RenderScale);
            Assert.False(s.VSync);
            Assert.Equal(120, s.FpsCap);
            Assert.Equal(75, s.FieldOfView);
            Assert.Equal((80, 30, 60), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
            Assert.Equal(1.7f, s.FootSensitivity, 3);
            Assert.Equal(0.5f, s.DriveSensitivity, 3);
            Assert.True(s.InvertFootY);
            // Never set above, unlike its neighbours InvertFootY and InvertDriveX, so a mix-up
            // between the invert flags would show here.
            Assert.False(s.InvertFootX);
            Assert.True(s.InvertDriveX);
            Assert.True(s.MiniMapNorthUp);
            Assert.Equal(0.35f, s.PadDeadZone, 3);
            Assert.Equal(2.2f, s.PadSensitivity, 3);
            Assert.Equal(Binding.Of(Key.J), s.Bindings.Get(InputAction.Jump));
            Assert.Equal(Binding.Of(Key.K), s.Bindings.Get(InputAction.Shoot, 1));
            // Only slot 1 of Shoot was changed, so slot 0 must still hold its default.
            Assert.Equal(Binding.Of(MouseButton.Left), s.Bindings.Get(InputAction.Shoot, 0));
            Assert.True(s.Bindings.Get(InputAction.MoveForward, 1).IsNone);
            Assert.Equal(Binding.Of(MouseButton.Middle), s.Bindings.Get(InputAction.Reload));
            Assert.Equal(Binding.Of(Key.F), s.Bindings.Get(InputAction.GetIn)); // untouched ones keep their default
        }
    }

    /// <summary>
    /// The cases differ in how they fail: an object cut off in the middle, well-formed JSON whose
    /// root is an array instead of an object, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"fieldOfView\": 7")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u00ff\u00fe not json at all")]
    [InlineData("")]
    public void AnUnreadableFile_GivesDefaults_IsSetAside_TellsThePlayer_AndLeavesTheProgressAlone(string contents)
    {
        using (var first = Open())
        {
            SaveStore.SetInt("STORECOINS", 4321);
            SaveStore.SetInt("LEVELSUNLOCK", 6);
        }
        // Written only after the first engine is gone, so closing that engine cannot overwrite the
        // damage.
        File.WriteAllText(SettingsPath, contents);
        using var engine = Open();
        var s = engine.Settings;
        Assert.Equal(60, s.FieldOfView);
        Assert.Equal(WindowMode.Windowed, s.WindowMode);
        Assert.True(s.Bindings.IsDefault);
        // The name has a varying ending, hence the pattern. There must be exactly one copy,
        // holding the unreadable text unchanged, and the notice must name it.
        var aside = Assert.Single(Directory.GetFiles(folder, GameSettings.FileName + ".corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains(aside, s.Notice);

        engine.Step();
        var shown = Entity.FindFirst<NoticeToast>()!.Texts;
        Assert.Contains(shown, t => t.Contains("settings could not be read") && t.Contains(aside));
        Assert.Equal(4321, SaveStore.GetInt("STORECOINS"));
        Assert.Equal(6, SaveStore.GetInt("LEVELSUNLOCK"));

        // The next change writes a whole file again, which the next start reads without a word.
        s.FieldOfView = 80;
        // The file must be released and complete before the next engine reads it. The using
        // declaration disposes this engine again at the end of the test, so a second Dispose has
        // to be harmless.
        engine.Dispose();
        using var again = Open();
        Assert.Null(again.Settings.Notice);
        Assert.Equal(80, again.Settings.FieldOfView);
    }

    /// <summary>
    /// Each row is a piece of JSON that the test below splices into an otherwise good file, with a
    /// check of the result. Some are near misses: 75 is a sensible number but not an accepted
    /// fpsCap, 1e40 is too large for an int, "7" is a string that enum parsing would take as a
    /// number, and a bad resolution falls back as a pair to (0, 0).
    /// </summary>
    public static TheoryData<string, Func<GameSettings, bool>> BadValues => new()
    {
        // Each bad value falls back to its default while the good one beside it is kept.
        { "\"fieldOfView\": 400", s => s.FieldOfView == 60 },
        { "\"fieldOfView\": \"wide\"", s => s.FieldOfView == 60 },
        { "\"renderScale\": 10", s => s.RenderScale == 100 },
        { "\"fpsCap\": 75", s => s.FpsCap == 60 },
        { "\"fpsCap\": -1", s => s.FpsCap == 60 },
        { "\"masterVolume\": 1e40", s => s.MasterVolume == 100 },
        { "\"footSensitivity\": 99", s => s.FootSensitivity == 1f },
        { "\"padDeadZone\": null", s => MathF.Abs(s.PadDeadZone - 0.2f) < 1e-4f },
        { "\"windowMode\": \"Sideways\"", s => s.WindowMode == WindowMode.Windowed },
        { "\"windowMode\": \"7\"", s => s.WindowMode == WindowMode.Windowed },
        { "\"vsync\": \"yes\"", s => s.VSync },
        { "\"resolutionWidth\": 12, \"resolutionHeight\": 9", s => s.Resolution == (0, 0) },
        { "\"bindings\": {\"Jump\": [\"NoSuchKey\", 42], \"Fly\": [\"F\"]}", s => s.Bindings.Get(InputAction.Jump) == Binding.Of(Key.Space) },
        { "\"bindings\": {\"Jump\": \"J\"}", s => s.Bindings.Get(InputAction.Jump) == Binding.Of(Key.Space) },
        { "\"bindings\": [1]", s => s.Bindings.IsDefault },
        { "\"bindings\": {\"Shoot\": [\"Mouse9\", \"MouseRight\"]}", s => s.Bindings.Get(InputAction.Shoot) == Binding.Of(MouseButton.Left) && s.Bindings.Get(InputAction.Shoot, 1) == Binding.Of(MouseButton.Right) },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValue_FallsBackToItsDefault_AndTheRestIsKept(string member, Func<GameSettings, bool> check)
    {
        // musicVolume comes after the bad member, so its 40 shows that reading went on past it.
        File.WriteAllText(SettingsPath, "{\"version\": 1, " + member + ", \"musicVolume\": 40}");
        using var engine = Open();
        Assert.Null(engine.Settings.Notice);
        Assert.True(check(engine.Settings), member);
        Assert.Equal(40, engine.Settings.MusicVolume);
        // One bad value does not make the file a damaged one: there is no notice and no copy set
        // aside.
        Assert.Empty(Directory.GetFiles(folder, GameSettings.FileName + ".corrupt-*"));
        engine.Step(2); // and the game runs on
    }

    /// <summary>
    /// Numbers outside a range move to its nearest end, so 30 becomes 50 and 140 becomes 100, and
    /// RenderScale also rounds, 72 to 70. FpsCap works differently: 144 becomes 60, although 120 is
    /// accepted and nearer, and 0 is a valid value that stays.
    /// </summary>
    [Theory]
    // value set, value kept
    [InlineData(nameof(GameSettings.RenderScale), 30, 50)]
    [InlineData(nameof(GameSettings.RenderScale), 72, 70)]
    [InlineData(nameof(GameSettings.RenderScale), 140, 100)]
    [InlineData(nameof(GameSettings.FieldOfView), 20, 50)]
    [InlineData(nameof(GameSettings.FieldOfView), 120, 90)]
    [InlineData(nameof(GameSettings.FpsCap), 144, 60)]
    [InlineData(nameof(GameSettings.FpsCap), 0, 0)]
    [InlineData(nameof(GameSettings.MasterVolume), -5, 0)]
    [InlineData(nameof(GameSettings.EffectsVolume), 250, 100)]
    public void SettingsSetFromCode_StayInTheirRange(string name, int given, int kept)
    {
        var s = new GameSettings();
        // The values in the table are boxed ints and are compared as such, so only int properties
        // can be added to it.
        var p = typeof(GameSettings).GetProperty(name)!;
        p.SetValue(s, given);
        Assert.Equal(kept, p.GetValue(s));
    }

    [Fact]
    public void ResetAll_PutsEverythingBack_AndWritesIt()
    {
        using (var engine = Open())
        {
            engine.Settings.FieldOfView = 85;
            engine.Settings.Bindings.Set(InputAction.GetIn, 0, Binding.Of(Key.G));
            engine.Settings.ResetAll();
            Assert.Equal(60, engine.Settings.FieldOfView);
            Assert.True(engine.Settings.Bindings.IsDefault);
        }
        // Tells a reset that was written from one made only in memory: otherwise 85 and G could
        // return here.
        using var again = Open();
        Assert.Equal(60, again.Settings.FieldOfView);
        Assert.Equal(Binding.Of(Key.F), again.Settings.Bindings.Get(InputAction.GetIn));
    }

    /// <summary>
    /// Travel beyond the zone is stretched over the whole range, (|stick| − zone) / (1 − zone) with
    /// the sign kept: 0.6 with a zone of 0.2 gives 0.4 / 0.8 = 0.5, and −1 stays −1. A value
    /// exactly on the edge, −0.2, still counts as 0, and a zone of 0 changes nothing.
    /// </summary>
    [Theory]
    // stick value, dead zone, expected
    [InlineData(0.1f, 0.2f, 0f)]
    [InlineData(-0.2f, 0.2f, 0f)]
    [InlineData(0.6f, 0.2f, 0.5f)]
    [InlineData(-1f, 0.2f, -1f)]
    [InlineData(0.3f, 0f, 0.3f)]
    public void TheDeadZone_SwallowsSmallMoves_AndStillReachesFullTravel(float stick, float zone, float expected)
    {
        var s = new GameSettings { PadDeadZone = zone };
        Assert.Equal(expected, s.DeadZoned(stick), 3);
    }
}
