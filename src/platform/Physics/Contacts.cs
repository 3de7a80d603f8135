using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A collider on an entity. The physics layer gives it a shape and body; the contact calls below are the
/// contract behaviours rely on, and tests may raise them directly.
/// </summary>
public class Collider : Component
{
    bool isTrigger;
    bool enabled = true;

    /// <summary>A trigger volume reports entering, staying and leaving instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>A disabled collider leaves the physics world; anything inside a trigger it formed gets its exit call.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || !IsCreated || !Entity.ActiveInHierarchy) return;
            if (value) PhysicsWorld.For(Engine.Current).AddCollider(this);
            else World?.RemoveCollider(this);
        }
    }

    // ---- Physics bookkeeping (PhysicsWorld owns these) ----------------------------------------

    internal PhysicsWorld? World;
    internal int Id;
    internal bool Pending;
    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal Jitter2.Collision.Shapes.RigidBodyShape? Shape;
    internal Jitter2.Collision.Shapes.RigidBodyShape[]? MeshShapes;
    internal int TriggerIndex = -1, StaticIndex = -1, QueryStamp;
    internal Matrix4x4 PlacedPose;
    internal Vector3 PlacedScale;
    internal Vector3 ShapeOffset;

    /// <summary>Registered with the physics world (enabled on an active entity).</summary>
    internal bool Registered => World is not null;

    /// <summary>The Jitter shape for this collider scaled by <paramref name="scale"/>, offset by <paramref name="offset"/> in the collider's axes; null for a bare collider.</summary>
    internal virtual Jitter2.Collision.Shapes.RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset)
    {
        offset = default;
        return null;
    }

    /// <summary>Size, centre or kind changed: rebuild the shape if it is in the world.</summary>
    protected void ShapeChanged() => World?.Rebuild(this);

    internal override void EngineActivate()
    {
        if (enabled) PhysicsWorld.For(Engine.Current).AddCollider(this);
    }

    internal override void EngineDeactivate() => World?.RemoveCollider(this);

    internal override void EngineDestroy()
    {
        World?.RemoveCollider(this);
        base.EngineDestroy();
    }
}

/// <summary>
/// What a behaviour learns when its entity's collider starts touching another. The physics step hands the same two
/// objects to every call, so a behaviour reads what it needs during the call and keeps none of it.
/// </summary>
public sealed class Collision
{
    public Collision(Collider other, Vector3 relativeVelocity, Vector3 point = default, Vector3 normal = default) =>
        Set(other, relativeVelocity, point, normal);

    internal void Set(Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    public Collider Other { get; private set; } = null!;
    public Entity Entity => Other.Entity;
    public string Tag => Other.Entity.Tag;
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Speed of the impact in units per second.</summary>
    public float Speed => RelativeVelocity.Length();

    public Vector3 Point { get; private set; }
    public Vector3 Normal { get; private set; }
}

/// <summary>
/// Delivers contact calls to the enabled behaviours of both entities involved.
/// The physics layer calls these during its step; tests call them directly.
/// </summary>
public static class Contacts
{
    public static void TriggerEnter(Collider trigger, Collider other)
    {
        Deliver(trigger.Entity, other, static (b, c) => b.RunTriggerEntered(c));
        Deliver(other.Entity, trigger, static (b, c) => b.RunTriggerEntered(c));
    }

    public static void TriggerStay(Collider trigger, Collider other)
    {
        Deliver(trigger.Entity, other, static (b, c) => b.RunTriggerStaying(c));
        Deliver(other.Entity, trigger, static (b, c) => b.RunTriggerStaying(c));
    }

    public static void TriggerExit(Collider trigger, Collider other)
    {
        Deliver(trigger.Entity, other, static (b, c) => b.RunTriggerExited(c));
        Deliver(other.Entity, trigger, static (b, c) => b.RunTriggerExited(c));
    }

    public static void CollisionBegin(Collider a, Collider b, Vector3 relativeVelocity, Vector3 point = default, Vector3 normal = default)
    {
        // Contacts begin every time cars, people and walls meet: the two calls' objects are reused, except for a
        // contact that begins inside another's call.
        bool nested = delivering++ > 0;
        var forA = nested ? new Collision(b, relativeVelocity, point, normal) : SharedA;
        var forB = nested ? new Collision(a, -relativeVelocity, point, -normal) : SharedB;
        if (!nested)
        {
            forA.Set(b, relativeVelocity, point, normal);
            forB.Set(a, -relativeVelocity, point, -normal);
        }
        try
        {
            Deliver(a.Entity, forA, static (x, c) => x.RunCollisionBegan(c));
            Deliver(b.Entity, forB, static (x, c) => x.RunCollisionBegan(c));
        }
        finally { delivering--; }
    }

    [ThreadStatic] static int delivering;
    [ThreadStatic] static Collision? a0, b0;
    static Collision SharedA => a0 ??= new Collision(null!, default);
    static Collision SharedB => b0 ??= new Collision(null!, default);

    static void Deliver<T>(Entity target, T arg, Action<Behaviour, T> call)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var engine = Engine.Current;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                call(b, arg);
            }
            catch (Exception ex)
            {
                engine.ReportFailure(b, ex);
            }
        }
    }
}
