using System.Numerics;
using SmallCity.Combat;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Tests.Missions;
using SmallCity.Vehicles;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Combat;

/// <summary>Mission 7 played with the gun: the player aims at the escaping helicopter with the mouse and holds fire.</summary>
public sealed class HelicopterShootingTests
{
    [Fact]
    public void Mission_7s_helicopter_falls_to_the_players_aimed_fire_and_the_mission_is_won()
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.weaponsUnlockSystem[6], 1);
        SaveStore.SetInt(StoreManager.selectedWeaponIndex, 6);
        LoadCity(t, 7);
        Click(t, CloseBrief);
        t.StepSeconds(1.5f); // the hand-out has come
        var player = Player();
        Assert.Equal("Mega AK47", player.currentWeapon?.WeaponName);
        var tasks = Tasks(7);
        var heli = Entity.Find("Helicopter")!;
        var target = heli.GetComponentInChildren<DestroyableTarget>()!;
        int coinsBefore = StoreManager.SHOWCOINS();
        var started = SmallCity.Missions.Timer.Instance!.GetTimeTaken().TotalSeconds;

        // Stand on the pad's level a little way off, so nothing is between the gun and the helicopter.
        player.Transform.Position = heli.Transform.Position + new Vector3(-7f, 0.2f, -3f);
        t.Step(5);

        HoldFireOn(t, player, target, 1.4f, 60 * 20);
        var w = (WeaponBase)player.currentWeapon!;
        Assert.False(target.IsAlive(), $"health {target.Health} ammo {w.currentAmmo}/{w.reloadBullets} player {player.Transform.Position} heli {heli.Transform.Position} target {target.Transform.Position} cam {player.cam!.Position} fwd {player.cam.Forward} aim {player.aim} dead {player.dead} grounded {player.grounded}");
        t.StepSeconds(2f); // the recount a second later
        float taken = (float)(SmallCity.Missions.Timer.Instance!.GetTimeTaken().TotalSeconds - started);
        AssertWon(7, tasks, taken + (float)started, coinsBefore);
    }

    /// <summary>
    /// The first press of the left button takes the mouse (the look); then aim and hold fire, the look following the
    /// target <paramref name="rise"/> above its foot, until it is gone or the frames run out.
    /// </summary>
    static void HoldFireOn(TestEngine t, PlayerCharacter player, DestroyableTarget target, float rise, int frames, Func<bool>? stop = null)
    {
        var rig = player.GetComponent<CameraBehaviour>()!;
        var aimAt = target.Transform.Position + new Vector3(0, rise, 0);
        t.Engine.Input.SetPointer(new Vector2(640, 360));
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        t.Engine.Input.SetMouseButton(MouseButton.Right, true);
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        for (int frame = 0; frame < frames && target.IsAlive() && !(stop?.Invoke() ?? false); frame++)
        {
            if (target.IsAlive()) aimAt = target.Transform.Position + new Vector3(0, rise, 0);
            var from = player.cam!.Position;
            var d = aimAt - from;
            rig.x = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            rig.y = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
            t.Step();
        }
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.Engine.Input.SetMouseButton(MouseButton.Right, false);
    }

    [Fact]
    public void Mission_14s_police_car_is_worn_down_by_the_players_fire_and_burns_before_it_goes()
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.weaponsUnlockSystem[6], 1);
        SaveStore.SetInt(StoreManager.selectedWeaponIndex, 6);
        LoadCity(t, 14);
        Click(t, CloseBrief);
        t.StepSeconds(1.5f);
        var player = Player();
        var car = Entity.Find("PoliceCar")!;
        var target = car.GetComponentInChildren<DestroyableTarget>()!;
        Assert.Equal(4, MissionsManager.Instance!.GetTargetsLeft());

        // From the pavement across the street, a few metres off its side.
        player.Transform.Position = car.Transform.Position + new Vector3(-4f, 0.2f, 9f);
        t.Step(5);
        // One burst's first hits: the bullets reach its health, which smokes from the first.
        HoldFireOn(t, player, target, 0.9f, 60 * 5, () => target.Health < 100);
        Assert.Equal(96, target.Health);
        Assert.True(target.smoke!.ActiveSelf);
        Assert.False(target.fire!.ActiveSelf);

        bool burned = false;
        HoldFireOn(t, player, target, 0.9f, 60 * 20, () => burned |= target.fire.ActiveSelf && target.Health <= 0);
        var w = (WeaponBase)player.currentWeapon!;
        Assert.True(burned || !target.IsAlive(), $"health {target.Health} ammo {w.currentAmmo}/{w.reloadBullets}");
        t.Step();
        Assert.False(target.IsAlive());
        // Burning, blown off its wheels, gone two seconds later; the task is counted off.
        Assert.True(car.IsAlive());
        Assert.True(car.Transform.Find("Fire")!.Entity.ActiveSelf);
        Assert.NotNull(car.GetComponent<Rigidbody>());
        t.StepSeconds(2.2f);
        Assert.False(car.IsAlive());
        Assert.Equal(3, MissionsManager.Instance!.GetTargetsLeft());
        Assert.False(LevelComplete.Instance!.IsShowing);
    }
}
