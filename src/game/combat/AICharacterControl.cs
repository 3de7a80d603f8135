using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;

namespace SmallCity.Combat;

/// <summary>
/// A pedestrian's behaviour (officers carry it too, while they wander): walks to random points of the walkable area
/// with its navigation agent, runs from gunfire, and dies as a ragdoll when shot down or run over, dropping money and
/// blood; a person a mission wants dead reports it and loses its marker.
/// </summary>
public class AICharacterControl : Behaviour, IWanderBrain, IVehicleHit
{
    /// <summary>Faster than this (units per second) a vehicle kills whoever it hits.</summary>
    public const float DeadlyVehicleSpeed = 10f;
    public const string BloodTemplate = "Effects/Blood";

    public NavAgent? agent { get; private set; }
    public CharacterMovement? character { get; private set; }

    public Transform? playerRoot;
    public List<AudioClip> deathSoundClips = new();
    public float life = 100f;

    Vector3 minBoundsPoint, maxBoundsPoint;
    float boundsSize = float.NegativeInfinity;

    /// <summary>The body and collider that stand for the person while alive (found when not set).</summary>
    public Rigidbody? body;
    public Collider? mainCollider;

    public bool dead { get; private set; }

    /// <summary>Seconds left of running away from gunfire.</summary>
    public float fleeing;
    public float walkAgentSpeed = 1f;
    public float fleeAgentSpeed = 2f;

    protected override void OnCreated()
    {
        body ??= GetComponent<Rigidbody>();
        mainCollider ??= GetComponent<CapsuleCollider>();
    }

    protected override void OnStarted()
    {
        agent = Entity.GetComponentInChildren<NavAgent>(includeInactive: true);
        character = GetComponent<CharacterMovement>();
        if (agent is not null)
        {
            agent.updateRotation = false;
            agent.updatePosition = true;
        }
    }

    protected override void OnFrame()
    {
        if (agent is null || !agent.Enabled || !agent.IsActiveAndEnabled) return;
        if (GetComponent<missionCheck>() is not null) return; // a mission's person stands where it was put
        if (agent.pathPending) return;
        if (fleeing > 0 && (fleeing -= GameTime.Delta) <= 0) agent.speed = walkAgentSpeed;
        MuckAbout();
        var move = agent.remainingDistance > agent.stoppingDistance ? agent.desiredVelocity / 2f : Vector3.Zero;
        character?.Move(move, false, false);
    }

    /// <summary>As new, for a person placed again: whole, calm, at walking pace.</summary>
    public void Restart()
    {
        life = 100f;
        fleeing = 0f;
        if (agent is not null) agent.speed = walkAgentSpeed;
    }

    /// <summary>A new destination once the agent has (nearly) stopped.</summary>
    public virtual void MuckAbout()
    {
        if (agent is not null && agent.desiredVelocity.Length() < 0.1f) agent.destination = GetRandomTargetPoint();
    }

    /// <summary>A random point of the walkable area: a random point of its box, pulled onto the nearest walkable ground.</summary>
    public Vector3 GetRandomTargetPoint()
    {
        var mesh = NavMesh.Active;
        if (boundsSize < 0)
        {
            // Once per person: the area's box as it is now.
            minBoundsPoint = new Vector3(float.PositiveInfinity);
            maxBoundsPoint = new Vector3(float.NegativeInfinity);
            if (mesh is not null)
                foreach (var v in mesh.Vertices)
                {
                    minBoundsPoint = Vector3.Min(minBoundsPoint, v);
                    maxBoundsPoint = Vector3.Max(maxBoundsPoint, v);
                }
            boundsSize = Vector3.Distance(minBoundsPoint, maxBoundsPoint);
        }
        var p = new Vector3(Dice.Range(minBoundsPoint.X, maxBoundsPoint.X), Dice.Range(minBoundsPoint.Y, maxBoundsPoint.Y),
            Dice.Range(minBoundsPoint.Z, maxBoundsPoint.Z));
        NavHit hit = default;
        mesh?.SamplePosition(p, out hit, boundsSize / 100f, 1);
        return hit.position;
    }

    /// <summary>The box the person wanders in, as it worked it out on its first new destination (for tests and tools).</summary>
    public (Vector3 Min, Vector3 Max, float Size) WanderBounds => (minBoundsPoint, maxBoundsPoint, boundsSize);

    /// <summary>Runs from a shot heard at <paramref name="from"/>: to the walkable point farthest away of a few ahead of it.</summary>
    public void Flee(Vector3 from)
    {
        if (dead || agent is null || !agent.IsActiveAndEnabled || GetComponent<missionCheck>() is not null) return;
        var away = Transform.Position - from;
        away.Y = 0;
        away = away.LengthSquared() < 1e-4f ? Transform.Forward : Vector3.Normalize(away);
        var mesh = NavMesh.Active;
        var goal = Transform.Position + away * 18f;
        if (mesh is not null && mesh.SamplePosition(goal, out var hit, 10f, 1)) goal = hit.position;
        fleeing = 6f;
        agent.speed = fleeAgentSpeed;
        agent.destination = goal;
    }

    protected override void OnCollisionBegan(Collision collision)
    {
        if (!collision.Other.Entity.CompareTag("Vehicle")) return;
        if (VehicleSpeed(collision, character) > DeadlyVehicleSpeed) Die(); // run over: no crime
    }

    /// <summary>A vehicle about to hit at <paramref name="speed"/>: above the deadly speed it runs the person down (no crime).</summary>
    public bool HitBy(Collider hull, float speed)
    {
        if (dead || !hull.Entity.CompareTag("Vehicle") || speed <= DeadlyVehicleSpeed) return false;
        Die();
        return true;
    }

    /// <summary>
    /// How fast the vehicle of <paramref name="collision"/> came: as it met the person, before the contact slowed it
    /// (a person stands firm, so a car is slower by the time the call comes), or as it goes now if that is faster.
    /// </summary>
    public static float VehicleSpeed(Collision collision, CharacterMovement? self)
    {
        var rb = collision.Other.Entity.GetComponentInParent<Rigidbody>();
        if (rb is null) return 0f;
        var own = self is not null && self.Enabled ? self.velocity : Vector3.Zero;
        return MathF.Max(rb.Speed, (own - collision.RelativeVelocity).Length());
    }

    public virtual void Damage(float amount)
    {
        life -= amount;
        if (life <= 0f)
        {
            Die();
            PlayerCharacter.isCriminal = true;
        }
    }

    public virtual void Die()
    {
        if (dead) return;
        dead = true;
        Entity.Destroy(this); // takes effect at the end of the frame; the rest still runs
        if (body is not null) body.IsKinematic = true;
        if (mainCollider is not null) mainCollider.IsTrigger = true;
        if (GetComponent<PersonFigure>() is { } figure) figure.Enabled = false;
        if ((agent ?? GetComponent<NavAgent>()) is { } a) Entity.Destroy(a);
        if ((character ?? GetComponent<CharacterMovement>()) is { } c) c.Enabled = false;
        DisableRagdoll(true);
        if (GetComponent<AudioSource>() is { } source && deathSoundClips.Count > 0)
        {
            source.Clip = deathSoundClips[Dice.Range(0, deathSoundClips.Count)];
            source.Play();
        }
        var at = Transform.Position;
        MissionsManager.Instance?.CreateMoney(at.X, at.Y, at.Z);
        CreateBlood();
        Entity.Destroy(10f);
        if (GetComponent<missionCheck>() is { } check)
        {
            check.InfromTaskStatus();
            if (Transform.Find("TaskObj") is { } task) task.Entity.Destroy();
        }
    }

    /// <summary>Every bone body under <see cref="playerRoot"/> falls (true) or follows the animation again (false); their colliders with them.</summary>
    public void DisableRagdoll(bool active) => PeopleRagdoll.Set(Entity, playerRoot, active);

    /// <summary>A splash of blood at the person, under the ragdoll's root.</summary>
    public void CreateBlood()
    {
        BloodEffect.Register();
        var blood = Templates.Create(BloodTemplate);
        if (blood is null) return;
        blood.Transform.Position = Transform.Position;
        if (playerRoot is not null) blood.Transform.SetParent(playerRoot);
    }
}
