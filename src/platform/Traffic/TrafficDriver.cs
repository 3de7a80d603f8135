using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Who has a vehicle's controls.</summary>
public enum VehicleStatus
{
    EmptyOff = 0,
    EmptyOn = 1,
    AI = 2,
    Player = 3,
}

/// <summary>What holds a traffic car back this step.</summary>
public enum TrafficHold { None, Signal, Junction, Vehicle, Person, BackingUp, Closed }

/// <summary>Where the game puts traffic cars and takes them away (from a pool: spawning happens while driving).</summary>
public interface ITrafficHost
{
    /// <summary>A car standing at <paramref name="position"/> facing <paramref name="forward"/>, or null when none is free.</summary>
    IDrivable? Spawn(Vector3 position, Vector3 forward);

    void Despawn(IDrivable car);
}

/// <summary>The player's view, for spawning and despawning only where nobody looks.</summary>
public struct TrafficView
{
    public bool Enabled;
    public Vector3 Position;
    public Vector3 Forward;

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView;

    /// <summary>Width over height.</summary>
    public float Aspect;

    /// <summary>Beyond this (the fog's end) nothing is seen.</summary>
    public float Range;

    public TrafficView(Vector3 position, Vector3 forward, float fieldOfView, float aspect, float range)
    {
        Enabled = true;
        Position = position;
        Forward = forward;
        FieldOfView = fieldOfView;
        Aspect = aspect;
        Range = range;
    }

    /// <summary>
    /// Whether a car at <paramref name="p"/> could show: inside the cone of the wider half-angle with a margin for the
    /// car's size, or so near it might poke into the picture from the side.
    /// </summary>
    public readonly bool Sees(Vector3 p)
    {
        if (!Enabled) return false;
        var d = p - Position;
        float dist = d.Length();
        if (dist > Range) return false;
        if (dist < 8f) return true;
        float halfV = FieldOfView * 0.5f * MathF.PI / 180f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * MathF.Max(1f, Aspect));
        float margin = MathF.Atan2(4f, dist) + 5f * MathF.PI / 180f;
        float len = Forward.Length();
        if (len < 1e-5f) return true;
        float cos = Vector3.Dot(d, Forward) / (dist * len);
        return cos >= MathF.Cos(MathF.Min(MathF.PI, halfH + margin));
    }
}

/// <summary>People and the player on foot, as traffic sees them: spots to brake for. The game refills it every frame.</summary>
public sealed class TrafficObstacles
{
    Vector3[] positions = new Vector3[256];
    Vector3[] velocities = new Vector3[256];
    float[] radii = new float[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>One to brake for; <paramref name="velocity"/> (m/s, flat) is how a walker moves, for seeing where it steps next.</summary>
    public void Add(Vector3 position, float radius = 0.4f, Vector3 velocity = default)
    {
        if (Count == positions.Length)
        {
            Array.Resize(ref positions, Count * 2);
            Array.Resize(ref velocities, Count * 2);
            Array.Resize(ref radii, Count * 2);
        }
        positions[Count] = position;
        velocities[Count] = velocity;
        radii[Count] = radius;
        Count++;
    }

    public Vector3 Position(int i) => positions[i];
    public Vector3 Velocity(int i) => velocities[i];
    public float Radius(int i) => radii[i];
}

/// <summary>One traffic car's driver: where it is on its lanes, what it waits for, how long it has made no progress.</summary>
public sealed class TrafficDriver
{
    internal const int RouteLength = 4;
    internal const int Samples = 16;

    internal readonly int[] route = new int[RouteLength];
    internal readonly Vector3[] samples = new Vector3[Samples];
    internal float bestProgress;
    internal float progressBase;
    internal float backUpLeft;
    internal Vector3 backUpFrom;
    internal int unstickTries;
    internal float passWait;
    internal bool active;

    // Spawned through the host (a pool's car), rather than a car the game put in itself.
    internal bool pooled;

    internal TrafficDriver(int id) => Id = id;

    public int Id { get; }

    /// <summary>The car; null while this driver waits in the pool.</summary>
    public IDrivable? Car { get; internal set; }

    /// <summary>Who drives: the traffic steers only cars in status <see cref="VehicleStatus.AI"/>.</summary>
    public VehicleStatus vehicleStatus;

    public bool IsActive => active;

    /// <summary>The lane the car is on, and how far along it.</summary>
    public int Lane => route[0];
    public float Distance { get; internal set; }

    /// <summary>Metres driven along its lanes since it appeared.</summary>
    public float Progress => progressBase + Distance;

    /// <summary>Seconds without getting on; waiting at a red light (or in the queue behind one) does not count.</summary>
    public float NoProgressTime { get; internal set; }

    public TrafficHold Hold { get; internal set; }

    /// <summary>
    /// Waiting its turn rather than stuck: held by a light, or by traffic that moves, directly or through the queue
    /// ahead of it.
    /// </summary>
    public bool Queued => queueDepth >= 0;

    // How many cars back from what it waits for (a light or a moving car); −1 when not waiting its turn. A ring of
    // cars waiting for each other counts up round the ring until it passes the limit, so it is found stuck.
    internal int queueDepth = -1;

    /// <summary>The turn this car may take across the junction ahead (−1 until it is its turn).</summary>
    public int GrantedTurn { get; internal set; } = -1;

    /// <summary>The speed it aims for this step, m/s.</summary>
    public float TargetSpeed { get; internal set; }

    public VehicleInput LastInput { get; internal set; }

    /// <summary>The lanes it will take next (the first is the one it is on).</summary>
    public ReadOnlySpan<int> Route => route;
}
