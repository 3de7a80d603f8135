using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SmallCity.Platform;

/// <summary>
/// The engine's physics world on Jitter2. Colliders and rigid bodies register while enabled on active entities;
/// each fixed step pushes moved transforms in, steps Jitter, writes dynamic poses back, tracks trigger overlaps
/// (triggers never enter Jitter: their overlaps are found here against the broadphase) and delivers contact calls.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    static Engine? cachedEngine;
    static PhysicsWorld? cachedWorld;

    readonly World world;
    readonly List<Rigidbody> bodies = new();              // sorted by depth, parents before children
    readonly List<Collider> pending = new();
    readonly List<Collider> statics = new();
    readonly List<Collider> triggers = new();
    readonly Dictionary<ulong, Collider> byShape = new();
    // The step's own sets and lists start at a busy street's size, so none grows while playing.
    readonly Dictionary<long, TriggerPair> triggerPairs = new(256);
    readonly Dictionary<long, int> touching = new(256);    // collider pair → number of Jitter arbiters
    readonly List<BeginEvent> begins = new(64);
    readonly List<EndEvent> ends = new(64);
    readonly List<Delivery> deliveries = new(256);
    readonly List<IDynamicTreeProxy> candidates = new(64);
    readonly Action<Arbiter> onBegin, onEnd;
    int nextId = 1, stepStamp, queryStamp;
    bool disposed, massDirty;

    struct TriggerPair
    {
        public Collider Trigger, Other;
        public int Stamp;
    }

    struct BeginEvent
    {
        public ulong ShapeA, ShapeB;
        public Vector3 RelativeVelocity, Point, Normal;
    }

    struct EndEvent
    {
        public ulong ShapeA, ShapeB;
    }

    enum DeliveryKind { Enter, Stay, Exit, Collision }

    struct Delivery
    {
        public DeliveryKind Kind;
        public Collider A, B;
        public long Key;
        public Vector3 RelativeVelocity, Point, Normal;
    }

    PhysicsWorld(Engine engine)
    {
        world = new World { AllowDeactivation = true };
        world.SolverIterations = (6, 2);
        // Jitter finds new contacts in the order of a hash set seeded afresh in every process; this mode solves them
        // in an order of their own, so a run repeats in any process, not just within one.
        world.SolveMode = SolveMode.Deterministic;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        engine.PhysicsWorldStep = Step;
        engine.PhysicsDrawPoses = DrawPoses;
    }

    /// <summary>The world of <paramref name="engine"/>, made on first use. One engine runs at a time, so the previous engine's world is released.</summary>
    public static PhysicsWorld For(Engine engine)
    {
        if (cachedEngine == engine && cachedWorld is not null) return cachedWorld;
        cachedWorld?.Dispose();
        cachedWorld = new PhysicsWorld(engine);
        cachedEngine = engine;
        return cachedWorld;
    }

    /// <summary>The running engine's world if it has one yet.</summary>
    public static PhysicsWorld? Existing => Engine.HasCurrent && cachedEngine == Engine.Current ? cachedWorld : null;

    public World Jitter => world;
    public int BodyCount => bodies.Count;
    public int TriggerCount => triggers.Count;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }

    [ThreadStatic] static bool narrowPhaseReady;

    /// <summary>
    /// Jitter's contact finder keeps scratch space per thread, made on its first deep overlap there: without this, a
    /// frame of play allocates whenever it happens to be the first such touch on the thread that steps the world.
    /// </summary>
    static void ReadyNarrowPhase()
    {
        if (narrowPhaseReady) return;
        narrowPhaseReady = true;
        var box = new BoxShape(1f);
        var ball = new SphereShape(0.5f);
        var capsule = new CapsuleShape(0.3f, 1f);
        var still = JQuaternion.Identity;
        var at = JVector.Zero;
        var into = new JVector(0.1f, 0.2f, 0.05f);
        var apart = new JVector(3f, 0.2f, 0.05f);
        NarrowPhase.MprEpa(box, box, still, still, at, into, out _, out _, out _, out _, 0f);
        NarrowPhase.MprEpa(ball, box, still, still, at, into, out _, out _, out _, out _, 0f);
        NarrowPhase.MprEpa(capsule, ball, still, still, at, into, out _, out _, out _, out _, 0f);
        NarrowPhase.Collision(box, capsule, still, still, at, apart, out _, out _, out _, out _);
        NarrowPhase.Overlap(ball, box, still, still, at, into);
        NarrowPhase.Sweep(box, ball, still, still, at, apart, JVector.Zero, new JVector(-40f, 0, 0), out _, out _, out _, out _);
    }

    // ---- Conversions -------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // ---- Registration ------------------------------------------------------------------------

    public void AddCollider(Collider c)
    {
        if (disposed || c.Registered) return;
        c.World = this;
        c.Id = nextId++;
        Pend(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        c.World = null;
        c.Pending = false; // dropped from the pending list when it is next resolved
        ForgetPairs(c);
    }

    /// <summary>A shape-defining property changed: build the collider again before the next step or query.</summary>
    public void Rebuild(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        Pend(c);
    }

    public void AddBody(Rigidbody rb)
    {
        if (disposed || rb.Body is not null) return;
        var t = rb.Transform;
        var body = world.CreateRigidBody();
        body.Tag = rb;
        body.Position = J(t.Position);
        body.Orientation = J(t.Rotation);
        rb.ApplyTo(body);
        body.BeginCollide += onBegin;
        body.EndCollide += onEnd;
        rb.Body = body;
        rb.World = this;
        MarkMass(rb);
        rb.WrittenPosition = t.Position;
        rb.WrittenRotation = t.Rotation;
        rb.PreviousPosition = t.Position;
        rb.PreviousRotation = t.Rotation;
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        rb.Depth = depth;
        int at = bodies.Count;
        while (at > 0 && bodies[at - 1].Depth > depth) at--;
        bodies.Insert(at, rb);
        // Colliders below that were static (or belonged to a body further up) now belong to this one.
        RependBelow(rb.Entity, rb);
    }

    public void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null || rb.World != this) return;
        for (int i = rb.Attached.Count - 1; i >= 0; i--)
        {
            var c = rb.Attached[i];
            Detach(c);
            if (c.Registered) Pend(c);
        }
        rb.Attached.Clear();
        rb.KeepState(body);
        WakeTouching(body);
        ForgetArbiters(body, null);
        body.BeginCollide -= onBegin;
        body.EndCollide -= onEnd;
        world.Remove(body);
        rb.Body = null;
        rb.World = null;
        bodies.Remove(rb);
        // Triggers that rode on this body stay registered; they resolve to whatever holds them now.
        for (int i = triggers.Count - 1; i >= 0; i--)
        {
            var t = triggers[i];
            if (t.Owner != rb) continue;
            Detach(t);
            Pend(t);
        }
    }

    void RependBelow(Entity e, Rigidbody rb)
    {
        var list = e.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Rigidbody other && other != rb && other.Body is not null) return; // that subtree has its own body
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.World == this && !c.Pending)
            {
                Detach(c);
                Pend(c);
            }
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) RependBelow(children[i].Entity, rb);
    }

    void Pend(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        pending.Add(c);
    }

    /// <summary>Builds every collider registered or changed since the last step, so steps and queries see it.</summary>
    void ResolvePending()
    {
        if (pending.Count == 0 && !massDirty) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (!c.Pending || c.World != this) continue;
            c.Pending = false;
            if (c.IsDestroyed) continue;
            Attach(c);
        }
        pending.Clear();
        if (!massDirty) return;
        massDirty = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.MassDirty) continue;
            rb.MassDirty = false;
            SetMass(rb);
        }
    }

    public void MarkMass(Rigidbody rb)
    {
        rb.MassDirty = true;
        massDirty = true;
    }

    static void SetMass(Rigidbody rb)
    {
        var body = rb.Body!;
        try
        {
            body.SetMassInertia(rb.Mass);
        }
        catch (ArgumentException)
        {
            // A flat or degenerate shape set has no inertia: fall back to a unit tensor scaled by the mass.
            var inertia = new JSymmetricMatrix(rb.Mass, 0, 0, rb.Mass, 0, rb.Mass);
            body.SetMassInertia(inertia, rb.Mass);
        }
    }

    static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.Entity.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { Body: not null } rb) return rb;
        }
        return null;
    }

    void Attach(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.PlacedPose = t.LocalToWorld;
        c.PlacedScale = scale;

        if (c is MeshCollider mc)
        {
            AttachMesh(mc, t, scale);
            return;
        }

        var owner = FindOwner(c);
        c.Owner = owner;
        var shape = c.BuildShape(scale, out var offset);
        c.ShapeOffset = offset;
        if (shape is null) return; // a bare collider: contacts only by hand

        if (c.IsTrigger)
        {
            c.Shape = shape;
            c.TriggerIndex = triggers.Count;
            triggers.Add(c);
            return;
        }

        if (owner is null)
        {
            var body = world.CreateRigidBody();
            body.Tag = c;
            body.Position = J(t.Position + Vector3.Transform(offset, t.Rotation));
            body.Orientation = J(t.Rotation);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            AddStatic(c, body);
        }
        else
        {
            var ownerT = owner.Transform;
            var inv = Quaternion.Inverse(ownerT.Rotation);
            var localPos = Vector3.Transform(t.Position + Vector3.Transform(offset, t.Rotation) - ownerT.Position, inv);
            var localRot = inv * t.Rotation;
            RigidBodyShape placed = shape;
            if (localPos.LengthSquared() > 1e-12f || MathF.Abs(localRot.W) < 0.999999f)
            {
                var m = JMatrix.CreateFromQuaternion(J(localRot));
                var jp = J(localPos);
                placed = new TransformedShape(shape, jp, m);
            }
            owner.Body!.AddShape(placed, MassInertiaUpdateMode.Preserve);
            MarkMass(owner);
            owner.Attached.Add(c);
            c.Shape = placed;
        }
        byShape[c.Shape.ShapeId] = c;
    }

    void AttachMesh(MeshCollider mc, Transform t, Vector3 scale)
    {
        var mesh = mc.Mesh;
        if (mesh is null || mesh.Indices.Length < 3 || mesh.Positions.Length < 3) return;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        int triangles = indices.Length / 3;
        var verts = new JVector[positions.Length];
        for (int i = 0; i < positions.Length; i++) verts[i] = J(positions[i] * scale);
        var idx = new int[triangles * 3];
        int n = 0;
        for (int k = 0; k < triangles; k++)
        {
            int a = indices[3 * k], b = indices[3 * k + 1], c = indices[3 * k + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            // Jitter's front face is (b − a) × (c − a); turn each triangle towards the mesh's normals.
            if (normals.Length == positions.Length)
            {
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                var along = (normals[a] + normals[b] + normals[c]) * scale;
                if (Vector3.Dot(face, along) < 0) (b, c) = (c, b);
            }
            idx[n++] = a;
            idx[n++] = b;
            idx[n++] = c;
        }
        if (n == 0) return;
        var triMesh = new TriangleMesh(verts, idx.AsSpan(0, n), ignoreDegenerated: true);
        int count = triMesh.Indices.Length;
        if (count == 0) return;
        var body = world.CreateRigidBody();
        body.Tag = mc;
        body.Position = J(t.Position);
        body.Orientation = J(t.Rotation);
        var shapes = new RigidBodyShape[count];
        for (int i = 0; i < count; i++)
        {
            var s = new TriangleShape(triMesh, i);
            shapes[i] = s;
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            byShape[s.ShapeId] = mc;
        }
        mc.MeshShapes = shapes;
        AddStatic(mc, body);
    }

    /// <summary>Makes <paramref name="body"/> the fixed body of scenery collider <paramref name="c"/> and lists it.</summary>
    void AddStatic(Collider c, RigidBody body)
    {
        body.MotionType = MotionType.Static;
        body.BeginCollide += onBegin;
        body.EndCollide += onEnd;
        c.StaticBody = body;
        c.StaticIndex = statics.Count;
        statics.Add(c);
    }

    /// <summary>Takes the collider's shape out of Jitter; the collider stays registered.</summary>
    void Detach(Collider c)
    {
        if (c.TriggerIndex >= 0)
        {
            int i = c.TriggerIndex, last = triggers.Count - 1;
            triggers[i] = triggers[last];
            triggers[i].TriggerIndex = i;
            triggers.RemoveAt(last);
            c.TriggerIndex = -1;
        }
        if (c.StaticIndex >= 0)
        {
            int i = c.StaticIndex, last = statics.Count - 1;
            statics[i] = statics[last];
            statics[i].StaticIndex = i;
            statics.RemoveAt(last);
            c.StaticIndex = -1;
        }
        if (c.StaticBody is { } sb)
        {
            WakeTouching(sb);
            ForgetArbiters(sb, null);
            sb.BeginCollide -= onBegin;
            sb.EndCollide -= onEnd;
            world.Remove(sb);
            c.StaticBody = null;
        }
        else if (c.Owner is { Body: { } ob } owner && c.Shape is not null && owner.Attached.Remove(c))
        {
            WakeTouching(ob);
            ForgetArbiters(ob, c.Shape);
            ob.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            MarkMass(owner);
        }
        if (c.Shape is not null) byShape.Remove(c.Shape.ShapeId);
        if (c.MeshShapes is not null)
            foreach (var s in c.MeshShapes) byShape.Remove(s.ShapeId);
        c.Shape = null;
        c.MeshShapes = null;
        c.Owner = null;
        ForgetTouching(c);
    }

    static void WakeTouching(JBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    void ForgetTouching(Collider c)
    {
        if (touching.Count == 0) return;
        List<long>? gone = null;
        foreach (var kv in touching)
        {
            long k = kv.Key;
            if ((int)(k >> 32) == c.Id || (int)(uint)k == c.Id) (gone ??= new()).Add(k);
        }
        if (gone is null) return;
        foreach (var k in gone) touching.Remove(k);
    }

    /// <summary>A collider left the world: everything it was inside, or that was inside it, gets its exit call now.</summary>
    void ForgetPairs(Collider c)
    {
        if (triggerPairs.Count == 0) return;
        List<TriggerPair>? gone = null;
        List<long>? keys = null;
        foreach (var kv in triggerPairs)
        {
            if (kv.Value.Trigger != c && kv.Value.Other != c) continue;
            (gone ??= new()).Add(kv.Value);
            (keys ??= new()).Add(kv.Key);
        }
        if (gone is null) return;
        foreach (var k in keys!) triggerPairs.Remove(k);
        foreach (var p in gone) Contacts.TriggerExit(p.Trigger, p.Other);
    }
}
