using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The boat: a body held up at a few buoyancy points by the water areas it is in (box colliders tagged "Water", the
/// surface at their top), pushed by a propeller at the stern and turned by its rudder. It bobs on a slow swell and
/// never leaves the water: near an edge of the water, or of anything solid standing in it near the surface (a quay, a
/// pier, an island), it loses the speed that would carry it out, over a few steps rather than at once.
/// </summary>
public sealed class BoatPhysics : Behaviour, IDrivable
{
    public float Mass = 900f;

    /// <summary>Newtons at full throttle; reverse has half.</summary>
    public float Thrust = 9000f;

    /// <summary>Radians a second of turn at full rudder and cruising speed.</summary>
    public float TurnRate = 0.9f;

    /// <summary>How deep each point sits at rest, and the swell's height.</summary>
    public float RestDepth = 0.3f, Swell = 0.06f;

    /// <summary>Half the hull's length, for the look ahead that keeps it in the water.</summary>
    public float HalfLength = 2.4f;

    /// <summary>How deep under the surface something solid still stops the boat (its hull's draught).</summary>
    public float Draught = 0.7f;

    /// <summary>When set, the surface's height everywhere there is water (the city's one level); else each area's top.</summary>
    public float? WaterLevel;

    /// <summary>In the boat's axes, under the hull.</summary>
    public readonly List<Vector3> BuoyancyPoints = new()
    {
        new(-0.85f, -0.3f, 1.9f), new(0.85f, -0.3f, 1.9f), new(-0.85f, -0.3f, -1.9f), new(0.85f, -0.3f, -1.9f),
    };

    public AudioSource? EngineSound;

    readonly List<BoxCollider> waters = new();
    Rigidbody? body;
    VehicleInput input;
    float time;

    public Rigidbody? Body => body;
    public Vector3 Position => body?.WorldCenterOfMass ?? Transform.Position;
    public Vector3 Forward => Transform.Forward;
    public float ForwardSpeed => Vector3.Dot(body?.Velocity ?? Vector3.Zero, Forward);
    /// <summary>Metres a second, any way, and the same in kilometres an hour.</summary>
    public float Speed => body?.Speed ?? 0f;
    public float SpeedKmh => Speed * 3.6f;

    /// <summary>How many buoyancy points were under the surface in the last step.</summary>
    public int WetPoints { get; private set; }

    public bool InWater => WetPoints > 0;

    public void Drive(in VehicleInput next) => input = next;

    protected override void OnCreated()
    {
        body = Entity.GetComponent<Rigidbody>() ?? Entity.AddComponent<Rigidbody>();
        body.Mass = Mass;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Entity.Tag == "Water" && other is BoxCollider box && !waters.Contains(box)) waters.Add(box);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other is BoxCollider box) waters.Remove(box);
    }

    /// <summary>The surface's height over (x, z), if there is water there.</summary>
    public bool SurfaceAt(Vector3 point, out float height)
    {
        height = float.NegativeInfinity;
        bool found = false;
        for (int i = waters.Count - 1; i >= 0; i--)
        {
            var w = waters[i];
            if (!w.IsAlive())
            {
                waters.RemoveAt(i);
                continue;
            }
            var t = w.Transform;
            var local = t.InverseTransformPoint(point);
            var half = w.Size * 0.5f;
            var c = w.Center;
            if (MathF.Abs(local.X - c.X) > half.X || MathF.Abs(local.Z - c.Z) > half.Z) continue;
            float top = WaterLevel ?? t.TransformPoint(c + new Vector3(0, half.Y, 0)).Y;
            height = MathF.Max(height, top);
            found = true;
        }
        return found;
    }

    protected override void OnPhysicsStep()
    {
        var rb = body;
        var jb = rb?.Body;
        if (rb is null || jb is null || rb.IsKinematic) return;
        const float dt = EngineTime.FixedStep;
        time += dt;
        var pos = PhysicsWorld.V(jb.Position);
        var rot = PhysicsWorld.Q(jb.Orientation);
        var vel = PhysicsWorld.V(jb.Velocity);
        var ang = PhysicsWorld.V(jb.AngularVelocity);
        float mass = rb.Mass;
        int n = BuoyancyPoints.Count;
        float perPoint = mass * 9.81f / (n * RestDepth);
        var impulse = Vector3.Zero;
        var angularImpulse = Vector3.Zero;
        int wet = 0;

        for (int i = 0; i < n; i++)
        {
            var arm = Vector3.Transform(BuoyancyPoints[i], rot);
            var p = pos + arm;
            if (!SurfaceAt(p, out float surface)) continue;
            surface += Swell * MathF.Sin(time * 1.3f + p.X * 0.23f + p.Z * 0.17f);
            float depth = surface - p.Y;
            if (depth <= 0f) continue;
            wet++;
            var pointVelocity = vel + Vector3.Cross(ang, arm);
            float lift = MathF.Min(depth, RestDepth * 3f) * perPoint - pointVelocity.Y * (mass / n) * 2.2f;
            if (lift <= 0f) continue;
            var j = new Vector3(0, lift * dt, 0);
            impulse += j;
            angularImpulse += Vector3.Cross(arm, j);
        }
        WetPoints = wet;

        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var side = new Vector3(flat.Z, 0, -flat.X);
        if (wet > 0)
        {
            float f = wet / (float)n;
            float vf = Vector3.Dot(vel, flat);
            float vs = Vector3.Dot(vel, side);
            // Water drags along the hull, and far more across it (the keel).
            impulse -= flat * (vf * MathF.Abs(vf) * 60f * dt * f + vf * 150f * dt * f);
            impulse -= side * (vs * mass * 1.6f * dt * f);
            float throttle = Math.Clamp(input.Throttle, 0f, 1f) - 0.5f * Math.Clamp(input.Brake, 0f, 1f);
            if (throttle > 0f && !OpenWater(pos + flat * (HalfLength + 1.5f))) throttle = 0f; // its bow is at the edge
            impulse += flat * (throttle * Thrust * dt * f);
            // The rudder turns the boat the more the faster it goes, a little even when still.
            float steer = Math.Clamp(input.Steer, -1f, 1f);
            float grip = Math.Clamp(MathF.Abs(vf) / 8f, 0.25f, 1f) * MathF.Sign(vf == 0 ? 1 : vf);
            float wantedYaw = steer * TurnRate * grip;
            ang.Y += (wantedYaw - ang.Y) * 0.06f * f;
            // Rolling and pitching settle.
            ang.X *= 0.97f;
            ang.Z *= 0.97f;
        }

        vel += impulse / mass;
        ang += VehicleMath.InverseInertia(jb, rot, angularImpulse);
        KeepInWater(pos, ref vel);
        jb.Velocity = PhysicsWorld.J(vel);
        jb.AngularVelocity = PhysicsWorld.J(ang);
        jb.SetActivationState(true);
    }

    /// <summary>
    /// Where the way ahead is not open water, the boat sheds the speed towards it: the closer the edge, the harder,
    /// so it comes to rest against a quay or a beach instead of stopping dead.
    /// </summary>
    void KeepInWater(Vector3 pos, ref Vector3 vel)
    {
        if (waters.Count == 0) return;
        var flatVelocity = new Vector3(vel.X, 0, vel.Z);
        float speed = flatVelocity.Length();
        if (speed < 1e-3f) return;
        var dir = flatVelocity / speed;
        float near = HalfLength + 0.5f, far = near + speed * 0.6f;
        if (OpenWater(pos + dir * far)) return;
        float shed = OpenWater(pos + dir * near) ? 0.12f : 1f;
        vel -= dir * (speed * shed + (shed >= 1f ? 0.3f : 0f));
    }

    /// <summary>Water at (x, z) with nothing solid (ground, a pier, a wall) standing in it down to the hull's draught.</summary>
    public bool OpenWater(Vector3 point)
    {
        if (!SurfaceAt(point, out float surface)) return false;
        var from = new Vector3(point.X, surface + 4f, point.Z);
        return !Physics.Raycast(from, -Vector3.UnitY, out _, 4f + Draught, Entity);
    }

    protected override void OnFrame()
    {
        if (EngineSound is { } e && e.IsAlive()) e.Pitch = 0.7f + MathF.Min(MathF.Abs(ForwardSpeed) / 12f, 1.2f);
    }
}
