namespace SmallCity.Platform;

/// <summary>
/// Registered scenes and the changes between them. A change never happens in the middle of a frame:
/// immediate loads take effect at the end of the frame that asked for them; asynchronous loads climb
/// to 0.9 over at least <see cref="AsyncMinimumFrames"/> frames and <see cref="AsyncMinimumSeconds"/>
/// unscaled seconds, then activate at the end of a frame.
/// On a change every entity of the old scene is destroyed (its behaviours disabled and destroyed),
/// the new scene is built in one batch, and <see cref="Loaded"/> is raised.
/// Entities marked with <see cref="Entity.KeepAcrossScenes"/> and all static state survive.
/// </summary>
public sealed class SceneDirector
{
    readonly Engine engine;
    readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    readonly List<SceneDefinition> byIndex = new();
    Scene? building;
    string? pendingImmediate;
    SceneLoad? pendingAsync;

    public const int AsyncMinimumFrames = 4;

    internal SceneDirector(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene("KeptAcrossScenes", -1);
        Active = new Scene("Untitled", -1);
    }

    /// <summary>Unscaled seconds an asynchronous load takes at least, so the loading screen can be read.</summary>
    public float AsyncMinimumSeconds { get; set; } = 0.6f;

    public Scene Active { get; private set; }
    public Scene Persistent { get; }

    /// <summary>Raised after a scene was built and became active (immediate or asynchronous).</summary>
    public event Action<Scene>? Loaded;

    internal Scene SceneForNewEntities => building ?? Active;

    public int Count => byIndex.Count;

    /// <summary>Registers a scene under <paramref name="name"/> with the next build index; <paramref name="build"/> creates its entities.</summary>
    public int Register(string name, Action build)
    {
        if (byName.ContainsKey(name)) throw new ArgumentException($"Scene \"{name}\" is already registered.", nameof(name));
        var def = new SceneDefinition(name, byIndex.Count, build);
        byName.Add(name, def);
        byIndex.Add(def);
        return def.Index;
    }

    public bool Exists(string name) => byName.ContainsKey(name);

    public string NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < byIndex.Count ? byIndex[buildIndex].Name : throw new ArgumentOutOfRangeException(nameof(buildIndex));

    /// <summary>Changes to <paramref name="name"/> at the end of this frame.</summary>
    public void Load(string name)
    {
        Require(name);
        if (pendingAsync is not null) { pendingAsync.Superseded = true; pendingAsync = null; }
        pendingImmediate = name;
    }

    public void Load(int buildIndex) => Load(NameOf(buildIndex));

    /// <summary>Starts loading <paramref name="name"/> over the next frames; a newer request replaces an unfinished one.</summary>
    public SceneLoad LoadAsync(string name)
    {
        Require(name);
        pendingImmediate = null;
        if (pendingAsync is not null) pendingAsync.Superseded = true;
        pendingAsync = new SceneLoad(name) { StartedAt = engine.Time.UnscaledNow };
        return pendingAsync;
    }

    /// <summary>Builds and activates a scene right now. For hosts starting the first scene and for tests.</summary>
    public void LoadNow(string name)
    {
        Require(name);
        pendingImmediate = null;
        if (pendingAsync is not null) { pendingAsync.Superseded = true; pendingAsync = null; }
        Activate(byName[name]);
    }

    void Require(string name)
    {
        if (!byName.ContainsKey(name))
            throw new ArgumentException($"No scene named \"{name}\" is registered (known: {string.Join(", ", byName.Keys)}).", nameof(name));
    }

    /// <summary>End of frame: advance an asynchronous load, or carry out a pending change.</summary>
    internal void EndOfFrame()
    {
        if (pendingImmediate is not null)
        {
            var name = pendingImmediate;
            pendingImmediate = null;
            Activate(byName[name]);
            return;
        }
        var op = pendingAsync;
        if (op is null) return;
        if (op.Progress >= 0.9f)
        {
            pendingAsync = null;
            Activate(byName[op.SceneName]);
            op.Progress = 1f;
            op.IsDone = true;
            return;
        }
        op.Frames++;
        float byTime = AsyncMinimumSeconds <= 0 ? 1f : (float)((engine.Time.UnscaledNow - op.StartedAt) / AsyncMinimumSeconds);
        float byFrames = op.Frames / (float)AsyncMinimumFrames;
        op.Progress = 0.9f * Math.Clamp(Math.Min(byTime, byFrames), 0f, 1f);
    }

    void Activate(SceneDefinition def)
    {
        var old = Active;
        engine.DestroySceneNow(old);
        var scene = new Scene(def.Name, def.Index);
        Active = scene;
        building = scene;
        try
        {
            engine.RunBatch(def.Build);
        }
        finally
        {
            building = null;
        }
        engine.Time.MarkSceneLoaded();
        engine.Log.Info($"Scene loaded: {scene.Name} (#{scene.BuildIndex})");
        engine.SceneChanged?.Invoke(scene);
        // One failing listener must not keep the others from hearing about the new scene.
        if (Loaded is { } loaded)
            foreach (var listener in loaded.GetInvocationList())
                engine.Guard(() => ((Action<Scene>)listener)(scene));
    }

    sealed record SceneDefinition(string Name, int Index, Action Build);
}
