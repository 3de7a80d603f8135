using System.Numerics;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace SmallCity.Platform;

/// <summary>
/// Moves what the keyboard and mouse did since the last frame into <see cref="InputState"/>. Only changes are fed,
/// never the whole state, so a scripted hold is not undone by a key the device merely reports as up.
/// </summary>
internal sealed class RaylibInput
{
    static readonly KeyboardKey[] ToRaylib = BuildMap();
    static readonly Dictionary<KeyboardKey, Key> FromRaylib = BuildReverse();

    readonly bool[] deviceHeld = new bool[ToRaylib.Length];
    readonly bool[] buttonHeld = new bool[3];
    Vector2 devicePointer = new(float.NaN);
    bool focused = true, seenFocused;

    /// <summary>What the host itself acts on this frame.</summary>
    public bool ToggleFullscreen { get; private set; }
    public bool ToggleOverlay { get; private set; }

    /// <summary>Raylib's code for <paramref name="key"/>, 0 for <see cref="Key.None"/>.</summary>
    internal static int CodeOf(Key key) => (int)ToRaylib[(int)key];

    static KeyboardKey[] BuildMap()
    {
        var keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Max(k => (int)k) + 1];
        foreach (var key in keys)
        {
            map[(int)key] = key switch
            {
                Key.None => KeyboardKey.Null,
                >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
                Key.Equals => KeyboardKey.Equal,
                // The rest share their names with raylib's keys (letters, F keys, arrows, modifiers…).
                _ => Enum.Parse<KeyboardKey>(key.ToString()),
            };
        }
        return map;
    }

    static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var reverse = new Dictionary<KeyboardKey, Key>();
        for (int i = 1; i < ToRaylib.Length; i++) reverse[ToRaylib[i]] = (Key)i;
        reverse[KeyboardKey.KpEnter] = Key.Enter;
        return reverse;
    }

    public void Feed(InputState input)
    {
        ToggleFullscreen = ToggleOverlay = false;

        // Losing focus means the keys released over there never reach us. A window never seen focused (a virtual
        // display without a window manager) does not report a loss, or every such run would start paused.
        bool nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused)
        {
            input.ReleaseAll();
            Array.Clear(deviceHeld);
            Array.Clear(buttonHeld);
        }
        if (nowFocused) seenFocused = true;
        if (seenFocused) input.SetFocused(nowFocused);
        focused = nowFocused;

        // Presses come from raylib's queue, so a tap that went down and up within one frame still counts.
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var rk = (KeyboardKey)code;
            if (rk == KeyboardKey.F11) ToggleFullscreen = true;
            if (rk is KeyboardKey.Enter or KeyboardKey.KpEnter &&
                (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))) ToggleFullscreen = true;
            if (rk == KeyboardKey.F3) ToggleOverlay = true;
            if (!FromRaylib.TryGetValue(rk, out var key)) continue;
            input.SetKey(key, true);
            deviceHeld[(int)key] = true;
        }
        for (int i = 1; i < deviceHeld.Length; i++)
        {
            if (!deviceHeld[i]) continue;
            bool down = Raylib.IsKeyDown(ToRaylib[i]) || ((Key)i == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));
            if (down) continue;
            input.SetKey((Key)i, false);
            deviceHeld[i] = false;
        }

        var pointer = Raylib.GetMousePosition();
        if (pointer != devicePointer)
        {
            input.SetPointer(pointer);
            devicePointer = pointer;
        }
        FeedButton(input, MouseButton.Left, RlMouse.Left);
        FeedButton(input, MouseButton.Right, RlMouse.Right);
        FeedButton(input, MouseButton.Middle, RlMouse.Middle);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        FeedPad(input);

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (ch < 0x10000) input.Type((char)ch);
            else foreach (char c in char.ConvertFromUtf32(ch)) input.Type(c);
        }
    }

    // The first pad only. Raylib reads sticks with down positive and triggers from −1 (at rest) to 1.
    static readonly (PadButton Ours, GamepadButton Theirs)[] PadButtons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    readonly bool[] padHeld = new bool[PadButtons.Length];
    bool padWasThere;

    void FeedPad(InputState input)
    {
        const int pad = 0;
        bool there = Raylib.IsGamepadAvailable(pad);
        if (!there)
        {
            // A pad pulled out lets go of everything it held; one never there feeds nothing, so a script's pad stays.
            if (padWasThere)
            {
                for (int i = 0; i < PadButtons.Length; i++)
                    if (padHeld[i]) input.SetPadButton(PadButtons[i].Ours, padHeld[i] = false);
                foreach (var axis in Enum.GetValues<PadAxis>()) input.SetPadAxis(axis, 0f);
            }
            padWasThere = false;
            return;
        }
        padWasThere = true;
        for (int i = 0; i < PadButtons.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(pad, PadButtons[i].Theirs);
            if (down == padHeld[i]) continue;
            padHeld[i] = down;
            input.SetPadButton(PadButtons[i].Ours, down);
        }
        input.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
        input.SetPadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        input.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX));
        input.SetPadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        input.SetPadAxis(PadAxis.LeftTrigger, Trigger(0, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger)));
        input.SetPadAxis(PadAxis.RightTrigger, Trigger(1, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger)));
    }

    // Some drivers read a trigger as 0 (half way) until it is first touched; it counts once it has been seen at rest.
    readonly bool[] triggerRested = new bool[2];

    float Trigger(int i, float raw)
    {
        if (raw <= -0.9f) triggerRested[i] = true;
        return triggerRested[i] ? (raw + 1f) / 2f : 0f;
    }

    void FeedButton(InputState input, MouseButton ours, RlMouse theirs)
    {
        int i = (int)ours;
        if (Raylib.IsMouseButtonPressed(theirs) && !buttonHeld[i])
        {
            input.SetMouseButton(ours, true);
            buttonHeld[i] = true;
        }
        if (buttonHeld[i] && !Raylib.IsMouseButtonDown(theirs))
        {
            input.SetMouseButton(ours, false);
            buttonHeld[i] = false;
        }
    }
}
