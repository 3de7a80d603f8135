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

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (ch < 0x10000) input.Type((char)ch);
            else foreach (char c in char.ConvertFromUtf32(ch)) input.Type(c);
        }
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
