/*
 * Checks what the player carries and how its body and rig change state: weapon slots, the timed
 * swap between weapons, the ragdoll, the spawned camera rig and the pool of bullet holes. A fake
 * weapon stands in for a real gun and records the calls the inventory makes, so the tests read its
 * flags and counters instead of looking for effects. A test spawns a player in its own TestEngine,
 * steps once, then acts through simulated input or direct calls. Input takes effect on the next
 * step, while adding, removing and ragdoll toggles are checked straight after the call.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Character;

/// <summary>A weapon that records what the inventory asked of it.</summary>
internal sealed class FakeWeapon : Behaviour, IWeapon
{
    public string Name = "Gun";
    /// <summary>
    /// Written only by the inventory's calls to the methods below, so they show the last thing it
    /// asked for.
    /// </summary>
    public bool shown, inInventory;
    /// <summary>
    /// Plain call counts with no fire rate or ammunition behind them: one call to Shoot is one
    /// shot.
    /// </summary>
    public int shots, reloads, moves;
    public string WeaponName => Name;
    public PlayerCharacter? Owner { get; set; }
    public void Shoot() => shots++;
    public void Reload() => reloads++;
    public void MoveTo(Transform reference) => moves++;
    public void AimAudio() { }
    public void PutInInventory() => inInventory = true;
    public void RemoveFromInventory() => inInventory = false;
    public void ToggleRenderer(bool value) => shown = value;

    /// <summary>
    /// Uses the name for both the entity and WeaponName. The inventory refuses a name it already
    /// holds, so weapons meant to be carried together need different names.
    /// </summary>
    public static FakeWeapon Make(string name)
    {
        var w = new Entity(name).AddComponent<FakeWeapon>();
        w.Name = name;
        return w;
    }
}

public class PlayerInventoryTests
{
    /// <summary>
    /// Spawns at the origin and runs one step, so a test begins with a player that has been through
    /// an update.
    /// </summary>
    static PlayerCharacter Spawn(TestEngine t)
    {
        var p = PlayerCharacter.Spawn(Vector3.Zero, 0, PlayerParts.Add).GetComponent<PlayerCharacter>()!;
        t.Step();
        return p;
    }

    [Fact]
    public void First_weapon_goes_to_hand_later_ones_wait_in_their_slots()
    {
        using var t = new TestEngine();
        var p = Spawn(t);
        var a = FakeWeapon.Make("Pistol");
        var b = FakeWeapon.Make("Rifle");
        Assert.True(p.AddWeapon(a));
        Assert.True(p.AddWeapon(b));
        Assert.Same(a, p.currentWeapon);
        Assert.True(a.shown && a.inInventory && a.Owner == p);
        Assert.False(b.shown);
        Assert.True(b.inInventory);
        // Slots count from 1, while currentWeaponIndex counts from 0: slot 2 is the second weapon
        // added, at index 1.
        Assert.Same(b, p.WeaponInSlot(2));
        Assert.Null(p.WeaponInSlot(3));
        // Taking a weapon also moves its entity under the player in the hierarchy; dropping it
        // undoes this.
        Assert.True(a.Entity.Transform.IsChildOf(p.Transform));
        // A second weapon of a name already carried is refused.
        Assert.False(p.AddWeapon(FakeWeapon.Make("Rifle")));
        Assert.Equal(2, p.weapons.Count);
    }

    [Fact]
    public void Inventory_holds_the_ten_weapons_of_the_page()
    {
        using var t = new TestEngine();
        var p = Spawn(t);
        // The names differ, so the refusal of the eleventh weapon can only come from the limit of
        // ten and not from a repeated name.
        for (int i = 1; i <= 10; i++) Assert.True(p.AddWeapon(FakeWeapon.Make("W" + i)));
        Assert.False(p.AddWeapon(FakeWeapon.Make("W11")));
        Assert.Equal(10, p.weapons.Count);
    }

    [Fact]
    public void Digit_key_switches_with_a_half_way_swap()
    {
        using var t = new TestEngine();
        var p = Spawn(t);
        var a = FakeWeapon.Make("Pistol");
        var b = FakeWeapon.Make("Rifle");
        p.AddWeapon(a);
        p.AddWeapon(b);
        // The key is down for a single step, which is enough to start the swap; the rest runs on
        // time alone.
        t.Engine.Input.SetKey(Key.Digit2, true);
        t.Step();
        t.Engine.Input.SetKey(Key.Digit2, false);
        Assert.True(p.switchingWeapons);
        Assert.False(p.halfSwitchingWeapons);
        // The old weapon stays in hand during the first half of the swap, and the new one replaces
        // it at the half-way point.
        Assert.Same(a, p.currentWeapon);
        // The extra 0.05 s carries the clock just past the half-way mark; the second wait then
        // passes the full switchTime.
        t.StepSeconds(p.switchTime * 0.5f + 0.05f);
        Assert.True(p.switchingWeapons && p.halfSwitchingWeapons);
        Assert.Same(b, p.currentWeapon);
        Assert.True(b.shown);
        Assert.False(a.shown);
        t.StepSeconds(p.switchTime * 0.5f);
        Assert.False(p.switchingWeapons || p.halfSwitchingWeapons);
    }

    /// <summary>
    /// Three weapons fill indices 0 to 2 and index 0 is in hand, so one notch up gives 1, one notch
    /// down wraps to 2, and without aiming it stays 0.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 1)]   // wheel up: next slot
    [InlineData(-1f, true, 2)]  // wheel down from slot 1 wraps to the last
    [InlineData(1f, false, 0)]  // not aiming, the wheel is the camera's
    public void Mouse_wheel_cycles_the_slots_while_aiming(float wheel, bool aiming, int expectedIndex)
    {
        using var t = new TestEngine();
        var p = Spawn(t);
        p.AddWeapon(FakeWeapon.Make("A"));
        p.AddWeapon(FakeWeapon.Make("B"));
        p.AddWeapon(FakeWeapon.Make("C"));
        t.Engine.Input.SetMouseButton(MouseButton.Right, aiming);
        // This step lets the player take up the aim before the wheel moves, as the wheel only
        // changes weapons while aiming.
        t.Step();
        t.Engine.Input.AddScroll(wheel);
        t.Step();
        // The index is read after the whole swap time, since the weapon in hand changes only part
        // of the way through.
        t.StepSeconds(p.switchTime + 0.1f);
        Assert.Equal(expectedIndex, p.currentWeaponIndex);
    }

    [Theory]
    [InlineData(0)] // empty slot
    [InlineData(1)] // the slot in hand
    [InlineData(10)]
    public void Switching_to_an_empty_or_current_slot_does_nothing(int slot)
    {
        using var t = new TestEngine();
        var p = Spawn(t);
        p.AddWeapon(FakeWeapon.Make("A"));
        // A test value of 0 is turned into slot 5, which is empty as only one weapon is carried.
        // Slot 1 is the weapon in hand, and 10 is the last slot, also empty.
        Assert.False(p.SwitchToSlot(slot == 0 ? 5 : slot));
        Assert.False(p.switchingWeapons);
        Assert.Equal(0, p.currentWeaponIndex);
    }

    [Fact]
    public void Shoot_and_reload_reach_the_weapon_in_hand_and_not_while_switching()
    {
        using var t = new TestEngine();
        var p = Spawn(t);
        var a = FakeWeapon.Make("A");
        p.AddWeapon(a);
        p.AddWeapon(FakeWeapon.Make("B"));
        // The first click in the world captures the mouse and shoots nothing.
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        Assert.True(Cursor.Captured);
        Assert.Equal(0, a.shots);
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        // Fire is asked for on each step the button is held, so three steps give three shots.
        // MoveTo is also called step by step, to keep the weapon at its place on the body.
        t.Step(3);
        Assert.Equal(3, a.shots);
        Assert.True(a.moves >= 3);
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.Engine.Input.SetKey(Key.R, true);
        t.Step();
        Assert.Equal(1, a.reloads);
        t.Engine.Input.SetKey(Key.R, false);
        // Starts a swap with weapon A still in hand. The count must stay at the earlier three
        // although the button is held again.
        p.SwitchToSlot(2);
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.Step(3);
        Assert.Equal(3, a.shots);
    }

    [Fact]
    public void Dropping_the_weapon_in_hand_brings_the_next_one()
    {
        using var t = new TestEngine();
        var p = Spawn(t);
        var a = FakeWeapon.Make("A");
        var b = FakeWeapon.Make("B");
        p.AddWeapon(a);
        p.AddWeapon(b);
        // Removal takes effect at once, without a step or a timed swap: B is in hand and shown
        // directly after the call.
        Assert.True(p.RemoveWeapon(a));
        Assert.Same(b, p.currentWeapon);
        Assert.True(b.shown);
        Assert.False(a.inInventory);
        Assert.Null(a.Owner);
        // The dropped weapon must have no parent, or it would go on moving with the player.
        Assert.Null(a.Entity.Transform.Parent);
    }
}

public class PlayerRagdollTests
{
    [Fact]
    public void Toggle_falls_and_gets_up_and_death_keeps_the_ragdoll()
    {
        using var t = new TestEngine();
        var p = PlayerCharacter.Spawn(Vector3.Zero, 0, PlayerParts.Add).GetComponent<PlayerCharacter>()!;
        t.Step();
        var r = p.ragdoll!;
        Assert.Equal(RagdollState.animated, r.state);
        // While animated, the bones are kinematic so that physics does not move them against the
        // animator.
        Assert.All(p.boneRb, b => Assert.True(b.IsKinematic));
        // There is one body per name in BoneNames, with the hips first in the list.
        Assert.Equal(PlayerModel.BoneNames.Length, p.boneRb.Count);
        Assert.Equal("Hips", p.boneRb[0].Entity.Name);

        r.ToggleRagdoll();
        Assert.Equal(RagdollState.ragdolled, r.state);
        Assert.All(p.boneRb, b => Assert.False(b.IsKinematic));
        // The animator and the capsule go off together with the change to free bones, and all
        // three must be restored on getting up.
        Assert.False(p.animator!.Enabled);
        Assert.False(p.capsule!.Enabled);

        r.ToggleRagdoll();
        Assert.Equal(RagdollState.animated, r.state);
        Assert.All(p.boneRb, b => Assert.True(b.IsKinematic));
        Assert.True(p.animator.Enabled && p.capsule.Enabled);

        // Knocked over but alive: up again after the delay.
        r.ToggleRagdoll();
        // Nothing toggles it back here: a living player gets up by itself once getUpDelay has
        // passed.
        t.StepSeconds(r.getUpDelay + 0.1f);
        Assert.Equal(RagdollState.animated, r.state);

        // Dead: falls and stays down.
        int died = 0;
        p.Died += () => died++;
        // The first 60 must leave the player alive and the second must kill, so a change to the
        // starting life can break this pair. Life then reads 0, not a negative number.
        p.Damage(60);
        Assert.False(p.dead);
        p.Damage(60);
        Assert.True(p.dead);
        Assert.Equal(0, p.life);
        Assert.Equal(RagdollState.ragdolled, r.state);
        // Dying again must not raise Died a second time, so the count stays at 1.
        p.Die();
        Assert.Equal(1, died);
        t.StepSeconds(r.getUpDelay + 0.5f);
        Assert.Equal(RagdollState.ragdolled, r.state);
    }

    [Fact]
    public void Spawning_clears_the_criminal_record_and_builds_the_rig()
    {
        using var t = new TestEngine();
        // The flag is static and outlives any one player, so it is set before spawning to prove
        // that a new player resets it.
        PlayerCharacter.isCriminal = true;
        var e = PlayerCharacter.Spawn(new Vector3(3, 0, 4), 90, PlayerParts.Add);
        t.Step();
        Assert.False(PlayerCharacter.isCriminal);
        var p = e.GetComponent<PlayerCharacter>()!;
        Assert.Equal("Player", e.Tag);
        Assert.NotNull(p.cam!.Entity.GetComponent<Camera>());
        Assert.Single(p.camPivot);
        Assert.True(p.cam.IsChildOf(p.camPivot[0]) && p.camPivot[0].IsChildOf(p.cameraParent!));
        Assert.False(p.cameraParent!.IsChildOf(e.Transform)); // turning the body never turns the camera
        Assert.Equal(PlayerHud.PoolSize, p.hud!.bulletHoles.Count);
        // The holes are made up front and stay inactive until used.
        Assert.All(p.hud.bulletHoles, h => Assert.False(h.ActiveSelf));
        Assert.NotNull(e.GetComponent<SmallCity.Vehicles.Controller>());
        Assert.NotNull(e.GetComponent<SmallCity.Vehicles.CameraBehaviour>());
    }

    [Fact]
    public void Bullet_hole_cursor_wraps_round_the_pool()
    {
        using var t = new TestEngine();
        var p = PlayerCharacter.Spawn(Vector3.Zero, 0, PlayerParts.Add).GetComponent<PlayerCharacter>()!;
        t.Step();
        var hud = p.hud!;
        var first = hud.TakeBulletHole();
        // One hole is already taken, so the loop takes the other PoolSize - 1 and brings the
        // cursor back to 0. The next take reuses the oldest hole.
        for (int i = 1; i < PlayerHud.PoolSize; i++) hud.TakeBulletHole();
        Assert.Equal(0, hud.nextBulletHole);
        Assert.Same(first, hud.TakeBulletHole());
    }
}
