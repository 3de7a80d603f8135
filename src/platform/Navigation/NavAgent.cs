using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Steers an object along a path on the scene's navigation surface. The agent does not move the object itself: the
/// character movement component does, from <see cref="desiredVelocity"/>; with <see cref="updatePosition"/> the
/// agent's own position follows the object's every frame (without it the agent walks its own <see cref="nextPosition"/>).
/// Paths are worked out by the surface's <see cref="NavCrowd"/>, a few a frame: <see cref="pathPending"/> says one is
/// waiting. An agent that gets no nearer its goal for <see cref="NavCrowd.StuckTime"/> looks for a new path
/// (<see cref="Repathed"/>); stuck again, it drops the path, so its behaviour picks another goal.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float speed = 1.5f;
    public float radius = 0.35f;
    public float stoppingDistance;
    public bool updateRotation = true;
    public bool updatePosition = true;

    /// <summary>Degrees a second the agent turns its object with <see cref="updateRotation"/>.</summary>
    public float angularSpeed = 360f;

    const int SteerCorners = 6;

    NavMesh? meshOverride, lastMesh;
    internal NavCrowd? crowd;
    internal bool queued;

    Vector3 destinationPoint;
    Vector3 target;            // the snapped end of the path (the reachable point nearest a goal out of reach)
    bool pending;              // a destination waits for its path
    bool replan;               // the agent's own new path waits (pushed off the way, or stuck): not shown as pending
    NavPathStatus status = NavPathStatus.Invalid;
    int[] pieces = new int[16], links = new int[16];
    int pieceCount, pieceAt;
    int poly = -1;
    Vector3 position;
    bool positionKnown;
    readonly List<Vector3> corners = new(SteerCorners + 1);
    // The whole path's corners as planned, with what is left of the path from each, for the distance beyond the few
    // corners worked out every frame.
    readonly List<Vector3> planned = new(16);
    float[] after = new float[16];
    int plannedAt;
    float remaining;
    Vector3 desired;

    // What the crowd reads and writes while it steps.
    internal Vector2 flat, preferred, chosen, velocity2;
    internal bool steering;
    Vector2 steerTarget;

    // Progress toward the goal.
    float best = float.PositiveInfinity, sinceProgress;
    int strikes;

    /// <summary>Raised when the agent gave up on its path for want of progress (a new path asked for, or none).</summary>
    public event Action<NavAgent>? Repathed;

    /// <summary>Re-paths for want of progress since the agent was made.</summary>
    public int repathCount { get; private set; }

    /// <summary>The surface to walk; the running scene's (<see cref="NavMesh.Active"/>) unless set.</summary>
    public NavMesh? mesh
    {
        get => meshOverride ?? crowd?.Mesh ?? NavMesh.Active;
        set
        {
            meshOverride = value;
            if (IsActiveAndEnabled) Join();
        }
    }

    public Vector3 destination
    {
        get => destinationPoint;
        set => SetDestination(value);
    }

    /// <summary>
    /// Asks for a path to <paramref name="point"/>; false (and no path) when the scene has no surface to walk. An agent
    /// not yet switched on keeps the request until it is.
    /// </summary>
    public bool SetDestination(Vector3 point)
    {
        destinationPoint = point;
        strikes = 0;
        if ((meshOverride ?? crowd?.Mesh ?? NavMesh.Active) is null)
        {
            ResetPath();
            status = NavPathStatus.Invalid;
            return false;
        }
        pending = true;
        Join();
        crowd?.Request(this);
        return true;
    }

    /// <summary>Whether a path is still being worked out.</summary>
    public bool pathPending => pending;

    public bool hasPath => pieceCount > 0;

    public NavPathStatus pathStatus => status;

    /// <summary>Whether the agent stands on the surface.</summary>
    public bool isOnNavMesh => poly >= 0;

    /// <summary>What is left to walk along the path; 0 without one.</summary>
    public float remainingDistance => hasPath ? remaining : 0f;

    /// <summary>Where the agent wants to go, at <see cref="speed"/>, this frame.</summary>
    public Vector3 desiredVelocity => desired;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 steeringTarget => hasPath ? new Vector3(steerTarget.X, target.Y, steerTarget.Y) : position;

    /// <summary>The agent's own idea of where it is (the object's position while <see cref="updatePosition"/>).</summary>
    public Vector3 nextPosition => positionKnown ? position : Transform.Position;

    /// <summary>The corners of the path still ahead, from the agent's position to the end.</summary>
    public void GetCorners(List<Vector3> into)
    {
        into.Clear();
        if (!hasPath || crowd is null) return;
        crowd.Mesh.Search.StringPull(pieces.AsSpan(0, pieceCount), links.AsSpan(0, pieceCount), pieceAt, nextPosition, target,
            radius, into, int.MaxValue);
    }

    /// <summary>Drops the path: the agent stands.</summary>
    public void ResetPath()
    {
        pieceCount = 0;
        pieceAt = 0;
        pending = false;
        replan = false;
        queued = false;
        remaining = 0f;
        desired = Vector3.Zero;
        chosen = preferred = velocity2 = Vector2.Zero;
        best = float.PositiveInfinity;
        sinceProgress = 0f;
    }

    /// <summary>Puts the agent (and its object) at <paramref name="point"/> and drops its path; false off the surface.</summary>
    public bool Warp(Vector3 point)
    {
        ResetPath();
        status = NavPathStatus.Invalid;
        Transform.Position = point;
        position = point;
        positionKnown = true;
        Join();
        poly = crowd is null ? -1 : crowd.Mesh.Polys.Locate(new Vector2(point.X, point.Z), point.Y);
        return poly >= 0;
    }

    protected override void OnEnabled() => Join();

    protected override void OnDisabled()
    {
        crowd?.Remove(this);
        crowd = null;
        queued = false;
        desired = Vector3.Zero;
        velocity2 = Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (crowd is null) Join();
        crowd?.Update(GameTime.Delta, GameTime.FrameCount);
    }

    void Join()
    {
        if (!IsActiveAndEnabled) return;
        var m = meshOverride ?? NavMesh.Active;
        if (m is null || crowd?.Mesh == m) return;
        crowd?.Remove(this);
        if (lastMesh != m)
        {
            // Another surface: what was known of the old one means nothing here.
            poly = -1;
            pieceCount = 0;
            lastMesh = m;
        }
        crowd = m.Crowd;
        crowd.Add(this);
        // Room for the longest path the surface has, once, so walking never allocates.
        int most = m.PieceCount + 1;
        if (pieces.Length < most)
        {
            pieces = new int[most];
            links = new int[most];
        }
        int cornersMost = most * 3 + 2;
        if (after.Length < cornersMost) after = new float[cornersMost];
        if (planned.Capacity < cornersMost) planned.Capacity = cornersMost;
        if (pending || replan) crowd.Request(this);
    }

    // ---- the crowd's step, in order ----

    internal void Sense()
    {
        var polysOf = crowd!.Mesh.Polys;
        if (updatePosition || !positionKnown)
        {
            position = Transform.Position;
            positionKnown = true;
        }
        flat = new Vector2(position.X, position.Z);
        // Usually still in the piece of last frame, or the next along the path.
        if (poly >= 0 && poly < polysOf.Count && polysOf.Inside(poly, flat, 1e-4f)) { }
        else
        {
            int found = -1;
            for (int i = pieceAt; i < pieceCount && i < pieceAt + 4; i++)
                if (polysOf.Inside(pieces[i], flat, 1e-4f))
                {
                    found = pieces[i];
                    break;
                }
            if (found < 0) found = polysOf.Locate(flat, position.Y);
            if (found < 0) found = polysOf.Nearest(position, NavMesh.SnapDistance, out _, out _);
            poly = found;
        }
        if (pieceCount > 0 && poly >= 0 && pieces[pieceAt] != poly)
        {
            int i = pieceAt + 1;
            while (i < pieceCount && pieces[i] != poly) i++;
            if (i < pieceCount) pieceAt = i;
            else if (!pending && !replan)
            {
                // Pushed off the way: work it out again from here.
                replan = true;
                crowd!.Request(this);
            }
        }
    }

    internal void Plan(NavSearch search)
    {
        pending = false;
        replan = false;
        var polysOf = crowd!.Mesh.Polys;
        int gp = polysOf.Nearest(destinationPoint, NavMesh.SnapDistance, out var end, out _);
        if (poly < 0 || gp < 0)
        {
            status = NavPathStatus.Invalid;
            pieceCount = 0;
            remaining = 0f;
            desired = Vector3.Zero;
            return;
        }
        var start = polysOf.Closest(poly, flat);
        status = search.FindCorridor(poly, start, gp, ref end);
        target = end;
        int count = search.CorridorCount;
        if (pieces.Length < count)
        {
            int size = Math.Max(count, pieces.Length * 2);
            pieces = new int[size];
            links = new int[size];
        }
        search.Corridor.CopyTo(pieces);
        search.CorridorLinks.CopyTo(links);
        pieceCount = count;
        pieceAt = 0;
        best = float.PositiveInfinity;
        sinceProgress = 0f;

        planned.Clear();
        PlanCorners(search, polysOf.At(poly, start));
        remaining = after[0];
    }

    void PlanCorners(NavSearch search, Vector3 from)
    {
        planned.Clear();
        search.StringPull(pieces.AsSpan(0, pieceCount), links.AsSpan(0, pieceCount), pieceAt, from, target, radius, planned, int.MaxValue);
        if (after.Length < planned.Count) after = new float[Math.Max(planned.Count, after.Length * 2)];
        after[planned.Count - 1] = 0f;
        for (int i = planned.Count - 2; i >= 0; i--) after[i] = after[i + 1] + Flat(planned[i + 1] - planned[i]).Length();
        plannedAt = 0;
    }

    // What is left beyond a corner of this frame's: from the planned path when the corner is one of its own, else
    // the whole path is pulled again from here (rare: the walker was pushed well off its line).
    float Beyond(Vector3 corner, Vector3 from, float local, NavSearch search)
    {
        for (int i = plannedAt; i < planned.Count; i++)
            if (Flat(planned[i] - corner).LengthSquared() < 0.01f)
            {
                plannedAt = i;
                return local + after[i];
            }
        PlanCorners(search, from);
        return after[0];
    }

    internal void Prefer()
    {
        steering = false;
        preferred = Vector2.Zero;
        if (pieceCount == 0 || poly < 0) return;
        var search = crowd!.Mesh.Search;
        corners.Clear();
        var from = new Vector3(flat.X, position.Y, flat.Y);
        search.StringPull(pieces.AsSpan(0, pieceCount), links.AsSpan(0, pieceCount), pieceAt, from, target, radius, corners, SteerCorners);
        float length = 0f;
        for (int i = 1; i < corners.Count; i++) length += Flat(corners[i] - corners[i - 1]).Length();
        var lastCorner = corners[^1];
        // Corners beyond the few worked out this frame.
        remaining = Flat(lastCorner - target).LengthSquared() > 1e-6f ? Beyond(lastCorner, from, length, search) : length;

        // The first corner not already underfoot.
        int c = 1;
        while (c < corners.Count - 1 && Flat(corners[c] - from).LengthSquared() < 0.01f) c++;
        steerTarget = corners.Count > 1 ? new Vector2(corners[c].X, corners[c].Z) : flat;

        if (remaining <= stoppingDistance || remaining < 0.05f)
        {
            if (remaining < 0.05f) pieceCount = 0; // there: the path is done
            return;
        }
        var to = steerTarget - flat;
        float d = to.Length();
        if (d < 1e-4f) return;
        // Slow into the stopping distance rather than stop dead at it.
        float brake = MathF.Max(0.5f, speed * 0.5f);
        float factor = Math.Clamp((remaining - stoppingDistance) / brake, 0f, 1f);
        preferred = to / d * (speed * MathF.Max(factor, 0.1f));
        steering = true;
    }

    /// <summary>Keeps the chosen velocity on the surface, turns and moves as asked, and watches progress; true on a re-path for want of it.</summary>
    internal bool Apply(float dt)
    {
        var v = steering ? chosen : Vector2.Zero;
        if (steering && v.LengthSquared() > 1e-8f) v = KeepOnSurface(v, dt);
        velocity2 = v;
        desired = new Vector3(v.X, 0f, v.Y);

        if (updateRotation && v.LengthSquared() > 1e-4f)
        {
            float want = MathF.Atan2(v.X, v.Y);
            var fwd = Vector3.Transform(Vector3.UnitZ, Transform.LocalRotation);
            float have = MathF.Atan2(fwd.X, fwd.Z);
            float diff = MathF.IEEERemainder(want - have, MathF.Tau);
            float stepMax = angularSpeed * MathF.PI / 180f * dt;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, have + Math.Clamp(diff, -stepMax, stepMax));
        }
        if (!updatePosition)
        {
            position += desired * dt;
            if (crowd!.Mesh.Polys is var pl && poly >= 0) position.Y = pl.Height(poly, new Vector2(position.X, position.Z));
        }

        if (pieceCount == 0 || pending || replan || remaining <= stoppingDistance + 0.1f)
        {
            sinceProgress = 0f;
            best = float.PositiveInfinity;
            return false;
        }
        if (best == float.PositiveInfinity)
        {
            best = remaining;
            sinceProgress = 0f;
            return false;
        }
        if (remaining < best - NavCrowd.ProgressStep)
        {
            best = remaining;
            sinceProgress = 0f;
            strikes = 0;
            return false;
        }
        sinceProgress += dt;
        if (sinceProgress < NavCrowd.StuckTime) return false;
        sinceProgress = 0f;
        best = float.PositiveInfinity;
        strikes++;
        repathCount++;
        if (strikes == 1)
        {
            replan = true;
            crowd!.Request(this);
        }
        else
        {
            // The same way is blocked again: give the goal up, so the behaviour chooses another.
            ResetPath();
            strikes = 0;
        }
        Repathed?.Invoke(this);
        return true;
    }

    const float Look = 0.5f; // seconds of walking checked ahead

    Vector2 KeepOnSurface(Vector2 v, float dt)
    {
        var polysOf = crowd!.Mesh.Polys;
        float speedNow = v.Length();
        float reach = MathF.Max(speedNow * dt * 1.5f + 0.01f, MathF.Min(speedNow * Look + radius, Vector2.Distance(flat, steerTarget) + 0.01f));
        var dir = v / speedNow;
        float t = polysOf.Raycast(poly, flat, flat + dir * reach, out _, out var wall);
        if (t >= 1f) return v;
        // Slide along the edge in the way.
        var slid = wall * Vector2.Dot(v, wall);
        float s = slid.Length();
        if (s > 1e-4f)
        {
            var sd = slid / s;
            float t2 = polysOf.Raycast(poly, flat, flat + sd * MathF.Max(s * dt * 1.5f + 0.01f, MathF.Min(s * Look, 0.5f)), out _, out _);
            if (t2 >= 1f) return slid;
        }
        // Only as far as the edge, this frame.
        float allowed = MathF.Max(0f, t * reach - 0.02f);
        return allowed >= speedNow * dt ? v : dir * (allowed / MathF.Max(dt, 1e-4f));
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>
/// Something agents steer round (a standing officer, the player). Radius in metres. Agents see it while it is
/// enabled, and read how fast it moves from where it was the frame before.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    public float radius = 0.4f;

    NavCrowd? crowd;
    internal Vector2 last;
    internal bool seen;

    protected override void OnEnabled() => Join();

    protected override void OnDisabled()
    {
        crowd?.Remove(this);
        crowd = null;
        seen = false;
    }

    // The surface may come after the obstacle (the player is spawned once the city is up).
    protected override void OnFrame()
    {
        if (crowd is null) Join();
    }

    void Join()
    {
        if (!IsActiveAndEnabled || NavMesh.Active is not { } m) return;
        crowd = m.Crowd;
        crowd.Add(this);
    }
}
