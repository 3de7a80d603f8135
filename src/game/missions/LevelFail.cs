using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Missions;

/// <summary>The level-fail page.</summary>
public sealed class LevelFail : PageAnimationBase
{
    static LevelFail? instance;

    public static LevelFail? Instance => Entity.Single(ref instance);

    /// <summary>Whether the page is up (active and enabled); while it is, the mission cannot be completed.</summary>
    public bool IsShowing => Entity.ActiveInHierarchy && Enabled;

    /// <summary>Shows the page with the reason (an empty one reads "You Died").</summary>
    public void ShowMe(string str) { }

    /// <summary>The reward of a watched resume video.</summary>
    public void ResetTimerAndPlayerSafely() { }
}
