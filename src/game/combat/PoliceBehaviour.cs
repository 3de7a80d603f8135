using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Combat;

/// <summary>
/// One officer's chase and death: once the player is wanted the officer runs at the player, slows to a stand on
/// reaching them and sets off again when anything leaves its reach; gunfire or a fast vehicle drops it as a ragdoll.
/// </summary>
public class PoliceBehaviour : Behaviour, IChaseBrain, IVehicleHit
{
    /// <summary>What one physics step next to the player takes off the chase speed.</summary>
    public const float SlowingPerStep = 0.1f;

    Transform? target;
    Vector3 targetPosition;
    CharacterMovement? character;
    bool startWalk;
    float speed = 0.5f;
    float defaultSpeed = 0.5f;
    bool reduceSpeed;

    public float life = 100f;
    public List<AudioClip> deathSoundClips = new();
    public Transform? playerRoot;

    public Rigidbody? body;
    public Collider? mainCollider;

    public bool dead { get; private set; }

    /// <summary>The chase speed factor now (0.5 running, falling to 0 beside the player).</summary>
    public float Speed => speed;
    public bool Chasing => startWalk;
    public bool Slowing => reduceSpeed;

    protected override void OnCreated()
    {
        target = Entity.FindWithTag("Player")?.Transform;
        character = GetComponent<CharacterMovement>();
        speed = defaultSpeed;
        body ??= GetComponent<Rigidbody>();
        mainCollider ??= GetComponent<CapsuleCollider>();
    }

    protected override void OnEnabled() => StartWalk();

    public void StartWalk() => startWalk = true;

    /// <summary>As new, for an officer placed again: whole and at its running pace.</summary>
    public void Restart()
    {
        life = 100f;
        speed = defaultSpeed;
        reduceSpeed = false;
    }

    protected override void OnFrame()
    {
        if (!startWalk) return;
        if (target is null || !target.Entity.IsAlive()) target = Entity.FindWithTag("Player")?.Transform;
        if (target is null) return;
        targetPosition = target.Position;
        // Straight at the player. Turned into the player's own axes, as it once was, the officer only ran the right
        // way while the player faced north; the movement takes a world direction.
        var move = (targetPosition - Transform.Position) * speed;
        character?.Move(move, false, false);
    }

    protected override void OnCollisionBegan(Collision collision)
    {
        if (!collision.Other.Entity.CompareTag("Vehicle")) return;
        if (AICharacterControl.VehicleSpeed(collision, character) > AICharacterControl.DeadlyVehicleSpeed) Die();
    }

    public bool HitBy(Collider hull, float speed)
    {
        if (dead || !hull.Entity.CompareTag("Vehicle") || speed <= AICharacterControl.DeadlyVehicleSpeed) return false;
        Die();
        return true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Entity.CompareTag("Player")) reduceSpeed = true;
    }

    protected override void OnTriggerStaying(Collider other)
    {
        if (!reduceSpeed) return;
        speed -= SlowingPerStep;
        // Five steps take 0.5 to nothing; what float rounding leaves over is nothing too.
        if (speed < 1e-3f) speed = 0f;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!reduceSpeed) return;
        reduceSpeed = false;
        speed = defaultSpeed;
    }

    public void Damage(float amount)
    {
        life -= amount;
        if (life <= 0f)
        {
            Die();
            PlayerCharacter.isCriminal = true;
        }
    }

    public void Die()
    {
        if (dead) return;
        dead = true;
        Entity.Destroy(this);
        if (body is not null) body.IsKinematic = true;
        if (mainCollider is not null) mainCollider.IsTrigger = true;
        if (GetComponent<PersonFigure>() is { } figure) figure.Enabled = false;
        if (character is not null) character.Enabled = false;
        DisableRagdoll(true);
        if (GetComponent<AudioSource>() is { } source && deathSoundClips.Count > 0)
        {
            source.Clip = deathSoundClips[Dice.Range(0, deathSoundClips.Count)];
            source.Play();
        }
        Entity.Destroy(10f);
    }

    public void DisableRagdoll(bool active) => PeopleRagdoll.Set(Entity, playerRoot, active);
}
