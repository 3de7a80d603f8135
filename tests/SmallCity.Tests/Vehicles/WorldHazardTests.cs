/*
 * Exercises the hazards around the city: the locked door and its key, lamp posts, the volumes that
 * switch the boat's barrier and button, water, the sounds muted at a level's end and the mooring
 * walls. Most tests load the gameplay scene through City and move the player or a probe into a
 * trigger, then step the engine so that the physics reports the contact. The ramming test builds
 * its own ground, post and car instead. Several checks read static state such as Door.gotKey and
 * WheeledVehicle.WaterHook, which belongs to no single object in the scene.
 */
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Vehicles;

/// <summary>The door and its key, the lamp posts, the boat's buttons and the water, each as the city builds it.</summary>
public sealed class WorldHazardTests
{
    /// <summary>
    /// The mission must be set before the scene loads, since it selects what the city is loaded
    /// for; the door test asks for mission 6.
    /// </summary>
    static TestEngine City(int mission = MissionsManager.DefaultMission)
    {
        var t = new TestEngine();
        MissionsManager.currentMission = mission;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief();
        return t;
    }

    /// <summary>
    /// Counts enabled labels with exactly this text, so two copies of one alert on screen count as
    /// two.
    /// </summary>
    static int AlertsShowing(string text) => Entity.FindAll<Label>().Count(l => l.Enabled && l.Text == text);

    /// <summary>Puts the player on foot at <paramref name="at"/>, still, and lets the physics see it there.</summary>
    static void PutPlayer(TestEngine t, Vector3 at)
    {
        var player = Entity.FindWithTag("Player")!;
        player.Transform.Position = at;
        // Without this, speed gained in one place, such as by falling, would carry the player away
        // from the next.
        player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        t.Step(2);
    }

    [Fact]
    public void The_door_asks_for_the_key_each_time_and_with_it_slides_five_along_its_own_x_once_per_entry()
    {
        using var t = City(6);
        var door = Entity.FindFirst<Door>()!;
        // Kept as the reference for the whole test: both slides are measured from this first
        // position.
        var shut = door.Transform.Position;
        // The door stands in the front of the hall and faces into it: the street is behind it.
        var outside = shut - door.Transform.Forward * 4f + new Vector3(0, 0.2f, 0);
        // The door's trigger reaches this far behind it: 0.9 m is inside the volume, and 4 m is
        // clear of it. The 0.2 m lifts the player off the floor.
        var inVolume = shut - door.Transform.Forward * 0.9f + new Vector3(0, 0.2f, 0);
        // The flag is static, so this also shows that the city starts without a key left over from
        // elsewhere.
        Assert.False(Door.gotKey);

        for (int visit = 1; visit <= 2; visit++)
        {
            PutPlayer(t, outside);
            PutPlayer(t, inVolume);
            // The first alert is still up at the second visit, so the number showing equals the
            // number of visits.
            Assert.Equal(visit, AlertsShowing(Door.NeedKey));
            t.StepSeconds(1.2f);
            // After 1.2 s, time enough for a full slide, the door must not have moved at all.
            Assert.Equal(shut, door.Transform.Position);
        }

        // The key's trigger, as the player picks it up.
        var key = Entity.Find("Key")!.GetComponent<missionCheck>()!;
        PutPlayer(t, key.Transform.Position + new Vector3(0, 0.2f, 0));
        Assert.True(Door.gotKey);

        PutPlayer(t, outside);
        // Older alerts may run out between the two counts, so the check allows fewer than before
        // but not one more.
        int alerts = AlertsShowing(Door.NeedKey);
        PutPlayer(t, inVolume);
        Assert.True(AlertsShowing(Door.NeedKey) <= alerts, "the key holder was told to find the key");
        t.StepSeconds(0.3f);
        // Out and in again mid-slide: the running slide is not doubled.
        PutPlayer(t, outside);
        PutPlayer(t, inVolume);
        t.StepSeconds(1f);
        // The offset is compared with the door's own right axis times SlideBy. A doubled slide
        // would miss by a whole SlideBy, far beyond the 1 cm allowed.
        var slid = door.Transform.Position - shut;
        Assert.InRange(Vector3.Distance(slid, door.Transform.Right * Door.SlideBy), 0f, 0.01f);

        // A later entry (the volume went with the door) slides it five more.
        PutPlayer(t, outside + slid);
        PutPlayer(t, inVolume + slid);
        t.StepSeconds(1.2f);
        Assert.InRange(Vector3.Distance(door.Transform.Position - shut, door.Transform.Right * Door.SlideBy * 2f), 0f, 0.01f);
    }

    /// <summary>
    /// The same car hits the same post at the same speed in each case, so the tag alone decides
    /// whether the post falls.
    /// </summary>
    [Theory]
    [InlineData("Vehicle", true)]
    [InlineData("AI Vehicle", true)]
    [InlineData("Untagged", false)]
    [InlineData("Player", false)]
    [InlineData("Walls", false)]
    public void A_lamp_post_falls_only_when_a_vehicle_rams_it(string tag, bool falls)
    {
        using var t = new TestEngine();
        DriveScene.Ground();
        var post = new Entity("LampPost") { Tag = "TowerLight" };
        post.Transform.Position = new Vector3(0, 0, 14);
        var body = post.AddComponent<Rigidbody>();
        // While kinematic, the post cannot be moved by a collision; being released from this is
        // what lets it fall.
        body.IsKinematic = true;
        body.Mass = 120f;
        // A 6 m box centred 3 m up has its foot at the post's origin, on the ground.
        post.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 6f, 0.3f), Center = new Vector3(0, 3f, 0) });
        var lamp = post.AddComponent<streetlights>();
        var car = VehicleFactory.Car(Vector3.Zero);
        car.Entity.Tag = tag;
        DriveScene.Run(t, 0.5f);
        Assert.Same(body, lamp.myRig);
        Assert.True(DriveScene.SpeedUp(t, car, 30f));
        car.Drive(new VehicleInput { Throttle = 0.5f });
        DriveScene.Run(t, 3f);
        Assert.Equal(falls, !body.IsKinematic);
        // Knocked over and pushed along, or standing where it stood.
        bool knocked = DriveScene.Tilt(post) > 5f && Vector3.Distance(post.Transform.Position, new Vector3(0, 0, 14)) > 1f;
        Assert.True(falls == knocked, $"tilt {DriveScene.Tilt(post)}°, post at {post.Transform.Position}");
    }

    [Fact]
    public void Every_lamp_post_of_the_city_stands_fixed_until_rammed()
    {
        using var t = City();
        var posts = Entity.FindAll<streetlights>();
        // Comparing with the number the scene reported would reveal posts that were built without
        // their script.
        Assert.Equal(CityScene.LastReport!.LampPosts, posts.Count);
        Assert.All(posts, p => Assert.True(p.myRig is { IsKinematic: true } && p.Entity.CompareTag("TowerLight")));
    }

    [Fact]
    public void Only_the_boats_collider_coming_into_a_volume_shows_or_hides_the_barrier_and_drive_button()
    {
        using var t = City();
        var volumes = Entity.FindAll<hidetheBoatbutton>();
        Assert.Contains(volumes, v => v.Entity.CompareTag(hidetheBoatbutton.ShowTag));
        Assert.Contains(volumes, v => v.Entity.CompareTag(hidetheBoatbutton.HideTag));
        // Every volume switches the city's one barrier and one button.
        var barrier = volumes[0].stopCollider!;
        var button = volumes[0].deiveButton!;
        Assert.All(volumes, v => Assert.True(v.stopCollider == barrier && v.deiveButton == button));
        // The search includes inactive children because the barrier may be switched off at this
        // moment.
        Assert.NotNull(barrier.GetComponentInChildren<BoxCollider>(includeInactive: true));
        Assert.NotNull(button.GetComponent<Button>());
        // Both start hidden, so the first visit, by the probe that is not the boat, must leave
        // them hidden.
        barrier.SetActive(false);
        button.SetActive(false);

        // A stand-in for the boat's own collider, and something else that is not the boat.
        Entity Probe(string tag)
        {
            var e = new Entity("Probe " + tag) { Tag = tag };
            e.Transform.Position = new Vector3(0, 300, 0);
            // The body is kinematic so that the probe stays where it is put, high above the city,
            // and does not fall between visits.
            var b = e.AddComponent<Rigidbody>();
            b.IsKinematic = true;
            e.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
            return e;
        }
        var boat = Probe(hidetheBoatbutton.BoatColliderTag);
        var other = Probe("Player");
        t.Step(2);

        // Goes in and comes out again before anything is asserted, so leaving a volume must not
        // undo what entering it did.
        void Visit(Entity probe, hidetheBoatbutton volume)
        {
            probe.Transform.Position = volume.Transform.Position + new Vector3(0, 0.5f, 0);
            t.Step(2);
            probe.Transform.Position = new Vector3(0, 300, 0);
            t.Step(2);
        }

        // There may be several volumes that show, and the first and last are visited; Single
        // demands exactly one that hides.
        var show = volumes.Where(v => v.Entity.CompareTag(hidetheBoatbutton.ShowTag)).ToList();
        var hide = volumes.Single(v => v.Entity.CompareTag(hidetheBoatbutton.HideTag));
        (Entity Probe, hidetheBoatbutton Volume, bool Shown)[] visits =
        [
            (other, show[0], false), (boat, show[0], true), (other, hide, true), (boat, hide, false), (boat, show[^1], true),
            (boat, hide, false), (other, show[^1], false),
        ];
        // The rows build on each other: a visit by the other probe must keep the state that the
        // row before it left.
        foreach (var (probe, volume, shown) in visits)
        {
            Visit(probe, volume);
            Assert.Equal(shown, barrier.ActiveSelf);
            Assert.Equal(shown, button.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_or_bike_rolling_into_the_water_undriven_fails_the_level(bool car)
    {
        using var t = City();
        Assert.NotNull(WheeledVehicle.WaterHook);
        var water = Entity.FindAllWithTag("Water").Select(w => w.GetComponent<BoxCollider>()).First(c => c is not null)!;
        // The top face of the water box: its centre raised by half its height.
        var surface = water.Transform.Position + water.Center + new Vector3(0, water.Size.Y * 0.5f, 0);
        // Dropped over the water with no one at the wheel.
        var drop = surface + new Vector3(0, 3, 0);
        if (car) VehicleFactory.Car(drop);
        else VehicleFactory.Bike(drop);
        Assert.False(LevelFail.Instance!.IsShowing);
        // No player is involved, so the failure has to come from the vehicle touching the water,
        // within three seconds of game time.
        Assert.True(t.StepUntilGame(() => LevelFail.Instance.IsShowing, 3));
        Assert.Equal("You Died", LevelFail.Instance.failReson!.Text);
    }

    [Fact]
    public void The_water_hook_goes_with_the_city()
    {
        using var t = City();
        Assert.NotNull(WheeledVehicle.WaterHook);
        // The hook is static and would outlive the city's objects, so leaving for the menu has to
        // clear it.
        t.LoadGameScene(SceneNames.MENU);
        Assert.Null(WheeledVehicle.WaterHook);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_end_pages_mute_every_cars_idle_engine_and_nitro(bool complete)
    {
        using var t = City();
        var cars = new[] { VehicleFactory.Car(new Vector3(0, 200, 0)), VehicleFactory.Car(new Vector3(10, 200, 0)) };
        foreach (var c in cars)
        {
            c.EngineSound = c.Entity.AddComponent<AudioSource>();
            c.NitroSound = c.Entity.AddComponent<AudioSource>();
        }
        // An inactive car is included on purpose: the pages must find and mute that one too.
        cars[1].Entity.SetActive(false);
        // This source is on the same car but is neither its engine nor its nitro sound, so it
        // shows that the mute is limited to those two.
        var horn = cars[0].Entity.AddComponent<AudioSource>();
        t.Step();
        Assert.All(cars, c => Assert.False(c.EngineSound!.Mute || c.NitroSound!.Mute));
        if (complete) LevelComplete.Instance!.ShowMe();
        else LevelFail.Instance!.ShowMe("");
        Assert.All(cars, c => Assert.True(c.EngineSound!.Mute && c.NitroSound!.Mute));
        Assert.False(horn.Mute);
    }

    [Fact]
    public void The_mooring_walls_come_away_for_the_boat_and_back_for_the_player_on_foot()
    {
        using var t = City();
        // Walls and kerbs share the "DockEdge" tag and are told apart only by layer.
        var walls = Entity.FindAllWithTag("DockEdge").Where(w => w.Layer == Physics.InvisibleWallLayer).ToList();
        var kerbs = Entity.FindAllWithTag("DockEdge").Where(w => w.Layer != Physics.InvisibleWallLayer).ToList();
        Assert.NotEmpty(walls);
        Assert.NotEmpty(kerbs);
        // Asks the physics, not the component's flag: a 5 cm sphere at the box's centre must
        // overlap this very collider. Adding Center to the position takes the wall as unrotated
        // and unscaled.
        bool Blocks(Entity wall)
        {
            var box = wall.GetComponent<BoxCollider>()!;
            var mid = wall.Transform.Position + box.Center;
            var list = new List<Collider>();
            Physics.OverlapSphere(mid, 0.05f, list, hitTriggers: false);
            return list.Contains(box);
        }
        Assert.All(walls, w => Assert.True(Blocks(w)));

        // The call returns how many walls it switched, which must be all of them; the step lets
        // the physics take up the change before it is queried.
        Assert.Equal(walls.Count, HazardsInCity.MooringWalls(false));
        t.Step();
        Assert.All(walls, w => Assert.False(Blocks(w)));
        // The kerbs stay: the boat is below them and the eye reads them as the way aboard.
        Assert.All(kerbs, k => Assert.True(k.GetComponent<BoxCollider>()!.Enabled));

        // Restores the walls, and the same overlap query must find each of them solid again.
        HazardsInCity.MooringWalls(true);
        t.Step();
        Assert.All(walls, w => Assert.True(Blocks(w)));
    }
}
