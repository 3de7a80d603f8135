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
        var rig = player.GetComponent<CameraBehaviour>()!;
        int coinsBefore = StoreManager.SHOWCOINS();
        var started = SmallCity.Missions.Timer.Instance!.GetTimeTaken().TotalSeconds;

        // Stand on the pad's level a little way off, so nothing is between the gun and the helicopter.
        var aimAt = target.Transform.Position + new Vector3(0, 1.4f, 0);
        player.Transform.Position = heli.Transform.Position + new Vector3(-7f, 0.2f, -3f);
        t.Step(5);

        // The first press of the left button takes the mouse (the look); then aim and hold fire, following the target.
        t.Engine.Input.SetPointer(new Vector2(640, 360));
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        t.Engine.Input.SetMouseButton(MouseButton.Right, true);
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        for (int frame = 0; frame < 60 * 20 && target.IsAlive(); frame++)
        {
            if (target.IsAlive()) aimAt = target.Transform.Position + new Vector3(0, 1.4f, 0);
            var from = player.cam!.Position;
            var d = aimAt - from;
            rig.x = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            rig.y = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
            t.Step();
        }
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.Engine.Input.SetMouseButton(MouseButton.Right, false);
        var w = (WeaponBase)player.currentWeapon!;
        Assert.False(target.IsAlive(), $"health {target.Health} ammo {w.currentAmmo}/{w.reloadBullets} player {player.Transform.Position} heli {heli.Transform.Position} target {target.Transform.Position} cam {player.cam!.Position} fwd {player.cam.Forward} aim {player.aim} dead {player.dead} grounded {player.grounded}");
        t.StepSeconds(2f); // the recount a second later
        float taken = (float)(SmallCity.Missions.Timer.Instance!.GetTimeTaken().TotalSeconds - started);
        AssertWon(7, tasks, taken + (float)started, coinsBefore);
    }
}
