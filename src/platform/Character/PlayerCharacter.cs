using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The player on foot: camera-relative walking and running, jumping, crouching, aiming, the weapon inventory, the
/// camera rig (pivot, camera, camera parent), the bone bodies of its ragdoll, life and death.
/// The body is a capsule moved by casts against the physics world; the rigid body only stands for it in contacts
/// (made kinematic while climbing or seated, which stops the walking).
/// </summary>
public sealed class PlayerCharacter : Behaviour, IWeaponInventory
{
    /// <summary>Set when the player kills a pedestrian or an officer with gunfire; cleared when the city starts.</summary>
    public static bool isCriminal;

    /// <summary>Class-level state of the character and joystick packages back to a fresh start (tests).</summary>
    public static void ResetStatics()
    {
        isCriminal = false;
        VirtualJoystick.ResetStatics();
        TouchInput.Clear();
    }

    // ---- State the weapon, the camera and the vehicles read ------------------------------------------------------
    public bool aim;
    public bool crouch;
    public bool grounded;
    public bool running;
    public bool switchingWeapons;
    /// <summary>True during the second half of a weapon switch, once the new weapon is in hand.</summary>
    public bool halfSwitchingWeapons;
    /// <summary>Added to the weapon's hold depth.</summary>
    public float bellyOffset;
    public IWeapon? currentWeapon;
    /// <summary>The view kick of the last shot, written by the weapon; it decays here and tips the camera up.</summary>
    public float recoil;
    public float life = 100f;
    public bool dead;

    // ---- Rig ------------------------------------------------------------------------------------------------------
    public Transform? cam;
    public List<Transform> camPivot = new(1);
    public Transform? cameraParent;
    public List<Rigidbody> boneRb = new();
    public Transform? weaponHolder;
    public Animator? animator;
    public RagdollHelper? ragdoll;
    public PlayerHud? hud;
    public Rigidbody? rb;
    public CapsuleCollider? capsule;
    public CharacterInput? input;

    // ---- Inventory ------------------------------------------------------------------------------------------------
    public const int SlotCount = 10;
    public readonly List<IWeapon> weapons = new(SlotCount);
    /// <summary>Index into <see cref="weapons"/> of the weapon in hand, −1 for none.</summary>
    public int currentWeaponIndex = -1;
    /// <summary>False while holstered (the equip key toggles it).</summary>
    public bool weaponEquipped = true;
    public float switchTime = 0.5f;
    /// <summary>Seconds the weapon stays raised after the fire control lets go (fire raises it without the aim key).</summary>
    public float raiseHoldTime = 0.6f;
    float raisedFor;

    // ---- Movement -------------------------------------------------------------------------------------------------
    public float walkSpeed = 2.2f;
    public float runSpeed = 5.6f;
    public float crouchSpeed = 1.3f;
    public float aimSpeed = 1.8f;
    public float jumpHeight = 1.1f;
    public float stepHeight = 0.4f;
    public float acceleration = 14f;
    public float turnSpeed = 600f;
    public float radius = 0.35f;
    public float standHeight = 1.8f;
    public float crouchHeight = 1.2f;
    public Vector3 velocity;

    /// <summary>Raised once when the player dies.</summary>
    public event Action? Died;

    const float Skin = 0.02f;
    bool jumpRequested, crouchToggled, aimToggled, wasAiming;
    float camKick;
    readonly List<Collider> overlaps = new(8);

    public bool climbing => rb is { IsKinematic: true } && !(ragdoll?.IsRagdoll ?? false);
    public float Height => crouch ? crouchHeight : standHeight;

    /// <summary>
    /// Builds the player (tagged "Player") with its model, camera rig and HUD at a place in the world; <paramref name="addParts"/>
    /// adds the game's own parts (input settings, orbit camera) in the same batch, before any of them is created.
    /// </summary>
    public static Entity Spawn(Vector3 position, float yawDegrees, Action<Entity>? addParts = null) =>
        Engine.Current.RunBatch(() => Build(position, yawDegrees, addParts));

    static Entity Build(Vector3 position, float yawDegrees, Action<Entity>? addParts)
    {
        isCriminal = false; // a new city, a clean record
        var e = new Entity("Player") { Tag = "Player" };
        e.Transform.Position = position;
        e.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);

        var rb = e.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 70f;
        var capsule = e.AddComponent<CapsuleCollider>();
        e.AddComponent<BlobShadow>(); // the origin is at the feet

        var model = new Entity("Model", e.Transform);
        var bones = PlayerModel.Build(model);
        var ragdoll = model.AddComponent<Ragdoll>();
        ragdoll.Bones.AddRange(bones);
        var animator = model.AddComponent<Animator>();
        PlayerModel.AddClips(animator);

        var spine = model.Transform.FindDeep("Spine")!;
        var holder = new Entity("WeaponHolder", spine);
        holder.Transform.LocalPosition = new Vector3(0.16f, 0.42f, 0.18f);

        // The rig is a root of its own so that turning the body never turns the camera.
        var rigRoot = new Entity("PlayerCameraRig");
        rigRoot.Transform.Position = position + new Vector3(0, PlayerModel.HipHeight + 1.5f, 0);
        var pivot = new Entity("CameraPivot", rigRoot.Transform);
        pivot.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        var camEntity = new Entity("PlayerCamera", pivot.Transform);
        camEntity.Transform.LocalPosition = new Vector3(0.5f, 0, -2f);
        var camera = camEntity.AddComponent<Camera>();
        camera.Depth = 1;
        camera.FieldOfView = 60f;
        camEntity.AddComponent<FieldOfViewSetting>();

        var pc = e.AddComponent<PlayerCharacter>();
        pc.rb = rb;
        pc.capsule = capsule;
        pc.animator = animator;
        pc.boneRb.AddRange(bones);
        pc.weaponHolder = holder.Transform;
        pc.cameraParent = rigRoot.Transform;
        pc.camPivot.Add(pivot.Transform);
        pc.cam = camEntity.Transform;
        pc.hud = e.AddComponent<PlayerHud>();
        pc.hud.player = pc;
        pc.ragdoll = e.AddComponent<RagdollHelper>();
        pc.ragdoll.player = pc;
        pc.ragdoll.ragdoll = ragdoll;
        pc.ragdoll.animator = animator;
        pc.ApplyCapsule();
        addParts?.Invoke(e);
        return e;
    }

    protected override void OnCreated()
    {
        rb ??= GetComponent<Rigidbody>();
        capsule ??= GetComponent<CapsuleCollider>();
        animator ??= Entity.GetComponentInChildren<Animator>();
        ragdoll ??= GetComponent<RagdollHelper>();
        hud ??= GetComponent<PlayerHud>();
        input ??= GetComponent<CharacterInput>();
    }

    protected override void OnStarted() => input ??= GetComponent<CharacterInput>();

    protected override void OnDestroyed()
    {
        if (cameraParent is not null && cameraParent.Entity.IsAlive()) cameraParent.Entity.Destroy();
    }

    // ---- Per frame: input that must not be missed between physics steps, the animator, the inventory --------------

    protected override void OnFrame()
    {
        if (dead || (ragdoll?.IsRagdoll ?? false)) { aim = false; raisedFor = 0; return; }
        raisedFor = MathF.Max(0, raisedFor - GameTime.Delta);
        // A switched-off input (a page over the game) holds the player: no keys, no stick, no shots.
        if (input is { Enabled: false })
        {
            raisedFor = 0;
            aim = running = false;
            jumpRequested = false;
            UpdateAnimator();
            return;
        }
        bool touch = CharacterInput.TouchMode;
        var inp = input;

        if (touch ? VirtualInput.GetButtonDown("Jump2") : inp is not null && Controls.WasPressed(InputAction.Jump)) jumpRequested = true;

        bool canCrouch = inp?.canCrouch ?? true;
        if (!touch && inp is not null && Controls.WasPressed(InputAction.Crouch)) crouchToggled = !crouchToggled;
        if (touch && VirtualInput.GetButtonDown("Crouch2")) crouchToggled = !crouchToggled;
        bool wantCrouch = canCrouch && (crouchToggled || (!touch && Controls.IsHeld(InputAction.CrouchHold)));
        if (!canCrouch) crouchToggled = false;
        if (wantCrouch != crouch && (wantCrouch || CanStandUp())) { crouch = wantCrouch; ApplyCapsule(); }
        if (!wantCrouch && crouch) crouchToggled = false;

        bool aimHeld = touch ? VirtualInput.GetButton("Aim2") : inp is not null && Controls.IsHeld(InputAction.Aim);
        if (inp is { aimMode: AimMode.Toggle } && !touch)
        {
            if (Controls.WasPressed(InputAction.Aim)) aimToggled = !aimToggled;
            aimHeld = aimToggled;
        }
        // Fire raises the weapon from the next frame on: a shot asked for while lowered waits for it to come up.
        aim = (aimHeld || (raisedFor > 0 && currentWeapon is not null && weaponEquipped)) && !climbing;
        if (aim && !wasAiming && currentWeapon is not null && weaponEquipped) currentWeapon.AimAudio();
        wasAiming = aim;

        running = !aim && !crouch && (touch ? MoveInput().Length() > 0.9f : inp is not null && Controls.IsHeld(InputAction.Run));

        HandleInventoryInput(touch);
        UpdateAnimator();
        ApplyRecoil(GameTime.Delta);
    }

    void HandleInventoryInput(bool touch)
    {
        var inp = input;
        if (inp is not null && !touch)
        {
            for (int i = 0; i < inp.keyCodes.Length && i < SlotCount; i++)
            {
                var key = CharacterInput.KeyOfCode(inp.keyCodes[i]);
                if (key != Key.None && Controls.WasPressed(key)) SwitchToSlot(i + 1);
            }
            // The wheel changes weapons while aiming; otherwise it is the camera's zoom.
            float wheel = aim ? Controls.Axis("Mouse ScrollWheel") : 0;
            if (Controls.WasPressed(PadButton.RightBumper)) wheel = 1;
            if (wheel > 0) CycleWeapon(1);
            else if (wheel < 0) CycleWeapon(-1);
            if (Controls.WasPressed(InputAction.EquipWeapon)) ToggleEquip();
        }

        if (currentWeapon is null || !weaponEquipped) return;
        currentWeapon.MoveTo(Transform);
        bool shoot = touch ? VirtualInput.GetButton("Shoot2")
            : inp is not null && Controls.IsHeld(InputAction.Shoot) && !Interface.PointerOverInterface;
        if (shoot && !climbing && !switchingWeapons)
        {
            currentWeapon.Shoot();
            raisedFor = raiseHoldTime;
        }
        bool reload = touch ? VirtualInput.GetButtonDown("Reload2") : inp is not null && Controls.WasPressed(InputAction.Reload);
        if (reload) currentWeapon.Reload();
    }

    void UpdateAnimator()
    {
        if (animator is null || !animator.Enabled) return;
        float speed = new Vector2(velocity.X, velocity.Z).Length();
        animator.SetFloat("Speed", speed);
        animator.SetBool("Grounded", grounded);
        animator.SetBool("Crouch", crouch);
        animator.SetBool("Aim", aim && weaponEquipped);
        string state = !grounded ? "Jump"
            : crouch ? "Crouch"
            : speed > (walkSpeed + runSpeed) * 0.5f ? "Run"
            : speed > 0.25f ? "Walk"
            : aim ? "Aim"
            : "Idle";
        if (!animator.IsInState(state)) animator.Play(state);
    }

    void ApplyRecoil(float dt)
    {
        if (recoil > 0)
        {
            camKick = MathF.Min(camKick + recoil * 20f, 12f);
            recoil = 0;
        }
        camKick *= MathF.Max(0, 1f - 10f * dt);
        if (cam is not null) cam.LocalRotation = MathUtil.FromEulerDegrees(-camKick, 0, 0);
    }

    // ---- Physics step: the capsule moves ---------------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        if (dead || climbing || (ragdoll?.IsRagdoll ?? false)) { jumpRequested = false; return; }
        float dt = GameTime.FixedStep;
        Step(dt);
        if (rb is not null)
        {
            // Physics only answers contacts for this body; the motion is ours.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// The move input on the ground plane (x right, y forward), at most length 1: the input settings' axes, which the
    /// game's controller fills from the keys or the on-screen stick, so the stick is read in one place.
    /// </summary>
    Vector2 MoveInput()
    {
        var v = input is null || !input.Enabled ? Vector2.Zero : new Vector2(input.xAxis, input.yAxis);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    void Step(float dt)
    {
        var pos = Transform.Position;
        var move = MoveInput();

        // Camera-relative directions on the ground plane.
        var basis = cam ?? Transform;
        var fwd = Flat(basis.Forward);
        var right = Flat(basis.Right);
        if (fwd == Vector3.Zero) fwd = Flat(Transform.Forward);
        if (right == Vector3.Zero) right = Vector3.Cross(Vector3.UnitY, fwd);
        var wish = right * move.X + fwd * move.Y;
        float speed = aim ? aimSpeed : crouch ? crouchSpeed : running ? runSpeed : walkSpeed;
        var target = wish * speed;

        var horizontal = new Vector3(velocity.X, 0, velocity.Z);
        float control = grounded ? acceleration : acceleration * 0.3f;
        horizontal = MoveTowards(horizontal, target, control * speed * dt + (grounded && target == Vector3.Zero ? acceleration * dt : 0));

        // Face the way we walk, or where the camera looks while aiming.
        var face = aim ? fwd : wish.LengthSquared() > 0.01f ? Vector3.Normalize(wish) : Vector3.Zero;
        if (face != Vector3.Zero)
        {
            var want = MathUtil.LookRotation(face, Vector3.UnitY);
            Transform.Rotation = RotateTowards(Transform.Rotation, want, turnSpeed * dt);
        }

        float vy = velocity.Y;
        if (jumpRequested && grounded && !crouch)
        {
            vy = MathF.Sqrt(2f * -Physics.Gravity.Y * jumpHeight);
            grounded = false;
        }
        jumpRequested = false;
        if (!grounded) vy += Physics.Gravity.Y * dt;

        // Sideways: slide along what blocks the body above kerb height.
        var before = pos;
        pos = Slide(pos, horizontal * dt);
        if (dt > 0) horizontal = new Vector3(pos.X - before.X, 0, pos.Z - before.Z) / dt;

        // Up and down: land on, step onto and stick to the ground.
        pos = Vertical(pos, ref vy, dt);
        pos = Depenetrate(pos);

        Transform.Position = pos;
        velocity = new Vector3(horizontal.X, vy, horizontal.Z);
    }

    IEnumerable<float> ProbeHeights()
    {
        float low = stepHeight + radius;
        float high = MathF.Max(low, Height - radius);
        yield return low;
        if (high > low + radius) yield return (low + high) * 0.5f;
        if (high > low) yield return high;
    }

    float ProbeHeight(int i)
    {
        float low = stepHeight + radius;
        float high = MathF.Max(low, Height - radius);
        return i switch { 0 => low, 1 => (low + high) * 0.5f, _ => high };
    }

    Vector3 Slide(Vector3 pos, Vector3 delta)
    {
        for (int iteration = 0; iteration < 3; iteration++)
        {
            float len = delta.Length();
            if (len < 1e-6f) break;
            var dir = delta / len;
            float allowed = len;
            Vector3 normal = default;
            bool blocked = false;
            for (int p = 0; p < 3; p++)
            {
                var origin = pos + new Vector3(0, ProbeHeight(p), 0);
                if (!Physics.SphereCast(origin, radius, dir, out var hit, len + Skin, Entity)) continue;
                if (hit.Collider.IsTrigger || hit.Normal.Y > 0.7f) continue; // floors are the vertical pass's business
                float d = MathF.Max(0, hit.Distance - Skin);
                if (d < allowed || !blocked)
                {
                    if (d <= allowed) { allowed = d; normal = hit.Normal; }
                    blocked = true;
                }
            }
            pos += dir * allowed;
            if (!blocked) break;
            var rest = delta - dir * allowed;
            var n = Flat(normal);
            if (n == Vector3.Zero) break;
            delta = rest - n * Vector3.Dot(rest, n);
        }
        return pos;
    }

    Vector3 Vertical(Vector3 pos, ref float vy, float dt)
    {
        float castRadius = radius * 0.9f;
        float up = stepHeight + radius;
        var origin = pos + new Vector3(0, up, 0);
        if (vy > 0)
        {
            // Rising: stop under a ceiling.
            var head = pos + new Vector3(0, Height - radius, 0);
            if (Physics.SphereCast(head, castRadius, Vector3.UnitY, out var ceiling, vy * dt + Skin, Entity) && !ceiling.Collider.IsTrigger)
            {
                pos.Y += MathF.Max(0, ceiling.Distance - Skin);
                vy = 0;
            }
            else pos.Y += vy * dt;
            grounded = false;
            return pos;
        }

        float fall = MathF.Max(0, -vy * dt);
        float reach = up - castRadius + (grounded ? stepHeight : 0) + fall + Skin;
        if (Physics.SphereCast(origin, castRadius, -Vector3.UnitY, out var hit, reach, Entity) && !hit.Collider.IsTrigger && hit.Normal.Y > 0.5f)
        {
            pos.Y = origin.Y - hit.Distance - castRadius;
            vy = 0;
            grounded = true;
        }
        else
        {
            if (grounded) vy = Physics.Gravity.Y * dt; // walked off an edge
            grounded = false;
            pos.Y += vy * dt;
        }
        return pos;
    }

    Vector3 Depenetrate(Vector3 pos)
    {
        for (int p = 0; p < 3; p++)
        {
            var centre = pos + new Vector3(0, ProbeHeight(p), 0);
            overlaps.Clear();
            Physics.OverlapSphere(centre, radius, overlaps, Entity, hitTriggers: false);
            foreach (var c in overlaps)
            {
                if (c.IsTrigger || !c.Enabled) continue;
                if (!ColliderGeometry.ClosestPoint(c, centre, out var closest)) continue;
                var away = Flat(centre - closest);
                float dist = new Vector2(centre.X - closest.X, centre.Z - closest.Z).Length();
                if (dist >= radius) continue;
                if (dist < 1e-4f)
                {
                    // Centre inside the shape: leave the way we came in.
                    away = Flat(-new Vector3(velocity.X, 0, velocity.Z));
                    if (away == Vector3.Zero) away = -Flat(Transform.Forward);
                }
                pos += away * (radius - dist + 0.001f);
                centre = pos + new Vector3(0, ProbeHeight(p), 0);
            }
        }
        return pos;
    }

    bool CanStandUp()
    {
        var from = Transform.Position + new Vector3(0, crouchHeight - radius, 0);
        return !Physics.SphereCast(from, radius * 0.9f, Vector3.UnitY, out _, standHeight - crouchHeight, Entity);
    }

    void ApplyCapsule()
    {
        if (capsule is null) return;
        capsule.Radius = radius;
        capsule.Height = Height - 2 * Skin;
        capsule.Center = new Vector3(0, Height * 0.5f, 0);
    }

    // ---- Life -----------------------------------------------------------------------------------------------------

    /// <summary>Takes away life; at zero or below the player dies.</summary>
    public void Damage(float amount)
    {
        if (dead) return;
        life -= amount;
        if (life <= 0) Die();
    }

    /// <summary>The player dies: life 0, no more input, and the body falls as a ragdoll.</summary>
    public void Die()
    {
        if (dead) return;
        dead = true;
        life = 0;
        aim = false;
        velocity = Vector3.Zero;
        if (ragdoll is not null && !ragdoll.IsRagdoll) ragdoll.ToggleRagdoll();
        Died?.Invoke();
    }

    internal void OnRagdoll(bool fallen)
    {
        if (capsule is not null) capsule.Enabled = !fallen;
        if (rb is not null) rb.IsKinematic = fallen;
        if (!fallen)
        {
            velocity = Vector3.Zero;
            grounded = true;
            animator?.Play("Idle");
        }
    }

    // ---- Inventory ------------------------------------------------------------------------------------------------

    /// <summary>A weapon object handed over (the city's hand-out): the weapon on it or its children, as <see cref="AddWeapon(IWeapon)"/>.</summary>
    public bool AddWeapon(Entity weapon) => weapon.GetComponentInChildren<IWeapon>(includeInactive: true) is { } w && AddWeapon(w);

    /// <summary>
    /// Takes <paramref name="weapon"/> into the next free slot (false when the inventory is full or already holds a weapon
    /// of that name). The first weapon goes straight into the hand.
    /// </summary>
    public bool AddWeapon(IWeapon weapon)
    {
        if (weapons.Count >= SlotCount || weapons.Contains(weapon)) return false;
        foreach (var w in weapons) if (w.WeaponName == weapon.WeaponName) return false;
        weapons.Add(weapon);
        weapon.Owner = this;
        if (weaponHolder is not null) weapon.Entity.Transform.SetParent(weaponHolder, keepWorldPose: false);
        weapon.PutInInventory();
        if (currentWeapon is null)
        {
            currentWeaponIndex = weapons.Count - 1;
            currentWeapon = weapon;
            weapon.ToggleRenderer(weaponEquipped);
        }
        else weapon.ToggleRenderer(false);
        return true;
    }

    /// <summary>Drops <paramref name="weapon"/> into the world where it is; the next weapon (if any) comes to hand.</summary>
    public bool RemoveWeapon(IWeapon weapon)
    {
        int index = weapons.IndexOf(weapon);
        if (index < 0) return false;
        weapons.RemoveAt(index);
        weapon.Entity.Transform.SetParent(null);
        weapon.ToggleRenderer(true);
        weapon.RemoveFromInventory();
        weapon.Owner = null;
        if (weapon == currentWeapon)
        {
            CancelScheduled(nameof(HalfSwitch));
            CancelScheduled(nameof(EndSwitch));
            switchingWeapons = halfSwitchingWeapons = false;
            currentWeaponIndex = weapons.Count == 0 ? -1 : Math.Min(index, weapons.Count - 1);
            currentWeapon = currentWeaponIndex < 0 ? null : weapons[currentWeaponIndex];
            currentWeapon?.ToggleRenderer(weaponEquipped);
        }
        else if (index < currentWeaponIndex) currentWeaponIndex--;
        return true;
    }

    /// <summary>A carried weapon object into the hand at once, without the switch's half-way swap.</summary>
    public bool TakeInHand(Entity weapon)
    {
        var w = weapon.GetComponentInChildren<IWeapon>(includeInactive: true);
        int index = w is null ? -1 : weapons.IndexOf(w);
        if (index < 0) return false;
        if (index == currentWeaponIndex) return true;
        CancelScheduled(nameof(HalfSwitch));
        CancelScheduled(nameof(EndSwitch));
        switchingWeapons = halfSwitchingWeapons = false;
        pendingIndex = -1;
        currentWeapon?.ToggleRenderer(false);
        currentWeaponIndex = index;
        currentWeapon = w;
        w!.ToggleRenderer(weaponEquipped);
        return true;
    }

    /// <summary>The weapon in slot <paramref name="slot"/> (1 … 10), or null.</summary>
    public IWeapon? WeaponInSlot(int slot) => slot >= 1 && slot <= weapons.Count ? weapons[slot - 1] : null;

    int pendingIndex = -1;

    /// <summary>
    /// Starts switching to the weapon in <paramref name="slot"/> (1 … 10): the weapon in hand goes away for the first half of
    /// <see cref="switchTime"/>, then the new one is shown. Ignored for an empty slot, the slot in hand or while switching.
    /// </summary>
    public bool SwitchToSlot(int slot)
    {
        int index = slot - 1;
        if (index < 0 || index >= weapons.Count || index == currentWeaponIndex || switchingWeapons) return false;
        if (currentWeapon is null || !weaponEquipped)
        {
            currentWeaponIndex = index;
            currentWeapon = weapons[index];
            if (weaponEquipped) currentWeapon.ToggleRenderer(true);
            return true;
        }
        pendingIndex = index;
        switchingWeapons = true;
        halfSwitchingWeapons = false;
        Schedule(nameof(HalfSwitch), switchTime * 0.5f);
        Schedule(nameof(EndSwitch), switchTime);
        return true;
    }

    /// <summary>The next (+1) or previous (−1) weapon, wrapping round.</summary>
    public bool CycleWeapon(int direction)
    {
        if (weapons.Count < 2 || switchingWeapons) return false;
        int from = currentWeaponIndex < 0 ? 0 : currentWeaponIndex;
        int next = ((from + direction) % weapons.Count + weapons.Count) % weapons.Count;
        return SwitchToSlot(next + 1);
    }

    /// <summary>Holsters the weapon in hand, or takes it out again.</summary>
    public void ToggleEquip()
    {
        if (currentWeapon is null || switchingWeapons) return;
        weaponEquipped = !weaponEquipped;
        currentWeapon.ToggleRenderer(weaponEquipped);
    }

    void HalfSwitch()
    {
        if (pendingIndex < 0 || pendingIndex >= weapons.Count) return;
        currentWeapon?.ToggleRenderer(false);
        currentWeaponIndex = pendingIndex;
        currentWeapon = weapons[pendingIndex];
        currentWeapon.ToggleRenderer(true);
        halfSwitchingWeapons = true;
    }

    void EndSwitch()
    {
        switchingWeapons = false;
        halfSwitchingWeapons = false;
        pendingIndex = -1;
    }

    // ---- Helpers --------------------------------------------------------------------------------------------------

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float len = v.Length();
        return len < 1e-5f ? Vector3.Zero : v / len;
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)));
        float angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
