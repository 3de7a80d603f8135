using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class InterfaceEventsTests
{
    static (Button Button, Entity Canvas) Scene(string name = "Ok")
    {
        var canvas = UiBuild.Canvas("Canvas");
        var e = UiBuild.Element(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        UiBuild.Image(e, Rgba.White);
        UiBuild.Text(UiBuild.Stretch(e, "Label"), name, 30, Rgba.Black);
        return (e.AddComponent<Button>(), canvas);
    }

    [Fact]
    public void AClick_IsAPressAndAReleaseOverTheSameButton_EvenOnItsLabel()
    {
        using var t = new TestEngine(persistentStore: false);
        var (button, _) = Scene();
        int clicks = 0;
        button.Clicked += () => clicks++;
        Assert.True(t.Engine.Interface.Click("Ok/Label"));
        Assert.Equal(1, clicks);

        // Pressed on the button, released elsewhere: no click.
        var input = t.Engine.Input;
        input.SetPointer(new Vector2(640, 360));
        input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        Assert.True(button.IsPressed);
        input.SetPointer(new Vector2(10, 10));
        input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ADimmerOnTop_ShieldsTheButtonBelow_AndAGreyedButtonIgnoresClicks()
    {
        using var t = new TestEngine(persistentStore: false);
        var (button, canvas) = Scene();
        int clicks = 0;
        button.Clicked += () => clicks++;
        var dimmer = UiBuild.Stretch(canvas, "Dimmer");
        UiBuild.Image(dimmer, new Rgba(0, 0, 0, 153));
        t.Engine.Interface.ClickAt(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        Assert.True(t.Engine.Interface.PointerOverInterface);

        dimmer.SetActive(false);
        button.Interactable = false;
        t.Engine.Interface.ClickAt(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        button.Interactable = true;
        t.Engine.Interface.ClickAt(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClickingSomethingNotOnScreen_ReportsFalse()
    {
        using var t = new TestEngine(persistentStore: false);
        var (button, _) = Scene();
        button.Entity.SetActive(false);
        Assert.False(t.Engine.Interface.Click("Ok"));
        Assert.False(t.Engine.Interface.Click("Nothing/Ok"));
    }
}
