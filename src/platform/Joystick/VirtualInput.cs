namespace SmallCity.Platform;

/// <summary>
/// Axes and buttons of the on-screen controls: "Horizontal2", "Vertical2" (the stick), "Camera X", "Camera Y" (the drag
/// area), and buttons such as "Shoot2" and "Reload2". Values belong to the running engine; a new engine starts at rest.
/// </summary>
public static class VirtualInput
{
    static Engine? owner;
    static readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> buttonDownFrame = new(StringComparer.Ordinal);
    static readonly HashSet<string> held = new(StringComparer.Ordinal);

    static void Own()
    {
        if (owner == Engine.Current) return;
        owner = Engine.Current;
        axes.Clear();
        buttonDownFrame.Clear();
        held.Clear();
    }

    public static float GetAxis(string name)
    {
        Own();
        return axes.TryGetValue(name, out var v) ? v : 0f;
    }

    public static void SetAxis(string name, float value)
    {
        Own();
        axes[name] = value;
    }

    public static bool GetButton(string name)
    {
        Own();
        return held.Contains(name);
    }

    /// <summary>The button went down this frame or the one before (the press is seen whichever of the two reads it).</summary>
    public static bool GetButtonDown(string name)
    {
        Own();
        return buttonDownFrame.TryGetValue(name, out var f) && GameTime.FrameCount - f <= 1;
    }

    public static void SetButton(string name, bool down)
    {
        Own();
        if (down)
        {
            if (held.Add(name)) buttonDownFrame[name] = GameTime.FrameCount;
        }
        else held.Remove(name);
    }
}
