using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Combat;

public enum DoForce { AtStart = 0, InFixedUpdate = 1 }

/// <summary>
/// A grenade or rocket: pushed along its forward direction, once or every step, and blown up by its first contact,
/// whatever it touches. The blast hurts people and the player by the inverse of their distance and pushes every body
/// near it; walls and other bodiless colliders are left alone.
/// </summary>
public class ProjectileBase : Behaviour
{
    /// <summary>Nearer than this counts as this near: a blast at the feet is deadly, not infinite.</summary>
    public const float NearestDistance = 0.05f;

    public float force = 2000f;
    public DoForce addForce = DoForce.AtStart;
    Rigidbody? rb;
    public float damage = 70f;
    public float explosionForce = 1000f;
    public float explosionRadius = 30f;
    public Func<Entity>? particle;
    public Entity? trail;

    /// <summary>Who fired it, so the HUD can mark what the blast did; null for a projectile from elsewhere.</summary>
    public PlayerCharacter? shooter;

    bool exploded;
    public bool Exploded => exploded;
    readonly List<Collider> touched = new(32);

    protected override void OnCreated()
    {
        rb = GetComponent<Rigidbody>();
        if (addForce == DoForce.AtStart) Push();
    }

    protected override void OnPhysicsStep()
    {
        if (addForce == DoForce.InFixedUpdate) Push();
    }

    void Push() => rb?.AddForce(Transform.Forward * force, ForceMode.Acceleration);

    /// <summary>The first touch blows it up, except its shooter's own body: it leaves the barrel from inside it.</summary>
    protected override void OnCollisionBegan(Collision collision)
    {
        if (shooter is not null && (collision.Entity == shooter.Entity || collision.Entity.Transform.IsChildOf(shooter.Transform))) return;
        Explode();
    }

    /// <summary>Hurts and pushes what is round the projectile, leaves the blast and the trail behind, and removes it.</summary>
    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        var centre = Transform.Position;
        PeopleInCity.GunfireAt(centre);
        touched.Clear();
        Physics.OverlapSphere(centre, explosionRadius, touched, Entity);
        int hits = 0, kills = 0;
        foreach (var c in touched)
        {
            var body = c.Entity.GetComponent<Rigidbody>();
            if (body is null) continue;
            float d = MathF.Max(NearestDistance, Vector3.Distance(centre, c.Entity.Transform.Position));
            if (c.Entity.GetComponent<AICharacterControl>() is { } person)
            {
                bool alive = person.life > 0;
                person.Damage(damage / d);
                hits++;
                if (alive && person.life <= 0) kills++;
            }
            if (c.Entity.GetComponent<PlayerCharacter>() is { } player) HurtPlayer(player, damage / d, centre);
            body.AddExplosionForce(explosionForce, centre, explosionRadius);
        }
        if (shooter is not null && hits > 0) shooter.GetComponent<CombatHud>()?.ShowHit(kills > 0);

        if (particle is not null)
        {
            var blast = particle();
            blast.Transform.Position = centre;
            blast.Transform.Rotation = Quaternion.Identity;
        }
        if (trail.IsAlive())
        {
            trail!.Transform.SetParent(null);
            if (trail.GetComponent<ParticleEmitter>() is { } emitter) emitter.Emitting = false;
            trail.Destroy(2f);
        }
        Entity.Destroy();
    }

    void HurtPlayer(PlayerCharacter player, float amount, Vector3 centre)
    {
        if (player.dead) return;
        player.life -= amount;
        player.GetComponent<CombatHud>()?.ShowHurt(centre);
        if (player.life <= 0) player.Die();
        if (player.ragdoll is { IsRagdoll: false } helper)
        {
            helper.ToggleRagdoll();
            // The bones were still part of the animation when the blast was gathered: throw them now.
            foreach (var bone in player.boneRb)
                if (bone.IsAlive()) bone.AddExplosionForce(explosionForce, centre, explosionRadius, 1f);
        }
    }
}

/// <summary>
/// A police officer's gun going off: every 3 s the bullet and the muzzle flame show for half a second. Only a look;
/// the officers' shots hurt nobody.
/// </summary>
public class passRayCastNow : Behaviour
{
    public const float Interval = 3f, ShowTime = 0.5f;

    public Entity? bullet;
    public Entity? PistolFire;

    protected override void OnEnabled() => ScheduleRepeating(nameof(passRaycastPolice), Interval, Interval);

    protected override void OnDisabled() => CancelScheduled(nameof(passRaycastPolice));

    public void passRaycastPolice()
    {
        bullet?.SetActive(true);
        PistolFire?.SetActive(true);
        Schedule(nameof(hideBullet), ShowTime);
    }

    public void hideBullet()
    {
        bullet?.SetActive(false);
        PistolFire?.SetActive(false);
    }

    /// <summary>
    /// Gives an officer's gun its gunfire look: a flame at the muzzle and a bullet streak in front of it, both along the
    /// gun's forward axis from <paramref name="muzzle"/> (local to <paramref name="gun"/>).
    /// </summary>
    public static passRayCastNow AddTo(Entity gun, Vector3 muzzle)
    {
        var flame = CombatEffects.MuzzleFlash(gun.Transform, muzzle, 0.35f);
        var streak = CombatEffects.Streak(gun.Transform, muzzle + new Vector3(0, 0, 1.6f), 2.8f);
        flame.SetActive(false);
        streak.SetActive(false);
        var p = gun.AddComponent<passRayCastNow>();
        p.bullet = streak;
        p.PistolFire = flame;
        return p;
    }
}
