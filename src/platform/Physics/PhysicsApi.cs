using System.Numerics;

namespace SmallCity.Platform;

// API outline for the physics work in progress; the bodies are being written now.

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>A body that physics moves (dynamic) or that code moves and physics respects (kinematic).</summary>
public sealed class Rigidbody : Behaviour
{
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Speed => Velocity.Length();
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwards = 0f) { }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
}

/// <summary>A capsule standing along the entity's Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public Vector3 Center { get; set; }
}

/// <summary>Static scenery given as triangles (world geometry that never moves).</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
}

/// <summary>What a ray or sphere cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Entity Entity => Collider.Entity;
    public Rigidbody? Rigidbody => Collider.Entity.GetComponentInParent<Rigidbody>();
}

/// <summary>Queries against the running engine's physics world.</summary>
public static class Physics
{
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The first collider along the ray (triggers ignored unless asked), skipping colliders of <paramref name="ignore"/> and its children.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        Entity? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, Entity? ignore = null)
    {
        hit = default;
        return false;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        Entity? ignore = null)
    {
        hit = default;
        return false;
    }

    /// <summary>Adds every collider touching the sphere to <paramref name="results"/>; returns how many were added.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, Entity? ignore = null, bool hitTriggers = true) => 0;
}

/// <summary>A set of bone bodies under a root, switched between animated (kinematic) and falling (dynamic).</summary>
public sealed class Ragdoll : Behaviour
{
    public List<Rigidbody> Bones { get; } = new();
    public bool IsRagdoll { get; private set; }
    public void SetKinematic(bool kinematic) { }
    public void SetCollidersEnabled(bool enabled) { }
}
