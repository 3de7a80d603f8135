using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Missions;

/// <summary>The pause page: the game stands still while it shows; resume, restart, the options or go home.</summary>
public sealed class PausePage : PageAnimationBase
{
    static PausePage? instance;

    public static PausePage? Instance => Entity.Single(ref instance);

    /// <summary>The mission's brief, written by the brief page when the city starts.</summary>
    public Label? briefText;

    /// <summary>"Mission N" under the title.</summary>
    public Label? missionTxt;

    public bool IsShowing => Entity.ActiveInHierarchy && Enabled;

    protected override void OnCreated()
    {
        instance = this;
        // The page runs while the game stands still, so its own movement must not wait for game time.
        ignoreTimeScale = true;
        Initialzepage();
        Entity.SetActive(false);
    }

    protected override void OnEnabled()
    {
        GameTime.Scale = 0;
        if (missionTxt is not null) missionTxt.Text = "Mission " + MissionsManager.currentMission;
        Open(false, false);
        OutcomePages.HoldPlayer();
    }

    protected override void OnDisabled()
    {
        GameTime.Scale = 1;
        OutcomePages.HoldPlayer();
    }

    public void EnableMe() => Entity.SetActive(true);

    public void DisableMe() => Entity.SetActive(false);

    public void RestartGame() => LoadingObject.LoadLevel(Scenes.ActiveName);

    public void GoToHome() => LoadingObject.LoadLevel(SceneNames.MENU);

    /// <summary>The options page, made the first time it is asked for: most runs never open it, and it is big.</summary>
    public void OpenOptions() => (OptionsPage.Instance ?? OptionsPage.Build()).Open();

    /// <summary>
    /// The city's Esc after the popups: the big map closes first, then the pause page closes (resume) or opens.
    /// Over the level-complete and level-fail pages it does nothing: their own buttons say where to go.
    /// Always true, so the city never asks the quit question (the pause page has HOME).
    /// </summary>
    public static bool BackKey()
    {
        if (GameUI.Instance is { BigMapOpen: true } hud)
        {
            hud.ShowBigMap(false);
            return true;
        }
        if (Instance is not { } pause) return false;
        if (pause.IsShowing) pause.DisableMe();
        else if (!OutcomePages.LevelEndShowing) pause.EnableMe();
        return true;
    }

    /// <summary>The window went to the background: the game waits for the player.</summary>
    public static void FocusLost()
    {
        if (Instance is { IsShowing: false } pause && !OutcomePages.LevelEndShowing) pause.EnableMe();
    }
}

/// <summary>
/// The city's keys for the pause page. Esc normally reaches <see cref="PausePage.BackKey"/> through the back key's
/// order (popups first); while the mouse looks around, that order leaves Esc alone (it only frees the cursor
/// elsewhere), so here it pauses at once. Losing the window's focus pauses too.
/// </summary>
public sealed class PauseKeys : Behaviour
{
    bool cursorWasCaptured;

    protected override void OnFrame()
    {
        if (Controls.FocusLost) PausePage.FocusLost();
        if (!Controls.BackPressed) return;
        // Without the back key's object (or the hub's wrapper of it) nobody else runs the order; with it, it runs
        // unless the cursor was captured.
        if (cursorWasCaptured || (BackButton.Instance is null && CorvixMoreGames.mee is null))
        {
            if (!BackButton.CloseTopPopup()) PausePage.BackKey();
        }
    }

    protected override void OnLateFrame() => cursorWasCaptured = Cursor.Captured;
}
