using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;

namespace SmallCity.Tests.World;

/// <summary>The gate at the slipway's top: down for people on foot and for any car but the player's, up for the player at the wheel.</summary>
public class SlipwayGateTests
{
    public static TheoryData<string, bool, float, bool, bool> Cases => new()
    {
        // what, seated, distance from the gate, another car at the gate, lifted
        { "on foot at the gate", false, 3f, false, false },
        { "at the wheel, coming up to it", true, 12f, false, true },
        { "at the wheel, far off", true, 40f, false, false },
        { "at the wheel, a loose car at the top", true, 12f, true, false },
        { "at the wheel, passing through it beside a loose car", true, 2f, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_gate_lifts_only_for_the_player_at_the_wheel_near_it_with_no_other_car_at_the_top(string what, bool seated, float distance, bool otherCar, bool lifted)
    {
        using var t = new TestEngine();
        MissionsManager.currentMission = MissionsManager.DefaultMission;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief();
        var gateWall = Entity.FindAllWithTag(CityBuilder.SlipwayGateTag).Single();
        var top = gateWall.Transform.Position;
        var gate = Entity.FindFirst<SlipwayGate>()!;
        var player = Entity.FindWithTag("Player")!;
        var pc = player.GetComponent<PlayerCharacter>()!;
        // Seated, the walking player is switched off and carried with the car; here it is put where the car would be.
        pc.Enabled = !seated;
        player.GetComponent<Rigidbody>()!.IsKinematic = seated;
        player.Transform.Position = top - Vector3.UnitX * distance + Vector3.UnitY * 0.5f;
        if (otherCar) VehicleFactory.Car(top - Vector3.UnitX * 4f + new Vector3(0, 0.2f, 3f), 90f);
        t.Step(3);
        Assert.True(lifted == gate.IsOpen, $"{what}: the gate is {(gate.IsOpen ? "up" : "down")}");
        Assert.Equal(!lifted, gateWall.GetComponent<Collider>()!.Enabled);
    }
}
