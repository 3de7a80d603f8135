using System.Numerics;
using SmallCity.Frontend;
using SmallCity.Missions;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// A mission target that weapons wear down: it smokes from the first hit, burns when nearly gone, and at zero blows its
/// piece away, removes the rest and has the mission recounted a second later. Every hit also sets the mission's
/// helicopter off, if there is one. The weapons call <see cref="CheckToDestroySelf"/> on what they hit.
/// </summary>
public abstract class DestroyableTarget : Behaviour
{
    public const float ExplosionForce = 5000f, ExplosionRadius = 10f;

    int health = 100;
    public Entity? smoke, fire, objToDestroy, objToDestroy2;

    /// <summary>The world-space bar; its material's "_Progress" follows the health.</summary>
    public MeshRenderer? HealthBar;

    public int Health => health;

    /// <summary>What one hit takes.</summary>
    protected abstract int Damage { get; }

    /// <summary>Sets off the helicopter that belongs to this kind of target, when there is one.</summary>
    protected abstract void StartHelicopter();

    /// <summary>One hit.</summary>
    public void CheckToDestroySelf()
    {
        health -= Damage;
        smoke?.SetActive(true);
        if (health <= 2) fire?.SetActive(true);
        HealthBar?.Material.SetFloat(Material.ProgressName, health * 0.01f);
        if (health <= 0) Blow();
        StartHelicopter();
    }

    void Blow()
    {
        MissionsManager.Instance?.Schedule(nameof(MissionsManager.ValidateMission), 1f);
        if (objToDestroy.IsAlive())
        {
            var body = objToDestroy.GetComponent<Rigidbody>() ?? objToDestroy.AddComponent<Rigidbody>();
            // Centred on the piece's negated up: a point by the world's origin, usually out of reach, so the piece mostly drops.
            body.AddExplosionForce(ExplosionForce, -objToDestroy.Transform.Up, ExplosionRadius);
            objToDestroy.AddComponent<AutoDestoy>();
        }
        if (objToDestroy2.IsAlive()) objToDestroy2.Destroy();
        if (HealthBar.IsAlive()) HealthBar.Entity.Destroy();
        Entity.Destroy();
    }
}

/// <summary>4 a hit, down after 25 (burning from the 25th); it sets off <see cref="moveHelipad"/>.</summary>
public sealed class DestroyableObj : DestroyableTarget
{
    protected override int Damage => 4;
    protected override void StartHelicopter() { if (moveHelipad.mee.IsAlive()) moveHelipad.mee!.startHelicafter(); }
}

/// <summary>2 a hit, down after 50 (burning from the 49th); it sets off <see cref="moveHelipad1"/>.</summary>
public sealed class DestroyableObj1 : DestroyableTarget
{
    protected override int Damage => 2;
    protected override void StartHelicopter() { if (moveHelipad1.mee.IsAlive()) moveHelipad1.mee!.startHelicafter(); }
}
