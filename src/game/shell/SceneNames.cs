namespace SmallCity.Shell;

/// <summary>The names of the game's scenes. The start-up scene has none: it is build index 0.</summary>
public static class SceneNames
{
    public const string MENU = "Menu";
    public const string LEVELSELECTION = "LevelSelectionNew";
    public const string GAMEPLAY = "SmallCity (Touch)_zendor";
    public const string MAINSCENE = "SmallCity (Touch)_zendor";
}
