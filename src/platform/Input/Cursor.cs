namespace SmallCity.Platform;

/// <summary>
/// Mouse capture for looking around: while captured the window hides the pointer and keeps it inside, so mouse motion
/// turns the camera without reaching the edge. Headless it is only a flag. Each engine starts with the cursor free.
/// </summary>
public static class Cursor
{
    static Engine? owner;
    static bool captured;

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
