/*
 * Checks the key table with no engine running: conflicts are worked out from the table alone, and
 * held or pressed actions come from handing it an InputState the test fills by hand. A test that
 * needs a table makes its own, so a key changed in one cannot reach another. Parsing of binding
 * codes is checked on its own, without a table.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>The key table: clashes only where both actions are read, names as the screen writes them, the pad beside the keys.</summary>
public sealed class BindingsTests
{
    [Fact]
    public void TheGamesOwnKeys_ClashNowhere()
    {
        var b = new Bindings();
        Assert.Empty(b.Conflicted);
        Assert.True(b.IsDefault);
    }

    [Theory]
    // action, key given to it, the actions it then clashes with
    [InlineData(InputAction.Jump, Key.F, new[] { InputAction.GetIn })]         // get in is read on foot too
    [InlineData(InputAction.Handbrake, Key.M, new[] { InputAction.Map })]      // and the map at the wheel
    [InlineData(InputAction.Reload, Key.W, new[] { InputAction.MoveForward })]
    [InlineData(InputAction.Reload, Key.LeftShift, new[] { InputAction.Run })] // nitro shares Shift, but only at the wheel
    [InlineData(InputAction.Nitro, Key.Space, new[] { InputAction.Handbrake })]
    [InlineData(InputAction.Crouch, Key.V, new InputAction[0])]               // V is the camera view, at the wheel only
    public void AKeyClashes_OnlyWithActionsReadInTheSamePlace(InputAction action, Key key, InputAction[] clashes)
    {
        var b = new Bindings();
        // Slot 0 is overwritten and the rest stays at the defaults, which clash nowhere, so
        // whatever is reported comes from this one key.
        b.Set(action, 0, Binding.Of(key));
        // Both sides are sorted, so the order in which clashes are listed does not matter.
        Assert.Equal(clashes.OrderBy(a => a), b.ConflictsOf(action).OrderBy(a => a));
        foreach (var other in clashes) Assert.Contains(action, b.ConflictsOf(other));
        b.ResetToDefaults();
        Assert.Empty(b.Conflicted);
    }

    [Fact]
    public void AClearedSlot_ClashesWithNothing()
    {
        var b = new Bindings();
        // Two actions now hold the same empty binding; comparing slots by equality alone would
        // report them as a clash.
        b.Set(InputAction.Jump, 0, Binding.None);
        b.Set(InputAction.Run, 0, Binding.None);
        Assert.Empty(b.Conflicted);
        Assert.Equal("—", b.Name(InputAction.Jump));
    }

    [Theory]
    [InlineData(InputAction.GetIn, "F")]
    [InlineData(InputAction.Jump, "Space")]
    [InlineData(InputAction.Run, "Shift")]
    [InlineData(InputAction.Shoot, "Left click")]
    [InlineData(InputAction.Aim, "Right click")]
    [InlineData(InputAction.CrouchHold, "Ctrl")]
    [InlineData(InputAction.MoveForward, "W")]
    public void TheGamesKeys_AreNamedAsTheScreenWritesThem(InputAction action, string name) =>
        Assert.Equal(name, new Bindings().Name(action));

    [Fact]
    public void AnActionIsHeld_ByEitherSlot_OrByItsPadButton_OrItsTriggerPastHalfWay()
    {
        var input = new InputState();
        var b = new Bindings();
        Assert.False(b.IsHeld(InputAction.MoveForward, input));
        // The screen names this action by W, so holding Up shows that the other slot is read too.
        input.SetKey(Key.Up, true);
        Assert.True(b.IsHeld(InputAction.MoveForward, input));
        input.SetKey(Key.Up, false);

        input.SetPadButton(PadButton.Y, true);
        Assert.True(b.IsHeld(InputAction.GetIn, input));
        Assert.True(b.WasPressed(InputAction.GetIn, input));

        // The trigger stands at 0.4 first, so the press seen at 0.8 is the crossing of half way
        // and not just any movement.
        input.SetPadAxis(PadAxis.RightTrigger, 0.4f);
        Assert.False(b.IsHeld(InputAction.Shoot, input));
        input.SetPadAxis(PadAxis.RightTrigger, 0.8f);
        Assert.True(b.IsHeld(InputAction.Shoot, input));
        Assert.True(b.WasPressed(InputAction.Shoot, input));
    }

    [Theory]
    [InlineData("F", true)]
    [InlineData("Digit4", true)]
    [InlineData("MouseMiddle", true)]
    [InlineData("Mouse", false)]
    [InlineData("Mouse3", false)]
    [InlineData("7", false)]
    [InlineData("-1", false)]
    [InlineData("", false)]
    [InlineData("Hyper", false)]
    public void ABindingIsReadBackOnlyFromWhatItWrites(string code, bool readable)
    {
        // "7" and "-1" matter because Enum.TryParse accepts numbers as enum values; a reader built
        // on it alone would let them through.
        Assert.Equal(readable, Binding.TryParse(code, out var b));
        if (readable) Assert.Equal(code, b.Code);
    }
}
