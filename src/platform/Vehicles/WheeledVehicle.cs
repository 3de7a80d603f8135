using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A vehicle on wheels: one rigid body carried by swept-sphere wheels on springs and dampers, tyres whose grip
/// falls off as they slide, an engine and gearbox, brakes, a rear handbrake, air drag and the nitro. The car and
/// the motorbike are this with their own wheels and assists. Everything happens in the physics step, so a headless
/// run is the same as the window's.
/// </summary>
public abstract class WheeledVehicle : Behaviour, IDrivable
{
    const float UpTiltLimit = 0.26f;   // about 15°: past this on the ground, the body is eased back level
    const float MaxSpringSpeed = 3f;   // a kerb's jump in compression must not become a kick

    public readonly List<VehicleWheel> Wheels = new();

    /// <summary>Pairs of wheels (left, right) joined by an anti-roll bar.</summary>
    public readonly List<(int Left, int Right)> AntiRollPairs = new();

    public Drivetrain Drivetrain { get; } = new();

    /// <summary>Kilograms, given to the body when the vehicle is made.</summary>
    public float Mass = 1200f;

    /// <summary>Degrees the steering wheels turn at full lock.</summary>
    public float MaxSteerAngle = 34f;

    /// <summary>Newtons of braking over all wheels at full pedal.</summary>
    public float BrakeForce = 14000f;

    /// <summary>What the handbraked wheels keep of their side grip while it is pulled.</summary>
    public float HandbrakeGrip = 0.42f;

    /// <summary>Air drag: newtons per (metre a second)².</summary>
    public float Drag = 0.9f;

    public float RollingResistance = 0.015f;

    /// <summary>
    /// Km/h backwards at which reverse stops pulling. Its gear alone would let a car back away as fast as first gear
    /// goes forwards, which no driver believes; the drive fades out over the last few km/h below this.
    /// </summary>
    public float ReverseTopSpeed = 28f;

    /// <summary>Newtons per metre of difference in compression across an axle.</summary>
    public float AntiRoll = 12000f;

    /// <summary>
    /// How much of the height between the tyre's contact and the centre of mass the tyre forces lever the body over
    /// (0 would never roll, 1 is a real car's full lean); lower keeps a handbrake turn on its wheels.
    /// </summary>
    public float RollLever = 0.3f;

    /// <summary>Seconds on the side or roof, nearly still, before the vehicle puts itself back on its wheels.</summary>
    public float RightingDelay = 3f;

    /// <summary>
    /// Fast vehicles sweep between steps so a thin wall stops them. The sweep costs several times the rest of a car's
    /// step (it tests the ground under it all the time), so it is on only above <see cref="CcdSpeed"/>.
    /// </summary>
    public bool UseCcd = true;

    /// <summary>Metres a second above which the sweep is on; it goes off again below three quarters of it.</summary>
    public float CcdSpeed = 20f;

    /// <summary>Idle-engine and nitro sounds, set by the game; the engine's pitch follows the revs.</summary>
    public AudioSource? EngineSound, NitroSound;

    /// <summary>Any wheeled vehicle touching a collider tagged "Water" calls this, driven or not; the game sets it once.</summary>
    public static Action<WheeledVehicle>? WaterHook;

    /// <summary>This vehicle touched water ("Water" tag).</summary>
    public event Action<WheeledVehicle>? TouchedWater;

    protected Rigidbody? body;
    VehicleInput input;
    float upsideDownFor, stillFor, drivePedal, brakePedal;
    bool handbrake;

    // ---- What the game reads -----------------------------------------------------------------

    public Rigidbody? Body => body;
    public VehicleInput Input => input;

    public Vector3 Position => body?.WorldCenterOfMass ?? Transform.Position;
    public Vector3 Forward => Transform.Forward;

    /// <summary>Metres a second along <see cref="Forward"/>, negative backwards.</summary>
    public float ForwardSpeed => Vector3.Dot(body?.Velocity ?? Vector3.Zero, Forward);

    /// <summary>Metres a second, any way.</summary>
    public float Speed => body?.Speed ?? 0f;

    /// <summary>Kilometres an hour, any way (what the instruments show).</summary>
    public float SpeedKmh => Speed * 3.6f;

    /// <summary>−1 reverse, 0 neutral, 1 … the top gear.</summary>
    public int CurrentGear => Drivetrain.Gear;

    public bool AutomaticGears
    {
        get => Drivetrain.Automatic;
        set => Drivetrain.Automatic = value;
    }

    public float EngineRevs => Drivetrain.Revs;

    /// <summary>0 … 100.</summary>
    public float PowerShift => Drivetrain.PowerShift;

    public bool NitroActive => Drivetrain.NitroActive;

    /// <summary>On while the brake (or handbrake) holds a moving vehicle, or the foot rests on the brake.</summary>
    public bool BrakeLights { get; private set; }

    public bool Reversing => Drivetrain.Gear < 0;

    public int GroundedWheels { get; private set; }

    /// <summary>Seconds the body has lain on its side or roof.</summary>
    public float UpsideDownTime => upsideDownFor;

    public void Drive(in VehicleInput next) => input = next;

    public void ShiftUp() => Drivetrain.ShiftUp();
    public void ShiftDown() => Drivetrain.ShiftDown();

    // ---- Set-up ------------------------------------------------------------------------------

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<WheeledVehicle>> enabled = new();

    /// <summary>The running engine's vehicles that are switched on, in the order they came on (people look out for them).</summary>
    public static IReadOnlyList<WheeledVehicle> SwitchedOn => enabled.GetOrCreateValue(Engine.Current);

    /// <summary>The body's box, as people standing in its way see it (null for a vehicle without one).</summary>
    public BoxCollider? Hull { get; private set; }

    protected override void OnEnabled()
    {
        var list = enabled.GetOrCreateValue(Engine.Current);
        if (!list.Contains(this)) list.Add(this);
        if (Hull is null)
            foreach (var c in Entity.GetComponents<BoxCollider>())
                if (!c.IsTrigger) { Hull = c; break; }
    }

    protected override void OnDisabled() => enabled.GetOrCreateValue(Engine.Current).Remove(this);

    protected override void OnCreated()
    {
        body = Entity.GetComponent<Rigidbody>() ?? Entity.AddComponent<Rigidbody>();
        body.Mass = Mass;
        if (Wheels.Count == 0) AddWheels();
    }

    /// <summary>The vehicle's own wheels and anti-roll pairs, when none were given.</summary>
    protected abstract void AddWheels();

    /// <summary>Whether the body is held level with the ground under it while on its wheels.</summary>
    protected virtual bool KeepsLevel => true;

    /// <summary>After the wheels: the vehicle's own help to stay upright (the bike leans, the car stays level).</summary>
    protected virtual void Assist(in StepFrame f, ref Vector3 angular) { }

    /// <summary>The body's state for one step, in world axes.</summary>
    protected readonly struct StepFrame
    {
        public readonly Vector3 Position, Up, Forward, Right, Velocity;
        public readonly float Dt;
        public readonly int Grounded;

        public StepFrame(Vector3 position, Vector3 up, Vector3 forward, Vector3 right, Vector3 velocity, float dt, int grounded)
        {
            Position = position;
            Up = up;
            Forward = forward;
            Right = right;
            Velocity = velocity;
            Dt = dt;
            Grounded = grounded;
        }
    }

    // ---- The step ----------------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        var rb = body;
        var jb = rb?.Body;
        if (rb is null || jb is null || rb.IsKinematic) return;
        bool idle = input.Throttle <= 0f && input.Brake <= 0f && !input.Handbrake && input.Steer == 0f;
        if (!jb.IsActive && idle && Transform.Up.Y > 0.45f)
        {
            // At rest and nobody drives: leave it asleep, so a parked car costs nothing and never creeps. It went to
            // sleep holding the last step's push against gravity; a resting car has no speed.
            if (jb.Velocity != Jitter2.LinearMath.JVector.Zero) jb.Velocity = Jitter2.LinearMath.JVector.Zero;
            if (jb.AngularVelocity != Jitter2.LinearMath.JVector.Zero) jb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            Drivetrain.Step(EngineTime.FixedStep, 0f, false, 0f, true);
            BrakeLights = false;
            return;
        }

        const float dt = EngineTime.FixedStep;
        var pos = PhysicsWorld.V(jb.Position);
        var rot = PhysicsWorld.Q(jb.Orientation);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var vel = PhysicsWorld.V(jb.Velocity);
        var ang = PhysicsWorld.V(jb.AngularVelocity);
        float mass = rb.Mass;
        float along = Vector3.Dot(vel, forward);

        float speed = vel.Length();
        Pedals(along, speed);
        if (UseCcd && !rb.EnableCcd && speed > CcdSpeed) rb.EnableCcd = true;
        else if (rb.EnableCcd && (!UseCcd || speed < CcdSpeed * 0.75f)) rb.EnableCcd = false;

        // The engine hears the driven wheels of the last step.
        float wheelRpm = 0f;
        int driven = 0;
        bool drivenGrounded = false, drivenHandbraked = false;
        foreach (var w in Wheels)
        {
            if (!w.Driven) continue;
            wheelRpm += w.rpm;
            driven++;
            drivenGrounded |= w.isGrounded;
            drivenHandbraked |= w.Handbraked;
        }
        if (driven > 0) wheelRpm /= driven;
        // A handbrake on driven wheels stops them, not the car: the automatic keeps its gear through the slide.
        Drivetrain.HoldGear = handbrake && drivenHandbraked;
        float axleTorque = Drivetrain.Step(dt, drivePedal, input.Nitro, wheelRpm, drivenGrounded);

        float share = mass / MathF.Max(1, Wheels.Count);
        float steer = Math.Clamp(input.Steer, -1f, 1f) * MaxSteerAngle;
        int grounded = 0;
        var impulse = Vector3.Zero;      // gathered and applied once, with the torque, at the end
        var angularImpulse = Vector3.Zero;
        var ignore = Entity;

        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            w.SteerAngle = w.Steers ? steer : 0f;
            var mount = pos + Vector3.Transform(w.Mount, rot);
            float perWheelTorque = w.Driven && driven > 0 && !(handbrake && w.Handbraked) ? axleTorque / driven : 0f;
            w.motorTorque = perWheelTorque;

            // Swept from a wheel's radius above the mount, so a bump taller than the travel still meets the tyre.
            var origin = mount + up * w.Radius;
            bool hitGround = Physics.SphereCast(origin, w.Radius, -up, out var hit, w.Travel + w.Radius, ignore)
                             && Vector3.Dot(hit.Normal, up) > 0.35f;
            if (!hitGround)
            {
                w.isGrounded = false;
                w.Extension = w.Travel;
                w.Load = 0f;
                w.SideSlip = w.ForwardSlip = 0f;
                w.ContactCollider = null;
                // In the air a driven wheel spins up with the throttle, any other slows down.
                float free = perWheelTorque != 0f ? MathF.Sign(perWheelTorque) * drivePedal * 60f : w.WheelSpeed * 0.98f;
                w.WheelSpeed += (free - w.WheelSpeed) * 0.1f;
                Spin(w, dt);
                continue;
            }

            grounded++;
            float extension = hit.Distance - w.Radius;
            float compression = w.Travel - Math.Clamp(extension, 0f, w.Travel);
            w.isGrounded = true;
            w.Extension = Math.Clamp(extension, 0f, w.Travel);
            w.ContactPoint = hit.Point;
            w.ContactNormal = hit.Normal;
            w.ContactCollider = hit.Collider;

            // Spring and damper, pushing only, never more than the whole car's weight on one wheel.
            var mountVelocity = vel + Vector3.Cross(ang, mount - pos);
            float closing = Math.Clamp(-Vector3.Dot(mountVelocity, up), -MaxSpringSpeed, MaxSpringSpeed);
            float push = compression * w.Spring + closing * w.Damper;
            if (extension < 0f) push += -extension * w.Spring * 4f; // on the bump stop
            push = Math.Clamp(push, 0f, mass * 9.81f);
            w.Load = push;
            Add(ref impulse, ref angularImpulse, up * (push * dt), mount - pos);

            // The tyre: forward and sideways in the ground's plane.
            var n = hit.Normal;
            float rad = w.SteerAngle * (MathF.PI / 180f);
            var heading = forward * MathF.Cos(rad) + right * MathF.Sin(rad);
            var tyreForward = heading - n * Vector3.Dot(heading, n);
            if (tyreForward.LengthSquared() < 1e-6f) continue;
            tyreForward = Vector3.Normalize(tyreForward);
            var tyreSide = Vector3.Cross(n, tyreForward);
            var contact = hit.Point;
            var pointVelocity = vel + Vector3.Cross(ang, contact - pos);
            float vf = Vector3.Dot(pointVelocity, tyreForward);
            float vs = Vector3.Dot(pointVelocity, tyreSide);
            w.SideSlip = vs;

            bool locked = handbrake && w.Handbraked;
            float slipAngle = MathF.Atan2(MathF.Abs(vs), MathF.Max(MathF.Abs(vf), 2f));
            float grip = w.Grip;
            if (slipAngle > 0.14f) grip += (w.SlideGrip - w.Grip) * MathF.Min((slipAngle - 0.14f) / 0.35f, 1f);
            if (locked) grip *= HandbrakeGrip;
            float limit = grip * push;

            // Sideways the tyre takes out half the slide a step (stiff but steady at 50 Hz) up to what it can hold.
            // Slow, it takes out all of it and holds against the slope's pull too, so a parked car stays put.
            bool slow = MathF.Abs(vf) < 0.6f;
            float stop = share / dt * (slow ? 1f : 0.5f);
            float fy = -vs * stop - Vector3.Dot(Physics.Gravity, tyreSide) * share;
            float fx = perWheelTorque / w.Radius;
            float brakeWanted = brakePedal * BrakeForce / Wheels.Count;
            if (locked) brakeWanted = MathF.Max(brakeWanted, w.SlideGrip * push);
            if (drivePedal <= 0.02f && brakePedal <= 0.02f)
            {
                if (slow)
                {
                    float hold = -vf * stop - Vector3.Dot(Physics.Gravity, tyreForward) * share;
                    fx += Math.Clamp(hold, -0.6f * push, 0.6f * push);
                }
                else brakeWanted += RollingResistance * push;
            }
            if (brakeWanted > 0f) fx -= MathF.Sign(vf) * MathF.Min(brakeWanted, MathF.Abs(vf) * stop);

            float total = MathF.Sqrt(fx * fx + fy * fy);
            bool sliding = total > limit;
            if (sliding && total > 1e-4f)
            {
                float s = limit / total;
                fx *= s;
                fy *= s;
            }

            // The wheel rolls with the ground; a spinning or locked one shows it.
            float rolling = vf / w.Radius;
            if (locked) w.WheelSpeed = 0f;
            else if (sliding && perWheelTorque != 0f && MathF.Abs(fx) < MathF.Abs(perWheelTorque / w.Radius))
                w.WheelSpeed = rolling + MathF.Sign(perWheelTorque) * 8f;
            else w.WheelSpeed = rolling;
            w.ForwardSlip = w.WheelSpeed * w.Radius - vf;
            Spin(w, dt);

            // Tyre forces act part of the way up towards the centre of mass, so they lean the body only a little.
            float height = Vector3.Dot(pos - contact, up);
            var at = contact + up * (height * (1f - RollLever));
            Add(ref impulse, ref angularImpulse, (tyreForward * fx + tyreSide * fy) * dt, at - pos);
        }
        GroundedWheels = grounded;

        // Anti-roll bars: the more compressed side is held up, the other pulled down, each through its own tyre.
        foreach (var (l, r) in AntiRollPairs)
        {
            var left = Wheels[l];
            var rightWheel = Wheels[r];
            float difference = left.Extension - rightWheel.Extension; // positive: the right side is compressed more
            float f = difference * AntiRoll * dt;
            if (left.isGrounded) Add(ref impulse, ref angularImpulse, -up * f, Vector3.Transform(left.Mount, rot));
            if (rightWheel.isGrounded) Add(ref impulse, ref angularImpulse, up * f, Vector3.Transform(rightWheel.Mount, rot));
        }

        // Air drag, and the body's own assists.
        impulse -= vel * (vel.Length() * Drag * dt);
        vel += impulse / mass;
        ang += VehicleMath.InverseInertia(jb, rot, angularImpulse);
        var frame = new StepFrame(pos, up, forward, right, vel, dt, grounded);
        if (grounded > 0 && KeepsLevel) KeepLevel(frame, ref ang);
        Assist(frame, ref ang);
        // Left alone and still on all its wheels for a moment, it is put to rest: our own pushes would keep it awake
        // (they hold it up against gravity every step), and a resting body costs nothing and cannot creep.
        // (what the step will leave, with gravity)
        if (idle && grounded == Wheels.Count && (vel + Physics.Gravity * dt).LengthSquared() < 0.05f * 0.05f && ang.LengthSquared() < 0.05f * 0.05f)
            stillFor += dt;
        else stillFor = 0f;
        jb.Velocity = PhysicsWorld.J(vel);
        jb.AngularVelocity = PhysicsWorld.J(ang);
        if (!idle) jb.SetActivationState(true);
        else if (stillFor >= 0.5f)
        {
            stillFor = 0f;
            jb.SetActivationState(false); // from the step after this one, held where this one leaves it
        }

        BrakeLights = brakePedal > 0.05f || handbrake && MathF.Abs(along) > 0.3f;
        Righting(pos, up, forward, vel, dt);
    }

    /// <summary>What the pedals mean now: the automatic reverses once stopped, and in reverse the pedals swap.</summary>
    void Pedals(float along, float speed)
    {
        float throttle = Math.Clamp(input.Throttle, 0f, 1f);
        float brake = Math.Clamp(input.Brake, 0f, 1f);
        handbrake = input.Handbrake;
        var d = Drivetrain;
        if (d.Automatic)
        {
            if (d.Gear == 0) d.Gear = 1;
            if (d.Gear > 0 && brake > 0.05f && throttle < 0.05f && speed < 0.8f) d.Gear = -1;
            else if (d.Gear < 0 && throttle > 0.05f && (speed < 0.8f || along > 0f)) d.Gear = 1;
            if (d.Gear < 0)
            {
                drivePedal = brake * ReverseFade(-along);
                brakePedal = throttle;
                return;
            }
        }
        drivePedal = throttle;
        brakePedal = brake;
        if (d.Gear < 0) drivePedal *= ReverseFade(-along);
    }

    const float ReverseFadeKmh = 4f;

    /// <summary>How much of the pedal reverse keeps at <paramref name="backwards"/> metres a second backwards.</summary>
    float ReverseFade(float backwards)
    {
        float kmh = backwards * 3.6f;
        return Math.Clamp((ReverseTopSpeed - kmh) / ReverseFadeKmh, 0f, 1f);
    }

    /// <summary>
    /// On the ground, a body tipped past a small angle from the ground under it is eased back, and its roll and pitch
    /// spin damped: the stand-in for the weight a real car's wide track and springs keep on its wheels.
    /// </summary>
    void KeepLevel(in StepFrame f, ref Vector3 angular)
    {
        var ground = Vector3.Zero;
        foreach (var w in Wheels)
            if (w.isGrounded) ground += w.ContactNormal;
        if (ground.LengthSquared() < 1e-6f) return;
        ground = Vector3.Normalize(ground);
        var axis = Vector3.Cross(f.Up, ground);
        float sin = axis.Length();
        float tilt = MathF.Asin(MathF.Min(sin, 1f));
        var tumble = angular - f.Up * Vector3.Dot(angular, f.Up);
        angular -= tumble * 0.08f;
        // Past the limit, each step turns it back by 1.2 rad/s per radian over: firm, and the damping above keeps it calm.
        if (tilt > UpTiltLimit && sin > 1e-5f)
            angular += axis / sin * ((tilt - UpTiltLimit) * 1.2f);
    }

    void Righting(Vector3 pos, Vector3 up, Vector3 forward, Vector3 vel, float dt)
    {
        if (up.Y > 0.45f || vel.Length() > 4f)
        {
            upsideDownFor = 0f;
            return;
        }
        upsideDownFor += dt;
        if (upsideDownFor < RightingDelay) return;
        upsideDownFor = 0f;
        // Back on its wheels, facing the way it pointed, lifted clear of whatever it lay on.
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-4f) flat = new Vector3(up.X, 0, up.Z); // nose straight up or down
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        flat = Vector3.Normalize(flat);
        float yaw = MathF.Atan2(flat.X, flat.Z);
        Transform.Position = pos + new Vector3(0, 1.2f, 0);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        body!.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    static void Spin(VehicleWheel w, float dt)
    {
        w.rpm = w.WheelSpeed * (60f / (2f * MathF.PI));
        float a = w.SpinAngle + w.WheelSpeed * dt * (180f / MathF.PI);
        a %= 360f;
        if (a < 0) a += 360f;
        w.SpinAngle = a;
    }

    static void Add(ref Vector3 impulse, ref Vector3 angularImpulse, Vector3 j, Vector3 arm)
    {
        impulse += j;
        angularImpulse += Vector3.Cross(arm, j);
    }

    // ---- Water and sound ---------------------------------------------------------------------

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Entity.Tag == "Water") Wet();
    }

    protected override void OnCollisionBegan(Collision collision)
    {
        if (collision.Tag == "Water") Wet();
    }

    void Wet()
    {
        TouchedWater?.Invoke(this);
        WaterHook?.Invoke(this);
    }

    protected override void OnFrame()
    {
        if (EngineSound is { } e && e.IsAlive()) e.Pitch = 0.6f + 1.4f * Drivetrain.Revs / Drivetrain.RedLine;
        if (NitroSound is { } n && n.IsAlive())
        {
            if (Drivetrain.NitroActive && !n.IsPlaying) n.Play();
            else if (!Drivetrain.NitroActive && n.IsPlaying) n.Stop();
        }
    }
}
