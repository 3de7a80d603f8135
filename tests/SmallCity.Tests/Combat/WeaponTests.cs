using System.Numerics;
using SmallCity.Combat;
using SmallCity.Frontend;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Combat;

/// <summary>A firing range: flat ground, the player at the origin looking down +Z, and a wall 10 units ahead.</summary>
internal sealed class Range : IDisposable
{
    public const float WallZ = 10f;
    public readonly TestEngine T = new();
    public readonly PlayerCharacter Player;
    public readonly Entity Wall;

    /// <param name="capture">Start as a player in the city does, after the click that captured the mouse.</param>
    public Range(bool capture = true)
    {
        var ground = new Entity("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        Wall = Block("Wall", "Wall", new Vector3(0, 2, WallZ), new Vector3(30, 10, 0.2f));
        Player = PlayerCharacter.Spawn(Vector3.Zero, 0, PlayerParts.Add).GetComponent<PlayerCharacter>()!;
        WeaponsInCity.AddPlayerParts(Player.Entity);
        // The pointer rests where a captured mouse keeps it: on the crosshair, which must not take the clicks.
        T.Engine.Input.SetPointer(T.Engine.Input.ScreenSize / 2);
        T.Step(2);
        if (!capture) return;
        Fire(true);
        T.Step();
        Fire(false);
        T.Step();
        Assert.True(Cursor.Captured);
    }

    public static Entity Block(string name, string tag, Vector3 at, Vector3 size)
    {
        var e = new Entity(name) { Tag = tag };
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = size;
        return e;
    }

    /// <summary>Weapon <paramref name="index"/> of the page in the player's hand, its spread settled to nothing.</summary>
    public WeaponBase Give(int index)
    {
        var w = WeaponKit.Build(index);
        Assert.True(Player.AddWeapon(w.Entity));
        Player.TakeInHand(w.Entity);
        T.Step();
        return w;
    }

    public void Aim(bool on) => T.Engine.Input.SetMouseButton(MouseButton.Right, on);
    public void Fire(bool on) => T.Engine.Input.SetMouseButton(MouseButton.Left, on);

    /// <summary>Aims, then one press of fire held for a frame.</summary>
    public void AimedShot(WeaponBase w)
    {
        Aim(true);
        T.Step(3);
        w.currentRecoil = 0;
        Fire(true);
        T.Step();
        Fire(false);
    }

    public void Dispose() => T.Dispose();
}

public sealed class WeaponFireCycleTests
{
    // In the window the first click in the city captures the mouse to look around: that click is the capture's,
    // held briefly or on and on (the automatic fire of a held button), and only the next press shoots.
    [Theory]
    [InlineData(0, 1)]   // the pistol, a click
    [InlineData(0, 40)]  // the pistol, the capturing press held on
    [InlineData(4, 40)]  // an automatic, held on
    public void The_click_that_captures_the_mouse_fires_no_shot_and_the_next_press_does(int weapon, int heldFrames)
    {
        using var r = new Range(capture: false);
        var w = r.Give(weapon);
        int full = w.currentAmmo;
        Assert.False(Cursor.Captured);
        r.Fire(true);
        r.T.Step(heldFrames);
        Assert.True(Cursor.Captured);
        r.Fire(false);
        r.T.Step(30);
        Assert.Equal(full, w.currentAmmo);
        Assert.False(w.shootProgress);
        Assert.False(r.Player.aim);
        // Captured now: the next press is a shot, after the weapon comes up.
        r.Fire(true);
        r.T.Step();
        r.Fire(false);
        r.T.Step(30);
        Assert.Equal(full - 1, w.currentAmmo);
    }

    [Fact]
    public void Fire_pressed_while_lowered_raises_the_weapon_and_the_shot_follows_the_aim_wait_without_spending_before_it()
    {
        using var r = new Range();
        var w = r.Give(0);
        int full = w.currentAmmo;
        Assert.False(r.Player.aim);
        r.Fire(true);
        r.T.Step();
        r.Fire(false);
        Assert.True(w.shootProgress);
        // Up from the next frame on, and the bullet still in the clip until the wait is over.
        r.T.Step();
        Assert.True(r.Player.aim);
        r.T.StepSeconds(WeaponBase.AimWait - 3f / 60f);
        Assert.Equal(full, w.currentAmmo);
        r.T.StepSeconds(4f / 60f);
        Assert.Equal(full - 1, w.currentAmmo);
        Assert.Equal($"{full - 1} / {w.reloadBullets}", r.Player.GetComponent<CombatHud>()!.AmmoText);
    }

    [Fact]
    public void A_shot_asked_for_while_the_player_cannot_aim_ends_without_spending_a_bullet()
    {
        using var r = new Range();
        var w = r.Give(0);
        int full = w.currentAmmo;
        r.Player.input!.Enabled = false; // a page over the game: the player stays lowered
        w.Shoot();
        Assert.True(w.shootProgress);
        r.T.StepSeconds(WeaponBase.AimWait + 0.1f);
        Assert.False(w.shootProgress);
        Assert.Equal(full, w.currentAmmo);
    }

    [Theory]
    [InlineData(0)] // pistol: one shot every half second
    [InlineData(6)] // the AK: one every 0.15 s
    [InlineData(7)] // the carbine: one every 0.1 s
    public void Held_fire_while_aiming_shoots_once_per_fire_rate(int index)
    {
        const float seconds = 1f;
        using var r = new Range();
        var w = r.Give(index);
        w.maxInClipBullets = w.currentAmmo = 100;
        r.Aim(true);
        r.T.Step(3);
        int before = w.currentAmmo;
        r.Fire(true);
        r.T.StepSeconds(seconds);
        r.Fire(false);
        int fired = before - w.currentAmmo;
        // A cycle lasts the fire rate plus at most a frame before the next starts.
        int most = (int)MathF.Ceiling(seconds / w.fireRate);
        int least = (int)MathF.Floor(seconds / (w.fireRate + 1f / 60f));
        Assert.InRange(fired, least, most);
    }

    [Fact]
    public void An_empty_clip_with_no_spare_bullets_clicks_and_does_not_reload()
    {
        using var r = new Range();
        var w = r.Give(0);
        r.T.StepSeconds(1f); // the pick-up and switch sounds are over
        var audio = w.GetComponent<AudioSource>()!;
        w.currentAmmo = 0;
        w.reloadBullets = 0;
        w.Shoot();
        Assert.False(w.reloadProgress);
        Assert.False(w.shootProgress);
        Assert.Equal(1, audio.OneShotsPlaying);
        // While the click sounds, another try adds none.
        w.Shoot();
        Assert.Equal(1, audio.OneShotsPlaying);
    }

    [Fact]
    public void A_barrel_inside_a_wall_refuses_to_fire()
    {
        using var r = new Range();
        var w = r.Give(0);
        r.Aim(true);
        r.T.StepSeconds(2f); // the gun has come up and settled
        // A small board a hand's breadth in front of the gun, below the camera's line.
        var ahead = w.Transform.Position + w.Transform.Forward * 0.1f;
        var board = Range.Block("Board", "Wall", ahead, new Vector3(0.4f, 0.3f, 0.05f));
        board.Transform.Rotation = w.Transform.Rotation;
        r.T.StepSeconds(0.1f);
        Assert.True(w.isColliding);
        int full = w.currentAmmo;
        r.Fire(true);
        r.T.StepSeconds(0.5f);
        Assert.Equal(full, w.currentAmmo);
    }
}

public sealed class WeaponReloadTests
{
    [Theory]
    // clip size, in the clip, spare → in the clip and spare after the reload; started or not
    [InlineData(12, 0, 72, 12, 60, true)]
    [InlineData(12, 5, 3, 8, 0, true)]    // fewer spare than the clip needs: all of them go in
    [InlineData(12, 4, 8, 12, 0, true)]   // exactly enough
    [InlineData(12, 12, 10, 12, 10, false)] // full clip: nothing
    [InlineData(12, 3, 0, 3, 0, false)]   // no spare bullets: nothing
    public void Reload_moves_what_the_clip_lacks_from_the_spare_bullets(int clip, int inClip, int spare, int clipAfter, int spareAfter, bool starts)
    {
        using var r = new Range();
        var w = r.Give(0);
        w.maxInClipBullets = clip;
        w.currentAmmo = inClip;
        w.reloadBullets = spare;
        r.T.Engine.Input.SetKey(Key.R, true);
        r.T.Step();
        r.T.Engine.Input.SetKey(Key.R, false);
        Assert.Equal(starts, w.reloadProgress);
        // Nothing moves until the reload time has passed.
        r.T.StepSeconds(w.reloadTime - 0.1f);
        Assert.Equal((inClip, spare), (w.currentAmmo, w.reloadBullets));
        r.T.StepSeconds(0.2f);
        Assert.Equal((clipAfter, spareAfter), (w.currentAmmo, w.reloadBullets));
        Assert.False(w.reloadProgress);
    }

    [Fact]
    public void Firing_on_an_empty_clip_reloads_and_no_shot_starts_while_reloading()
    {
        using var r = new Range();
        var w = r.Give(0);
        w.currentAmmo = 0;
        r.Aim(true);
        r.T.Step(3);
        r.Fire(true);
        r.T.Step();
        Assert.True(w.reloadProgress);
        r.T.StepSeconds(w.reloadTime * 0.5f);
        Assert.False(w.shootProgress);
        Assert.Equal(0, w.currentAmmo);
        r.Fire(false);
        r.T.StepSeconds(w.reloadTime);
        Assert.Equal(w.maxInClipBullets, w.currentAmmo);
    }
}

public sealed class WeaponRayTests
{
    [Theory]
    [InlineData(false, 8, 8)] // every pellet's line from the barrel meets the wall
    [InlineData(true, 8, 0)]  // the barrel behind the wall: the first line meets nothing and the shot ends there
    public void A_ray_whose_barrel_line_meets_nothing_ends_the_shot(bool barrelBehindWall, int rays, int holes)
    {
        using var r = new Range();
        var w = r.Give(2);
        w.raysPerShot = rays;
        int ends = -1;
        w.Fired += (_, s) => ends = s.Ends.Count;
        r.Aim(true);
        r.T.Step(10);
        if (barrelBehindWall)
        {
            // Hold the barrel past the wall, a step behind it: the line from there runs behind the wall's face.
            var barrel = w.Barrel!;
            var ahead = new Vector3(barrel.Position.X, barrel.Position.Y, Range.WallZ + 3f);
            barrel.Position = ahead;
        }
        w.currentRecoil = 0;
        int before = r.Player.hud!.nextBulletHole;
        w.Shoot();
        Assert.Equal(holes, ends);
        Assert.Equal(holes, r.Player.hud.nextBulletHole - before);
    }

    [Fact]
    public void Two_rays_of_one_shot_both_take_their_40()
    {
        using var r = new Range();
        var person = Range.Block("Walker", "Human", new Vector3(0, 1, 5), new Vector3(3, 4, 0.6f)).AddComponent<AICharacterControl>();
        var w = r.Give(2);
        w.raysPerShot = 2;
        r.AimedShot(w);
        r.T.Step();
        Assert.Equal(100f - 2 * WeaponBase.DamagePerRay, person.life);
    }

    [Fact]
    public void The_decal_pool_wraps_the_hole_past_the_last_reuses_the_first()
    {
        using var r = new Range();
        var w = r.Give(2);
        var hud = r.Player.hud!;
        w.raysPerShot = PlayerHud.PoolSize + 1;
        r.Aim(true);
        r.T.Step(10);
        w.currentRecoil = 0;
        var firstBefore = hud.bulletHoles[0].Transform.Position;
        w.Shoot();
        Assert.Equal(1, hud.nextBulletHole);
        Assert.All(hud.bulletHoles, h => Assert.True(h.ActiveSelf));
        // Every ray went the same way, so the first decal sits on the wall where the 41st hole was made.
        Assert.NotEqual(firstBefore, hud.bulletHoles[0].Transform.Position);
        Assert.Equal(Range.WallZ - 0.1f - WeaponBase.DecalRelief - Decal.Lift, hud.bulletHoles[0].Transform.Position.Z, 2);
    }

    public static TheoryData<string, string, bool> Targets => new()
    {
        // tag, what the object carries, whether a hole is left
        { "Human", "person", false },
        { "Police", "officer", false },
        { "Human", "nothing", false },
        { "Wall", "nothing", true },
        { "Target", "destroyable", true },
        { "Wall", "destroyable", true },   // no mission trigger: marked, not worn
        { "Wall", "destroyable+trigger", true },
        { "Player", "nothing", false },
        { "Weapon", "nothing", false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Hit_effects_follow_the_tag_of_what_was_struck(string tag, string carries, bool hole)
    {
        using var r = new Range();
        var target = Range.Block("Thing", tag, new Vector3(0, 1.5f, 5), new Vector3(6, 5, 0.4f));
        AICharacterControl? person = carries == "person" ? target.AddComponent<AICharacterControl>() : null;
        PoliceBehaviour? officer = carries == "officer" ? target.AddComponent<PoliceBehaviour>() : null;
        DestroyableObj? d = carries.StartsWith("destroyable") ? target.AddComponent<DestroyableObj>() : null;
        if (carries.EndsWith("+trigger")) target.AddComponent<missionCheck>();
        var w = r.Give(0);
        int holesBefore = r.Player.hud!.nextBulletHole;
        r.AimedShot(w);
        r.T.Step();
        Assert.Equal(hole ? 1 : 0, r.Player.hud.nextBulletHole - holesBefore);
        if (person is not null) Assert.Equal(100f - WeaponBase.DamagePerRay, person.life);
        if (officer is not null) Assert.Equal(100f - WeaponBase.DamagePerRay, officer.life);
        if (d is not null) Assert.Equal(carries == "destroyable" && tag != "Target" ? 100 : 96, d.Health);
        if (hole)
        {
            var decal = r.Player.hud.bulletHoles[holesBefore];
            Assert.Equal(5f - 0.2f - WeaponBase.DecalRelief - Decal.Lift, decal.Transform.Position.Z, 2);
            // Its face turned out of the wall, toward the player.
            Assert.True(decal.Transform.Forward.Z < -0.99f);
        }
    }

    [Fact]
    public void A_kill_marks_differently_from_a_hit()
    {
        using var r = new Range();
        var person = Range.Block("Walker", "Human", new Vector3(0, 1, 5), new Vector3(3, 4, 0.6f)).AddComponent<AICharacterControl>();
        var hud = r.Player.GetComponent<CombatHud>()!;
        var w = r.Give(0);
        var kills = new List<bool?>();
        for (int shot = 0; shot < 3; shot++)
        {
            r.AimedShot(w);
            r.T.StepSeconds(w.fireRate + 0.05f);
            kills.Add(hud.LastMarkKill);
        }
        // 100 life: 60, 20, then dead.
        Assert.Equal(new bool?[] { false, false, true }, kills);
        Assert.True(PlayerCharacter.isCriminal);
        Assert.True(person.life <= 0);
    }

    [Fact]
    public void The_grenade_launcher_fires_a_grenade_from_the_barrel_toward_the_aim()
    {
        using var r = new Range();
        var w = r.Give(9);
        Assert.Equal(ShootingMode.Projectile, w.shootingMode);
        r.AimedShot(w);
        r.T.Step();
        var grenade = Entity.FindFirst<ProjectileBase>();
        Assert.NotNull(grenade);
        Assert.True(grenade!.GetComponent<Rigidbody>()!.Velocity.Z > 5f);
        // It bursts on the wall.
        r.T.StepSeconds(2f);
        Assert.Null(Entity.FindFirst<ProjectileBase>());
        Assert.NotNull(Entity.Find("Explosion"));
    }
}

public sealed class ExplosionTests
{
    /// <summary>A still projectile: built in one batch, so its push (none) is set before it is created.</summary>
    static ProjectileBase Shell(Vector3 at) => Engine.Current.RunBatch(() =>
    {
        var e = new Entity("Shell");
        e.Transform.Position = at;
        var rb = e.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        e.AddComponent<SphereCollider>().Radius = 0.05f;
        var p = e.AddComponent<ProjectileBase>();
        p.force = 0;
        return p;
    });

    static Entity Body(string name, Vector3 at, bool rigid)
    {
        var e = Range.Block(name, "Human", at, new Vector3(0.5f, 1.8f, 0.5f));
        if (rigid) e.AddComponent<Rigidbody>().IsKinematic = true;
        return e;
    }

    [Theory]
    [InlineData(2f, true, 100f - 35f)]
    [InlineData(4f, true, 100f - 17.5f)]
    [InlineData(0.5f, true, 100f - 140f)]
    [InlineData(2f, false, 100f)] // no rigid body: not touched
    [InlineData(40f, true, 100f)] // outside the radius
    public void A_blast_takes_damage_over_distance_from_people_with_a_body(float distance, bool rigid, float lifeAfter)
    {
        using var t = new TestEngine();
        var person = Body("Walker", new Vector3(distance, 0, 0), rigid).AddComponent<AICharacterControl>();
        t.Step();
        var p = Shell(Vector3.Zero);
        t.Step();
        p.Explode();
        Assert.Equal(lifeAfter, person.life, 3);
    }

    [Fact]
    public void An_officer_takes_the_blast_as_a_pedestrian_and_keeps_its_own_hit_points()
    {
        using var t = new TestEngine();
        var unit = Body("Officer", new Vector3(2, 0, 0), true);
        var ai = unit.AddComponent<AICharacterControl>();
        var police = unit.AddComponent<PoliceBehaviour>();
        t.Step();
        var p = Shell(Vector3.Zero);
        t.Step();
        p.Explode();
        Assert.Equal(65f, ai.life, 3);
        Assert.Equal(100f, police.life);
    }

    [Theory]
    [InlineData(5f, 86f, false)]  // hurt and knocked down, still alive
    [InlineData(0.5f, 0f, true)]  // at the feet: 140 kills
    public void The_player_in_the_radius_is_knocked_into_ragdoll_whether_or_not_killed(float distance, float lifeAfter, bool dies)
    {
        using var r = new Range();
        var p = Shell(r.Player.Transform.Position + new Vector3(distance, 0, 0));
        r.T.Step();
        p.Explode();
        Assert.Equal(lifeAfter, r.Player.life, 3);
        Assert.Equal(dies, r.Player.dead);
        Assert.True(r.Player.ragdoll!.IsRagdoll);
        Assert.Equal(1, r.Player.GetComponent<CombatHud>()!.HurtCount);
        r.T.Step();
        Assert.True(r.Player.GetComponent<CombatHud>()!.HurtShowing);
    }

    [Fact]
    public void A_blast_pushes_loose_bodies_away_and_the_projectile_is_gone()
    {
        using var t = new TestEngine();
        var crate = new Entity("Crate");
        crate.Transform.Position = new Vector3(0, 0, 3);
        var rb = crate.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        t.Step();
        var p = Shell(Vector3.Zero);
        t.Step();
        p.Explode();
        t.Step(2);
        Assert.True(rb.Velocity.Z > 0.5f);
        Assert.False(p.Entity.IsAlive());
    }

    [Theory]
    [InlineData(DoForce.AtStart, false)]
    [InlineData(DoForce.InFixedUpdate, true)]
    public void A_rocket_keeps_accelerating_and_a_grenade_is_pushed_once(DoForce mode, bool keepsAccelerating)
    {
        using var t = new TestEngine();
        Physics.Gravity = Vector3.Zero;
        try
        {
            var e = new Entity("Shell");
            var p = t.Engine.RunBatch(() =>
            {
                e.Transform.Position = new Vector3(0, 50, 0);
                e.AddComponent<Rigidbody>().UseGravity = false;
                e.AddComponent<SphereCollider>().Radius = 0.05f;
                var pb = e.AddComponent<ProjectileBase>();
                pb.force = 100f;
                pb.addForce = mode;
                return pb;
            });
            t.StepSeconds(0.2f);
            float early = e.GetComponent<Rigidbody>()!.Velocity.Z;
            t.StepSeconds(0.4f);
            float late = e.GetComponent<Rigidbody>()!.Velocity.Z;
            Assert.True(early > 1f);
            Assert.Equal(keepsAccelerating, late > early * 1.5f);
            _ = p;
        }
        finally
        {
            Physics.Gravity = new Vector3(0, -9.81f, 0);
        }
    }

    [Fact]
    public void Police_gunfire_flashes_every_three_seconds_for_half_a_second()
    {
        using var t = new TestEngine();
        var gun = new Entity("PoliceGun");
        var fx = passRayCastNow.AddTo(gun, new Vector3(0, 0, 0.2f));
        var seen = new List<bool>();
        foreach (float at in new[] { 2.9f, 0.2f, 0.4f, 2.4f, 0.3f })
        {
            t.StepSeconds(at);
            seen.Add(fx.bullet!.ActiveSelf && fx.PistolFire!.ActiveSelf);
        }
        // 2.9: not yet; 3.1: showing; 3.5: hidden; 5.9: not yet; 6.2: showing again.
        Assert.Equal(new[] { false, true, false, false, true }, seen);
    }
}

public sealed class WeaponKitTests
{
    [Fact]
    public void The_ten_guns_follow_the_pages_names_and_rating_bars()
    {
        using var t = new TestEngine();
        var page = new WeaponSelection();
        var guns = Enumerable.Range(0, WeaponKit.Count).Select(i => WeaponKit.Build(i)).ToList();
        Assert.Equal(StoreManager.weaponNames.Take(WeaponKit.Count), guns.Select(g => g.weapon));
        for (int i = 0; i < guns.Count; i++)
        for (int j = 0; j < guns.Count; j++)
        {
            // A higher bar never means a slower gun or a slower reload.
            if (page.rateOfFires[i] > page.rateOfFires[j]) Assert.True(guns[i].fireRate < guns[j].fireRate, $"fire rate {i} vs {j}");
            if (page.reloadSpeed[i] > page.reloadSpeed[j]) Assert.True(guns[i].reloadTime < guns[j].reloadTime, $"reload {i} vs {j}");
        }
        Assert.True(guns[2].raysPerShot > 1 && guns[3].raysPerShot > 1, "the shotguns fire pellets");
        Assert.Equal(ShootingMode.Projectile, guns[9].shootingMode);
        Assert.All(guns.Take(9), g => Assert.Equal(ShootingMode.Raycast, g.shootingMode));
        // Each has a barrel in front of its grip and a model of its own.
        Assert.All(guns, g => Assert.True(g.Barrel!.LocalPosition.Z > 0.05f));
        Assert.Equal(guns.Count, guns.Select(g => g.GetComponent<BoxCollider>()!.Size).Distinct().Count());
    }
}

public sealed class WeaponHandOutTests
{
    [Theory]
    [InlineData(new[] { 0, 3, 5 }, 5, "Savannah Shooter")]
    [InlineData(new[] { 0, 3, 5 }, 0, "Glock 39")]
    [InlineData(new[] { 0, 9 }, 4, "Glock 39")] // the equipped one is not bought: the first stays in hand
    public void The_bought_guns_reach_the_player_in_order_with_the_equipped_one_in_hand(int[] bought, int equipped, string inHand)
    {
        using var t = new TestEngine();
        foreach (int i in bought) SaveStore.SetInt(StoreManager.weaponsUnlockSystem[i], 1);
        SaveStore.SetInt(StoreManager.selectedWeaponIndex, equipped);
        var player = PlayerCharacter.Spawn(Vector3.Zero, 0).GetComponent<PlayerCharacter>()!;
        var shuffle = new Entity(nameof(WeaponShuffle)).AddComponent<WeaponShuffle>();
        shuffle.allWeapons = Enumerable.Range(0, WeaponKit.Count).Select(i => (Entity?)WeaponKit.Build(i).Entity).ToArray();
        t.StepSeconds(WeaponShuffle.HandOutDelay + 0.1f);
        Assert.Equal(bought.Select(i => StoreManager.weaponNames[i]), player.weapons.Select(w => w.WeaponName));
        Assert.Equal(inHand, player.currentWeapon?.WeaponName);
        var held = (WeaponBase)player.currentWeapon!;
        Assert.True(held.Mesh!.ActiveSelf);
        Assert.All(player.weapons.Where(w => w != held), w => Assert.False(((WeaponBase)w).Mesh!.ActiveSelf));
        Assert.All(player.weapons, w => Assert.True(w.Entity.Transform.IsChildOf(player.weaponHolder!)));
    }
}

public sealed class WeaponPickupTests
{
    [Theory]
    [InlineData(1.3f, false, true)]  // within the key's reach
    [InlineData(3f, false, false)]   // too far
    [InlineData(1.3f, true, false)]  // within reach, but someone holds it
    public void The_pick_up_key_takes_a_free_gun_within_reach(float distance, bool held, bool taken)
    {
        using var r = new Range();
        var gun = WeaponKit.Build(1);
        gun.Transform.Position = r.Player.Transform.Position + new Vector3(distance, 0.3f, 0);
        if (held) gun.Owner = r.Player; // stands for another's hand
        r.Player.GetComponent<WeaponPickup>()!.loose.Add(gun);
        r.T.Step(2);
        Assert.DoesNotContain(gun, r.Player.weapons);
        r.T.Engine.Input.SetKey(Key.E, true);
        r.T.Step();
        r.T.Engine.Input.SetKey(Key.E, false);
        r.T.Step();
        Assert.Equal(taken, r.Player.weapons.Contains(gun));
        if (taken) Assert.True(gun.Transform.IsChildOf(r.Player.weaponHolder!));
    }
}

/// <summary>The on-screen controls of touch mode with a gun in hand, pressed where a finger would press them.</summary>
public sealed class TouchWeaponTests
{
    static Range TouchRange()
    {
        var r = new Range();
        ControlMode.Current = ControlMode.Touch;
        r.T.Step(2); // the on-screen controls come up
        return r;
    }

    static void Finger(Range r, string button, bool down)
    {
        var at = r.T.Engine.Interface.CenterOf(button);
        Assert.True(at.HasValue, $"no {button} button on the screen");
        TouchInput.Feed(down ? new[] { new Touch(4, at!.Value, Vector2.Zero, TouchPhase.Stationary) } : Array.Empty<Touch>());
    }

    // AIM raises the gun for as long as the finger stays on it; RELOAD fills the clip from the spare bullets as R does;
    // SHOOT while aiming spends a bullet.
    [Fact]
    public void Aim_reload_and_shoot_buttons_work_the_gun_in_hand()
    {
        using var r = TouchRange();
        var w = r.Give(0);
        try
        {
            Finger(r, "Aim2", true);
            r.T.Step(3);
            Assert.True(r.Player.aim, "AIM held: the player should aim");
            w.currentRecoil = 0;
            int before = w.currentAmmo;
            TouchInput.Feed(new[]
            {
                new Touch(4, r.T.Engine.Interface.CenterOf("Aim2")!.Value, Vector2.Zero, TouchPhase.Stationary),
                new Touch(5, r.T.Engine.Interface.CenterOf("Shoot2")!.Value, Vector2.Zero, TouchPhase.Stationary),
            });
            r.T.Step();
            Finger(r, "Aim2", true);
            r.T.StepSeconds(0.5f);
            Assert.Equal(before - 1, w.currentAmmo);
            Finger(r, "Aim2", false);
            r.T.StepSeconds(r.Player.raiseHoldTime + 0.2f); // a shot keeps the gun up a moment
            Assert.False(r.Player.aim, "AIM let go: the gun should come down");

            w.currentAmmo = 2;
            int spare = w.reloadBullets;
            Finger(r, "Reload2", true);
            r.T.Step();
            Finger(r, "Reload2", false);
            r.T.Step();
            Assert.True(w.reloadProgress, "RELOAD pressed: the reload should start");
            r.T.StepSeconds(w.reloadTime + 0.2f);
            Assert.Equal(w.maxInClipBullets, w.currentAmmo);
            Assert.Equal(spare - (w.maxInClipBullets - 2), w.reloadBullets);
        }
        finally { TouchInput.Clear(); }
    }

    // Seated in a vehicle the gun's buttons give way to the handbrake and the nitro, which the driver reads; on foot
    // again they come back.
    [Fact]
    public void At_the_wheel_the_buttons_are_the_handbrake_and_the_nitro()
    {
        using var r = TouchRange();
        var hand = r.Player.Entity.GetComponent<DriveVehicle>()!;
        Assert.NotNull(r.T.Engine.Interface.CenterOf("Reload2"));
        Assert.Null(r.T.Engine.Interface.CenterOf("Handbrake"));
        hand.playerCarStatus = PlayerCarStatus.Sit;
        r.T.Step(2);
        Assert.Null(r.T.Engine.Interface.CenterOf("Aim2"));
        try
        {
            foreach (var name in TouchControls.DrivingButtonNames)
            {
                Finger(r, name, true);
                r.T.Step();
                Assert.True(VirtualInput.GetButton(name), $"{name} held");
                Finger(r, name, false);
                r.T.Step();
                Assert.False(VirtualInput.GetButton(name));
            }
        }
        finally { TouchInput.Clear(); }
        hand.playerCarStatus = PlayerCarStatus.Idle;
        r.T.Step(2);
        Assert.NotNull(r.T.Engine.Interface.CenterOf("Aim2"));
        Assert.Null(r.T.Engine.Interface.CenterOf("Nitro"));
    }
}
