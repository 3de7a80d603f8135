/*
 * Answers ray, sphere-sweep and sphere-overlap questions against Jitter's tree of shapes, and
 * turns each shape found back into its collider through `byShape`. Every query first calls
 * `ReadyNarrowPhase` and `ResolvePending`, as a step does, before it reads the tree. Triggers are
 * tested separately, one by one from the `triggers` list, by the ray and the overlap when asked;
 * the sweep leaves them out. The casts hand their settings to the filters through static fields,
 * so only one cast may run at a time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SmallCity.Platform;

internal sealed partial class PhysicsWorld
{
    // Query filters are static delegates reading these, so a query allocates nothing.
    static PhysicsWorld? queryWorld;
    static Transform? queryIgnore;
    /// <summary>
    /// Raycast never sets this, so it relies on the sweep putting all layers back when it ends.
    /// </summary>
    static int queryLayers = ~0;

    static readonly DynamicTree.RayCastFilterPre RayPre = static p => Accept(p);
    /// <summary>
    /// Refusing a hit at distance zero drops that shape alone; the search goes on to shapes further
    /// along.
    /// </summary>
    static readonly DynamicTree.RayCastFilterPost RayPost = static r => r.Lambda > 0f;
    static readonly DynamicTree.SweepCastFilterPre SweepPre = static p => Accept(p);
    static readonly DynamicTree.SweepCastFilterPost SweepPost = static r => r.Lambda > 0f;

    readonly SphereShape probe = new(1f);

    /// <summary>
    /// A shape passes only if it maps to a collider, lies outside the ignored entity and has its
    /// layer's bit set. With `Physics.VisibleLayers`, bit 30 is clear, so a collider on layer 30
    /// gives 0 and is skipped.
    /// </summary>
    static bool Accept(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && queryWorld!.byShape.TryGetValue(s.ShapeId, out var c) && !Ignored(c, queryIgnore)
        && (queryLayers & (1 << c.Entity.Layer)) != 0;

    /// <summary>
    /// Walks up from the collider through its parents, so ignoring an entity covers everything
    /// below it but not its own parents.
    /// </summary>
    static bool Ignored(Collider c, Transform? ignore)
    {
        if (ignore is null) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t == ignore) return true;
        return false;
    }

    Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var c) ? c : null;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Entity? ignore, bool hitTriggers)
    {
        hit = default;
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (disposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        ReadyNarrowPhase();
        ResolvePending();
        var dir = Vector3.Normalize(direction);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        queryWorld = this;
        queryIgnore = ignore?.Transform;
        Collider? best = null;
        Vector3 bestNormal = default;
        // Starting at the full range makes one comparison serve both limits for triggers: in
        // reach, and nearer than the solid hit. With a wall at 5, a trigger at 3 replaces it and
        // one at 7 does not.
        float bestDistance = max;
        try
        {
            if (world.DynamicTree.RayCast(J(origin), J(dir), max, RayPre, RayPost, out var proxy, out var normal, out float lambda))
            {
                best = ColliderOf(proxy);
                bestNormal = V(normal);
                bestDistance = lambda;
            }
        }
        finally
        {
            queryWorld = null;
            queryIgnore = null;
        }
        if (hitTriggers)
        {
            for (int i = 0; i < triggers.Count; i++)
            {
                var c = triggers[i];
                if (Ignored(c, ignore?.Transform)) continue;
                var t = c.Transform;
                var rot = t.Rotation;
                var inv = Quaternion.Inverse(rot);
                var centre = t.Position + Vector3.Transform(c.ShapeOffset, rot);
                // The ray is moved into the trigger's own axes. Rotation keeps lengths and `dir`
                // is a unit vector, so `lam` is still a world distance.
                var lo = J(Vector3.Transform(origin - centre, inv));
                var ld = J(Vector3.Transform(dir, inv));
                if (!c.Shape!.LocalRayCast(lo, ld, out var ln, out float lam) || lam <= 0 || lam >= bestDistance) continue;
                best = c;
                bestDistance = lam;
                bestNormal = Vector3.Transform(V(ln), rot);
            }
        }
        if (best is null) return false;
        hit = new RaycastHit(best, origin + dir * bestDistance, bestNormal, bestDistance);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, Entity? ignore, int layerMask = ~0)
    {
        hit = default;
        if (disposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0) || !(radius > 0)) return false;
        ReadyNarrowPhase();
        ResolvePending();
        var dir = Vector3.Normalize(direction);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        queryWorld = this;
        queryIgnore = ignore?.Transform;
        queryLayers = layerMask;
        try
        {
            var o = J(origin);
            var d = J(dir);
            if (!world.DynamicTree.SweepCastSphere(radius, o, d, max, SweepPre, SweepPost, out var proxy, out _, out var pointB,
                    out var normal, out float lambda)) return false;
            var c = ColliderOf(proxy);
            if (c is null) return false;
            // Jitter's normal points from the sphere into what it hit; a hit's normal faces back at the caster.
            var n = -V(normal);
            if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
            hit = new RaycastHit(c, V(pointB), n, lambda);
            return true;
        }
        finally
        {
            // Runs on the early returns above as well, so no setting leaks into the next cast.
            queryWorld = null;
            queryIgnore = null;
            queryLayers = ~0;
        }
    }

    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, Entity? ignore, bool hitTriggers)
    {
        if (disposed || !(radius > 0)) return 0;
        ReadyNarrowPhase();
        ResolvePending();
        int before = results.Count;
        // A collider can own several shapes, such as a mesh's triangles; the stamp lets it into
        // the results once per query.
        int stamp = ++queryStamp;
        probe.Radius = radius;
        var c0 = J(centre);
        var box = new JBoundingBox(J(centre - new Vector3(radius)), J(centre + new Vector3(radius)));
        var identity = JQuaternion.Identity;
        var ignoreT = ignore?.Transform;
        candidates.Clear();
        // The box only narrows the field: its corners lie about 1.73 radii from the centre, so
        // each candidate still needs the exact test below.
        world.DynamicTree.Query(candidates, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape shape || !byShape.TryGetValue(shape.ShapeId, out var c)) continue;
            if (c.QueryStamp == stamp || Ignored(c, ignoreT)) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(probe, shape, identity, body.Orientation, c0, body.Position)) continue;
            // Stamped only after a real overlap, so a triangle that misses does not rule out the
            // collider's next one.
            c.QueryStamp = stamp;
            results.Add(c);
        }
        if (hitTriggers)
        {
            for (int i = 0; i < triggers.Count; i++)
            {
                var c = triggers[i];
                if (Ignored(c, ignoreT)) continue;
                var p = PoseOf(c);
                if (JBoundingBox.Disjoint(box, p.Box)) continue;
                if (!NarrowPhase.Overlap(probe, c.Shape!, identity, p.Orientation, c0, p.Position)) continue;
                results.Add(c);
            }
        }
        // The caller's list is added to, not cleared, so the count leaves out what it already
        // held.
        return results.Count - before;
    }
}
