namespace SmallCity.Platform;

/// <summary>
/// Anything attached to an <see cref="Entity"/>. Plain components hold data (a collider, a label);
/// <see cref="Behaviour"/> adds the lifecycle calls.
/// </summary>
public abstract class Component
{
    Entity? entity;

    /// <summary>The entity this component is attached to.</summary>
    public Entity Entity => entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity.");

    public Transform Transform => Entity.Transform;

    /// <summary>True once the component was destroyed (directly or with its entity).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the engine has delivered the creation call.</summary>
    public bool IsCreated { get; internal set; }

    internal bool PendingCreate;

    internal void Attach(Entity owner) => entity = owner;

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Entity.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called once, the first time the component's entity is active in the hierarchy.</summary>
    internal virtual void EngineCreate() => IsCreated = true;

    /// <summary>Called when the entity becomes active in the hierarchy (after creation).</summary>
    internal virtual void EngineActivate() { }

    /// <summary>Called when the entity stops being active in the hierarchy.</summary>
    internal virtual void EngineDeactivate() { }

    internal virtual void EngineDestroy() => IsDestroyed = true;

    public override string ToString() => entity is null ? GetType().Name : $"{entity.Name} ({GetType().Name})";
}

public static class AliveExtensions
{
    /// <summary>True when the entity exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Entity? entity) =>
        entity is not null && !entity.IsDestroyed;

    /// <summary>True when the component exists and neither it nor its entity has been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? component) =>
        component is not null && !component.IsDestroyed;
}
