namespace SmallCity.Platform;

/// <summary>
/// Named factories that build a fresh entity tree on request ("resources loaded by path": a coin pickup,
/// a blood effect, …). The tree is built in one batch, so its behaviours see it complete when created.
/// </summary>
public sealed class TemplateRegistry
{
    readonly Engine engine;
    readonly Dictionary<string, Func<Entity>> factories = new(StringComparer.Ordinal);

    internal TemplateRegistry(Engine engine) => this.engine = engine;

    public void Register(string path, Func<Entity> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        factories[path] = factory;
    }

    public bool Has(string path) => factories.ContainsKey(path);

    public IEnumerable<string> Paths => factories.Keys;

    /// <summary>Builds the template at <paramref name="path"/>; null (with an error line) when none is registered.</summary>
    public Entity? Create(string path)
    {
        if (!factories.TryGetValue(path, out var factory))
        {
            engine.Log.Error($"No template is registered at \"{path}\".");
            return null;
        }
        return engine.RunBatch(factory);
    }
}

/// <summary>The running engine's templates, for game code.</summary>
public static class Templates
{
    public static Entity? Create(string path) => Engine.Current.Templates.Create(path);
    public static void Register(string path, Func<Entity> factory) => Engine.Current.Templates.Register(path, factory);
}
