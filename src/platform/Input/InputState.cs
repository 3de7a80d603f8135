using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Keys the game can read. Hosts map their devices onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
}

public enum MouseButton { Left, Right, Middle }

/// <summary>A game pad's analog inputs: sticks −1 … 1 (right and up positive), triggers 0 … 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>A game pad's buttons, named by their place on the common layout (A the lower face button).</summary>
public enum PadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight }

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One touch; the left mouse button acts as touch 0.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>
/// The state of the keyboard, mouse and touches for the current frame. Hosts (a device or a script)
/// feed it before each frame; "pressed" and "released" last for the frame in which they happened.
/// Positions are in window pixels, origin top-left.
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)Key.Slash + 1;
    readonly bool[] held = new bool[KeyCount];
    readonly bool[] pressed = new bool[KeyCount];
    readonly bool[] released = new bool[KeyCount];
    readonly bool[] mouseHeld = new bool[3];
    readonly bool[] mousePressed = new bool[3];
    readonly bool[] mouseReleased = new bool[3];
    readonly bool[] mouseTaken = new bool[3];
    const int PadButtonCount = (int)PadButton.DpadRight + 1;
    readonly float[] padAxes = new float[(int)PadAxis.RightTrigger + 1];
    readonly bool[] padHeld = new bool[PadButtonCount];
    readonly bool[] padPressed = new bool[PadButtonCount];
    readonly bool[] padReleased = new bool[PadButtonCount];
    readonly bool[] triggerPulled = new bool[2];
    readonly List<Touch> touches = new(1);
    readonly List<char> typed = new();
    Vector2 pointer, pointerDelta;
    float wheel;
    bool pointerKnown;
    bool focused = true, focusLost;

    public Vector2 PointerPosition => pointer;
    public Vector2 PointerDelta => pointerDelta;
    public float ScrollWheel => wheel;

    /// <summary>Size of the window in pixels, for converting pointer positions to interface units.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool IsHeld(Key key) => held[(int)key];
    public bool WasPressed(Key key) => pressed[(int)key];
    public bool WasReleased(Key key) => released[(int)key];

    public bool IsHeld(MouseButton b) => mouseHeld[(int)b] && !mouseTaken[(int)b];
    public bool WasPressed(MouseButton b) => mousePressed[(int)b];
    public bool WasReleased(MouseButton b) => mouseReleased[(int)b];

    /// <summary>A pad axis as the pad reports it, before any dead zone.</summary>
    public float Pad(PadAxis axis) => padAxes[(int)axis];

    public bool IsHeld(PadButton b) => padHeld[(int)b];
    public bool WasPressed(PadButton b) => padPressed[(int)b];
    public bool WasReleased(PadButton b) => padReleased[(int)b];

    /// <summary>A trigger crossed half way down this frame.</summary>
    public bool TriggerPulled(PadAxis trigger) => trigger >= PadAxis.LeftTrigger && triggerPulled[trigger - PadAxis.LeftTrigger];

    /// <summary>Whether a pad has reported anything yet (a script's pad counts).</summary>
    public bool PadSeen { get; private set; }

    /// <summary>The back key (Escape, or the pad's Start) was pressed this frame.</summary>
    public bool BackPressed => pressed[(int)Key.Escape] || padPressed[(int)PadButton.Start];

    public bool AnyKeyPressed
    {
        get
        {
            foreach (var p in pressed) if (p) return true;
            return false;
        }
    }

    /// <summary>Whether the window has the keyboard focus (headless: until a script says otherwise).</summary>
    public bool Focused => focused;

    /// <summary>The window lost the focus this frame.</summary>
    public bool FocusLost => focusLost;

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedText => typed;

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>What the pointer axes read for a pixel of movement.</summary>
    public const float PointerAxisScale = 0.1f;

    /// <summary>Named axes: "Horizontal", "Vertical" (-1 … 1 from WASD and the arrows), "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public float Axis(string name) => name switch
    {
        "Horizontal" => Pair(Key.D, Key.Right) - Pair(Key.A, Key.Left),
        "Vertical" => Pair(Key.W, Key.Up) - Pair(Key.S, Key.Down),
        "Mouse X" => pointerDelta.X * PointerAxisScale,
        "Mouse Y" => -pointerDelta.Y * PointerAxisScale,
        "Mouse ScrollWheel" => wheel * 0.1f,
        _ => throw new ArgumentException($"Unknown input axis \"{name}\".", nameof(name)),
    };

    float Pair(Key a, Key b) => held[(int)a] || held[(int)b] ? 1f : 0f;

    // ---- Feeding ---------------------------------------------------------------------------

    /// <summary>Told of every change fed in (a recording of the run listens here).</summary>
    public IInputObserver? Observer { get; set; }

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (held[i] == down) return;
        Observer?.Key(key, down);
        held[i] = down;
        if (down) pressed[i] = true;
        else released[i] = true;
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        int i = (int)button;
        if (mouseHeld[i] == down) return;
        Observer?.Button(button, down);
        mouseHeld[i] = down;
        if (down) mousePressed[i] = true;
        else if (mouseTaken[i]) mouseTaken[i] = false; // the taken press ends with no release of its own
        else mouseReleased[i] = true;
        if (button == MouseButton.Left) UpdateTouch();
    }

    /// <summary>
    /// This frame's press of <paramref name="button"/> belongs to something else (the cursor's capture): the button
    /// reads as up, with no press and no release, until it is let go. What was fed stays as it was (a recording holds
    /// the press, and its replay takes it again).
    /// </summary>
    public void Take(MouseButton button)
    {
        int i = (int)button;
        if (!mousePressed[i]) return;
        mousePressed[i] = false;
        if (mouseHeld[i]) mouseTaken[i] = true;
        else mouseReleased[i] = false; // pressed and let go within the frame
        if (button == MouseButton.Left) UpdateTouch();
    }

    /// <summary>A pad axis now reads <paramref name="value"/> (clamped to its range); it holds until fed again.</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        if (float.IsNaN(value)) value = 0f;
        value = axis >= PadAxis.LeftTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
        int i = (int)axis;
        if (padAxes[i] == value) return;
        Observer?.PadAxis(axis, value);
        if (axis >= PadAxis.LeftTrigger && padAxes[i] <= 0.5f && value > 0.5f) triggerPulled[axis - PadAxis.LeftTrigger] = true;
        padAxes[i] = value;
        PadSeen = true;
    }

    public void SetPadButton(PadButton button, bool down)
    {
        int i = (int)button;
        if (padHeld[i] == down) return;
        Observer?.PadButton(button, down);
        padHeld[i] = down;
        PadSeen = true;
        if (down) padPressed[i] = true;
        else padReleased[i] = true;
    }

    public void SetPointer(Vector2 position)
    {
        Observer?.Pointer(position);
        if (pointerKnown) pointerDelta += position - pointer;
        pointer = position;
        pointerKnown = true;
        UpdateTouch();
    }

    public void AddScroll(float amount)
    {
        Observer?.Scroll(amount);
        wheel += amount;
    }

    /// <summary>The window gained or lost the focus; a loss releases everything held, whose releases happen elsewhere.</summary>
    public void SetFocused(bool value)
    {
        if (focused == value) return;
        Observer?.Focus(value);
        focused = value;
        if (value) return;
        focusLost = true;
        ReleaseAll();
    }

    public void Type(char c)
    {
        Observer?.Typed(c);
        typed.Add(c);
    }

    void UpdateTouch()
    {
        touches.Clear();
        int i = (int)MouseButton.Left;
        if (mousePressed[i]) touches.Add(new Touch(0, pointer, Vector2.Zero, TouchPhase.Began));
        else if (mouseReleased[i]) touches.Add(new Touch(0, pointer, pointerDelta, TouchPhase.Ended));
        else if (mouseHeld[i] && !mouseTaken[i])
            touches.Add(new Touch(0, pointer, pointerDelta, pointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
    }

    /// <summary>Releases everything (window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) SetKey((Key)i, false);
        for (int i = 0; i < 3; i++) SetMouseButton((MouseButton)i, false);
        for (int i = 0; i < PadButtonCount; i++) SetPadButton((PadButton)i, false);
        for (int i = 0; i < padAxes.Length; i++) SetPadAxis((PadAxis)i, 0f);
    }

    internal void EndFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        Array.Clear(padPressed);
        Array.Clear(padReleased);
        Array.Clear(triggerPulled);
        pointerDelta = Vector2.Zero;
        wheel = 0;
        focusLost = false;
        typed.Clear();
        UpdateTouch();
    }
}

/// <summary>Hears every change fed into an <see cref="InputState"/>, before it takes effect.</summary>
public interface IInputObserver
{
    void Key(Key key, bool down);
    void Button(MouseButton button, bool down);
    void Pointer(Vector2 position);
    void Scroll(float amount);
    void Focus(bool focused);
    void Typed(char c);
    void PadAxis(PadAxis axis, float value);
    void PadButton(PadButton button, bool down);
}

/// <summary>The running engine's input, for game code.</summary>
public static class Controls
{
    static InputState I => Engine.Current.Input;

    public static bool IsHeld(Key key) => I.IsHeld(key);
    public static bool WasPressed(Key key) => I.WasPressed(key);
    public static bool WasReleased(Key key) => I.WasReleased(key);
    public static bool IsHeld(MouseButton b) => I.IsHeld(b);
    public static bool WasPressed(MouseButton b) => I.WasPressed(b);
    public static bool WasReleased(MouseButton b) => I.WasReleased(b);
    public static Vector2 PointerPosition => I.PointerPosition;
    public static float Axis(string name) => I.Axis(name);
    public static bool BackPressed => I.BackPressed;
    public static bool FocusLost => I.FocusLost;
    public static IReadOnlyList<Touch> Touches => I.Touches;
    public static int TouchCount => I.Touches.Count;

    static Bindings B => Engine.Current.Settings.Bindings;

    /// <summary>An action's key or button (either of its slots) is held.</summary>
    public static bool IsHeld(InputAction action) => B.IsHeld(action, I);

    public static bool WasPressed(InputAction action) => B.WasPressed(action, I);

    /// <summary>How the action's key is written on screen ("F", "Space").</summary>
    public static string KeyName(InputAction action) => B.Name(action);

    public static bool IsHeld(PadButton b) => I.IsHeld(b);
    public static bool WasPressed(PadButton b) => I.WasPressed(b);

    /// <summary>A pad stick past the player's dead zone, or a trigger (which has none).</summary>
    public static float Pad(PadAxis axis)
    {
        float v = I.Pad(axis);
        return axis >= PadAxis.LeftTrigger ? v : Engine.Current.Settings.DeadZoned(v);
    }
}
