using System.Numerics;

namespace SmallCity.Platform;

/// <summary>What a walking character is: an ordinary passer-by or an officer, who turns to chasing when the player is wanted.</summary>
public enum CharacterKind { CommonMan = 0, Police = 1 }

/// <summary>The game's wandering brain of a character (a pedestrian's); the movement switches it off when an officer starts chasing.</summary>
public interface IWanderBrain { }

/// <summary>The game's chasing brain of an officer; the movement switches it on when the player is wanted.</summary>
public interface IChaseBrain { }

/// <summary>
/// A brain told that a vehicle too fast to push the character aside is about to hit it (<paramref name="hull"/>, at
/// <paramref name="speed"/> units a second, before the contact slows it); true when the character went down and no
/// longer stands in the way.
/// </summary>
public interface IVehicleHit
{
    bool HitBy(Collider hull, float speed);
}

/// <summary>
/// Walks a character on the ground: <see cref="Move"/> takes a world direction (longer, up to 1, is faster: half is a
/// walk, all of it a run) and the character turns to face it. The body is kinematic and upright; casts keep it out of
/// walls and on the ground, so pedestrians and officers cost a ray and a sweep a step each.
/// For <see cref="CharacterKind.Police"/> it also owns the switch from wandering to chasing.
/// </summary>
public sealed class CharacterMovement : Behaviour
{
    public CharacterKind kind = CharacterKind.CommonMan;

    /// <summary>An officer with this set chases from the start, wanted player or not.</summary>
    public bool EnablePolice;

    public float walkSpeed = 1.4f;
    public float runSpeed = 5f;
    public float turnSpeed = 540f;
    public float acceleration = 10f;
    public float radius = 0.3f;
    public float stepHeight = 0.45f;

    /// <summary>Horizontal velocity of the last step.</summary>
    public Vector3 velocity;
    public bool grounded = true;
    public bool crouching;

    Vector3 wish;
    bool chaseStarted;
    PlayerCharacter? player;

    /// <summary>How near the player may come before a passer-by steps out of its way, and how fast it steps.</summary>
    public float giveWay = 3f, sidestepSpeed = 3f;
    /// <summary>Off for someone who must stay where it was put.</summary>
    public bool givesWay = true;

    /// <summary>
    /// A vehicle slower than this (units per second) that is about to touch the character pushes it aside, the way it
    /// is going and off its line, instead of meeting a post; a faster one runs into it (0: never pushed).
    /// </summary>
    public float shovedBelow = 10f;

    /// <summary>Seconds the character is still being pushed, and how many times a vehicle has pushed it.</summary>
    public float ShovedFor => shoveLeft;
    public int Shoves { get; private set; }

    const float ShoveTime = 0.3f, ShoveSideSpeed = 2.5f;
    float shoveLeft;
    Vector3 shoveVelocity;
    Rigidbody? shover;

    /// <summary>Ground speed right now, for the animation.</summary>
    public float Speed => new Vector2(velocity.X, velocity.Z).Length();

    /// <summary>The speed a move of length <paramref name="amount"/> (0 … 1) asks for: up to a walk at one half, a run at one.</summary>
    public float SpeedFor(float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return amount <= 0.5f ? amount * 2f * walkSpeed : walkSpeed + (amount - 0.5f) * 2f * (runSpeed - walkSpeed);
    }

    protected override void OnCreated()
    {
        if (kind == CharacterKind.Police) Wander();
    }

    protected override void OnStarted()
    {
        // The kind may have been set after the component was added.
        if (kind == CharacterKind.Police && !chaseStarted) Wander();
    }

    /// <summary>Stands still at once: no speed, no wish to walk, no push (a person put somewhere else).</summary>
    public void Halt()
    {
        velocity = Vector3.Zero;
        wish = Vector3.Zero;
        shoveLeft = 0f;
        shover = null;
    }

    /// <summary>Walks along <paramref name="move"/> (world axes; its length, at most 1, is how fast) from the next step on.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        PoliceSwitch();
        move.Y = 0;
        float len = move.Length();
        if (len > 1f) { move /= len; len = 1f; }
        wish = len < 1e-4f ? Vector3.Zero : move / len * SpeedFor(len);
        crouching = crouch;
    }

    protected override void OnFrame() => PoliceSwitch();

    /// <summary>
    /// An officer wanders like a pedestrian until the player is wanted (or it was told to chase); then the chase brain
    /// and the obstacle take over from the wander brain and the agent, for good.
    /// </summary>
    void PoliceSwitch()
    {
        if (kind != CharacterKind.Police || !(PlayerCharacter.isCriminal || EnablePolice)) return;
        if (GetComponent<IChaseBrain>() is Behaviour chase && chase.Enabled) return;
        chaseStarted = true;
        if (GetComponent<IChaseBrain>() is Behaviour c) c.Enabled = true;
        if (GetComponent<NavObstacle>() is { } obstacle) obstacle.Enabled = true;
        if (GetComponent<IWanderBrain>() is Behaviour w) w.Enabled = false;
        if (GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
    }

    void Wander()
    {
        if (GetComponent<IWanderBrain>() is Behaviour w) w.Enabled = true;
        if (GetComponent<NavAgent>() is { } agent) agent.Enabled = true;
        if (GetComponent<IChaseBrain>() is Behaviour c) c.Enabled = false;
        if (GetComponent<NavObstacle>() is { } obstacle) obstacle.Enabled = false;
    }

    /// <summary>
    /// A passer-by in the player's way steps aside, off the line the player is moving along, rather than standing there
    /// to be walked into; an officer on the chase does not.
    /// </summary>
    Vector3 GiveWay(Vector3 want)
    {
        if (chaseStarted || !givesWay) return want;
        if (player is null || !player.IsAlive()) player = Entity.FindFirst<PlayerCharacter>();
        if (player is null) return want;
        var pv = new Vector3(player.velocity.X, 0, player.velocity.Z);
        var to = Transform.Position - player.Transform.Position;
        to.Y = 0;
        float dist = to.Length();
        if (dist > giveWay || pv.LengthSquared() < 0.25f) return want;
        var heading = Vector3.Normalize(pv);
        float ahead = Vector3.Dot(to, heading);
        if (ahead < -0.3f) return want; // behind the player
        var side = to - heading * ahead;
        float off = side.Length();
        if (off > radius + player.radius + 0.4f) return want; // not in the way
        side = off > 1e-3f ? side / off : Vector3.Cross(Vector3.UnitY, heading);
        return side * sidestepSpeed + heading * MathF.Max(0, Vector3.Dot(want, heading));
    }

    // A slow vehicle about to touch the character: it is moved the vehicle's way and off to the side it stands on,
    // so the body the physics sees is already going away and the vehicle drives on. Kinematic as it is, standing
    // still it would stop a car like a post.
    void LookOutForVehicles(Vector3 pos, float dt)
    {
        var vehicles = WheeledVehicle.SwitchedOn;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v.Body is not { IsKinematic: false } rb || v.Hull is not { } hull) continue;
            var vel = rb.Velocity;
            var flat = new Vector3(vel.X, 0, vel.Z);
            float flatSpeed = flat.Length();
            if (flatSpeed < 0.3f) continue;
            var t = v.Transform;
            var rel = pos - t.Position;
            if (rel.X * rel.X + rel.Z * rel.Z > 36f) continue;
            var local = Vector3.Transform(rel, Quaternion.Inverse(t.Rotation)) - hull.Center;
            var half = hull.Size * 0.5f;
            float margin = radius + 0.1f + flatSpeed * dt * 2f;
            if (MathF.Abs(local.X) > half.X + margin || MathF.Abs(local.Z) > half.Z + margin) continue;
            if (local.Y < -half.Y - 2.2f || local.Y > half.Y + 0.5f) continue;
            var relFlat = new Vector3(rel.X, 0, rel.Z);
            if (Vector3.Dot(flat, relFlat) <= 0f) continue; // it is moving away
            if (vel.Length() > shovedBelow)
            {
                // Too fast to get out of the way: the brains say what it does to the character.
                if (RunOver(hull, vel.Length())) return;
                continue;
            }
            var way = flat / flatSpeed;
            var side = new Vector3(way.Z, 0, -way.X);
            if (Vector3.Dot(relFlat, side) < 0f) side = -side;
            shoveVelocity = flat + side * MathF.Max(ShoveSideSpeed, flatSpeed * 0.6f);
            if (shoveLeft <= 0f) Shoves++;
            shoveLeft = ShoveTime;
            shover = rb;
            return;
        }
    }

    static readonly List<IVehicleHit> hitBrains = new();

    bool RunOver(Collider hull, float speed)
    {
        hitBrains.Clear();
        Entity.GetComponents(hitBrains);
        bool down = false;
        foreach (var b in hitBrains)
            if (b is Behaviour { Enabled: true } && b.HitBy(hull, speed)) { down = true; break; }
        hitBrains.Clear();
        return down;
    }

    protected override void OnPhysicsStep()
    {
        float dt = GameTime.FixedStep;
        var horizontal = new Vector3(velocity.X, 0, velocity.Z);
        if (shovedBelow > 0f) LookOutForVehicles(Transform.Position, dt);
        if (shoveLeft > 0f)
        {
            shoveLeft -= dt;
            horizontal = shoveVelocity;
        }
        else
        {
            shover = null;
            var target = GiveWay(wish);
            var d = target - horizontal;
            float step = acceleration * dt * MathF.Max(1f, runSpeed * 0.5f);
            horizontal = d.Length() <= step ? target : horizontal + Vector3.Normalize(d) * step;
        }

        if (wish.LengthSquared() > 1e-4f)
        {
            var want = MathUtil.LookRotation(Vector3.Normalize(wish), Vector3.UnitY);
            Transform.Rotation = PlayerCharacter.RotateTowards(Transform.Rotation, want, turnSpeed * dt);
        }

        var pos = Transform.Position;
        var delta = horizontal * dt;
        float len = delta.Length();
        if (len > 1e-6f)
        {
            var dir = delta / len;
            var origin = pos + new Vector3(0, stepHeight + radius, 0);
            // What pushes it is not a wall to stop against.
            if (Physics.SphereCast(origin, radius, dir, out var hit, len + 0.02f, Entity) && hit.Normal.Y < 0.7f
                && (shover is null || hit.Collider.Owner != shover))
            {
                // Slide along what is in the way.
                float free = MathF.Max(0, hit.Distance - 0.02f);
                var n = new Vector3(hit.Normal.X, 0, hit.Normal.Z);
                if (n.LengthSquared() > 1e-6f) n = Vector3.Normalize(n);
                var rest = delta - dir * free;
                rest -= n * Vector3.Dot(rest, n);
                delta = dir * free;
                if (!Physics.SphereCast(origin + delta, radius, rest.LengthSquared() > 1e-8f ? Vector3.Normalize(rest) : dir, out _, rest.Length() + 0.02f, Entity))
                    delta += rest;
                horizontal = dt > 0 ? delta / dt : Vector3.Zero;
            }
            pos += delta;
        }

        // Stand on the ground below, stepping up kerbs and down off them.
        var from = pos + new Vector3(0, stepHeight + 0.05f, 0);
        if (Physics.Raycast(from, -Vector3.UnitY, out var ground, stepHeight * 2f + 0.05f, Entity))
        {
            pos.Y = ground.Point.Y;
            grounded = true;
        }
        else grounded = false;

        Transform.Position = pos;
        velocity = horizontal;
    }
}
