using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// A scene's part of the back key. <see cref="page"/> goes back one page (true when it did), asked by the back key
/// after the popups. <see cref="back"/> leaves a scene with no page to go back through, for a scene run without the
/// back key's stack; with it, the key asks the quit question instead (which offers the menu). While the mouse is
/// captured for looking around, the first Esc only gives the cursor back.
/// </summary>
public sealed class SceneBackKey : Behaviour
{
    public Action? back;
    public Func<bool>? page;

    bool cursorWasCaptured;

    protected override void OnFrame()
    {
        if (back is not null && BackButton.Instance is null && Controls.BackPressed && !cursorWasCaptured) back();
    }

    protected override void OnLateFrame() => cursorWasCaptured = Cursor.Captured;
}
