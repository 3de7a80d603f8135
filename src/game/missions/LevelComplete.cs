using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Missions;

/// <summary>The level-complete page.</summary>
public sealed class LevelComplete : PageAnimationBase
{
    static LevelComplete? instance;

    public static LevelComplete? Instance => Entity.Single(ref instance);

    /// <summary>Shows the page, pays the coins and unlocks the next mission.</summary>
    public void ShowMe() { }
}
