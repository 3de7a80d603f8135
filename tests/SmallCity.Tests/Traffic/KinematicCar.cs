using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Traffic;

/// <summary>
/// A car for traffic tests: a kinematic bicycle stepped at the engine's fixed step, with the pedals' meaning of the
/// real controllers (the brake reverses once stopped, the handbrake holds it).
/// </summary>
sealed class KinematicCar : IDrivable
{
    public const float Wheelbase = 2.7f;
    public const float MaxSteer = 35f * MathF.PI / 180f;
    public const float Accel = 3f, Braking = 8f, Reverse = 2f, TopSpeed = 20f, TopReverse = 4f;

    public Vector3 position;
    public float yaw;
    public float speed;
    public VehicleInput input;

    public KinematicCar(Vector3 position, Vector3 forward)
    {
        this.position = position;
        yaw = MathF.Atan2(forward.X, forward.Z);
    }

    public Vector3 Position => position;
    public Vector3 Forward => new(MathF.Sin(yaw), 0, MathF.Cos(yaw));
    public float ForwardSpeed => speed;

    /// <summary>How often a driver called <see cref="Drive"/>; scripts set <see cref="input"/> directly.</summary>
    public int DriveCalls;

    public void Drive(in VehicleInput input)
    {
        this.input = input;
        DriveCalls++;
    }

    public void Step(float dt)
    {
        var i = input;
        float a = i.Throttle * Accel;
        if (i.Brake > 0f)
        {
            if (speed > 0.05f) a -= i.Brake * Braking;
            else a -= i.Brake * Reverse;
        }
        if (i.Handbrake)
        {
            float stop = MathF.Min(MathF.Abs(speed), Braking * dt) * MathF.Sign(speed);
            speed -= stop;
            a = 0f;
        }
        // Rolling resistance, so a car let go comes to rest.
        a -= 0.05f * speed;
        float before = speed;
        speed = Math.Clamp(speed + a * dt, -TopReverse, TopSpeed);
        if (i.Brake > 0f && before > 0.05f && speed < 0f) speed = 0f; // braking stops, it does not reverse at once
        float steer = Math.Clamp(i.Steer, -1f, 1f) * MaxSteer;
        yaw += speed / Wheelbase * MathF.Tan(steer) * dt;
        position += Forward * (speed * dt);
    }
}

/// <summary>A pool of kinematic cars for the spawner, remembering what the view was each time it placed or took one.</summary>
sealed class KinematicHost : ITrafficHost
{
    public readonly List<KinematicCar> Cars = new(64);
    readonly Stack<KinematicCar> pool = new(64);
    public Func<Vector3, bool>? Seen;
    public readonly List<(Vector3 At, bool Seen, bool Spawn)> Events = new(4096);
    public int Capacity = int.MaxValue;

    public IDrivable? Spawn(Vector3 position, Vector3 forward)
    {
        if (Cars.Count >= Capacity) return null;
        var car = pool.Count > 0 ? pool.Pop() : new KinematicCar(position, forward);
        car.position = position;
        car.yaw = MathF.Atan2(forward.X, forward.Z);
        car.speed = 0;
        car.input = default;
        Cars.Add(car);
        Events.Add((position, Seen?.Invoke(position) ?? false, true));
        return car;
    }

    public void Despawn(IDrivable car)
    {
        var k = (KinematicCar)car;
        Cars.Remove(k);
        pool.Push(k);
        Events.Add((k.position, Seen?.Invoke(k.position) ?? false, false));
    }

    public void Step(float dt)
    {
        foreach (var c in Cars) c.Step(dt);
    }
}
