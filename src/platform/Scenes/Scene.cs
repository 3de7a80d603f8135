namespace SmallCity.Platform;

/// <summary>A loaded scene: its name, build index and root entities in order.</summary>
public sealed class Scene
{
    readonly List<Entity> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build's scene list; -1 for the scene that holds objects kept across scene changes.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<Entity> Roots => roots;

    /// <summary>Sky, fog and draw distance of this scene's world cameras.</summary>
    public SceneEnvironment Environment { get; set; } = SceneEnvironment.Default;

    internal void AddRoot(Entity e)
    {
        if (!roots.Contains(e)) roots.Add(e);
    }

    internal bool RemoveRoot(Entity e) => roots.Remove(e);

    internal int RootIndex(Entity e) => roots.IndexOf(e);

    internal void SetRootIndex(Entity e, int index)
    {
        if (!roots.Remove(e)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), e);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>
/// An asynchronous scene load. Its progress climbs over several frames to 0.9; the scene then activates
/// at the end of a frame, progress reads 1 and <see cref="IsDone"/> turns true.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>True when a newer load replaced this one before it activated.</summary>
    public bool Superseded { get; internal set; }

    internal double StartedAt;
    internal int Frames;
}
