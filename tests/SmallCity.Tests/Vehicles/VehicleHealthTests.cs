/*
 * Tests how a vehicle loses health from hits, shows smoke and fire, is put out of action at zero
 * and is restored by a resume. DamageRig builds a real car or bike with stub driver, components
 * and despawner, so that a test can set who drives and see what VehicleHealth reports or disables.
 * Most tests call Hit directly through the rig; the last one drives into a wall to go through real
 * collisions. Tests that reach the death page load the city, because the page's instance is used
 * there.
 */
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Vehicles;

/// <summary>Who drives, as a vehicle's AI driver component reports it.</summary>
public sealed class StubDriver : Behaviour, IVehicleAI
{
    public VehicleStatus vehicleStatus { get; set; } = VehicleStatus.Player;
}

/// <summary>The health the HUD would show, as the car's or bike's components keep it.</summary>
public sealed class StubComponents : Behaviour, IVehicleHealthShown
{
    /// <summary>
    /// Starts at -1, so reading 100 after the first step proves that VehicleHealth wrote the value.
    /// </summary>
    public int ShownHealth { get; set; } = -1;
}

/// <summary>
/// Has no behaviour of its own: the tests look only at whether it gets disabled with the wreck.
/// </summary>
public sealed class StubDespawner : Behaviour, IVehicleDespawner { }

/// <summary>A car (or bike) with its health on a child volume, its smoke and fire, driver and components.</summary>
sealed class DamageRig
{
    public readonly WheeledVehicle Physics;
    public readonly StubDriver Driver;
    public readonly StubComponents Parts;
    public readonly StubDespawner Despawner;
    public readonly VehicleHealth Health;

    /// <summary>
    /// The vehicle, stubs and effects are made first, and Health is filled in before it is added to
    /// the volume, so it never runs as a component without its references.
    /// </summary>
    public DamageRig(Vector3 at, bool car = true, VehicleStatus status = VehicleStatus.Player)
    {
        Physics = car ? VehicleFactory.Car(at) : VehicleFactory.Bike(at);
        var root = Physics.Entity;
        Driver = root.AddComponent<StubDriver>();
        Driver.vehicleStatus = status;
        Parts = root.AddComponent<StubComponents>();
        Despawner = root.AddComponent<StubDespawner>();
        // Health sits on a child of the vehicle, so it has to reach the vehicle through its
        // parent; the first test checks that link.
        var volume = new Entity("Health", root.Transform);
        volume.Transform.LocalPosition = Vector3.Zero;
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = car ? new Vector3(2.1f, 1.2f, 4.5f) : new Vector3(0.8f, 1.1f, 2.2f), Center = new Vector3(0, 0.5f, 0) });
        Health = new VehicleHealth
        {
            vehicleAI = Driver,
            Smoke = HazardEffects.Smoke(root.Transform, new Vector3(0, 1, 1.8f)),
            Fire = HazardEffects.Fire(root.Transform, new Vector3(0, 1, 1.8f)),
            Car = car,
        };
        // Only the slot that matches the vehicle kind is filled; the other stays unset, so Health
        // must report through the right one.
        if (car) Health.CarCompo = Parts;
        else Health.BikeCompo = Parts;
        volume.AddComponent(Health);
    }

    public bool Smoking => Health.Smoke!.ActiveSelf;
    public bool Burning => Health.Fire!.ActiveSelf;
    /// <summary>
    /// One disabled part is enough to make this false. The wreck is therefore checked part by part,
    /// while survival can use this single flag.
    /// </summary>
    public bool Drivable => Physics.Enabled && Driver.Enabled && Parts.Enabled && Despawner.Enabled;

    /// <summary>
    /// Calls Hit without any collision, so the tests control the exact number of hits. The default
    /// tag is one that does damage.
    /// </summary>
    public void Hits(int n, string tag = "Walls")
    {
        for (int i = 0; i < n; i++) Health.Hit(tag);
    }
}

public sealed class VehicleHealthTests
{
    /// <summary>
    /// The mission is chosen before the scene loads, and the brief is closed afterwards so that it
    /// does not stay open over the test.
    /// </summary>
    static TestEngine City()
    {
        var t = new TestEngine();
        MissionsManager.currentMission = MissionsManager.DefaultMission;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief();
        return t;
    }

    /// <summary>
    /// High above the city, so that nothing there adds hits to the ones that a test counts.
    /// </summary>
    static Vector3 OutOfTheWay => new(0, 200, 0);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nine_hits_are_survived_the_smoke_shows_from_the_eighth_and_the_tenth_ends_the_run(bool car)
    {
        using var t = City();
        var rig = new DamageRig(OutOfTheWay, car);
        t.Step();
        Assert.Equal(100, rig.Parts.ShownHealth);
        Assert.Same(rig.Physics.Transform, rig.Health.Parent);
        Assert.False(rig.Smoking || rig.Burning);

        // hits → health, smoke, fire
        (int Hits, int Health, bool Smoke)[] steps = [(1, 90, false), (7, 30, false), (8, 20, true), (9, 10, true)];
        int done = 0;
        foreach (var (hits, health, smoke) in steps)
        {
            // The table holds running totals, so only the difference is applied: 1, then 6, then 1
            // and 1 more hits.
            rig.Hits(hits - done);
            done = hits;
            Assert.Equal(health, rig.Health.Vehiclehealth);
            Assert.Equal(health, rig.Parts.ShownHealth);
            Assert.Equal(smoke, rig.Smoking);
            Assert.False(rig.Burning);
            Assert.True(rig.Drivable);
        }
        // Nine hits leave 10 health, so the death page must not have been requested yet.
        Assert.False(YouAreDeadPage.Instance!.pageShown);

        rig.Hits(1);
        Assert.Equal(0, rig.Health.Vehiclehealth);
        Assert.Equal(0, rig.Parts.ShownHealth);
        Assert.True(rig.Smoking && rig.Burning);
        Assert.False(rig.Physics.Enabled);
        Assert.False(rig.Driver.Enabled);
        Assert.False(rig.Parts.Enabled);
        Assert.False(rig.Despawner.Enabled);
        // The banner comes two seconds later, with its own words, and the fail page after it says "You Died".
        Assert.True(YouAreDeadPage.Instance.pageShown);
        // pageShown is set with the fatal hit, but IsShowing follows the delay: still false at 1.9
        // s and true at 2.1 s.
        t.StepSeconds(1.9f);
        Assert.False(YouAreDeadPage.Instance.IsShowing);
        t.StepSeconds(0.2f);
        Assert.True(YouAreDeadPage.Instance.IsShowing);
        Assert.Equal("You are Dead", YouAreDeadPage.Instance.ReasonForDead!.Text);
        Assert.Equal("You Died", YouAreDeadPage.Instance.str);

        // More hits never go below zero.
        rig.Hits(3);
        Assert.Equal(0, rig.Health.Vehiclehealth);
    }

    [Theory]
    [InlineData(VehicleStatus.EmptyOff)]
    [InlineData(VehicleStatus.EmptyOn)]
    [InlineData(VehicleStatus.AI)]
    public void Hits_cost_nothing_unless_the_player_drives(VehicleStatus status)
    {
        using var t = City();
        var rig = new DamageRig(OutOfTheWay, status: status);
        t.Step();
        // Ten hits would wreck a vehicle driven by the player, so twelve would show any damage
        // that slipped through.
        rig.Hits(12);
        Assert.Equal(100, rig.Health.Vehiclehealth);
        Assert.False(rig.Smoking || rig.Burning);
        Assert.True(rig.Drivable);
        // The player takes the wheel: now it counts.
        rig.Driver.vehicleStatus = VehicleStatus.Player;
        // The same rig is used after only its status has changed, so the driver must be looked up
        // at each hit and not remembered from the start.
        rig.Hits(1);
        Assert.Equal(90, rig.Health.Vehiclehealth);
    }

    [Theory]
    [InlineData("Walls", 90)]
    [InlineData("TrafficLight", 90)]
    [InlineData("Obstacle", 90)]
    [InlineData("TowerLight", 90)]
    [InlineData("Untagged", 100)]
    [InlineData("Vehicle", 100)]
    [InlineData("Boundary", 100)]
    public void Only_walls_and_street_furniture_do_damage(string tag, int after)
    {
        // One hit leaves at least 90 health and cannot bring up the death page, so an engine
        // without the city is enough.
        using var t = new TestEngine();
        var rig = new DamageRig(OutOfTheWay);
        t.Step();
        rig.Hits(1, tag);
        Assert.Equal(after, rig.Health.Vehiclehealth);
    }

    [Fact]
    public void A_harmless_touch_when_low_shows_the_smoke_and_at_zero_repeats_the_death()
    {
        using var t = City();
        var rig = new DamageRig(OutOfTheWay);
        t.Step();
        rig.Hits(8);
        // Hidden by hand at 20 health. The harmless hit takes nothing off, yet it must still
        // compare the health with the smoke's threshold and switch the smoke on again.
        rig.Health.Smoke!.SetActive(false);
        rig.Hits(1, "Untagged");
        Assert.True(rig.Smoking);
        Assert.Equal(20, rig.Health.Vehiclehealth);

        // Two damaging hits take the remaining 20 to zero.
        rig.Hits(2);
        t.StepSeconds(0.5f);
        // Something takes the banner away and puts the vehicle back on its wheels without the health (as a stray
        // resume would): a harmless touch at zero puts it all back.
        YouAreDeadPage.Instance!.HideMe();
        rig.Health.Fire!.SetActive(false);
        rig.Physics.Enabled = true;
        rig.Hits(1, "Untagged");
        Assert.True(rig.Burning);
        Assert.False(rig.Physics.Enabled);
        Assert.True(YouAreDeadPage.Instance.pageShown);
    }

    [Fact]
    public void The_resume_video_gives_the_players_vehicle_its_health_back_and_no_one_elses()
    {
        using var t = City();
        var mine = new DamageRig(OutOfTheWay);
        var parked = new DamageRig(OutOfTheWay + new Vector3(10, 0, 0));
        t.Step();
        // Set directly to a value that is neither full nor zero, so a resume that touched this
        // vehicle would be noticed.
        parked.Health.Vehiclehealth = 40;
        mine.Hits(10);
        // Three seconds outlast the banner's delay of two, so the resume comes from a page that is
        // really showing.
        t.StepSeconds(3f);
        Assert.True(YouAreDeadPage.Instance!.IsShowing);
        // Both rigs start with the player as driver. This leaves only one such vehicle, and that
        // status decides which one gets its health back.
        parked.Driver.vehicleStatus = VehicleStatus.EmptyOff;

        // What the resume video pays out: the page's own resume.
        LevelFail.Instance!.CallResumePlayer();
        Assert.Equal(100, mine.Health.Vehiclehealth);
        Assert.Equal(100, mine.Parts.ShownHealth);
        Assert.False(mine.Smoking || mine.Burning);
        Assert.True(mine.Drivable);
        Assert.False(YouAreDeadPage.Instance.pageShown);
        Assert.Equal(40, parked.Health.Vehiclehealth);

        // It drives again, and a new run of hits counts from full.
        mine.Physics.Drive(new VehicleInput { Throttle = 1f });
        t.StepSeconds(1f);
        Assert.True(mine.Physics.Speed > 1f, $"speed {mine.Physics.Speed}");
        // Nine hits from a full 100 leave 10; hits carried over from before the resume would have
        // wrecked it again.
        mine.Hits(9);
        Assert.Equal(10, mine.Health.Vehiclehealth);
        Assert.True(mine.Drivable);
    }

    [Fact]
    public void Driving_into_a_wall_costs_ten_and_a_kerb_nothing()
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        // The kerb's top is 12 cm above the ground and lies on the way to the wall, whose near
        // face is at z = 29.5. The car therefore crosses the one before it meets the other.
        DriveScene.Box("Kerb", new Vector3(0, 0.06f, 8), new Vector3(6, 0.12f, 0.4f), "Untagged");
        DriveScene.Box("Wall", new Vector3(0, 1.5f, 30), new Vector3(12, 3, 1), "Walls");
        var rig = new DamageRig(Vector3.Zero);
        DriveScene.Run(t, 1f);
        Assert.True(DriveScene.SpeedUp(t, (WheeledVehicle)rig.Physics, 25f));
        rig.Physics.Drive(new VehicleInput { Throttle = 0.6f });
        DriveScene.Run(t, 4f);
        // Exactly 90 means one charge in all: neither the kerb nor the throttle still held after
        // the impact adds another.
        Assert.Equal(90, rig.Health.Vehiclehealth);
    }
}
