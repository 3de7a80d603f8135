using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A collider on an entity. The physics layer gives it a shape and body; the contact calls below are the
/// contract behaviours rely on, and tests may raise them directly.
/// </summary>
public class Collider : Component
{
    /// <summary>A trigger volume reports entering, staying and leaving instead of colliding.</summary>
    public bool IsTrigger { get; set; }

    public bool Enabled { get; set; } = true;
}

/// <summary>What a behaviour learns when its entity's collider starts touching another.</summary>
public sealed class Collision
{
    public Collision(Collider other, Vector3 relativeVelocity, Vector3 point = default, Vector3 normal = default)
    {
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    public Collider Other { get; }
    public Entity Entity => Other.Entity;
    public string Tag => Other.Entity.Tag;
    public Vector3 RelativeVelocity { get; }

    /// <summary>Speed of the impact in units per second.</summary>
    public float Speed => RelativeVelocity.Length();

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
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
        var forA = new Collision(b, relativeVelocity, point, normal);
        var forB = new Collision(a, -relativeVelocity, point, -normal);
        Deliver(a.Entity, forA, static (x, c) => x.RunCollisionBegan(c));
        Deliver(b.Entity, forB, static (x, c) => x.RunCollisionBegan(c));
    }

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
