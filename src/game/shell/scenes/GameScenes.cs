using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>The game's four scenes, in build order: the start-up scene is index 0.</summary>
public static class GameScenes
{
    /// <summary>Name of the start-up scene (it has no constant of its own in <see cref="SceneNames"/>).</summary>
    public const string STARTUP = "Startup";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(STARTUP, StartupScene.Build);
        engine.Scenes.Register(SceneNames.MENU, SmallCity.Frontend.MenuScene.Build);
        engine.Scenes.Register(SceneNames.LEVELSELECTION, SmallCity.Frontend.LevelSelectionScene.Build);
        engine.Scenes.Register(SceneNames.GAMEPLAY, CityScene.Build);
        RegisterTemplates(engine);
    }

    /// <summary>Things scenes create on demand by path.</summary>
    static void RegisterTemplates(Engine engine)
    {
        engine.Templates.Register(Paths.CoinPickup, Missions.CoinPickup.Create);
    }

    public static class Paths
    {
        public const string CoinPickup = "Pickups/Coin";
    }

    /// <summary>
    /// The objects every scene carries, made by whichever scene comes first and kept across scenes: the loading overlay
    /// (later copies remove themselves) and the back key's popup stack.
    /// </summary>
    internal static void AddSharedObjects()
    {
        LoadingObject.Create();
        if (BackButton.Instance is null) new Entity(nameof(BackButton)).AddComponent<BackButton>();
        if (SavingIcon.Instance is null) SavingIcon.Create();
    }
}
