using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Vehicles;

/// <summary>
/// The city's traffic on real physics cars: a pool of <see cref="CarPhysics"/> cars with <see cref="CarModels"/> that
/// the traffic system spawns round the player and takes away out of view, the parked cars on the lane graph's parking
/// spots, and the traffic stepped every physics step with the player and the people as what to brake for and the
/// player's camera as what must not see a car appear.
/// </summary>
public sealed class TrafficCars : Behaviour, ITrafficHost
{
    /// <summary>The tag of every traffic and parked car (lamp posts fall for it).</summary>
    public const string AiVehicleTag = "AI Vehicle", PlayerVehicleTag = "Vehicle";

    // Pooled cars wait far under the city, kinematic, a few metres apart: no camera's view reaches them, and nothing
    // is switched on or off to spawn one.
    static readonly Vector3 Depot = new(0, -400f, 0);
    const int Spare = 2;
    const int MaxParked = 24;

    // Driver slots for the missions' own vehicles while they stand in the city (a mission shows one or two).
    const int MissionSlots = 8;

    static TrafficCars? cache;

    public static TrafficCars? Instance => Entity.Single(ref cache);

    public TrafficSystem traffic = null!;
    internal readonly List<CarPhysics> pool = new();
    internal readonly List<CarPhysics> parked = new();
    readonly Stack<CarPhysics> free = new();
    readonly HashSet<CarPhysics> onStreet = new();

    /// <summary>What the spawner centres on: the player, or whatever the player drives once the driving hub says so.</summary>
    public Transform? focus;

    /// <summary>The camera traffic must not be seen appearing in; when unset or off, the first world camera that draws.</summary>
    public Camera? viewCamera;

    /// <summary>The people that traffic brakes for (the city's walkers), found once at start.</summary>
    internal Transform[] people = [];
    Vector3[] lastSeen = [];

    Transform? player;
    Vector3 playerLastSeen;

    /// <summary>The vehicles that are not traffic's (the missions' cars and bikes), with their slot in traffic while shown.</summary>
    internal VehicleDriver[] others = [];
    TrafficDriver?[] otherSlots = [];

    /// <summary>Whether the player sits in one of <see cref="others"/> or in a car taken from traffic now.</summary>
    public bool PlayerDriving { get; private set; }

    // The traffic and parked cars the player has taken (or is getting into), each with its slot in traffic: traffic
    // no longer drives them and keeps clear of them, as of the missions' cars.
    readonly List<(CarPhysics Car, VehicleDriver Driver, TrafficDriver Slot)> taken = new();
    DriveVehicle? hand;

    /// <summary>Something standing across lanes (the roadworks barriers): its lanes close while it is there.</summary>
    internal sealed class Roadblock
    {
        public required Entity Entity;
        public required int[] Lanes;
        public required Vector3[] Points;
        public bool Closed;
    }

    internal readonly List<Roadblock> roadblocks = new();

    /// <summary>Cars on the street now (spawned and not taken away).</summary>
    public int OnStreet => onStreet.Count;

    /// <summary>Traffic cars, parked cars and the pool for the city, and lamps that show the traffic's own lights.</summary>
    public static TrafficCars Build(CityBuildContext ctx)
    {
        var city = ctx.City;
        var root = new Entity("Traffic", ctx.Root.Transform);
        var host = root.AddComponent<TrafficCars>();
        var graph = TrafficInCity.Graph(city);
        host.traffic = TrafficInCity.System(city, host, graph, extraSlots: MaxParked + MissionSlots);
        Tune(host.traffic.Options);
        var models = new CarModels(ctx.Scenery);
        var rng = ctx.TrafficRandom;
        int poolSize = host.traffic.Options.Cap + Spare;
        // Sized once for the whole pool: which cars are out varies, and a set that grew while driving would allocate.
        host.onStreet.EnsureCapacity(poolSize);
        for (int i = 0; i < poolSize; i++)
        {
            var (kind, paint) = PickLooks(rng);
            var car = NewCar(ctx, models, root, Depot + new Vector3(i * 6f, 0, 0), 0f, "TrafficCar " + i, kind, paint);
            var rb = car.Entity.GetComponent<Rigidbody>()!;
            rb.IsKinematic = true;
            host.pool.Add(car);
            host.free.Push(car);
        }
        var spots = graph.Parking;
        int every = Math.Max(1, (spots.Count + MaxParked - 1) / MaxParked);
        var keepClear = MissionSpots(ctx);
        for (int i = 0; i < spots.Count; i += every)
        {
            var s = spots[i];
            // The missions' own cars, bikes and people stand at some kerbs: a parked car there would sit on them.
            // Every spot draws its car's looks, taken or not, so the rest of the city's sequence stays put.
            var (kind, paint) = PickLooks(rng);
            if (Near(keepClear, s.Position, ParkedClearance)) continue;
            float yaw = MathF.Atan2(s.Forward.X, s.Forward.Z) * 180f / MathF.PI;
            var car = NewCar(ctx, models, root, s.Position, yaw, "ParkedCar " + host.parked.Count, kind, paint);
            // Now and then someone waits at the wheel of a parked car.
            TrafficSeats.Seat(car.Entity.GetComponent<CarComponents>()!, car.Entity.GetComponent<CarModel>()!, driver: host.parked.Count % 3 == 0);
            host.parked.Add(car);
            // Parked cars stand in traffic's way like any other: it keeps clear of them.
            host.traffic.Add(car, VehicleStatus.EmptyOff);
        }
        // The lamps show the lights traffic obeys; the traffic's step runs their clock.
        TrafficLamps.Build(ctx, host.traffic.Signals, stepsClock: false);
        return host;
    }

    const float ParkedClearance = 8f;

    // Where the missions' solid objects stand (all missions, shown or not).
    static List<Vector3> MissionSpots(CityBuildContext ctx)
    {
        var list = new List<Vector3>();
        foreach (var c in ctx.Root.Transform.Children)
        {
            if (c.Entity.Name != MissionsRoot) continue;
            foreach (var col in c.Entity.GetComponentsInChildren<Collider>(includeInactive: true))
                if (!col.IsTrigger) list.Add(col.Transform.Position);
        }
        return list;
    }

    /// <summary>The entity the missions' containers hang under.</summary>
    internal const string MissionsRoot = "AllMissions";

    static bool Near(List<Vector3> points, Vector3 p, float radius)
    {
        foreach (var q in points)
        {
            float dx = q.X - p.X, dz = q.Z - p.Z;
            if (dx * dx + dz * dz < radius * radius) return true;
        }
        return false;
    }

    /// <summary>Traffic's driving gains for these cars (the defaults suit idealised test cars).</summary>
    public static void Tune(TrafficOptions o)
    {
        o.CarLength = 4.4f;
        o.CarWidth = 1.8f;
        o.Wheelbase = 2.58f;
        o.MaxSteerDegrees = 34f;
        // What the real car does at full pedal on the flat: about 11 m/s² braking, 4 m/s² from rest.
        o.FullBraking = 10f;
        o.FullThrottle = 4f;
        o.HandbrakeBelow = 1.2f;
        // Slow through a junction's turn a short aim keeps the inside of the car off the corner's light pole.
        o.LookAhead = 1f;
        o.LookAheadPerSpeed = 0.5f;
        o.MinLookAhead = 2.5f;
        o.TurnOutset = 0.6f;
    }

    static (CarKind, Rgba) PickLooks(Random rng)
    {
        var kind = PickKind(rng);
        return (kind, CarModels.PaintFor(kind, rng.Next(CarModels.Paints.Length)));
    }

    static CarPhysics NewCar(CityBuildContext ctx, CarModels models, Entity parent, Vector3 ground, float yaw, string name, CarKind kind, Rgba paint)
    {
        var car = VehicleFactory.Car(ground, yaw, parent.Transform, name);
        car.Entity.Tag = AiVehicleTag;
        // Traffic keeps to city speeds, where the sweep is never needed.
        car.UseCcd = false;
        var model = models.Dress(car, kind, paint);
        // The player takes it like the missions' cars: its driver, its door, its seat.
        car.Entity.AddComponent<VehicleDriver>();
        TrafficSeats.Fit(car, model, driver: true);
        car.Entity.AddComponent<TrafficCarKnock>();
        var shadow = car.Entity.AddComponent<BlobShadow>();
        shadow.Radius = new Vector2(1.1f, CarModels.Length(kind) * 0.55f);
        shadow.Darkness = 0.55f;
        shadow.Base = CarModels.GroundBelowOrigin;
        ctx.Report.Movers++;
        ctx.Report.MovingRenderers += 2;
        return car;
    }

    // Mostly saloons and hatchbacks; a van, a taxi or a police car now and then.
    static CarKind PickKind(Random rng) => rng.Next(10) switch
    {
        < 4 => CarKind.Saloon,
        < 7 => CarKind.Hatchback,
        7 => CarKind.Van,
        8 => CarKind.Taxi,
        _ => CarKind.Police,
    };

    protected override void OnStarted()
    {
        player = Entity.FindWithTag("Player")?.Transform;
        if (player is not null) playerLastSeen = player.Position;
        var walkers = Entity.FindAllWithTag(CityBuilder.MoverTag);
        var list = new List<Transform>(walkers.Count);
        foreach (var w in walkers)
            if (w.GetComponent<CarPhysics>() is null) list.Add(w.Transform);
        people = list.ToArray();
        var drivers = new List<VehicleDriver>();
        foreach (var v in Entity.FindAll<VehicleDriver>(includeInactive: true))
            if (v.Entity.GetComponent<CarModel>() is null && v.Vehicle is not null) drivers.Add(v);
        others = drivers.ToArray();
        hand = player?.Entity.GetComponent<DriveVehicle>();
        otherSlots = new TrafficDriver?[others.Length];
        // The player's camera (on foot and at the wheel it is one camera) is what must not see a car appear.
        if (viewCamera is null && TrafficManager.Instance?.vehicleCamera is { } chase) viewCamera = chase.Entity.GetComponent<Camera>();
        lastSeen = new Vector3[people.Length];
        for (int i = 0; i < people.Length; i++) lastSeen[i] = people[i].Position;
        FindRoadblocks();
        Look();
        traffic.Populate();
    }

    /// <summary>Seconds the last physics step's traffic work took (looking round and the drivers), for the benchmarks.</summary>
    public double LastStepSeconds { get; private set; }

    protected override void OnPhysicsStep()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Look();
        traffic.Step(EngineTime.FixedStep);
        LastStepSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    // Obstacle boxes standing on a lane, and the missions' solid objects that stand in one (a parked police car):
    // traffic routes round them and stops short of them. Shown or not, each counts only while it is there.
    void FindRoadblocks()
    {
        var boxes = new List<BoxCollider>();
        foreach (var e in Entity.FindAllWithTag("Obstacle"))
            if (e.GetComponent<BoxCollider>() is { IsTrigger: false } box) boxes.Add(box);
        if (Entity.Find(MissionsRoot) is { } missions)
            foreach (var box in missions.GetComponentsInChildren<BoxCollider>(includeInactive: true))
                // Bodies that move are vehicles, which traffic keeps clear of as cars.
                if (!box.IsTrigger && box.Entity.GetComponent<Rigidbody>() is null && box.Transform.Parent?.Entity.GetComponent<Rigidbody>() is null)
                    boxes.Add(box);
        foreach (var box in boxes) AddRoadblock(box);
    }

    void AddRoadblock(BoxCollider box)
    {
        var graph = traffic.Graph;
        {
            var e = box.Entity;
            var rot = e.Transform.Rotation;
            var c = e.Transform.Position + Vector3.Transform(box.Center, rot);
            // The box's reach along the world's axes, turned as it stands.
            var ax = Vector3.Transform(Vector3.UnitX, rot) * box.Size.X * 0.5f;
            var az = Vector3.Transform(Vector3.UnitZ, rot) * box.Size.Z * 0.5f;
            var h = new Vector3(MathF.Abs(ax.X) + MathF.Abs(az.X), box.Size.Y * 0.5f, MathF.Abs(ax.Z) + MathF.Abs(az.Z));
            var lanes = new List<int>();
            foreach (var l in graph.Lanes)
            {
                for (float d = 0; d <= l.Length; d += 1f)
                {
                    var p = l.PointAt(d);
                    if (MathF.Abs(p.X - c.X) < h.X + 0.5f && MathF.Abs(p.Z - c.Z) < h.Z + 0.5f)
                    {
                        lanes.Add(l.Id);
                        break;
                    }
                }
            }
            if (lanes.Count == 0) return;
            // Points along its long side, for the drivers to stop short of.
            bool alongX = h.X > h.Z;
            float len = alongX ? h.X : h.Z;
            var points = new List<Vector3>();
            for (float a = -len; a <= len + 0.01f; a += 1.2f) points.Add(c + (alongX ? new Vector3(a, 0, 0) : new Vector3(0, 0, a)));
            roadblocks.Add(new Roadblock { Entity = e, Lanes = lanes.ToArray(), Points = points.ToArray() });
        }
    }

    // Where the player is and looks, and who is in the way.
    void Look()
    {
        TrackOthers();
        var centre = focus is { } f && f.Entity.ActiveInHierarchy ? f : player;
        if (centre is not null) traffic.Focus = centre.Position;
        var obstacles = traffic.Obstacles;
        obstacles.Clear();
        // At the wheel the player is the car, which traffic already keeps clear of.
        if (player is not null)
        {
            var q = player.Position;
            var step = q - playerLastSeen;
            playerLastSeen = q;
            if (!PlayerDriving && player.Entity.ActiveInHierarchy) obstacles.Add(q, 0.5f, step / EngineTime.FixedStep);
        }
        foreach (var r in roadblocks)
        {
            bool there = r.Entity.ActiveInHierarchy;
            if (there != r.Closed)
            {
                r.Closed = there;
                foreach (var l in r.Lanes) traffic.SetBlocked(l, there);
            }
            if (there)
                foreach (var p in r.Points) obstacles.Add(p, 0.6f);
        }
        for (int i = 0; i < people.Length; i++)
        {
            var p = people[i];
            if (!p.Entity.ActiveInHierarchy) continue;
            var q = p.Position;
            var step = q - lastSeen[i];
            lastSeen[i] = q;
            // How it walks, so a car is already slowing when a walker crossing reaches its lane.
            obstacles.Add(q, 0.4f, step / EngineTime.FixedStep);
        }
        // The passers-by and officers round the player come and go, so they are read from the population each step.
        if (Combat.PeoplePopulation.Instance is { } population)
        {
            AddPeople(population.pedestrians);
            AddPeople(population.police);
        }
        var cam = ViewCamera();
        traffic.View = cam is null
            ? default
            : new TrafficView(cam.Transform.Position, cam.Transform.Forward, cam.FieldOfView, 16f / 9f, cam.FogEnd);
    }

    void AddPeople(List<Combat.AICharacterControl> list)
    {
        var obstacles = traffic.Obstacles;
        for (int i = 0; i < list.Count; i++)
        {
            var ai = list[i];
            if (ai.dead || !ai.Entity.ActiveInHierarchy || ai.Entity.IsDestroyed) continue;
            var walk = ai.character is { } c ? c.velocity : Vector3.Zero;
            obstacles.Add(ai.Transform.Position, 0.4f, walk);
        }
    }

    // The missions' vehicles join traffic while they stand in the city, as cars it keeps clear of but never drives:
    // parked, they are in its way like its own parked cars; with the player at the wheel, they are the player's car.
    void TrackOthers()
    {
        bool driving = false;
        for (int i = 0; i < others.Length; i++)
        {
            var v = others[i];
            var slot = otherSlots[i];
            bool shown = v.IsAlive() && v.Entity.ActiveInHierarchy && v.Vehicle is not null;
            if (!shown)
            {
                if (slot is not null) traffic.Remove(slot);
                otherSlots[i] = null;
                continue;
            }
            var status = v.vehicleStatus == VehicleStatus.Player ? VehicleStatus.Player : VehicleStatus.EmptyOff;
            if (status == VehicleStatus.Player) driving = true;
            if (slot is null || !slot.IsActive || !ReferenceEquals(slot.Car, v.Vehicle)) otherSlots[i] = slot = traffic.Add(v.Vehicle!, status);
            slot.vehicleStatus = status;
        }
        PlayerDriving = driving | TrackTaken();
    }

    // The car the player is getting into stops where it is (its driver's foot off, the handbrake on); while the player
    // sits in it, it is the player's car for traffic, and once left it stands empty until taken away out of view.
    bool TrackTaken()
    {
        if (hand is not null && hand.gettingOnCar && hand.m_VehicleControl is { } entering && IsTraffic(entering)) Take(entering);
        bool driving = false;
        for (int i = taken.Count - 1; i >= 0; i--)
        {
            var (car, vd, slot) = taken[i];
            if (!slot.IsActive || !ReferenceEquals(slot.Car, car))
            {
                taken.RemoveAt(i);
                continue;
            }
            bool player = vd.vehicleStatus == VehicleStatus.Player;
            slot.vehicleStatus = player ? VehicleStatus.Player : VehicleStatus.EmptyOn;
            driving |= player;
        }
        return driving;
    }

    bool IsTraffic(CarPhysics car) => car.Entity.GetComponent<CarModel>() is not null && car.Transform.Parent == Transform;

    void Take(CarPhysics car)
    {
        foreach (var t in taken)
            if (ReferenceEquals(t.Car, car)) return;
        var slot = DriverOf(car);
        if (slot is null) return;
        var vd = car.Entity.GetComponent<VehicleDriver>()!;
        vd.Enabled = true;
        if (vd.vehicleStatus == VehicleStatus.AI) vd.vehicleStatus = VehicleStatus.EmptyOff;
        slot.vehicleStatus = VehicleStatus.EmptyOn;
        TrafficSeats.Taken(car.Entity.GetComponent<CarComponents>()!);
        // The player's now: it runs people down and knocks lamps over like the missions' cars.
        car.Entity.Tag = PlayerVehicleTag;
        // Its engine is heard only with the player at the wheel, so only a car that is taken gets one.
        EngineVoice.Fit(car.Entity, Audio.SoundBank.CarEngine);
        taken.Add((car, vd, slot));
    }

    /// <summary>
    /// The player's vehicle ran into traffic car <paramref name="car"/>: its driver leaves the controls (the car rolls
    /// where the hit sends it, a body like any other) and it stands empty until it is taken away out of view.
    /// </summary>
    public void Rammed(CarPhysics car)
    {
        var d = DriverOf(car);
        if (d is null || d.vehicleStatus != VehicleStatus.AI) return;
        d.vehicleStatus = VehicleStatus.EmptyOff;
        car.Drive(default);
    }

    Camera? lastFound;

    Camera? ViewCamera()
    {
        if (viewCamera is not null && viewCamera.IsActiveAndEnabled) return viewCamera;
        if (lastFound is not null && lastFound.IsActiveAndEnabled && lastFound.DrawsWorld) return lastFound;
        // Only looked for again when the one we had stops drawing (a scene's few cameras; rare).
        lastFound = null;
        foreach (var c in Entity.FindAll<Camera>())
            if (c.IsActiveAndEnabled && c.DrawsWorld && c.TargetTexture is null && !c.Orthographic && (lastFound is null || c.Depth > lastFound.Depth))
                lastFound = c;
        return lastFound;
    }

    // ---- The pool ----------------------------------------------------------------------------

    public IDrivable? Spawn(Vector3 position, Vector3 forward)
    {
        if (free.Count == 0) return null;
        var car = free.Pop();
        var rb = car.Body!;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        // Dynamic first, then moved: the physics takes a moved dynamic body's transform as a jump.
        rb.IsKinematic = false;
        car.Transform.Position = position + new Vector3(0, CarModels.GroundBelowOrigin + 0.02f, 0);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        car.Drive(default);
        car.Entity.GetComponent<VehicleDriver>()!.vehicleStatus = VehicleStatus.AI;
        onStreet.Add(car);
        return car;
    }

    public void Despawn(IDrivable drivable)
    {
        if (drivable is not CarPhysics car || !onStreet.Remove(car)) return;
        var rb = car.Body!;
        car.Drive(default);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.IsKinematic = true;
        car.Transform.Position = Depot + new Vector3(pool.IndexOf(car) * 6f, 0, 0);
        car.Transform.Rotation = Quaternion.Identity;
        // Back in the pool as good as new: a driver at the wheel, the door shut, its health whole.
        car.Entity.GetComponent<VehicleDriver>()!.vehicleStatus = VehicleStatus.EmptyOff;
        car.Entity.Tag = AiVehicleTag;
        TrafficSeats.Seat(car.Entity.GetComponent<CarComponents>()!, car.Entity.GetComponent<CarModel>()!, driver: true);
        free.Push(car);
    }

    /// <summary>The traffic driver of a car, for whoever takes it over (the player getting in), or null.</summary>
    public TrafficDriver? DriverOf(IDrivable car)
    {
        foreach (var d in traffic.Drivers)
            if (d.IsActive && ReferenceEquals(d.Car, car)) return d;
        return null;
    }
}

/// <summary>On each traffic car: a hit from the player's vehicle leaves it without a driver.</summary>
public sealed class TrafficCarKnock : Behaviour
{
    CarPhysics? car;

    protected override void OnCollisionBegan(Collision collision)
    {
        var other = collision.Entity.GetComponent<VehicleDriver>() ?? collision.Entity.Transform.Parent?.Entity.GetComponent<VehicleDriver>();
        if (other is null || other.vehicleStatus != VehicleStatus.Player) return;
        car ??= Entity.GetComponent<CarPhysics>();
        if (car is not null) TrafficCars.Instance?.Rammed(car);
    }
}
