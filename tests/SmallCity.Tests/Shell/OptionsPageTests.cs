/*
 * Plays through the options page and the controls screen by clicking elements by path and pressing
 * keys. The tests reach them from the menu or from a paused city, then compare the settings object
 * with what the player would notice: labels, the stored file, audio volumes, the camera and the
 * mini-map. The Click and Press helpers step the engine themselves, so the assertions that follow
 * see the result. Waits of 0.6 s come before Escape presses because the back key is unresponsive
 * just after a page opens or a capture starts.
 */
using SmallCity.Audio;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Shell;

/// <summary>The OPTIONS page and the CONTROLS screen: reached from the menu and the pause page, every change at once and kept.</summary>
public sealed class OptionsPageTests
{
    static void OpenMenu(TestEngine t)
    {
        t.LoadGameScene(SceneNames.MENU);
        t.StepSeconds(1.5f);
    }

    /// <summary>
    /// A refused click fails the test with the path in the message, so a missing or hidden element
    /// is reported where it was needed. The step afterwards lets the page react before the next
    /// check.
    /// </summary>
    static void Click(TestEngine t, string path)
    {
        Assert.True(t.Engine.Interface.Click(path), $"{path} is not on screen");
        t.Step();
    }

    /// <summary>
    /// The release has a step of its own; without it, a second press of the same key would look
    /// like one long hold.
    /// </summary>
    static void Press(TestEngine t, Key key)
    {
        t.Engine.Input.SetKey(key, true);
        t.Step();
        t.Engine.Input.SetKey(key, false);
        t.Step();
    }

    /// <summary>
    /// Reads the file from disk on each call, so it shows what was really written and not what the
    /// settings object holds. It needs an engine that has a folder.
    /// </summary>
    static string Stored(TestEngine t) => File.ReadAllText(Path.Combine(t.Folder!, GameSettings.FileName));

    [Fact]
    public void FromTheMenusSettings_ThePageOpens_AndItsArrowsChangeAndStoreTheValues()
    {
        using var t = new TestEngine();
        OpenMenu(t);
        Click(t, "SettingsButton");
        Click(t, "SettingsPanel/Panel/OptionsButton");
        var page = OptionsPage.Instance!;
        Assert.True(page.IsShowing);
        Assert.Equal(0, page.Tab);

        // The field of view starts at 60 and moves by 5 a click, so two clicks give 70. The other
        // three settings are clicked once.
        Click(t, "FieldOfViewMore");
        Click(t, "FieldOfViewMore");
        Click(t, "FpsCapMore");
        Click(t, "RenderScaleLess");
        Click(t, "WindowModeMore");
        Assert.Equal(70, t.Engine.Settings.FieldOfView);
        Assert.Equal(120, t.Engine.Settings.FpsCap);
        Assert.Equal(95, t.Engine.Settings.RenderScale);
        Assert.Equal(WindowMode.Borderless, t.Engine.Settings.WindowMode);
        Assert.Equal("70°", OptionsPage.Instance!.Entity.Transform.Find("Panel/GRAPHICSPage/FieldOfViewValue/Text")!.Entity.GetComponent<Label>()!.Text);
        // The page is still open here, so the value must be stored at the click and not when the
        // page closes.
        Assert.Contains("\"fieldOfView\": 70", Stored(t));

        Click(t, "CONTROLSTab");
        Click(t, "InvertFootYMore");
        Click(t, "MiniMapMore");
        Assert.True(t.Engine.Settings.InvertFootY);
        Assert.True(t.Engine.Settings.MiniMapNorthUp);
        Click(t, "OptionsPage/Panel/BackButton");
        Assert.False(page.IsShowing);
        Assert.True(SmallCity.Frontend.SettingPageHandler.Instance!.Entity.ActiveInHierarchy); // back where it was opened
    }

    [Fact]
    public void TheVolumes_ApplyAtOnce_ToMusicAndToEffects_UnderTheMaster()
    {
        using var t = new TestEngine();
        OpenMenu(t);
        var music = SoundManager2.obj!.MUSICSOURCE[0]!;
        var effects = SoundManager2.obj.SORUCE1!;
        // The volumes are taken before a setting changes, so the later checks are ratios and do
        // not depend on how loud the clips are set.
        float musicAt = music.EffectiveVolume, effectsAt = effects.EffectiveVolume;
        Assert.True(musicAt > 0 && effectsAt > 0);
        OptionsPage.Instance!.Open(1);
        t.Step();
        // Five clicks of 10 take the music from 100 to 50, which halves it and leaves the effects
        // alone. Two master clicks then give 80 percent, which multiplies both: 0.5 × 0.8 = 0.4
        // for music and 0.8 for effects.
        for (int i = 0; i < 5; i++) Click(t, "MusicVolumeLess");
        Assert.Equal(50, t.Engine.Settings.MusicVolume);
        Assert.Equal(musicAt * 0.5f, music.EffectiveVolume, 3);
        Assert.Equal(effectsAt, effects.EffectiveVolume, 3);
        for (int i = 0; i < 2; i++) Click(t, "MasterVolumeLess");
        Assert.Equal(musicAt * 0.4f, music.EffectiveVolume, 3);
        Assert.Equal(effectsAt * 0.8f, effects.EffectiveVolume, 3);
    }

    [Fact]
    public void AKeyIsRebound_ByClickingItsSlotAndPressingTheNewKey_EscKeepsTheOld_AndClashesShow()
    {
        using var t = new TestEngine();
        OpenMenu(t);
        var page = OptionsPage.Instance!;
        page.Open(OptionsPage.KeysTab);
        t.StepSeconds(0.6f); // the back key rests a moment after a page opens
        var keys = t.Engine.Settings.Bindings;

        Click(t, "JumpSlot0");
        // Capturing names the action and the slot that wait for a key, and is null when none does;
        // the shield is up during the wait.
        Assert.Equal((InputAction.Jump, 0), page.Capturing);
        Assert.True(page.captureShield!.ActiveSelf);
        Press(t, Key.J);
        Assert.Null(page.Capturing);
        Assert.Equal(Binding.Of(Key.J), keys.Get(InputAction.Jump));
        // Carriage returns are removed so the comparison holds with either kind of line ending.
        Assert.Contains("\"Jump\": [\n      \"J\"", Stored(t).Replace("\r", ""));

        // Esc while a key is awaited gives up and leaves the page open; the next Esc closes it.
        Click(t, "GetInSlot0");
        t.StepSeconds(0.6f);
        Press(t, Key.Escape);
        Assert.Null(page.Capturing);
        Assert.True(page.IsShowing);
        Assert.Equal(Binding.Of(Key.F), keys.Get(InputAction.GetIn));

        // A key another action uses in the same place shows in red and is named below.
        Click(t, "ReloadSlot0");
        // J already belongs to Jump. The clash is reported but not refused: Reload takes the key
        // and both actions keep it until the reset.
        Press(t, Key.J);
        Assert.Contains(InputAction.Jump, keys.ConflictsOf(InputAction.Reload));
        Assert.Equal(OptionsPage.ClashRed, page.Entity.Transform.Find("Panel/KEYSPage/ReloadName")!.Entity.GetComponent<Label>()!.Color);
        Assert.Contains("Jump / climb", page.conflictText!.Text);
        Click(t, "ResetKeysButton");
        Assert.True(keys.IsDefault);
        Assert.DoesNotContain("Used twice", page.conflictText.Text);

        t.StepSeconds(0.6f);
        Press(t, Key.Escape);
        Assert.False(page.IsShowing);
    }

    [Fact]
    public void TheControlsScreen_ListsTheKeysAsBoundNow()
    {
        using var t = new TestEngine();
        OpenMenu(t);
        // The binding changes after the menu has loaded, so the screen passes only if its texts
        // follow the present bindings and not those at load time.
        t.Engine.Settings.Bindings.Set(InputAction.GetIn, 0, Binding.Of(Key.G));
        Click(t, "SettingsButton");
        Click(t, "SettingsPanel/Panel/HelpButton");
        var screen = ControlsScreen.Instance!;
        Assert.True(screen.IsShowing);
        // Single also fails the test when an action has no row or more than one.
        string Row(InputAction a) => screen.rows.Single(r => r.Action == a).Keys.Text;
        Assert.Equal("G", Row(InputAction.GetIn));
        Assert.Equal("W / Up", Row(InputAction.MoveForward));
        Assert.Equal("Left click", Row(InputAction.Shoot));
        // The pad column keeps its own text, although the keyboard binding of the same action was
        // changed.
        Assert.Equal("Y", screen.rows.Single(r => r.Action == InputAction.GetIn).Pad.Text);
        Click(t, "ChangeKeysButton");
        Assert.False(screen.IsShowing);
        Assert.Equal(OptionsPage.KeysTab, OptionsPage.Instance!.Tab);
    }

    [Fact]
    public void FromThePausePage_TheFieldOfViewAndTheMiniMap_ChangeInTheRunningCity()
    {
        using var t = Missions.PauseTests.City();
        var camera = Entity.FindFirst<PlayerCharacter>()!.cam!.Entity.GetComponent<Camera>()!;
        var pivot = Entity.FindFirst<PlayerCharacter>()!.camPivot[0];
        Assert.Equal(60f, camera.FieldOfView);
        PausePage.Instance!.EnableMe();
        t.StepSeconds(1f);
        Click(t, "PausePage/Panel/OptionsButton");
        Assert.True(OptionsPage.Instance!.IsShowing);
        // Three clicks of 5 take the camera from 60 to 75 while the options page is still open
        // over the paused city.
        for (int i = 0; i < 3; i++) Click(t, "FieldOfViewMore");
        Assert.Equal(75f, camera.FieldOfView);

        Click(t, "OptionsPage/Panel/BackButton");
        PausePage.Instance.DisableMe();
        t.Step();

        // Rotating, the mini-map turns with the view; north up, it holds still whichever way the view looks.
        var mini = GameUI.Instance!.mapUI.miniMapView!.Transform;
        // Turns the player's camera pivot to the given yaw, runs two steps so the mini-map can
        // follow, and returns the map's up direction.
        System.Numerics.Vector3 MapUpWhenLooking(float yaw)
        {
            pivot.LocalEulerAngles = new System.Numerics.Vector3(0, yaw, 0); // as the mouse turns it
            t.Step(2);
            return mini.Up;
        }
        // The two looks are 90 degrees apart, so the up vectors of a map that follows the view end
        // about 1.41 apart, well above 0.5; those of a fixed map differ only by rounding.
        Assert.True(System.Numerics.Vector3.Distance(MapUpWhenLooking(10), MapUpWhenLooking(100)) > 0.5f, "the rotating map did not turn");
        t.Engine.Settings.MiniMapNorthUp = true;
        Assert.True(System.Numerics.Vector3.Distance(MapUpWhenLooking(10), MapUpWhenLooking(100)) < 1e-3f, "the north-up map turned");
    }
}
