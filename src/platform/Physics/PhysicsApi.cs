using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SmallCity.Platform;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// A body that physics moves (dynamic) or that code moves and physics respects (kinematic).
/// Its shapes are the colliders on its entity and on children without a rigid body of their own.
/// A kinematic body follows its transform; a dynamic one writes its pose back to the transform after each step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float mass = 1f;
    Vector3 velocity, angularVelocity;
    bool isKinematic, useGravity = true, enableCcd;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal readonly List<Collider> Attached = new();
    internal int Depth;
    internal bool MassDirty;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal Vector3 PendingVelocity;
    internal Vector3 PreviousPosition;     // the pose before the last step, for drawing in between
    internal Quaternion PreviousRotation = Quaternion.Identity;
    internal bool DrawnBetween;

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-4f);
            World?.MarkMass(this);
        }
    }

    public Vector3 Velocity
    {
        get => Body is null ? velocity : PhysicsWorld.V(Body.Velocity);
        set
        {
            velocity = value;
            if (Body is not null && Body.MotionType != MotionType.Static)
            {
                Body.Velocity = PhysicsWorld.J(value);
                Body.SetActivationState(true);
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body is null ? angularVelocity : PhysicsWorld.V(Body.AngularVelocity);
        set
        {
            angularVelocity = value;
            if (Body is not null && Body.MotionType != MotionType.Static)
            {
                Body.AngularVelocity = PhysicsWorld.J(value);
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Kinematic bodies follow their transform and push dynamic ones; forces do not move them.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is null) return;
            // Switching keeps the motion the body had, so a ragdoll falls with the speed of its animation.
            var v = Body.Velocity;
            var w = Body.AngularVelocity;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = v;
            Body.AngularVelocity = w;
            Body.SetActivationState(true);
            WrittenPosition = Transform.Position;
            WrittenRotation = Transform.Rotation;
            PreviousPosition = WrittenPosition;
            PreviousRotation = WrittenRotation;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Speed in units per second.</summary>
    public float Speed => Velocity.Length();

    /// <summary>Drawn between its last two physics poses (the default), so 50 Hz steps do not judder at a higher frame rate.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>
    /// Where the body is drawn this frame: between the pose before the last step and the pose after it, by how far game
    /// time has run past that step. A follow camera should aim here. The transform keeps the physics pose.
    /// </summary>
    public Vector3 InterpolatedPosition
    {
        get
        {
            if (!Drawable()) return Transform.Position;
            return Vector3.Lerp(PreviousPosition, WrittenPosition, Engine.Current.Time.StepFraction);
        }
    }

    public Quaternion InterpolatedRotation
    {
        get
        {
            if (!Drawable()) return Transform.Rotation;
            return Quaternion.Slerp(PreviousRotation, WrittenRotation, Engine.Current.Time.StepFraction);
        }
    }

    /// <summary>A dynamic body in the world whose transform nobody has moved since the last step.</summary>
    internal bool Drawable() =>
        Body is not null && !isKinematic && Interpolate && !DrawnBetween &&
        Vector3.DistanceSquared(Transform.Position, WrittenPosition) < 1e-8f;

    /// <summary>Sweeps the body between steps so a fast one cannot pass through a thin wall; costs a little, so only for fast bodies.</summary>
    public bool EnableCcd
    {
        get => enableCcd;
        set
        {
            enableCcd = value;
            if (Body is not null) Body.EnableCcd = value;
        }
    }

    /// <summary>True while physics has put the body to rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>The body's centre of mass in the world: its position (shapes are placed round it).</summary>
    public Vector3 WorldCenterOfMass => Body is null ? Transform.Position : PhysicsWorld.V(Body.Position);

    /// <summary>How fast a point fixed to the body moves, in the world.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>
    /// A force (or impulse) at a point of the world, which turns the body as well as pushing it. Unlike
    /// <see cref="AddForce"/> it acts at once, as the velocity change of one step.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        if (Body is null)
        {
            AddForce(force, mode);
            return;
        }
        var impulse = mode switch
        {
            ForceMode.Force => force * EngineTime.FixedStep,
            ForceMode.Acceleration => force * (mass * EngineTime.FixedStep),
            ForceMode.Impulse => force,
            _ => force * mass,
        };
        Body.ApplyImpulse(PhysicsWorld.J(impulse), PhysicsWorld.J(position));
    }

    /// <summary>A turning force about the world's axes, as the angular velocity change of one step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        if (Body is null) return;
        var dt = mode is ForceMode.Force or ForceMode.Acceleration ? EngineTime.FixedStep : 1f;
        var change = mode is ForceMode.Force or ForceMode.Impulse
            ? Vector3.Transform(torque * dt, WorldInverseInertia(Body))
            : torque * dt;
        Body.AngularVelocity = PhysicsWorld.J(PhysicsWorld.V(Body.AngularVelocity) + change);
        Body.SetActivationState(true);
    }

    static Matrix4x4 WorldInverseInertia(JBody body)
    {
        var r = Matrix4x4.CreateFromQuaternion(PhysicsWorld.Q(body.Orientation));
        var i = body.InverseInertia;
        var local = new Matrix4x4(i.M11, i.M12, i.M13, 0, i.M21, i.M22, i.M23, 0, i.M31, i.M32, i.M33, 0, 0, 0, 0, 1);
        // Row vectors: v · Rᵀ · I⁻¹ · R takes a world vector to body axes, scales it and brings it back.
        return Matrix4x4.Transpose(r) * local * r;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                // Forces act over the next step, as a velocity change of F/m · dt.
                if (Body is null) velocity += force / mass * EngineTime.FixedStep;
                else PendingVelocity += force / mass * EngineTime.FixedStep;
                break;
            case ForceMode.Acceleration:
                if (Body is null) velocity += force * EngineTime.FixedStep;
                else PendingVelocity += force * EngineTime.FixedStep;
                break;
            case ForceMode.Impulse:
                Velocity += force / mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/>, strongest at the centre and fading to nothing at
    /// <paramref name="radius"/>. <paramref name="upwards"/> lowers the centre used for the direction, so the push lifts.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwards = 0f, ForceMode mode = ForceMode.Force)
    {
        var position = Body is null ? Transform.Position : PhysicsWorld.V(Body.Position);
        var away = position - centre;
        float distance = away.Length();
        if (radius > 0 && distance > radius) return;
        float falloff = radius > 0 ? 1f - distance / radius : 1f;
        var direction = position - (centre - new Vector3(0, upwards, 0));
        direction = direction.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(direction);
        AddForce(direction * (force * falloff), mode);
    }

    protected override void OnEnabled() => PhysicsWorld.For(Engine.Current).AddBody(this);

    protected override void OnDisabled() => World?.RemoveBody(this);

    internal void ApplyTo(JBody body)
    {
        body.AffectedByGravity = useGravity;
        body.Damping = (0f, 0.005f); // no air drag on straight-line motion; a little on spin so bodies settle
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.EnableCcd = enableCcd;
        body.Velocity = PhysicsWorld.J(velocity);
        body.AngularVelocity = PhysicsWorld.J(angularVelocity);
    }

    /// <summary>Keeps the last velocities so a body re-enabled later starts where it left off.</summary>
    internal void KeepState(JBody body)
    {
        velocity = PhysicsWorld.V(body.Velocity);
        angularVelocity = PhysicsWorld.V(body.AngularVelocity);
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One, center;

    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset)
    {
        offset = center * scale;
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    Vector3 center;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset)
    {
        offset = center * scale;
        var a = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-3f));
    }
}

/// <summary>A capsule standing along the entity's Y axis; <see cref="Height"/> includes both rounded ends.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    Vector3 center;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset)
    {
        offset = center * scale;
        var a = Vector3.Abs(scale);
        float r = MathF.Max(radius * MathF.Max(a.X, a.Z), 1e-3f);
        float h = height * a.Y;
        return h <= 2 * r ? new SphereShape(r) : new CapsuleShape(r, h - 2 * r);
    }
}

/// <summary>
/// Static scenery given as triangles (world geometry that never moves). Always static, even under a rigid body,
/// and never a trigger. Triangles are made to face the way the mesh's normals point, so either winding works.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;

    public Mesh? Mesh { get => mesh; set { mesh = value; ShapeChanged(); } }
}

/// <summary>What a ray or sphere cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Entity Entity => Collider.Entity;
    public Rigidbody? Rigidbody => Collider.Entity.GetComponentInParent<Rigidbody>();
}

/// <summary>Queries against the running engine's physics world. None allocates once its lists have grown.</summary>
public static class Physics
{
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The first collider along the ray (triggers ignored unless asked), skipping colliders of <paramref name="ignore"/> and its children.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        Entity? ignore = null, bool hitTriggers = false) =>
        PhysicsWorld.For(Engine.Current).Raycast(origin, direction, out hit, maxDistance, ignore, hitTriggers);

    /// <summary>The first collider between two points.</summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, Entity? ignore = null)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-6f)
        {
            hit = default;
            return false;
        }
        return Raycast(from, d / length, out hit, length, ignore);
    }

    /// <summary>
    /// Sweeps a sphere along the ray and reports the first collider it touches. Colliders the sphere already
    /// overlaps at its start are not reported, and triggers never are.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        Entity? ignore = null, int layerMask = ~0) =>
        PhysicsWorld.For(Engine.Current).SphereCast(origin, radius, direction, out hit, maxDistance, ignore, layerMask);

    /// <summary>
    /// The layer of walls that only stop bodies: invisible barriers at railings, docks and the world's edge, which a
    /// camera looks straight through (leave it out of the cast's <c>layerMask</c>).
    /// </summary>
    public const int InvisibleWallLayer = 30;

    /// <summary>Every layer but the invisible walls: what a camera's probes should meet.</summary>
    public const int VisibleLayers = ~(1 << InvisibleWallLayer);

    /// <summary>Adds every collider touching the sphere to <paramref name="results"/>; returns how many were added.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, Entity? ignore = null, bool hitTriggers = true) =>
        PhysicsWorld.For(Engine.Current).OverlapSphere(centre, radius, results, ignore, hitTriggers);
}

/// <summary>
/// A set of bone bodies under a root, switched between animated (kinematic: bodies follow their transforms)
/// and falling (dynamic). The bones are the rigid bodies under <see cref="Root"/> (this entity unless set),
/// gathered the first time they are needed unless <see cref="Bones"/> was filled by hand.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    public List<Rigidbody> Bones { get; } = new();

    public Transform? Root { get; set; }

    /// <summary>True while the bones fall under physics.</summary>
    public bool IsRagdoll { get; private set; }

    /// <summary>Kinematic bones follow the animation; dynamic ones fall.</summary>
    public void SetKinematic(bool kinematic)
    {
        Gather();
        foreach (var bone in Bones)
            if (bone.IsAlive()) bone.IsKinematic = kinematic;
        IsRagdoll = !kinematic;
    }

    /// <summary>Enables or disables every collider on the bones' entities and below them.</summary>
    public void SetCollidersEnabled(bool enabled)
    {
        var root = Root ?? Transform;
        var colliders = root.Entity.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var c in colliders) c.Enabled = enabled;
    }

    /// <summary>Falls (bones dynamic, colliders on) or goes back to the animation (kinematic, colliders off).</summary>
    public void SetRagdoll(bool falling)
    {
        SetCollidersEnabled(falling);
        SetKinematic(!falling);
    }

    void Gather()
    {
        if (Bones.Count > 0) return;
        var root = Root ?? Transform;
        Bones.AddRange(root.Entity.GetComponentsInChildren<Rigidbody>(includeInactive: true));
    }
}
