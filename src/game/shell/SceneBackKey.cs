using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// Esc (the back key) leaves a scene that has no page of its own to go back through: it runs <see cref="back"/>.
/// While the mouse is captured for looking around, the first Esc only gives the cursor back.
/// </summary>
public sealed class SceneBackKey : Behaviour
{
    public Action? back;

    bool cursorWasCaptured;

    protected override void OnFrame()
    {
        if (back is not null && Controls.BackPressed && !cursorWasCaptured) back();
    }

    protected override void OnLateFrame() => cursorWasCaptured = Cursor.Captured;
}
