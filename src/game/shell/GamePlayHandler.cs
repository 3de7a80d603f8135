using SmallCity.Monetization;
using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>Button handlers of the city scene's outcome pages.</summary>
public sealed class GamePlayHandler : Behaviour
{
    static GamePlayHandler? instance;

    public static GamePlayHandler? Instance => Entity.Single(ref instance);

    /// <summary>The more-games picture on the level-complete page.</summary>
    public void LevelCompleteMoreGamesImage() => OpenPopupAdLink();

    /// <summary>The more-games picture on the level-fail page.</summary>
    public void LevelFailMoreGamesImage() => OpenPopupAdLink();

    static void OpenPopupAdLink()
    {
        var hub = OrvaneConfigs.mee;
        if (!hub.IsAlive()) return;
        Links.Open(hub.popupAdClickLink);
    }
}
