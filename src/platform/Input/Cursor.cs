namespace SmallCity.Platform;

/// <summary>
/// Mouse capture for looking around: while captured the window hides the pointer and keeps it inside, so mouse motion
/// turns the camera without reaching the edge. Headless it is only a flag. Each engine starts with the cursor free.
/// </summary>
public static class Cursor
{
    static Engine? owner, clickOwner;
    static bool captured, clickCaptures;

    /// <summary>
    /// Set while the world takes the mouse on a click (the camera on foot): a left press on no interface element, with
    /// the cursor free, captures it before the frame's calls, and that press is the capture's alone; the button reads
    /// as up until it is let go, so the click that takes the mouse does nothing else (no shot).
    /// </summary>
    public static bool CapturesOnClick
    {
        get => clickOwner == Engine.Current && clickCaptures;
        set
        {
            clickOwner = Engine.Current;
            clickCaptures = value;
        }
    }

    public static bool Captured
    {
        get => owner == Engine.Current && captured;
        set
        {
            owner = Engine.Current;
            captured = value;
        }
    }
}
