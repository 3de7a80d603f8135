/*
 * Tests small world components, mostly on entities made by the test itself: the climbing path, the
 * decorative behaviours and the garage. Climber and Build prepare the shared set-ups and run one
 * frame before handing them over. A few tests load the gameplay scene instead, to see the same
 * components at work in the city. Time passes only through Step and StepSeconds, at sixty frames a
 * second, so rates and delays can be checked against exact numbers.
 */
using System.Numerics;
using SmallCity.Frontend;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

namespace SmallCity.Tests.World;

public class TransformPathMakerTests
{
    /// <summary>
    /// The second row shows that the reference's height is ignored: (10, 5, -4) with the anchor (0,
    /// 1.5, 2) gives y 1.5, not 6.5. The third turns the frame by 90 degrees, which takes the
    /// anchor's z of 2 to x.
    /// </summary>
    [Theory]
    // reference position, yaw, anchor → world point (y is the anchor's own height)
    [InlineData(0, 0, 0, 0, 1, 2, 3, 1, 2, 3)]
    [InlineData(10, 5, -4, 0, 0, 1.5f, 2, 10, 1.5f, -2)]
    [InlineData(0, 0, 0, 90, 0, 1, 2, 2, 1, 0)]
    [InlineData(3, 7, 3, 180, 1, 2.35f, 1, 2, 2.35f, 2)]
    public void Anchors_sit_in_the_reference_frame_at_their_own_height(float rx, float ry, float rz, float yaw, float px, float py, float pz,
        float ex, float ey, float ez)
    {
        using var t = new TestEngine();
        var reference = new Entity("Ledge");
        reference.Transform.Position = new Vector3(rx, ry, rz);
        reference.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var p = TransformPathMaker.AnchorPosition(reference.Transform, new Vector3(px, py, pz));
        // Compared to three decimals, because the sine and cosine of 90 and 180 degrees are not
        // exact in floats.
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
        Assert.Equal(ez, p.Z, 3);
    }

    /// <summary>
    /// Returns a path that is ready but not yet playing. With the wall at z = 5 the anchors are (0,
    /// 1, 4.5), (0, 2, 5) and (0, 2, 6) in the world.
    /// </summary>
    static (TransformPathMaker Path, Rigidbody Body) Climber(TestEngine t)
    {
        var reference = new Entity("Wall");
        reference.Transform.Position = new Vector3(0, 0, 5);
        var player = new Entity("Player") { Tag = "Player" };
        var body = player.AddComponent<Rigidbody>();
        var path = player.AddComponent<TransformPathMaker>();
        path.reference = reference.Transform;
        path.points = [new(0, 1, -0.5f), new(0, 2, 0), new(0, 2, 1)];
        // These are rates, not durations: each belongs to the anchor at the same index, and a
        // higher one gets there sooner.
        path.pointsTime = [3, 4, 5];
        t.Step();
        return (path, body);
    }

    [Fact]
    public void A_climb_runs_anchor_by_anchor_and_gives_the_body_back_at_the_end()
    {
        using var t = new TestEngine();
        var (path, body) = Climber(t);
        path.Play();
        Assert.True(path.play);
        // While the path plays, the body is kinematic, so gravity does not pull against the climb.
        Assert.True(body.IsKinematic);
        Assert.Equal(new Vector3(0, 1, 4.5f), path.CurrentAnchor);

        // One frame moves a rate × frame time share of the way.
        var start = path.Transform.Position;
        t.Step();
        // The first anchor's rate is 3, so one frame covers 3 / 60 = 5% of what remains. The start
        // was read from the transform because the set-up frame may already have moved the player.
        var expected = Vector3.Lerp(start, path.CurrentAnchor, 3f / 60f);
        Assert.True(Vector3.Distance(expected, path.Transform.Position) < 1e-3f);

        // Play again while playing changes nothing.
        path.state = 0;
        path.Play();
        Assert.Equal(0, path.state);

        // The anchors are advanced by hand, so the order is tested without waiting for arrivals.
        // The third call finds no further anchor, stops the path and returns the state to 0.
        path.NextState();
        Assert.Equal(1, path.state);
        Assert.Equal(new Vector3(0, 2, 5), path.CurrentAnchor);
        path.NextState();
        Assert.Equal(2, path.state);
        Assert.True(path.play);
        path.NextState(); // past the last anchor
        Assert.False(path.play);
        Assert.Equal(0, path.state);
        Assert.False(body.IsKinematic);
    }

    [Fact]
    public void A_long_frame_never_carries_the_player_past_the_anchor()
    {
        using var t = new TestEngine();
        var (path, _) = Climber(t);
        path.pointsTime[0] = 150f; // 150 × 1/60 s is 2.5 of the way in one frame
        path.Play();
        t.Step();
        // The share must be held at 1, which lands exactly on the anchor. A share of 2.5 would
        // overshoot by one and a half times the distance.
        Assert.True(Vector3.Distance(path.CurrentAnchor, path.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Reset_mid_climb_drops_the_player_back_to_physics()
    {
        using var t = new TestEngine();
        var (path, body) = Climber(t);
        path.Play();
        // Moves on to state 1 first, so that the 0 after Reset is a real change.
        path.NextState();
        path.Reset();
        Assert.False(path.play);
        Assert.Equal(0, path.state);
        Assert.False(body.IsKinematic);
        // Gravity has it again: the player falls instead of hanging at the anchor.
        var before = path.Transform.Position;
        t.Step(10);
        Assert.True(path.Transform.Position.Y < before.Y);
    }

    [Fact]
    public void The_city_ledge_lifts_the_player_onto_its_top()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step();
        var ledge = Entity.FindAll<ClimbableLedge>().First(l => l.Entity.Name == "Ledge Plaza Stage");
        var player = Entity.FindWithTag("Player")!;
        player.Transform.Position = ledge.Transform.Position + new Vector3(0, 0, -1f);
        var path = ledge.StartClimb(player);
        Assert.True(path.play);
        // The climb must be past its first anchor after 1.2 seconds but not finished, and finished
        // by 3.7. The two checks together bound how long it takes.
        t.StepSeconds(1.2f);
        Assert.True(path.play);
        Assert.True(path.state >= 1);
        t.StepSeconds(2.5f);
        Assert.False(path.play);
        // Anchors keep their own height whatever the ledge's, so the last point's Y can be
        // compared directly with the player's world height.
        var top = ledge.points[^1].Y;
        Assert.True(player.Transform.Position.Y > top - 0.5f, $"player at {player.Transform.Position}, top at {top}");
    }
}

public class DecorativeTests
{
    [Fact]
    public void MaterialMover_scrolls_one_texture_width_a_second_and_does_not_wrap()
    {
        using var t = new TestEngine();
        var e = new Entity("River");
        var r = e.AddComponent<MeshRenderer>();
        var mover = e.AddComponent<MaterialMover>();
        // Longer than a second on purpose: a wrapping offset would read 0.5 here instead of 2.5.
        t.StepSeconds(2.5f);
        Assert.Equal(2.5f, r.Material.TextureOffset.X, 1);
        Assert.Equal(0f, r.Material.TextureOffset.Y);
        Assert.Equal(mover.uvOffset, r.Material.TextureOffset);
    }

    [Fact]
    public void MaterialMover_without_a_renderer_or_with_another_material_number_only_counts()
    {
        using var t = new TestEngine();
        var bare = new Entity("Bare").AddComponent<MaterialMover>();
        var e = new Entity("Other");
        var r = e.AddComponent<MeshRenderer>();
        // With index 1 the mover must leave the texture of r.Material where it is.
        e.AddComponent<MaterialMover>().materialIndex = 1;
        t.StepSeconds(1f);
        // Asking for 0.9 after a full second leaves room for a few frames lost at the start.
        Assert.True(bare.uvOffset.X > 0.9f);
        Assert.Equal(Vector2.Zero, r.Material.TextureOffset);
    }

    [Fact]
    public void The_city_river_drifts()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        var water = Entity.FindAllWithTag("Water");
        t.StepSeconds(2f);
        // One drifting stretch of water is enough to pass.
        Assert.Contains(water, w => w.GetComponent<MeshRenderer>()!.Material.TextureOffset != Vector2.Zero);
    }

    [Fact]
    public void AutoDestoy_removes_its_object_two_seconds_after_it_starts()
    {
        using var t = new TestEngine();
        // Lets a second go by before the object exists. A delay counted from the engine's start
        // would then end too early, during the 1.9 seconds below.
        t.StepSeconds(1f);
        var e = new Entity("Debris");
        e.AddComponent<AutoDestoy>();
        t.StepSeconds(1.9f);
        Assert.False(e.IsDestroyed);
        t.StepSeconds(0.2f);
        Assert.True(e.IsDestroyed);
    }

    [Fact]
    public void hideMeshRenderer_hides_the_mesh_and_keeps_the_collider()
    {
        using var t = new TestEngine();
        var e = new Entity("InvisibleWall");
        var r = e.AddComponent<MeshRenderer>();
        var c = e.AddComponent<BoxCollider>();
        e.AddComponent<hideMeshRenderer>();
        t.Step();
        Assert.False(r.Enabled);
        Assert.True(c.Enabled);
        // The entity has to stay active, since switching it off would take the collider out of
        // play as well.
        Assert.True(e.ActiveSelf);
    }

    /// <summary>
    /// Hidden when the mission equals levelNum, and in mission 15 whatever levelNum is. Mission 14
    /// with levelNum 3 meets neither condition and stays visible.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(3, 15, false)]
    [InlineData(3, 1, true)]
    [InlineData(3, 14, true)]
    [InlineData(0, 7, true)]
    public void hideorShow_hides_in_its_mission_and_in_the_last_one(int levelNum, int mission, bool visible)
    {
        using var t = new TestEngine();
        // Set before the component is added, so the value is in place whenever the component first
        // reads it.
        MissionsManager.currentMission = mission;
        var e = new Entity("Roadworks");
        e.AddComponent<hideorShow>().levelNum = levelNum;
        t.Step();
        Assert.Equal(visible, e.ActiveSelf);
    }

    /// <summary>
    /// Keeps the torque that WheelTest writes, so the test can read it back. The fixed speed and
    /// ground contact make the logged text predictable.
    /// </summary>
    sealed class FakeWheel : IWheelCollider
    {
        public float motorTorque { get; set; }
        public float rpm => 120f;
        public bool isGrounded => true;
    }

    [Fact]
    public void WheelTest_drives_its_wheel_and_logs_what_it_does()
    {
        using var t = new TestEngine();
        var wheel = new FakeWheel();
        new Entity("Rig").AddComponent<WheelTest>().wheel = wheel;
        t.Step();
        Assert.Equal(WheelTest.TestTorque, wheel.motorTorque);
        Assert.True(t.Engine.Log.Contains("rpm 120"));
        Assert.True(t.Engine.Log.Contains("grounded True"));
    }
}

public class GarageTests
{
    /// <summary>
    /// The cars are separate entities, not children of the room, so the garage has to show and hide
    /// them itself through AllVehicles. The stand is away from the origin, where the player is
    /// made, so a move to it can be noticed. The last step runs the garage's start, after which the
    /// room and cars are hidden.
    /// </summary>
    static Garage Build(TestEngine t, out Entity player, out List<Entity> vehicles, out Entity stand)
    {
        player = new Entity("Player") { Tag = "Player" };
        var room = new Entity("Garage");
        var garage = room.AddComponent<Garage>();
        stand = new Entity("PlayerPosition", room.Transform);
        stand.Transform.Position = new Vector3(20, 0.15f, 30);
        garage.playerPosition = stand.Transform;
        vehicles = [new Entity("Car A"), new Entity("Car B")];
        garage.AllVehicles.AddRange(vehicles);
        t.Step();
        return garage;
    }

    [Fact]
    public void The_garage_starts_hidden_with_its_vehicles()
    {
        using var t = new TestEngine();
        var garage = Build(t, out _, out var vehicles, out _);
        Assert.False(garage.Entity.ActiveSelf);
        Assert.All(vehicles, v => Assert.False(v.ActiveSelf));
    }

    [Fact]
    public void Showing_it_without_the_hub_shows_the_vehicles_and_moves_the_player_to_the_stand()
    {
        using var t = new TestEngine();
        var garage = Build(t, out var player, out var vehicles, out var stand);
        // States the precondition: with this static null, ShowGarage has to manage without the
        // hub.
        Assert.Null(SmallCity.Monetization.OrvaneConfigs.mee);
        garage.ShowGarage();
        Assert.True(garage.Entity.ActiveSelf);
        Assert.All(vehicles, v => Assert.True(v.ActiveSelf));
        Assert.Equal(stand.Transform.Position, player.Transform.Position);

        // Hiding it again hides what is left of its vehicles.
        vehicles[0].Destroy();
        // Lets the destruction take effect before the garage is hidden. A car that is gone must
        // not keep the remaining one from being hidden.
        t.Step();
        garage.Entity.SetActive(false);
        Assert.False(vehicles[1].ActiveSelf);
    }

    [Fact]
    public void The_city_garage_button_shows_near_the_garage_and_opens_it()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(2);
        t.CloseMissionBrief();
        var city = CityData.Load();
        var garage = Entity.FindFirst<Garage>(includeInactive: true)!;
        Assert.False(garage.Entity.ActiveSelf);
        // A button that does not exist yet counts as hidden, just like an inactive one.
        Assert.False(Entity.Find("GarageButton")?.ActiveInHierarchy ?? false);

        var player = Entity.FindWithTag("Player")!;
        // A spot 20 units from the garage on its −Z side, slightly above the ground.
        var near = city.Place("Garage")!.Value.Position + new Vector3(0, 0.2f, -20);
        player.Transform.Position = near;
        player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        t.Step(2);
        // Placed a second time, because the two frames may have moved the player. One more frame
        // lets the button react to this position.
        player.Transform.Position = near;
        t.Step();
        Assert.True(Entity.Find("GarageButton")!.ActiveInHierarchy);

        // The click is expected to act at once: no frame runs before the garage, its vehicles and
        // the player's place are checked.
        t.Engine.Interface.Click("GarageButton");
        Assert.True(garage.Entity.ActiveSelf);
        Assert.All(garage.AllVehicles, v => Assert.True(v.ActiveSelf));
        var stand = garage.playerPosition!.Position;
        // Level distance only, so the player's height above the stand does not matter.
        Assert.True(Vector3.Distance(new Vector3(stand.X, 0, stand.Z), new Vector3(player.Transform.Position.X, 0, player.Transform.Position.Z)) < 1.5f);
    }
}
