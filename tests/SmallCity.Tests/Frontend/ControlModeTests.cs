/*
 * Drives the menu's settings panel through simulated clicks to check that the controls button
 * changes the control mode, its stored value and its own caption together.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Frontend;

public class ControlModeTests
{
    [Fact]
    public void TheSettingsPanel_SwitchesBetweenMouseAndTouch_AndStoresTheChoice()
    {
        using var t = new TestEngine();
        t.LoadGameScene("Menu");
        t.StepSeconds(1.5f);
        Assert.True(t.Engine.Interface.Click("SettingsButton"));
        var label = Entity.Find("ControlsButton")!.GetComponentInChildren<Label>()!;
        Assert.Equal("CONTROLS: MOUSE", label.Text); // the desktop default

        Assert.True(t.Engine.Interface.Click("SettingsPanel/Panel/ControlsButton"));
        Assert.Equal(ControlMode.Touch, SaveStore.GetInt(ControlMode.StoreKey));
        Assert.Equal("CONTROLS: TOUCH", label.Text);

        // The second press must lead back to Simple, the mode that the caption calls MOUSE, so the
        // button toggles between two values.
        Assert.True(t.Engine.Interface.Click("SettingsPanel/Panel/ControlsButton"));
        Assert.Equal(ControlMode.Simple, ControlMode.Current);
        Assert.Equal("CONTROLS: MOUSE", label.Text);
    }
}
