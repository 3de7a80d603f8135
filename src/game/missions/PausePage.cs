using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Missions;

/// <summary>The pause page: the game stands still while it shows.</summary>
public sealed class PausePage : PageAnimationBase
{
    static PausePage? instance;

    public static PausePage? Instance => Entity.Single(ref instance);

    /// <summary>The mission's brief, written by the brief page when the city starts.</summary>
    public Label? briefText;

    public bool IsShowing => Entity.ActiveInHierarchy && Enabled;

    public void EnableMe() { }

    public void DisableMe() { }

    public void RestartGame() { }
}
