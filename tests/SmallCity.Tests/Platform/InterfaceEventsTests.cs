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

    // While the world takes the mouse on a click: a press on the interface is the interface's and captures nothing;
    // a press beside it captures the cursor and is taken by the capture, so the world reads no press, no hold and
    // no release of it (held on, or let go in its own frame); the next press is the world's again.
    [Theory]
    [InlineData(640f, 360f, 1, false)]  // on the button
    [InlineData(100f, 100f, 1, true)]   // beside it, let go the next frame
    [InlineData(100f, 100f, 20, true)]  // beside it, held on
    [InlineData(100f, 100f, 0, true)]   // beside it, pressed and let go within one frame
    public void APressBesideTheInterface_CapturesTheCursor_AndIsTakenByIt(float x, float y, int heldFrames, bool captures)
    {
        using var t = new TestEngine(persistentStore: false);
        var (button, _) = Scene();
        int clicks = 0;
        button.Clicked += () => clicks++;
        var input = t.Engine.Input;
        Cursor.CapturesOnClick = true;
        input.SetPointer(new Vector2(x, y));
        t.Step();
        var seen = new List<string>();
        var watcher = new Entity("Watcher").AddComponent<ButtonWatcher>();
        watcher.Seen = seen;
        t.Step();
        input.SetMouseButton(MouseButton.Left, true);
        if (heldFrames == 0) input.SetMouseButton(MouseButton.Left, false);
        t.Step(Math.Max(heldFrames, 1));
        input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        Assert.Equal(captures, Cursor.Captured);
        Assert.Equal(captures ? 0 : 1, clicks);
        Assert.Equal(captures ? [] : ["pressed", "held", "released"], seen.Distinct());
        // Captured or not, the next press is an ordinary one.
        seen.Clear();
        input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        Assert.Equal(["pressed", "held", "released"], seen);
    }

    sealed class ButtonWatcher : Behaviour
    {
        public List<string>? Seen;

        protected override void OnFrame()
        {
            if (Controls.WasPressed(MouseButton.Left)) Seen?.Add("pressed");
            if (Controls.IsHeld(MouseButton.Left)) Seen?.Add("held");
            if (Controls.WasReleased(MouseButton.Left)) Seen?.Add("released");
        }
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
