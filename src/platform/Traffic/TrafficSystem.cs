using System.Numerics;

namespace SmallCity.Platform;

public sealed class TrafficOptions
{
    /// <summary>Moving traffic cars kept near the player.</summary>
    public int Cap = 20;

    public float SpawnRadius = 140f;
    public float MinSpawnDistance = 45f;
    public float DespawnRadius = 170f;
    public float SpawnInterval = 0.25f;

    /// <summary>A new car keeps this far from every other car.</summary>
    public float SpawnClearance = 14f;

    public float CarLength = 4.5f;
    public float CarWidth = 1.9f;
    public float Wheelbase = 2.7f;
    public float MaxSteerDegrees = 35f;

    /// <summary>Bumper to bumper when stopped behind a car, m.</summary>
    public float MinGap = 2.5f;

    /// <summary>Seconds kept to the car ahead.</summary>
    public float TimeGap = 1.2f;

    /// <summary>Stopped this far short of a person or the player.</summary>
    public float PersonGap = 2.5f;

    /// <summary>Braking used to plan stops, m/s².</summary>
    public float ComfortBraking = 3f;

    /// <summary>The braking a car gets at full brake, m/s², to turn a wanted deceleration into a pedal.</summary>
    public float FullBraking = 8f;

    /// <summary>The acceleration at full throttle, m/s², likewise.</summary>
    public float FullThrottle = 3f;

    /// <summary>After this long without progress a car backs up or moves over a lane.</summary>
    public float StuckUnstick = 5f;

    /// <summary>After this long, and out of view, it is taken away and another spawned.</summary>
    public float StuckRespawn = 15f;

    /// <summary>
    /// Below this speed, m/s, a car that must slow pulls the handbrake instead of the brake pedal: a car whose automatic
    /// reverses on the brake once nearly stopped would otherwise roll back at every stop (0: always the pedal).
    /// </summary>
    public float HandbrakeBelow;

    /// <summary>
    /// How far ahead the driver aims: this many metres plus <see cref="LookAheadPerSpeed"/> seconds of its speed, at
    /// least <see cref="MinLookAhead"/>. Shorter cuts a corner less, longer weaves less.
    /// </summary>
    public float LookAhead = 2.5f, LookAheadPerSpeed = 0.6f, MinLookAhead = 4f;

    /// <summary>Metres wide of a turning lane's arc that the driver aims (0: on it).</summary>
    public float TurnOutset;

    public float BackUpSeconds = 2.5f;
    public float BackUpDistance = 4f;

    /// <summary>Seconds ahead that a walker crossing a car's way is seen where it will be (0: only where it is).</summary>
    public float WalkerLead = 1.5f;

    /// <summary>Seconds a car that pulled over round someone in its lane keeps to its new lane before it may do so again.</summary>
    public float PassEvery = 3f;

    /// <summary>A spawned car left empty is taken away once out of view and at least this far from the focus, m.</summary>
    public float AbandonedDistance = 30f;

    /// <summary>Driver slots made up front beside the cap's, for cars the game adds itself (parked ones), so none is made while driving.</summary>
    public int ExtraSlots;

    public int Seed = 1;
}

/// <summary>
/// City traffic: drivers that follow the lane graph and steer their cars only through <see cref="IDrivable.Drive"/>,
/// the junctions' lights and turns, and the spawner that keeps up to <see cref="TrafficOptions.Cap"/> cars round the
/// player out of view. Call <see cref="Step"/> once per physics step; nothing is allocated per step.
/// </summary>
public sealed class TrafficSystem
{
    const float SampleStep = 2f;
    const float SenseRange = 40f;
    const int MaxQueue = 64;

    readonly List<TrafficDriver> drivers = new();
    readonly int[] roadLanes;
    readonly List<int>[] reserved;
    readonly bool[] blocked;
    readonly Random random;
    readonly ITrafficHost? host;
    float spawnClock;

    public TrafficSystem(LaneGraph graph, TrafficOptions? options = null, ITrafficHost? host = null)
    {
        Graph = graph;
        Options = options ?? new TrafficOptions();
        this.host = host;
        Signals = new TrafficSignals(graph);
        random = new Random(Options.Seed);
        var roads = new List<int>();
        foreach (var l in graph.Lanes) if (l.Kind == LaneKind.Road && l.Length > 12f) roads.Add(l.Id);
        roadLanes = roads.ToArray();
        blocked = new bool[graph.Lanes.Count];
        reserved = new List<int>[graph.Junctions.Count];
        for (int i = 0; i < reserved.Length; i++) reserved[i] = new List<int>(16);
        drivers.Capacity = Options.Cap + Options.ExtraSlots + 8;
        for (int i = 0; i < Options.Cap + Options.ExtraSlots; i++) drivers.Add(new TrafficDriver(i));
    }

    public LaneGraph Graph { get; }
    public TrafficOptions Options { get; }
    public TrafficSignals Signals { get; }

    /// <summary>People and the player on foot; the game fills it before each step.</summary>
    public TrafficObstacles Obstacles { get; } = new();

    /// <summary>The player's camera; disabled, nothing counts as seen.</summary>
    public TrafficView View;

    /// <summary>Where the player is: the spawner's centre.</summary>
    public Vector3 Focus;

    /// <summary>Every driver slot, the pool's free ones included (<see cref="TrafficDriver.IsActive"/> false).</summary>
    public IReadOnlyList<TrafficDriver> Drivers => drivers;

    public int Spawned { get; private set; }
    public int Despawned { get; private set; }

    /// <summary>Cars taken away because they were stuck.</summary>
    public int Respawned { get; private set; }

    public int ActiveAI
    {
        get
        {
            int n = 0;
            foreach (var d in drivers) if (d.active && d.vehicleStatus == VehicleStatus.AI) n++;
            return n;
        }
    }

    /// <summary>
    /// Closes a lane (roadworks across it) or opens it again: drivers choose no route into a closed lane while another
    /// way is open, and no car is spawned on one.
    /// </summary>
    public void SetBlocked(int lane, bool closed) => blocked[lane] = closed;

    public bool IsBlocked(int lane) => blocked[lane];

    // A turn is closed when the lane it leads into is, or when every way on from that lane is.
    bool Closed(int lane)
    {
        if (blocked[lane]) return true;
        int to = Graph[lane].ToLane;
        return to >= 0 && (blocked[to] || NoWayOn(to));
    }

    bool NoWayOn(int lane)
    {
        var next = Graph.NextLanes(lane);
        if (next.Length == 0) return false;
        foreach (var t in next)
            if (!blocked[t] && (Graph[t].ToLane < 0 || !blocked[Graph[t].ToLane])) return false;
        return true;
    }

    // ---- Cars in and out --------------------------------------------------------------------

    /// <summary>
    /// Puts a car the game already has into traffic (a traffic car it placed, or the player's car with status
    /// <see cref="VehicleStatus.Player"/>, which traffic then only keeps clear of).
    /// </summary>
    public TrafficDriver Add(IDrivable car, VehicleStatus status = VehicleStatus.AI) => Add(car, status, -1, 0f);

    TrafficDriver Add(IDrivable car, VehicleStatus status, int lane, float distance)
    {
        TrafficDriver? d = null;
        foreach (var free in drivers)
            if (!free.active)
            {
                d = free;
                break;
            }
        if (d is null)
        {
            d = new TrafficDriver(drivers.Count);
            drivers.Add(d);
        }
        d.Car = car;
        d.vehicleStatus = status;
        d.active = true;
        Place(d, lane, distance);
        return d;
    }

    /// <summary>Takes a car out of traffic without despawning it (the game took it over).</summary>
    public void Remove(TrafficDriver d)
    {
        Release(d);
        d.active = false;
        d.pooled = false;
        d.Car = null;
    }

    // On the given lane, or the one it stands on.
    void Place(TrafficDriver d, int lane, float distance)
    {
        Release(d);
        var car = d.Car!;
        if (lane < 0)
        {
            lane = NearestAligned(car.Position, Flat(car.Forward));
            if (lane < 0) lane = Graph.Nearest(car.Position).Lane;
            distance = Graph[lane].Project(car.Position, out _);
        }
        d.route[0] = lane;
        d.Distance = distance;
        for (int i = 1; i < TrafficDriver.RouteLength; i++) d.route[i] = Pick(d.route[i - 1]);
        d.progressBase = -d.Distance;
        d.bestProgress = 0f;
        d.NoProgressTime = 0f;
        d.backUpLeft = 0f;
        d.unstickTries = 0;
        d.passWait = 0f;
        d.Hold = TrafficHold.None;
        d.queueDepth = -1;
    }

    int NearestAligned(Vector3 p, Vector3 forward)
    {
        float best = 10f * 10f;
        int bestLane = -1;
        var lanes = Graph.Lanes;
        for (int i = 0; i < lanes.Count; i++)
        {
            var l = lanes[i];
            float s = l.Project(p, out var d2);
            if (d2 >= best) continue;
            l.PointAt(s, out var t);
            if (Vector3.Dot(t, forward) < 0.5f) continue;
            best = d2;
            bestLane = l.Id;
        }
        return bestLane;
    }

    int Pick(int lane)
    {
        var next = Graph.NextLanes(lane);
        if (next.Length == 0) return lane;
        if (next.Length == 1) return next[0];
        // Few drive into a dead end: its short stretch and turning loop fill up quickly.
        int pick = next[random.Next(next.Length)];
        if (IntoDeadEnd(pick) && random.Next(4) != 0) pick = next[random.Next(next.Length)];
        if (Closed(pick))
        {
            int from = random.Next(next.Length);
            for (int i = 0; i < next.Length; i++)
                if (!Closed(next[(from + i) % next.Length]))
                {
                    pick = next[(from + i) % next.Length];
                    break;
                }
        }
        return pick;
    }

    bool IntoDeadEnd(int turn)
    {
        var t = Graph[turn];
        return t.ToLane >= 0 && Graph[t.ToLane].Kind == LaneKind.Road && Graph[t.ToLane].Junction < 0;
    }

    void Release(TrafficDriver d)
    {
        if (d.GrantedTurn >= 0)
        {
            reserved[Graph[d.GrantedTurn].Junction].Remove(d.Id);
            d.GrantedTurn = -1;
        }
    }

    void Despawn(TrafficDriver d)
    {
        var car = d.Car;
        Remove(d);
        if (car is not null) host?.Despawn(car);
        Despawned++;
    }

    // ---- The step --------------------------------------------------------------------------

    public void Step(float dt)
    {
        Signals.Step(dt);
        foreach (var d in drivers)
        {
            if (!d.active || d.Car is null) continue;
            if (d.vehicleStatus == VehicleStatus.AI) Drive(d, dt);
            // Taken over (the player got in): it no longer holds a turn; traffic keeps clear of it as of a car in the way.
            else if (d.GrantedTurn >= 0) Release(d);
        }
        for (int i = 0; i < drivers.Count; i++)
        {
            var d = drivers[i];
            if (d.active && d.vehicleStatus == VehicleStatus.AI && d.NoProgressTime >= Options.StuckRespawn && !View.Sees(d.Car!.Position))
            {
                Respawned++;
                Despawn(d);
            }
        }
        spawnClock -= dt;
        if (spawnClock <= 0f && host is not null)
        {
            spawnClock = Options.SpawnInterval;
            Tend(12);
        }
    }

    /// <summary>Fills up to the cap at once, out of view (at scene start).</summary>
    public void Populate() => Tend(Options.Cap * 40);

    void Tend(int tries)
    {
        foreach (var d in drivers)
        {
            if (!d.active || d.Car is null) continue;
            var p = d.Car.Position;
            if (d.vehicleStatus == VehicleStatus.AI && Vector3.Distance(p, Focus) > Options.DespawnRadius && !View.Sees(p))
                Despawn(d);
            // A spawned car its driver left (rammed) goes once nobody sees it.
            else if (d.pooled && d.vehicleStatus is VehicleStatus.EmptyOff or VehicleStatus.EmptyOn && !View.Sees(p)
                && Vector3.Distance(p, Focus) > Options.AbandonedDistance)
                Despawn(d);
        }
        if (host is null || roadLanes.Length == 0) return;
        int count = ActiveAI;
        for (int t = 0; t < tries && count < Options.Cap; t++)
        {
            var lane = Graph[roadLanes[random.Next(roadLanes.Length)]];
            if (blocked[lane.Id] || NoWayOn(lane.Id)) continue;
            float s = 4f + (float)random.NextDouble() * (lane.Length - 8f);
            var p = lane.PointAt(s, out var tangent);
            float dist = Vector3.Distance(p, Focus);
            if (dist < Options.MinSpawnDistance || dist > Options.SpawnRadius || View.Sees(p)) continue;
            if (!Clear(p, Options.SpawnClearance)) continue;
            var car = host.Spawn(p, tangent);
            if (car is null) return;
            Add(car, VehicleStatus.AI, lane.Id, s).pooled = true;
            Spawned++;
            count++;
        }
    }

    bool Clear(Vector3 p, float radius)
    {
        foreach (var d in drivers)
            if (d.active && d.Car is not null && Vector3.DistanceSquared(d.Car.Position, p) < radius * radius) return false;
        for (int i = 0; i < Obstacles.Count; i++)
            if (Vector3.DistanceSquared(Obstacles.Position(i), p) < radius * radius) return false;
        return true;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }

    // Where the route runs `ahead` metres past the car's own point on it.
    Vector3 Along(TrafficDriver d, float ahead, out Vector3 tangent) => Along(d, ahead, out tangent, out _);

    Vector3 Along(TrafficDriver d, float ahead, out Vector3 tangent, out TurnKind turn)
    {
        float rem = d.Distance + ahead;
        for (int i = 0; i < TrafficDriver.RouteLength; i++)
        {
            var l = Graph[d.route[i]];
            turn = l.Kind == LaneKind.Turn ? l.Turn : TurnKind.None;
            if (rem <= l.Length || i == TrafficDriver.RouteLength - 1) return l.PointAt(rem, out tangent);
            rem -= l.Length;
        }
        tangent = Vector3.UnitZ;
        turn = TurnKind.None;
        return Vector3.Zero;
    }

    void Localise(TrafficDriver d, Vector3 pos, Vector3 fwd)
    {
        var lane = Graph[d.route[0]];
        float s = lane.Project(pos, out var d2);
        // Far off its lane (pushed, or it went wide): find the lane it is on now.
        if (d2 > 4.5f * 4.5f)
        {
            int near = NearestAligned(pos, fwd);
            if (near >= 0 && near != d.route[0])
            {
                float progress = d.Progress;
                Release(d);
                d.route[0] = near;
                for (int i = 1; i < TrafficDriver.RouteLength; i++) d.route[i] = Pick(d.route[i - 1]);
                d.Distance = Graph[near].Project(pos, out _);
                d.progressBase = progress - d.Distance;
                return;
            }
        }
        d.Distance = s;
        // Past the end: on the next lane (they join end to start).
        for (int guard = 0; guard < TrafficDriver.RouteLength - 1 && d.Distance >= lane.Length - 0.05f; guard++)
        {
            d.progressBase += lane.Length;
            if (lane.Kind == LaneKind.Turn && d.GrantedTurn == lane.Id) Release(d);
            for (int i = 0; i < TrafficDriver.RouteLength - 1; i++) d.route[i] = d.route[i + 1];
            d.route[^1] = Pick(d.route[TrafficDriver.RouteLength - 2]);
            lane = Graph[d.route[0]];
            d.Distance = lane.Project(pos, out _);
            // Ran onto a turn without its turn (could not stop): it is in the box now, so it holds it.
            if (lane.Kind == LaneKind.Turn && d.GrantedTurn != lane.Id)
            {
                Release(d);
                d.GrantedTurn = lane.Id;
                reserved[lane.Junction].Add(d.Id);
            }
        }
    }

    void Drive(TrafficDriver d, float dt)
    {
        var o = Options;
        var car = d.Car!;
        var pos = car.Position;
        var fwd = Flat(car.Forward);
        float v = car.ForwardSpeed;
        float halfLen = o.CarLength * 0.5f;
        Localise(d, pos, fwd);

        // The path ahead of the front bumper, sampled.
        for (int k = 0; k < TrafficDriver.Samples; k++) d.samples[k] = Along(d, halfLen + k * SampleStep, out _);

        float target = float.MaxValue;
        var hold = TrafficHold.None;
        int depth = -1;
        float b = o.ComfortBraking;
        // The deceleration the nearest hazard needs, whatever the speed target says.
        float need = 0f;

        // Lane speeds, this lane's and those coming up.
        float toStart = -d.Distance;
        for (int i = 0; i < TrafficDriver.RouteLength; i++)
        {
            var l = Graph[d.route[i]];
            float reach = MathF.Max(0f, toStart - halfLen);
            float lim = MathF.Sqrt(l.SpeedLimit * l.SpeedLimit + 2f * b * reach);
            if (lim < target) target = lim;
            toStart += l.Length;
            if (toStart > 60f) break;
        }

        // Cars on the path: keep the time gap.
        float leader = float.MaxValue;
        for (int j = 0; j < drivers.Count; j++)
        {
            var other = drivers[j];
            if (other == d || !other.active || other.Car is null) continue;
            var op = other.Car.Position;
            var rel = op - pos;
            if (rel.X * rel.X + rel.Z * rel.Z > SenseRange * SenseRange) continue;
            // Of two cars side by side only the one behind gives way.
            if (Vector3.Dot(rel, fwd) <= 0f) continue;
            var of = Flat(other.Car.Forward) * halfLen;
            float reach = o.CarWidth + 0.25f;
            for (int k = 0; k < TrafficDriver.Samples; k++)
            {
                var near = Closest(d.samples[k], op - of, op + of);
                var off = near - d.samples[k];
                if (off.X * off.X + off.Z * off.Z >= reach * reach) continue;
                float gap = MathF.Max(0f, k * SampleStep + Vector3.Dot(off, PathWay(d, k))) - o.MinGap;
                float vOther = MathF.Max(0f, Vector3.Dot(Flat(other.Car.Forward), fwd) * other.Car.ForwardSpeed);
                if (v > vOther) need = MathF.Max(need, (v * v - vOther * vOther) / (2f * MathF.Max(0.3f, gap)));
                float follow = gap <= 0.3f ? 0f : MathF.Min(gap / o.TimeGap, MathF.Sqrt(2f * b * gap));
                leader = MathF.Min(leader, k * SampleStep);
                if (follow < target)
                {
                    target = follow;
                    hold = TrafficHold.Vehicle;
                    depth = QueueBehind(other);
                }
                break;
            }
        }
        // The stop line ahead, unless it is this car's turn.
        toStart = -d.Distance;
        for (int i = 0; i < TrafficDriver.RouteLength - 1; i++)
        {
            var l = Graph[d.route[i]];
            toStart += l.Length;
            if (toStart - halfLen > 60f) break;
            if (l.Kind != LaneKind.Road || l.Junction < 0) continue;
            int turn = d.route[i + 1];
            float line = toStart - halfLen - 0.5f;
            // Only the first car at the line asks for its turn; one that finds a car in front again gives it back.
            if (leader < line)
            {
                if (d.GrantedTurn == turn) Release(d);
                break;
            }
            if (d.GrantedTurn == turn) break;
            float decide = v * v / (2f * b) + 8f;
            if (line > decide) break;
            var why = Admit(d, turn, line, v, out var blocker);
            if (why == TrafficHold.None)
            {
                Release(d);
                d.GrantedTurn = turn;
                reserved[Graph[turn].Junction].Add(d.Id);
                break;
            }
            float stop = MathF.Sqrt(2f * b * MathF.Max(0f, line));
            need = MathF.Max(need, v * v / (2f * MathF.Max(0.3f, line)));
            if (line < 1f) stop = 0f;
            if (stop < target)
            {
                target = stop;
                hold = why;
                depth = why == TrafficHold.Signal ? 0 : why is TrafficHold.Closed or TrafficHold.Person ? -1 : blocker is null ? 0 : QueueBehind(blocker);
            }
            break;
        }

        // People and the player: stop short of them, and of where a walker crossing the car's way steps next.
        for (int j = 0, n = Obstacles.Count * 2; j < n; j++)
        {
            int i = j >> 1;
            var op = Obstacles.Position(i);
            if ((j & 1) == 1)
            {
                var vel = Obstacles.Velocity(i);
                float speed2 = vel.X * vel.X + vel.Z * vel.Z;
                if (speed2 < 0.04f) continue;
                // One walking along the car's way is only followed: its next steps ahead would stop the car beside
                // it, or in front of it, where it walks on into the car.
                float along = (vel.X * fwd.X + vel.Z * fwd.Z) / MathF.Sqrt(speed2);
                if (MathF.Abs(along) > 0.7f) continue;
                var lead = op - pos;
                // Nor does one already beside or behind the car's front.
                if (lead.X * fwd.X + lead.Z * fwd.Z < halfLen) continue;
                op += new Vector3(vel.X, 0, vel.Z) * o.WalkerLead;
            }
            var rel = op - pos;
            if (rel.X * rel.X + rel.Z * rel.Z > SenseRange * SenseRange) continue;
            float radius = Obstacles.Radius(i) + ((j & 1) == 1 ? 0.2f : 0f);
            float reach = o.CarWidth * 0.5f + radius + 0.5f;
            for (int k = 0; k < TrafficDriver.Samples; k++)
            {
                var off = op - d.samples[k];
                if (off.X * off.X + off.Z * off.Z >= reach * reach) continue;
                float gap = k * SampleStep + Vector3.Dot(off, PathWay(d, k)) - radius - o.PersonGap;
                need = MathF.Max(need, v * v / (2f * MathF.Max(0.3f, gap)));
                float stop = gap <= 0.3f ? 0f : MathF.Sqrt(2f * b * gap);
                if (stop < target)
                {
                    target = stop;
                    hold = TrafficHold.Person;
                    depth = -1;
                }
                break;
            }
        }

        // Someone in the lane ahead (a walker in the road, the player standing there): pull over into the lane
        // alongside when it is clear, rather than stop in front of them where they walk into the car.
        if (d.passWait > 0f) d.passWait -= dt;
        else if (hold == TrafficHold.Person && Graph[d.route[0]].Kind == LaneKind.Road && MoveOver(d, pos)) d.passWait = o.PassEvery;

        // Stuck: no progress that waiting its turn does not explain.
        d.queueDepth = depth;
        if (depth >= 0)
        {
            d.NoProgressTime = 0f;
            d.bestProgress = d.Progress;
            d.unstickTries = 0;
        }
        else if (d.Progress > d.bestProgress + 1f)
        {
            d.bestProgress = d.Progress;
            d.NoProgressTime = 0f;
            d.unstickTries = 0;
        }
        else d.NoProgressTime += dt;

        if (d.backUpLeft <= 0f && d.NoProgressTime >= o.StuckUnstick * (1 + d.unstickTries) && d.NoProgressTime < o.StuckRespawn)
        {
            d.unstickTries++;
            // Someone stands where it would cross: another turn round them, else the lane alongside, else back up.
            if (!Reroute(d) && !MoveOver(d, pos) && RoomBehind(d, pos, fwd))
            {
                d.backUpLeft = o.BackUpSeconds;
                d.backUpFrom = pos;
            }
        }

        var input = default(VehicleInput);
        if (d.backUpLeft > 0f)
        {
            d.backUpLeft -= dt;
            if (Vector3.Distance(pos, d.backUpFrom) > o.BackUpDistance || !RoomBehind(d, pos, fwd)) d.backUpLeft = 0f;
            hold = TrafficHold.BackingUp;
            target = 0f;
            input.Brake = 0.5f; // stopped, the brake pedal reverses
            d.Hold = hold;
            d.TargetSpeed = -1f;
            d.LastInput = input;
            car.Drive(in input);
            return;
        }

        // Pure pursuit: a point ahead on the path, reached on a circle through it.
        float look = Math.Clamp(o.LookAhead + o.LookAheadPerSpeed * MathF.Abs(v), o.MinLookAhead, 10f);
        var aim = Along(d, look, out var aimTangent, out var aimTurn) - pos;
        // Aiming a little wide of a turn's arc undoes the pursuit's cutting in (and a real car's inside wheels
        // tracking in), which would take the inside corner over the kerb.
        if (o.TurnOutset > 0f && aimTurn is TurnKind.Left or TurnKind.Right)
        {
            var rightOfPath = new Vector3(aimTangent.Z, 0, -aimTangent.X);
            aim += rightOfPath * (aimTurn == TurnKind.Right ? -o.TurnOutset : o.TurnOutset);
        }
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float lateral = Vector3.Dot(aim, right), ahead = Vector3.Dot(aim, fwd);
        float alpha = MathF.Atan2(lateral, ahead);
        float dist = MathF.Max(1f, MathF.Sqrt(lateral * lateral + ahead * ahead));
        float steerAngle = MathF.Atan(2f * o.Wheelbase * MathF.Sin(alpha) / dist);
        input.Steer = Math.Clamp(steerAngle / (o.MaxSteerDegrees * MathF.PI / 180f), -1f, 1f);
        // A sharp miss (pushed round) is taken slowly.
        if (MathF.Abs(alpha) > 0.6f) target = MathF.Min(target, 3f);

        if (target < 0.3f && v < 0.6f)
        {
            input.Handbrake = true;
            input.Steer *= 0.5f;
        }
        else if (target >= v && need < 0.5f * b)
        {
            float want = Math.Clamp((target - v) * 2f, 0f, o.FullThrottle);
            input.Throttle = Math.Clamp(want / o.FullThrottle + 0.1f, 0f, 1f);
        }
        else if (v > 0.3f && v < o.HandbrakeBelow) input.Handbrake = true;
        else if (v > 0.3f)
        {
            // Close on the target within a moment, and never brake less than the hazard ahead needs.
            float want = MathF.Max(MathF.Max(v - target, 0f) * 2.5f, need >= 0.5f * b ? need : 0f);
            input.Brake = Math.Clamp(want / o.FullBraking, 0f, 1f);
        }
        d.Hold = hold;
        d.TargetSpeed = target;
        d.LastInput = input;
        car.Drive(in input);
    }

    // Whether the car may take `turn` across its junction now, and if not, why.
    TrafficHold Admit(TrafficDriver d, int turn, float toLine, float v, out TrafficDriver? blocker)
    {
        blocker = null;
        var t = Graph[turn];
        var j = Graph.Junctions[t.Junction];
        // Closed past the junction: wait at the line (and, found stuck, move over to a lane with another way on).
        if (blocked[t.ToLane]) return TrafficHold.Closed;
        var aspect = Signals.Aspect(j.Id, t.SignalGroup);
        if (aspect == SignalAspect.Red) return TrafficHold.Signal;
        // Someone on the crossing where this turn runs: wait at the line, not in the box on the crosswalk.
        if (PersonOn(turn)) return TrafficHold.Person;
        // On amber, go only when stopping would take more than hard braking.
        if (aspect == SignalAspect.Amber && toLine > v * v / (2f * 5f)) return TrafficHold.Signal;
        var inBox = reserved[j.Id];
        for (int i = 0; i < inBox.Count; i++)
        {
            var other = Graph[drivers[inBox[i]].GrantedTurn];
            if (j.Conflicts(t.LocalIndex, other.LocalIndex))
            {
                blocker = drivers[inBox[i]];
                return TrafficHold.Junction;
            }
        }
        // Don't block the box: the exit lane must have room for this car too.
        var o = Options;
        float need = o.CarLength + o.MinGap;
        float free = Graph[t.ToLane].Length;
        TrafficDriver? last = null;
        foreach (var other in drivers)
        {
            if (!other.active || other.Car is null || other == d || other.vehicleStatus != VehicleStatus.AI) continue;
            if (other.route[0] == t.ToLane)
            {
                float rear = other.Distance - o.CarLength * 0.5f;
                if (rear < free)
                {
                    free = rear;
                    last = other;
                }
            }
            else if (other.GrantedTurn >= 0 && Graph[other.GrantedTurn].ToLane == t.ToLane) free -= need;
        }
        if (free < need + 1f)
        {
            blocker = last;
            return TrafficHold.Junction;
        }
        return TrafficHold.None;
    }

    // The queue depth of a car waiting behind `other`: a traffic car that moves or itself waits its turn; a car of the
    // player's or one that is stuck makes the wait a blockage (−1).
    int QueueBehind(TrafficDriver other)
    {
        if (other.vehicleStatus != VehicleStatus.AI || other.Car is null || other.backUpLeft > 0f) return -1;
        if (other.Car.ForwardSpeed > 0.5f) return 0;
        if (other.queueDepth < 0 || other.queueDepth >= MaxQueue) return -1;
        return other.queueDepth + 1;
    }

    // Whether a person (or the player on foot) stands on the path of a turn across its junction.
    bool PersonOn(int turn)
    {
        var l = Graph[turn];
        float reach = Options.CarWidth * 0.5f + 0.5f;
        var mid = (l.Start + l.End) * 0.5f;
        float bound = l.Length * 0.5f + reach + 1f;
        for (int j = 0; j < Obstacles.Count; j++)
        {
            var q = Obstacles.Position(j);
            float mx = q.X - mid.X, mz = q.Z - mid.Z;
            if (mx * mx + mz * mz > bound * bound) continue;
            float r = reach + Obstacles.Radius(j);
            l.Project(q, out var d2);
            if (d2 < r * r) return true;
        }
        return false;
    }

    // A car held at the line by someone in the crossing takes another turn there that passes clear of everyone.
    bool Reroute(TrafficDriver d)
    {
        if (d.Hold != TrafficHold.Person) return false;
        for (int i = 1; i < TrafficDriver.RouteLength; i++)
        {
            var turn = Graph[d.route[i]];
            if (turn.Kind != LaneKind.Turn) continue;
            if (d.GrantedTurn == turn.Id || !PersonOn(turn.Id)) return false;
            var options = Graph.NextLanes(d.route[i - 1]);
            int from = random.Next(Math.Max(1, options.Length));
            for (int k = 0; k < options.Length; k++)
            {
                int pick = options[(from + k) % options.Length];
                if (pick == turn.Id || Closed(pick) || PersonOn(pick)) continue;
                d.route[i] = pick;
                for (int m = i + 1; m < TrafficDriver.RouteLength; m++) d.route[m] = Pick(d.route[m - 1]);
                return true;
            }
            return false;
        }
        return false;
    }

    // A stuck car moves over to the parallel lane when it is clear alongside.
    bool MoveOver(TrafficDriver d, Vector3 pos)
    {
        var lane = Graph[d.route[0]];
        if (lane.Kind != LaneKind.Road || lane.Neighbour < 0) return false;
        var side = Graph[lane.Neighbour];
        // Never over into a lane that leads only to closed ones: the car would wait at its line for good.
        if (blocked[side.Id] || NoWayOn(side.Id)) return false;
        float s = side.Project(pos, out _);
        if (s > side.Length - 8f) return false;
        var p = side.PointAt(s);
        float clear = Options.CarLength + 3f;
        foreach (var other in drivers)
        {
            if (other == d || !other.active || other.Car is null) continue;
            if (Vector3.DistanceSquared(other.Car.Position, p) < clear * clear) return false;
        }
        for (int i = 0; i < Obstacles.Count; i++)
        {
            var q = Obstacles.Position(i);
            float along = side.Project(q, out var d2);
            if (d2 < 2.5f * 2.5f && along > s - 5f && along < s + 25f) return false;
        }
        float progress = d.Progress;
        Release(d);
        d.route[0] = side.Id;
        for (int i = 1; i < TrafficDriver.RouteLength; i++) d.route[i] = Pick(d.route[i - 1]);
        // Aim a little further along so it pulls over rather than sideways.
        d.Distance = s;
        d.progressBase = progress - s;
        return true;
    }

    bool RoomBehind(TrafficDriver d, Vector3 pos, Vector3 fwd)
    {
        float reach = Options.CarLength + 1.5f;
        foreach (var other in drivers)
        {
            if (other == d || !other.active || other.Car is null) continue;
            var rel = other.Car.Position - pos;
            float back = -Vector3.Dot(rel, fwd);
            if (back <= 0f || back > reach) continue;
            float side = MathF.Abs(rel.X * fwd.Z - rel.Z * fwd.X);
            if (side < Options.CarWidth + 0.3f) return false;
        }
        return true;
    }

    static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.X * ab.X + ab.Z * ab.Z;
        float t = len2 > 1e-8f ? Math.Clamp(((p.X - a.X) * ab.X + (p.Z - a.Z) * ab.Z) / len2, 0f, 1f) : 0f;
        return a + ab * t;
    }

    // The way the path runs at sample k (flat).
    static Vector3 PathWay(TrafficDriver d, int k)
    {
        var s = d.samples;
        var w = k + 1 < s.Length ? s[k + 1] - s[k] : s[k] - s[k - 1];
        w.Y = 0;
        float l = w.Length();
        return l > 1e-5f ? w / l : Vector3.UnitZ;
    }
}
