/*
 * Runs a weapon from trigger to hit. The owner's Shoot call starts a fire routine, which spends a
 * bullet, casts rays or launches a projectile, and passes one reused ShotReport to the Fired
 * listeners. An empty clip turns the same call into a reload. Two flags, shootProgress and
 * reloadProgress, keep Shoot from starting a second cycle over a running one, while the physics
 * step settles the spread and notes whether a wall blocks the weapon. MoveTo reads the owner's
 * aim, crouch and switching flags and eases the weapon towards the matching pose, so it has to be
 * called repeatedly.
 */
using System.Collections;
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Vehicles;

namespace SmallCity.Combat;

public enum ShootingMode { Raycast = 0, Projectile = 1 }

/// <summary>
/// With Yes the left hand is on the weapon from creation; with No it follows the owner's aim,
/// physics step by physics step.
/// </summary>
public enum UseLeftHand { No = 0, Yes = 1 }

/// <summary>
/// Custom has no pose of its own: a preset update leaves currentPositioning as it stands, so the
/// pose comes from SetDefaultPositioning or a direct assignment.
/// </summary>
public enum PositioningPresets { PistolPreset = 0, RiflePreset = 1, RPGPreset = 2, Custom = 3 }

/// <summary>The hold poses of a weapon in the holder: lowered, and raised to aim.</summary>
public record struct CurrentPositioning(Vector3 defaultPosition, Quaternion defaultRotation, Vector3 aimingPosition, Quaternion aimingRotation)
{
    /// <summary>
    /// Spelled out because a default quaternion is all zeros, which is not a rotation and cannot be
    /// normalized.
    /// </summary>
    public static readonly CurrentPositioning Zero = new(Vector3.Zero, Quaternion.Identity, Vector3.Zero, Quaternion.Identity);
}

/// <summary>
/// The behaviour on every weapon object. It keeps its own clip and spare bullets, runs its fire and reload cycles as
/// routines, widens its spread with sustained fire and lets it settle, and resolves the hits: rays from the owner's camera,
/// or a projectile launched from the barrel. The player calls it on the weapon in hand.
/// </summary>
public class WeaponBase : Behaviour, IWeapon
{
    /// <summary>What one ray takes from a person, whatever the gun: guns differ in how many rays and how often.</summary>
    public const float DamagePerRay = 40f;
    /// <summary>Fire pressed while lowered: the weapon comes up, and the shot follows only if the player aims by then.</summary>
    public const float AimWait = 0.25f;
    public const float MuzzleEffectTime = 0.5f;

    Entity? mesh;
    Rigidbody? rb;
    BoxCollider? bc;
    Transform? barrel;
    public bool usingLeftHand;
    public bool canShoot;
    public PlayerCharacter? pB;
    public Transform? leftHand, rightHand;
    public Animator? animator;
    /// <summary>
    /// True from the accepted trigger pull, through the wait for aim and the shot, until fireRate
    /// has passed.
    /// </summary>
    public bool shootProgress;
    /// <summary>
    /// Refreshed in the physics step while the weapon is the owner's current one; Shoot does
    /// nothing while it is set.
    /// </summary>
    public bool isColliding;
    public bool reloadProgress;
    public string weapon = "Weapon";
    /// <summary>
    /// Also selects how the spread settles: 1 returns to a perfect line, any other count to a
    /// standing spread of 0.025.
    /// </summary>
    public int raysPerShot = 1;
    public ShootingMode shootingMode = ShootingMode.Raycast;
    /// <summary>
    /// Called once per projectile shot to make the shell. When null, the shot still costs a bullet
    /// and raises Fired, but nothing is launched.
    /// </summary>
    public Func<Entity>? projectile;
    public int maxInClipBullets = 10;
    public int reloadBullets = 30;
    /// <summary>
    /// Seconds to wait after a shot, not shots per second: 0.3 allows at most a little over three
    /// shots a second.
    /// </summary>
    public float fireRate = 0.3f;
    /// <summary>
    /// Serves twice: the owner's kick is drawn between this and its double, and the spread stops
    /// growing once it has reached this value.
    /// </summary>
    public float recoil = 0.02f;
    public float reloadTime = 1.5f;
    public int currentAmmo;
    public UseLeftHand useLeftHand = UseLeftHand.Yes;
    /// <summary>
    /// A one-time request: the next frame loads the preset's pose and clears it.
    /// </summary>
    public bool updatePreset;
    public PositioningPresets PositioningPreset = PositioningPresets.PistolPreset;
    readonly Vector3 inventoryPos = new(0, -0.5f, 0.2f);
    /// <summary>
    /// Not of unit length (its squares add up to about 1.37), so it is normalized wherever it is
    /// applied.
    /// </summary>
    readonly Quaternion inventoryRot = new(0.5f, -0.35f, 0, 1);
    public Entity? gunParticleEffect;
    public CurrentPositioning currentPositioning = CurrentPositioning.Zero;
    /// <summary>
    /// Rest poses of the hands, index 0 left and 1 right, as startRot below; ResetHands puts them
    /// back.
    /// </summary>
    public readonly Vector3[] startPos = new Vector3[2];
    public readonly Quaternion[] startRot = { Quaternion.Identity, Quaternion.Identity };

    /// <summary>
    /// The lowered rotations in these poses are not unit quaternions either; MoveTo normalizes its
    /// target before blending.
    /// </summary>
    static readonly CurrentPositioning PistolPose = new(new Vector3(0, -0.7f, 0.2f), new Quaternion(0.45f, -0.47f, 0.25f, 1),
        new Vector3(0.2f, -0.15f, 0.55f), new Quaternion(0, 0, 0, 1));
    static readonly CurrentPositioning RiflePose = new(new Vector3(0, -0.45f, 0.2f), new Quaternion(0.35f, -0.7f, 0.25f, 1),
        new Vector3(0.2f, -0.15f, 0.35f), new Quaternion(0, 0, 0, 1));
    static readonly CurrentPositioning RpgPose = new(new Vector3(0.1f, -0.05f, 0.25f), new Quaternion(0, 0, 0, 1),
        new Vector3(0.1f, -0.05f, 0.5f), new Quaternion(0, 0, 0, 1));

    /// <summary>
    /// Radius of the random offset added to the camera's unit forward vector: 0.02 lets a ray stray
    /// by about 1.1 degrees.
    /// </summary>
    public float currentRecoil;
    AudioSource? audioS;
    public AudioClip? pickUpAudio, shotAudio, noAmmoAudio, reloadAudio, aimAudio, switchAudio;

    /// <summary>Draws the weapon's picture into a box of the HUD.</summary>
    public Action<Entity>? icon;
    /// <summary>The weapon's own crosshair; the HUD's plain cross when none.</summary>
    public Picture? centerCross;

    /// <summary>After each shot, with the barrel's start and where each ray ended (tracers, the muzzle flash, the HUD).</summary>
    public event Action<WeaponBase, ShotReport>? Fired;

    /// <summary>
    /// Reused for each shot, so a Fired listener that needs the figures later must copy them before
    /// the next shot clears them.
    /// </summary>
    readonly ShotReport report = new();

    public string WeaponName => weapon;
    public PlayerCharacter? Owner { get => pB; set => pB = value; }
    public Transform? Barrel => barrel;
    public Entity? Mesh => mesh;

    public static CurrentPositioning PresetPose(PositioningPresets preset) => preset switch
    {
        PositioningPresets.PistolPreset => PistolPose,
        PositioningPresets.RiflePreset => RiflePose,
        PositioningPresets.RPGPreset => RpgPose,
        _ => CurrentPositioning.Zero,
    };

    /// <summary>
    /// Looks for the weapon's parts by name under the first child, keeping references that are
    /// already set. The clip is filled from maxInClipBullets here, so that size has to be set
    /// beforehand.
    /// </summary>
    protected override void OnCreated()
    {
        if (useLeftHand == UseLeftHand.Yes) usingLeftHand = true;
        var model = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        animator ??= model?.Entity.GetComponent<Animator>();
        if (model is not null)
        {
            leftHand ??= model.FindDeep("LeftHand");
            rightHand ??= model.FindDeep("RightHand");
            mesh ??= model.FindDeep("Mesh")?.Entity;
            barrel ??= model.FindDeep("Barrel");
        }
        currentAmmo = maxInClipBullets;
        rb = GetComponent<Rigidbody>();
        bc = GetComponent<BoxCollider>();
        audioS = GetComponent<AudioSource>();
        if (leftHand is not null) { startPos[0] = leftHand.LocalPosition; startRot[0] = leftHand.LocalRotation; }
        if (rightHand is not null) { startPos[1] = rightHand.LocalPosition; startRot[1] = rightHand.LocalRotation; }
        gunParticleEffect?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!updatePreset) return;
        if (PositioningPreset != PositioningPresets.Custom) currentPositioning = PresetPose(PositioningPreset);
        updatePreset = false;
    }

    protected override void OnPhysicsStep()
    {
        // Runs before the owner check, so a weapon that is put away settles too. One step removes
        // 2% of a single-ray gun's spread, 0.04 becoming 0.0392; a multi-ray gun closes 3% of its
        // gap to 0.025, from above or below.
        currentRecoil = raysPerShot == 1
            ? MathUtil.Lerp(currentRecoil, 0f, 0.02f)
            : MathUtil.Lerp(currentRecoil, 0.025f, 0.03f);
        if (pB is null || pB.currentWeapon != (IWeapon)this) return;
        if (useLeftHand == UseLeftHand.No) usingLeftHand = pB.aim;
        isColliding = WallInTheWay();
    }

    /// <summary>Something solid on the line through the weapon, from twice its depth behind to its depth in front.</summary>
    bool WallInTheWay()
    {
        // Without a box there is no depth to measure, and the weapon counts as unblocked.
        if (bc is null) return false;
        float depth = bc.Size.Z;
        var fwd = Transform.Forward;
        var pos = Transform.Position;
        // Starting behind the weapon lets the line cross a wall the barrel has already been pushed
        // through. A depth of 0.5 checks from 1 behind to 0.5 ahead, leaving out the owner.
        return Physics.Linecast(pos - fwd * 2f * depth, pos + fwd * depth, out _, pB?.Entity);
    }

    // ---- Firing -------------------------------------------------------------------------------------------------------

    public void Shoot()
    {
        if (isColliding) return;
        if (currentAmmo > 0)
        {
            if (!reloadProgress && !shootProgress) StartRoutine(FireCycle());
        }
        else if (!reloadProgress && !shootProgress)
        {
            // Calls while the trigger is held would pile clicks on each other, so it waits until
            // the source is silent.
            if (audioS is not null && noAmmoAudio is not null && !audioS.IsPlaying && audioS.OneShotsPlaying == 0)
                audioS.PlayOneShot(noAmmoAudio);
            // Reload makes its own checks; with no spare bullets the click is all that happens.
            Reload();
        }
    }

    /// <summary>
    /// False without an owner, so a weapon nobody holds gets through the aim wait but does not
    /// fire.
    /// </summary>
    bool OwnerAims => pB is { aim: true };

    IEnumerator FireCycle()
    {
        shootProgress = true;
        if (!OwnerAims) yield return Wait.Seconds(AimWait);
        // Asked again because the owner may have raised the weapon during the wait. Giving up here
        // costs no bullet and frees the trigger at once.
        if (!OwnerAims)
        {
            shootProgress = false;
            yield break;
        }
        if (animator is not null)
        {
            animator.Play("Shoot");
            animator.Restart();
        }
        if (pB is not null) pB.recoil = Dice.Range(recoil, 2f * recoil);
        PlayOnce(shotAudio);
        currentAmmo--;
        // People nearby hear it and run.
        PeopleInCity.GunfireAt(barrel?.Position ?? Transform.Position);
        // Has to come before the shot, which adds its ray ends and hits to the report.
        report.Begin(barrel?.Position ?? Transform.Position);
        if (shootingMode == ShootingMode.Projectile) ProjectileShot();
        else RaycastShot();
        // Grows after the rays have gone, so a fully settled single-ray gun fires its first shot
        // dead straight. Growth stops at recoil, which keeps sustained fire below recoil + 0.02.
        if (currentRecoil < recoil) currentRecoil += 0.02f;
        Fired?.Invoke(this, report);
        yield return Wait.Seconds(fireRate);
        shootProgress = false;
        ResetHands();
        if (gunParticleEffect is not null)
        {
            gunParticleEffect.SetActive(true);
            // Without this the previous shot's timer would cut the effect short: at 0.3 s between
            // shots, it would go out after 0.2 s instead of 0.5.
            CancelScheduled(nameof(HideMuzzleEffect));
            Schedule(nameof(HideMuzzleEffect), MuzzleEffectTime);
        }
    }

    void HideMuzzleEffect()
    {
        if (gunParticleEffect is { ActiveSelf: true }) gunParticleEffect.SetActive(false);
    }

    void ResetHands()
    {
        if (leftHand is not null) { leftHand.LocalPosition = startPos[0]; leftHand.LocalRotation = startRot[0]; }
        if (rightHand is not null) { rightHand.LocalPosition = startPos[1]; rightHand.LocalRotation = startRot[1]; }
    }

    // ---- Reloading ----------------------------------------------------------------------------------------------------

    public void Reload()
    {
        // A full clip, no spare bullets or a reload under way makes this do nothing.
        if (currentAmmo < maxInClipBullets && reloadBullets > 0 && !reloadProgress) StartRoutine(ReloadCycle());
    }

    IEnumerator ReloadCycle()
    {
        // With 3 of 10 left and 30 spare, 7 are needed, ending at 10 and 23. With 5 spare, all of
        // them go in, ending at 8 and 0.
        int toRefill = maxInClipBullets - currentAmmo;
        shootProgress = false;
        reloadProgress = true;
        animator?.Play("Reload");
        PlayOnce(reloadAudio);
        // The counts change after this wait, so the HUD or any other reader sees the old clip and
        // spares until the reload ends.
        yield return Wait.Seconds(reloadTime);
        if (reloadBullets < toRefill)
        {
            currentAmmo += reloadBullets;
            reloadBullets = 0;
        }
        else
        {
            reloadBullets -= toRefill;
            currentAmmo += toRefill;
        }
        reloadProgress = false;
        ResetHands();
    }

    // ---- Hits ---------------------------------------------------------------------------------------------------------

    void ProjectileShot()
    {
        var cam = pB?.cam;
        bool hit = false;
        RaycastHit where = default;
        // The camera decides what is aimed at, but the shell starts at the barrel, so the point
        // found here is used below to turn it.
        if (cam is not null) hit = Physics.Raycast(cam.Position, cam.Forward, out where, float.PositiveInfinity, pB!.Entity);
        if (projectile is null) return;
        var from = barrel ?? Transform;
        // Posed in the same batch it is made in: its launch along its forward comes when it is created.
        Engine.Current.RunBatch(() =>
        {
            var shell = projectile();
            shell.Transform.Position = from.Position;
            shell.Transform.Rotation = from.Rotation;
            // With nothing under the camera's ray, or the owner no longer aiming, the shell keeps
            // the barrel's own direction.
            if (hit && OwnerAims)
            {
                var toward = where.Point - from.Position;
                // A target within a millimetre of the barrel gives no usable direction to
                // normalize.
                if (toward.LengthSquared() > 1e-6f) shell.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(toward), Vector3.UnitY);
            }
            // Lets the projectile pass through its shooter's own body and show its hits on the
            // shooter's HUD.
            if (shell.GetComponent<ProjectileBase>() is { } p) p.shooter = pB;
        });
    }

    void RaycastShot()
    {
        var cam = pB?.cam;
        if (cam is null) return;
        var ignore = pB!.Entity;
        for (int i = 0; i < raysPerShot; i++)
        {
            var offset = Dice.InsideUnitSphere() * currentRecoil;
            // Later rays scatter wider: rays 0 and 1 share the plain radius, while ray 7 gets
            // seven times it, up to 0.175 at a spread of 0.025.
            if (i > 0) offset *= i;
            var camFwd = cam.Forward;
            var dir = camFwd + offset;
            // An offset that cancels the forward vector would leave nothing to normalize.
            if (dir.LengthSquared() < 1e-8f) dir = camFwd;
            if (!Physics.Raycast(cam.Position, Vector3.Normalize(dir), out var rayHit, float.PositiveInfinity, ignore))
            {
                // A miss still needs an end for its tracer, so a point 200 units out stands in,
                // marked as not struck.
                report.Add(cam.Position + Vector3.Normalize(dir) * 200f, false);
                continue;
            }
            var start = barrel?.Position ?? Transform.Position;
            // The camera can see past cover that the barrel is behind, so a second line from the
            // barrel decides what is really hit. It runs one unit beyond the camera's point so
            // that it crosses the surface instead of stopping on it.
            if (!Physics.Linecast(start, rayHit.Point + camFwd, out var lineHit, ignore)) break;
            report.Add(lineHit.Point, true);
            HitEffects(lineHit);
        }
    }

    /// <summary>What one ray does to what it struck, by the struck object's tag.</summary>
    void HitEffects(RaycastHit hit)
    {
        var target = hit.Entity;
        switch (target.Tag)
        {
            case "" or "Weapon" or "Player":
                return;
            case "Human":
                // The collider struck may belong to a child, such as a bone, so the behaviour is
                // looked for up the hierarchy.
                if (target.GetComponentInParent<AICharacterControl>() is { } person)
                {
                    // Read before the damage, so a ray into someone already dead counts as a hit
                    // but not as another kill.
                    bool wasAlive = person.life > 0;
                    person.Damage(DamagePerRay);
                    report.Struck(wasAlive && person.life <= 0);
                    CombatEffects.Blood(hit.Point, hit.Normal);
                }
                return;
            case "Police":
                if (target.GetComponentInParent<PoliceBehaviour>() is { } officer)
                {
                    bool wasAlive = officer.life > 0;
                    // From 100 life, rays of 40 leave 60, 20 and then -20, so the third one kills.
                    // The officer's own Damage then marks the player as a criminal.
                    officer.Damage(DamagePerRay);
                    report.Struck(wasAlive && officer.life <= 0);
                    CombatEffects.Blood(hit.Point, hit.Normal);
                }
                return;
        }
        // Reached by tags the switch does not handle. The hole's picture comes from the owner's
        // HUD, and the relief lifts it along the surface normal.
        if (pB?.hud?.TakeBulletHole() is { } hole) Decal.Place(hole, hit.Point + hit.Normal * DecalRelief, hit.Normal, BulletHoleSize);
        if (CarriesMissionTrigger(target))
        {
            bool struck = false;
            if (target.GetComponent<DestroyableObj>() is { } d) { d.CheckToDestroySelf(); struck = true; }
            if (target.GetComponent<DestroyableObj1>() is { } d1) { d1.CheckToDestroySelf(); struck = true; }
            // Judged after the checks, since they may destroy the target. The flag makes this one
            // hit even when both components are present.
            if (struck) report.Struck(target.IsDestroyed || !target.IsAlive());
        }
    }

    public const float BulletHoleSize = 0.22f;
    /// <summary>Facades' bands and piers stand up to this proud of their colliders; holes sit on top of them.</summary>
    public const float DecalRelief = 0.09f;

    /// <summary>
    /// A mission's trigger is on the object, or the object is the part of a mission's vehicle that the mission has to see
    /// destroyed (tagged "Target"; its trigger volume stands apart, where the vehicle flies to).
    /// </summary>
    static bool CarriesMissionTrigger(Entity e) => e.GetComponent<missionCheck>() is not null || e.CompareTag("Target");

    // ---- Holding ------------------------------------------------------------------------------------------------------

    public void MoveTo(Transform reference)
    {
        // Picks a target pose from the owner's state, then moves part of the way there. Aiming or
        // reloading comes before crouching, and crouching before being in the air.
        if (pB is null) return;
        var targetPos = currentPositioning.defaultPosition;
        var targetRot = Quaternion.Identity;
        if (pB.aim || reloadProgress)
        {
            if (reloadProgress) usingLeftHand = true;
            // Until the switch is half done, an aimed or reloading weapon keeps the lowered
            // position with a level rotation.
            if (pB.halfSwitchingWeapons)
            {
                targetPos = currentPositioning.aimingPosition;
                targetRot = currentPositioning.aimingRotation;
            }
        }
        else
        {
            targetRot = currentPositioning.defaultRotation;
            if (pB.crouch) targetPos.Z -= 0.1f;
            else if (!pB.grounded)
            {
                targetPos.Y += 0.3f;
                targetPos.Z += 0.1f;
            }
        }
        // Placed after the other choices so that the first half of a weapon switch overrides them
        // all.
        if (pB.switchingWeapons && !pB.halfSwitchingWeapons)
        {
            targetPos = inventoryPos;
            targetRot = inventoryRot;
        }
        // Added last, so it shifts whichever pose was chosen, the inventory one included.
        targetPos.Z += pB.bellyOffset;
        float dt = GameTime.Delta;
        // At 60 frames a second this covers a tenth of the remaining way per frame. The clamp
        // keeps a long frame from overshooting the target.
        Transform.LocalPosition = Slerp(Transform.LocalPosition, targetPos, MathUtil.Clamp01(6f * dt));
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(Transform.LocalRotation, Quaternion.Normalize(targetRot), MathUtil.Clamp01(8f * dt)));
    }

    /// <summary>Spherical interpolation of positions: direction and length are blended apart.</summary>
    static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        // A vector this short has no dependable direction, so a straight blend is used.
        if (la < 1e-5f || lb < 1e-5f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot);
        float len = la + (lb - la) * t;
        // Nearly parallel directions make the sine below almost zero, and dividing by it would
        // blow up.
        if (angle < 1e-4f) return Vector3.Lerp(a, b, t);
        float s = MathF.Sin(angle);
        // Halfway from (1, 0, 0) to (0, 0, 2) the direction is the diagonal and the length 1.5,
        // giving about (1.06, 0, 1.06); a straight blend would cut the corner at length 1.12.
        var dir = na * (MathF.Sin((1 - t) * angle) / s) + nb * (MathF.Sin(t * angle) / s);
        return dir * len;
    }

    public void AimAudio() => PlayOnce(aimAudio);

    // ---- Inventory ----------------------------------------------------------------------------------------------------

    public void PutInInventory()
    {
        if (audioS is not null) PlayOnce(pickUpAudio);
        // A carried weapon is posed by MoveTo, so its body is removed and its box switched off to
        // keep physics from moving it or colliding with it.
        if (rb.IsAlive()) Entity.Destroy(rb!);
        rb = null;
        if (bc is not null) bc.Enabled = false;
        Transform.LocalPosition = inventoryPos;
        Transform.LocalRotation = Quaternion.Normalize(inventoryRot);
    }

    public void RemoveFromInventory()
    {
        // PutInInventory destroyed the body, so a dropped weapon normally needs a new one; an
        // existing body is kept.
        rb = GetComponent<Rigidbody>() ?? Entity.AddComponent<Rigidbody>();
        if (bc is not null) bc.Enabled = true;
    }

    /// <summary>
    /// Hides the mesh object alone, so the behaviour itself goes on. Hiding also snaps the weapon
    /// to the inventory pose, from which it rises when next shown.
    /// </summary>
    public void ToggleRenderer(bool value)
    {
        mesh?.SetActive(value);
        if (value) PlayOnce(switchAudio);
        else
        {
            Transform.LocalPosition = inventoryPos;
            Transform.LocalRotation = Quaternion.Normalize(inventoryRot);
        }
    }

    /// <summary>
    /// Lasts as long as the preset is Custom or no preset update is requested; otherwise the next
    /// update overwrites it.
    /// </summary>
    public void SetDefaultPositioning(Vector3 defaultPos, Quaternion defaultRot, Vector3 aimPos, Quaternion aimRot) =>
        currentPositioning = new CurrentPositioning(defaultPos, defaultRot, aimPos, aimRot);

    void PlayOnce(AudioClip? clip)
    {
        if (clip is null || audioS is null) return;
        // Read again at each sound, so a change of the mute setting reaches the weapon with its
        // next clip.
        audioS.Mute = SmallCity.Audio.SoundManager2.ismutesound;
        audioS.PlayOneShot(clip);
    }
}

/// <summary>One shot's account: where it left the barrel, where its rays ended, and what it struck.</summary>
public sealed class ShotReport
{
    public Vector3 From;
    /// <summary>
    /// Struck here means the ray met any surface, walls included. A projectile shot leaves the list
    /// empty.
    /// </summary>
    public readonly List<(Vector3 Point, bool Struck)> Ends = new(12);
    /// <summary>
    /// Counts rays that struck a person, an officer or a destroyable mission object, so several
    /// rays of one shot can add several hits; Kills never exceeds Hits.
    /// </summary>
    public int Hits, Kills;

    internal void Begin(Vector3 from)
    {
        From = from;
        Ends.Clear();
        Hits = Kills = 0;
    }

    internal void Add(Vector3 point, bool struck) => Ends.Add((point, struck));

    internal void Struck(bool killed)
    {
        Hits++;
        if (killed) Kills++;
    }
}
