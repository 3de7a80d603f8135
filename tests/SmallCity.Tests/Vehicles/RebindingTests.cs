/*
 * Rebinds keys through the engine's settings and checks both what the player does and what the
 * labels say. One test rebinds before the city loads and plays through jumping and getting into a
 * car; the other rebinds while the city runs and expects the texts to follow after one step. Input
 * is simulated with SetKey followed by engine steps, so a key has to be held across a step to be
 * seen. StandAtDoor, Rise and Text do the moving, measuring and reading.
 */
using System.Numerics;
using SmallCity.Frontend;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Vehicles;

/// <summary>Keys rebound in the settings: the player answers to the new ones only, and every prompt names them.</summary>
public class RebindingTests
{
    /// <summary>
    /// Puts the player right on the door handle's trigger; the three steps give the game time to
    /// notice before the prompt is read.
    /// </summary>
    static void StandAtDoor(TestEngine t, SeatComponents v)
    {
        var p = Player();
        p.Transform.Position = v.handleTrigger!.Position;
        t.Step(3);
    }

    /// <summary>How high the player gets over <paramref name="frames"/> frames after <paramref name="key"/> is tapped.</summary>
    static float Rise(TestEngine t, Key key, int frames = 40)
    {
        // The peak starts at the starting height, so the result is never negative, and it keeps
        // the highest point even after the player has come down.
        float start = Player().Transform.Position.Y, top = start;
        t.Engine.Input.SetKey(key, true);
        t.Step();
        t.Engine.Input.SetKey(key, false);
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            top = MathF.Max(top, Player().Transform.Position.Y);
        }
        // Landing before returning matters because the next call takes its starting height from
        // wherever the player is then.
        t.Step(30); // down again
        return top - start;
    }

    /// <summary>
    /// Inactive children are searched too, since a help slide or prompt may be hidden when its text
    /// is read.
    /// </summary>
    static string Text(Entity? e) => e!.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    [Fact]
    public void Jump_and_get_in_on_new_keys_play_with_those_keys_and_the_prompts_name_them()
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.LevelsUnlock, 1);
        // The bindings change before LoadCity, so the city comes up with the new keys already in
        // force.
        var keys = t.Engine.Settings.Bindings;
        keys.Set(InputAction.Jump, 0, Binding.Of(Key.J));
        keys.Set(InputAction.GetIn, 0, Binding.Of(Key.G));
        LoadCity(t, 1);
        NoPassersBy();
        Click(t, CloseBrief);

        var slides = HelpHandler.Instance!.helpSlides;
        Assert.Equal("Press J to jump", Text(slides[3]));
        Assert.Equal("Walk up to a car door and press G", Text(slides[2]));

        // The old jump key does nothing now; the new one jumps.
        t.Step(30);
        // A rise under 5 cm counts as staying on the ground, while the new key must lift the
        // player more than 30 cm.
        Assert.True(Rise(t, Key.Space) < 0.05f, "Space still jumps");
        float rise = Rise(t, Key.J);
        Assert.True(rise > 0.3f, $"J rose {rise} m");

        // At the door the prompt names G; F does not open it, G does.
        var car = Entity.FindFirst<CarComponents>()!;
        var drive = Player().GetComponent<DriveVehicle>()!;
        StandAtDoor(t, car);
        var prompt = GameUI.Instance!.getInPrompt!;
        Assert.True(prompt.ActiveInHierarchy);
        Assert.Equal("G — get in", Text(prompt));
        t.Engine.Input.SetKey(Key.F, true);
        // F is held for a whole second at the door, so a sequence started by it would have set
        // gettingOnCar by the time it is checked.
        t.StepSeconds(1f);
        t.Engine.Input.SetKey(Key.F, false);
        Assert.False(drive.gettingOnCar);
        t.Engine.Input.SetKey(Key.G, true);
        // G stays down until the player is seated, and the message names the phase reached if ten
        // seconds are not enough.
        Assert.True(t.StepUntilGame(() => drive.playerCarStatus == PlayerCarStatus.Sit, 10), $"stopped at {drive.playerCarStatus}");
        t.Engine.Input.SetKey(Key.G, false);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void A_key_rebound_while_the_city_runs_is_named_on_the_next_frame()
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.LevelsUnlock, 1);
        LoadCity(t, 1);
        Click(t, CloseBrief);
        var mapButton = Entity.Find("MapButton");
        // The hint is found by a fragment that contains no key name. The same label is read again
        // after the rebinding, so its text has to change in place.
        var hint = Entity.FindAll<Label>().First(l => l.Text.Contains(" walk · "));
        Assert.Equal("MAP  (M)", Text(mapButton));
        Assert.Equal("WASD walk · Shift run · click to look · M map · Esc pause", hint.Text);
        Assert.Equal("Walk with W A S D, run with Shift", Text(HelpHandler.Instance!.helpSlides[0]));

        var reloadCap = GameUI.Instance!.reloadBtn!.Transform.Find("KeyCap/Text")!.Entity.GetComponent<Label>()!;
        Assert.Equal("R", reloadCap.Text);

        var keys = t.Engine.Settings.Bindings;
        keys.Set(InputAction.Reload, 0, Binding.Of(Key.Q));
        keys.Set(InputAction.Map, 0, Binding.Of(Key.N));
        // Only forward is rebound, so the hint must stop using the short "WASD" and list "Up A S
        // D" instead.
        keys.Set(InputAction.MoveForward, 0, Binding.Of(Key.Up));
        keys.Set(InputAction.Run, 0, Binding.Of(Key.RightShift));
        t.Step();
        Assert.Equal("MAP  (N)", Text(mapButton));
        GameUI.Instance.ShowWeaponBtns(true); // hidden until a gun is in hand, it names the new key as it shows
        Assert.Equal("Q", reloadCap.Text);
        Assert.Equal("Up A S D walk · Right Shift run · click to look · N map · Esc pause", hint.Text);
        Assert.Equal("Walk with Up A S D, run with Right Shift", Text(HelpHandler.Instance.helpSlides[0]));

        // And the new map key opens the map, the old one no longer.
        t.Engine.Input.SetKey(Key.M, true);
        t.Step();
        t.Engine.Input.SetKey(Key.M, false);
        t.Step();
        // M is tried while the map is closed, so a map opened by the old key would show here
        // before N is pressed.
        Assert.False(GameUI.Instance!.BigMapOpen);
        t.Engine.Input.SetKey(Key.N, true);
        t.Step();
        t.Engine.Input.SetKey(Key.N, false);
        t.Step();
        Assert.True(GameUI.Instance.BigMapOpen);
    }
}
