namespace SmallCity.Platform;

/// <summary>The running engine's scene changes, for game code.</summary>
public static class Scenes
{
    static SceneDirector D => Engine.Current.Scenes;

    /// <summary>Changes scene at the end of this frame.</summary>
    public static void Load(string name) => D.Load(name);

    public static void Load(int buildIndex) => D.Load(buildIndex);

    /// <summary>Starts an asynchronous load; the scene activates by itself when ready.</summary>
    public static SceneLoad LoadAsync(string name) => D.LoadAsync(name);

    public static string ActiveName => D.Active.Name;
    public static int ActiveIndex => D.Active.BuildIndex;
    public static Scene Active => D.Active;

    /// <summary>The sky, fog and draw distance of the scene being built or running; a new scene starts from the default.</summary>
    public static SceneEnvironment Environment
    {
        get => D.SceneForNewEntities.Environment;
        set => D.SceneForNewEntities.Environment = value;
    }

    /// <summary>Raised after any scene finished loading (immediate or asynchronous).</summary>
    public static event Action<Scene> Loaded
    {
        add => D.Loaded += value;
        remove => D.Loaded -= value;
    }
}
