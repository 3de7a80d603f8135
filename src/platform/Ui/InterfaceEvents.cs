using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Routes the pointer to the interface once per frame, before the frame calls: finds the topmost drawn
/// element under the pointer, the button it belongs to (itself or an ancestor), and turns a press and
/// release over the same button into a click.
/// </summary>
public sealed class InterfaceEvents
{
    readonly Engine engine;
    Button? hovered, pressed;
    InputField? focused;

    internal InterfaceEvents(Engine engine) => this.engine = engine;

    /// <summary>The button under the pointer this frame, if any.</summary>
    public Button? Hovered => hovered;

    /// <summary>True when the pointer is over any drawn interface element (game code ignores such clicks for the world).</summary>
    public bool PointerOverInterface { get; private set; }

    /// <summary>The text field taking the keyboard, if any.</summary>
    public InputField? Focused => focused.IsAlive() ? focused : null;

    /// <summary>Gives the keyboard to <paramref name="field"/> (null: to nobody).</summary>
    public void Focus(InputField? field)
    {
        if (field is not null && (!field.IsActiveAndEnabled || !field.Interactable)) field = null;
        if (focused == field) return;
        if (focused.IsAlive()) focused.SetFocus(false);
        focused = field;
        field?.SetFocus(true);
    }

    /// <summary>How many player inputs are switched on; while none is (menus, pages over the game) the pad drives the pointer.</summary>
    internal int PlayersListening { get; set; }

    /// <summary>The last frame a player drove (the driver says so each frame); that too keeps the pad for the player.</summary>
    internal int LastDrivenFrame { get; set; } = -10;

    /// <summary>Window heights a second the pointer crosses with the stick fully over.</summary>
    public const float PadPointerSpeed = 0.9f;

    /// <summary>
    /// Menus on the pad: the left stick or the d-pad moves the pointer and A is the left button, while no player input
    /// is on (so on foot the stick walks and A jumps) and the cursor is free. Not told to a recording: a replay feeds
    /// the same pad and gets the same pointer from it.
    /// </summary>
    void PadPointer(InputState input)
    {
        if (!input.PadSeen || PlayersListening > 0 || Cursor.Captured || LastDrivenFrame >= engine.Time.FrameCount - 1) return;
        var observer = input.Observer;
        input.Observer = null;
        try
        {
            float x = engine.Settings.DeadZoned(input.Pad(PadAxis.LeftX)), y = engine.Settings.DeadZoned(input.Pad(PadAxis.LeftY));
            if (input.IsHeld(PadButton.DpadRight)) x = 1;
            if (input.IsHeld(PadButton.DpadLeft)) x = -1;
            if (input.IsHeld(PadButton.DpadUp)) y = 1;
            if (input.IsHeld(PadButton.DpadDown)) y = -1;
            if (x != 0 || y != 0)
            {
                var step = new Vector2(x, -y) * PadPointerSpeed * input.ScreenSize.Y * engine.Time.UnscaledDelta;
                var to = Vector2.Clamp(input.PointerPosition + step, Vector2.Zero, input.ScreenSize);
                input.SetPointer(to);
            }
            if (input.WasPressed(PadButton.A)) input.SetMouseButton(MouseButton.Left, true);
            if (input.WasReleased(PadButton.A)) input.SetMouseButton(MouseButton.Left, false);
        }
        finally
        {
            input.Observer = observer;
        }
    }

    internal void Update()
    {
        var input = engine.Input;
        PadPointer(input);
        var top = UiLayout.HitTest(engine, input.ScreenSize, input.PointerPosition);
        PointerOverInterface = top is not null;
        var button = top is null ? null : ButtonOf(top);
        if (button is { Interactable: false }) button = null;

        if (hovered != button)
        {
            if (hovered.IsAlive()) hovered.IsHovered = false;
            hovered = button;
            if (hovered is not null) hovered.IsHovered = true;
        }

        if (input.WasPressed(MouseButton.Left))
        {
            // A press on a field focuses it; a press anywhere else lets go of the focused one.
            Focus(top is null ? null : FieldOf(top));
            if (pressed.IsAlive()) pressed.IsPressed = false;
            pressed = button;
            if (pressed is not null) pressed.IsPressed = true;
            if (top is null && !Cursor.Captured && Cursor.CapturesOnClick)
            {
                Cursor.Captured = true;
                input.Take(MouseButton.Left);
            }
        }
        if (input.WasReleased(MouseButton.Left))
        {
            var target = pressed;
            if (target.IsAlive()) target.IsPressed = false;
            pressed = null;
            if (target is not null && target == button && target.IsAlive())
            {
                try
                {
                    target.Deliver();
                }
                catch (Exception ex)
                {
                    engine.ReportFailure(target, ex);
                }
            }
        }

        if (focused is not null)
        {
            if (!focused.IsActiveAndEnabled || !focused.Interactable) Focus(null);
            else focused.TakeInput(input, engine.Time.UnscaledDelta);
        }
    }

    static InputField? FieldOf(Entity e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            var f = t.Entity.GetComponent<InputField>();
            if (f is { IsActiveAndEnabled: true }) return f;
        }
        return null;
    }

    static Button? ButtonOf(Entity e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            var b = t.Entity.GetComponent<Button>();
            if (b is { IsActiveAndEnabled: true }) return b;
        }
        return null;
    }

    /// <summary>
    /// Clicks the active element at <paramref name="nameOrPath"/> the way a person would: moves the pointer
    /// to its centre, presses, runs a frame, releases, runs a frame. A path ("Menu/Settings/Close") names the
    /// element and its ancestors. False when no such element is on screen.
    /// </summary>
    public bool Click(string nameOrPath)
    {
        var at = CenterOf(nameOrPath);
        if (at is null) return false;
        ClickAt(at.Value);
        return true;
    }

    /// <summary>Presses and releases the left button at a pixel, one frame each.</summary>
    public void ClickAt(Vector2 pixel)
    {
        var input = engine.Input;
        input.SetPointer(pixel);
        input.SetMouseButton(MouseButton.Left, true);
        engine.RunFrame(1f / 60f);
        input.SetMouseButton(MouseButton.Left, false);
        engine.RunFrame(1f / 60f);
    }

    public Vector2? CenterOf(string nameOrPath)
    {
        var parts = nameOrPath.Split('/');
        var size = engine.Input.ScreenSize;
        foreach (var e in engine.AllEntities())
        {
            if (e.Name != parts[^1] || !e.ActiveInHierarchy || !Matches(e, parts)) continue;
            var rect = UiLayout.RectOf(e, size);
            if (rect is not null) return rect.Value.Center;
        }
        return null;
    }

    static bool Matches(Entity e, string[] parts)
    {
        var t = e.Transform;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (t is null || t.Entity.Name != parts[i]) return false;
            t = t.Parent;
        }
        return true;
    }
}

/// <summary>The running engine's interface events, for game code and tests.</summary>
public static class Interface
{
    public static bool PointerOverInterface => Engine.Current.Interface.PointerOverInterface;
    public static bool Click(string nameOrPath) => Engine.Current.Interface.Click(nameOrPath);
}
