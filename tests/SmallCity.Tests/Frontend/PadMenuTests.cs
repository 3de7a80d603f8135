/*
 * Feeds pad buttons and stick axes into the input frame by frame, then reads back the pointer
 * position and the page that opened. One test steers the menu with the d-pad, and the other checks
 * that the same stick input leaves the pointer alone on foot but moves it once the pause page is
 * up.
 */
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;

using SmallCity.Frontend;

namespace SmallCity.Tests.Frontend;

/// <summary>Menus on the pad: the stick or the d-pad moves the pointer and A clicks, but never while the player walks.</summary>
public sealed class PadMenuTests
{
    /// <summary>
    /// Press and release each get a frame of their own, so the game sees both states.
    /// </summary>
    static void Tap(TestEngine t, PadButton b)
    {
        t.Engine.Input.SetPadButton(b, true);
        t.Step();
        t.Engine.Input.SetPadButton(b, false);
        t.Step();
    }

    [Fact]
    public void InTheMenu_TheDpadWalksThePointerOntoAButton_AndAClicksIt()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.MENU);
        t.StepSeconds(1.5f);
        var input = t.Engine.Input;
        var target = t.Engine.Interface.CenterOf("SettingsButton")!.Value;
        input.SetPointer(target - new Vector2(0, 60)); // above the button, off it
        t.Step();
        Assert.Null(t.Engine.Interface.Hovered);

        // The speed is in screen heights per second, hence the division by 60 frames. Rounding the
        // frame count up can overshoot by less than one frame: at 7 pixels a frame, 60 pixels take
        // 9 frames and end 3 too far, which the range below allows.
        float perFrame = InterfaceEvents.PadPointerSpeed * input.ScreenSize.Y / 60f;
        input.SetPadButton(PadButton.DpadDown, true);
        t.Step((int)MathF.Ceiling(60 / perFrame));
        input.SetPadButton(PadButton.DpadDown, false);
        t.Step();
        Assert.InRange(input.PointerPosition.Y, target.Y - 1, target.Y + perFrame + 1);
        Assert.Equal(target.X, input.PointerPosition.X, 3);

        Tap(t, PadButton.A);
        Assert.True(SettingPageHandler.Instance!.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void OnFoot_TheStickWalks_AndThePointerStays_UntilThePausePageIsUp()
    {
        using var t = Missions.PauseTests.City();
        var input = t.Engine.Input;
        input.SetPointer(new Vector2(640, 360));
        t.Step();
        input.SetPadAxis(PadAxis.LeftX, 1f);
        t.Step(10);
        input.SetPadAxis(PadAxis.LeftX, 0f);
        Assert.Equal(new Vector2(640, 360), input.PointerPosition);

        Tap(t, PadButton.Start); // pauses, as Esc does
        Assert.True(PausePage.Instance!.IsShowing);
        t.Step();
        input.SetPadAxis(PadAxis.LeftX, 1f);
        t.Step(10);
        input.SetPadAxis(PadAxis.LeftX, 0f);
        // Ten frames at full stick must carry the pointer more than 60 pixels from 640, whereas
        // the same ten frames on foot moved it by none.
        Assert.True(input.PointerPosition.X > 700, $"pointer at {input.PointerPosition}");
    }
}
