/*
 * Small scenes of entities are stepped through a TestEngine and then checked for positions,
 * velocities, contact calls and query results. Each test creates its engine first, builds bodies
 * with the PhysicsScene helpers or by hand, advances time with Step or StepSeconds, and only then
 * asserts. ContactLog sits on an entity as a component and turns the engine's callbacks into a
 * list of strings, so a test can compare the exact sequence. Numbers in the asserts follow from
 * box sizes, radii, free fall and the fixed step, so a changed dimension in a scene usually means
 * a changed expectation below it.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Platform;

/// <summary>Writes every contact call it receives as "enter:Other", "stay:Other", "exit:Other" or "hit:Other".</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Calls are appended in arrival order and stay until the test ends, so comparing the whole
    /// list checks order, count and the other entity's name at once.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Overwritten by each collision and left at 0 until the first one; trigger calls do not touch
    /// it.
    /// </summary>
    public float LastSpeed;

    protected override void OnTriggerEntered(Collider other) => Calls.Add("enter:" + other.Entity.Name);
    protected override void OnTriggerStaying(Collider other) => Calls.Add("stay:" + other.Entity.Name);
    protected override void OnTriggerExited(Collider other) => Calls.Add("exit:" + other.Entity.Name);

    protected override void OnCollisionBegan(Collision collision)
    {
        Calls.Add("hit:" + collision.Entity.Name);
        LastSpeed = collision.Speed;
    }
}

/// <summary>Scenes of a few bodies, stepped through the real engine loop.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Stepping by exactly this length makes one engine step match one physics step, and the tests
    /// that count "stay" calls depend on that. At 0.02 s, half a second is 25 steps.
    /// </summary>
    public const float Step = EngineTime.FixedStep;

    /// <summary>
    /// The box is 1 thick, so its centre goes half a unit below the wanted surface: top = 0 puts
    /// the centre at -0.5 and the box from -1 to 0. It has no Rigidbody and therefore stays fixed.
    /// </summary>
    public static Entity Ground(float top = 0f)
    {
        var e = new Entity("Ground");
        e.Transform.Position = new Vector3(0, top - 0.5f, 0);
        e.AddComponent(new BoxCollider { Size = new Vector3(100, 1, 100) });
        return e;
    }

    /// <summary>
    /// Position is the centre and size the full edge lengths: a box of depth 1 at z = 5 has its
    /// near face at 4.5. Without a Rigidbody nothing moves it, whether it is solid or a trigger.
    /// </summary>
    public static Entity StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        e.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return e;
    }

    /// <summary>
    /// Returns the body rather than the entity, since tests mostly read velocity or move it; the
    /// entity is reached through Entity. The flags are set before any step runs, so a kinematic or
    /// weightless ball never falls for a first step.
    /// </summary>
    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false, bool gravity = true)
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        e.AddComponent(new SphereCollider { Radius = radius });
        var rb = e.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }
}

/// <summary>
/// Motion of dynamic bodies. Results that pass through many steps or a resting contact are checked
/// as ranges, because stepping only approximates the exact formula.
/// </summary>
public class PhysicsBodyTests
{
    [Fact]
    public void A_body_falls_under_gravity_and_comes_to_rest_on_a_static_box()
    {
        using var t = new TestEngine();
        PhysicsScene.Ground();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 5, 0));

        // After 0.5 s of free fall the speed is 9.81 × 0.5 ≈ 4.9 downwards and the drop ½ × 9.81 ×
        // 0.25 ≈ 1.2, which leaves the ball near 3.8, well clear of the ground.
        t.StepSeconds(0.5f, PhysicsScene.Step);
        Assert.InRange(ball.Velocity.Y, -5.5f, -4.3f); // g·t while still in the air
        Assert.InRange(ball.Transform.Position.Y, 3.5f, 4f);

        // The whole fall of 4.5 takes just under 1 s, so the rest of this time is for settling. A
        // resting ball's centre sits one radius, 0.5, above the surface.
        t.StepSeconds(3f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(ball.Speed < 0.1f);
    }

    [Fact]
    public void Without_gravity_a_body_keeps_its_height_and_velocity()
    {
        using var t = new TestEngine();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 5, 0), gravity: false);
        ball.Velocity = new Vector3(2, 0, 0);
        t.StepSeconds(1f, PhysicsScene.Step);
        Assert.Equal(5f, ball.Transform.Position.Y, 2);
        // 2 units per second for 1 s gives 2; the range allows a little lost speed below and step
        // rounding above.
        Assert.InRange(ball.Transform.Position.X, 1.9f, 2.05f);
    }

    [Fact]
    public void A_child_collider_is_a_shape_of_the_parent_body_and_moves_with_it()
    {
        using var t = new TestEngine();
        PhysicsScene.Ground();
        var root = new Entity("Car");
        root.Transform.Position = new Vector3(0, 3, 0);
        // The body exists before the child and its collider do, so the shape has to be taken up
        // even though it arrives after the Rigidbody.
        var rb = root.AddComponent<Rigidbody>();
        var wheel = new Entity("Chassis", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        wheel.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 2) });

        t.StepSeconds(3f);
        // The box hangs 1 below the body's origin, so the origin rests 1.5 above the ground.
        Assert.InRange(root.Transform.Position.Y, 1.4f, 1.6f);
        // The chassis centre rests half its own height above the ground, 0.5, which is the root's
        // 1.5 minus the local offset of 1. Checking both shows that the child kept its place under
        // the parent.
        Assert.InRange(wheel.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(rb.Speed < 0.1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_lands_on_a_triangle_mesh_whichever_way_its_triangles_wind(bool clockwise)
    {
        using var t = new TestEngine();
        var patch = new Entity("Patch");
        // Both orders use the same corners and the same diagonal from corner 0 to corner 2; only
        // the winding is reversed. The normals point up in both cases, so they give no hint of the
        // winding.
        int[] indices = clockwise ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
        var mesh = new Mesh
        {
            Positions = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Indices = indices,
        };
        patch.AddComponent(new MeshCollider { Mesh = mesh });
        // The ball comes down on the triangle where x > z, away from the shared diagonal x = z.
        // The ray below, at x = 2 and z = 3, meets the other triangle, so both halves of the patch
        // are tested.
        var ball = PhysicsScene.Ball("Ball", new Vector3(1.3f, 3, -2.1f));

        // Asked before any step has run, so a new mesh collider has to be visible to queries at
        // once.
        Assert.True(Physics.Raycast(new Vector3(2, 5, 3), -Vector3.UnitY, out var hit));
        Assert.Equal(patch, hit.Entity);
        Assert.Equal(5f, hit.Distance, 2);

        t.StepSeconds(3f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]         // 4 / mass 2
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 0.04f)]        // 4 / 2 × one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.08f)] // 4 × one step
    public void Force_modes_change_the_velocity_by_their_own_rule(ForceMode mode, float expected)
    {
        using var t = new TestEngine();
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero, gravity: false);
        ball.Mass = 2f;
        t.Step(1, PhysicsScene.Step);
        // Added between two steps, so exactly one step acts on it. That matters for Force and
        // Acceleration, which are scaled by the step length: 4 / 2 × 0.02 = 0.04 and 4 × 0.02 =
        // 0.08. The other two modes do not depend on time.
        ball.AddForce(new Vector3(4, 0, 0), mode);
        t.Step(1, PhysicsScene.Step);
        Assert.Equal(expected, ball.Velocity.X, 3);
    }

    [Fact]
    public void Explosion_pushes_bodies_away_weaker_with_distance_and_not_beyond_its_radius()
    {
        using var t = new TestEngine();
        var near = PhysicsScene.Ball("Near", new Vector3(2, 0, 0), gravity: false);
        var far = PhysicsScene.Ball("Far", new Vector3(0, 0, -6), gravity: false);
        var outside = PhysicsScene.Ball("Outside", new Vector3(0, 0, 12), gravity: false);
        t.Step(1, PhysicsScene.Step);

        var hits = new List<Collider>();
        // Centres at distance 2 and 6 fall inside the radius of 10. "Outside" at 12 begins at 11.5
        // and is not found.
        Physics.OverlapSphere(Vector3.Zero, 10f, hits);
        foreach (var c in hits) c.Entity.GetComponent<Rigidbody>()!.AddExplosionForce(50f, Vector3.Zero, 10f, mode: ForceMode.Impulse);
        // The overlap query has already left this body out, so it is pushed by hand to show that
        // AddExplosionForce applies the radius itself.
        outside.AddExplosionForce(50f, Vector3.Zero, 10f, mode: ForceMode.Impulse);

        Assert.Equal(2, hits.Count);
        Assert.True(near.Velocity.X > 0 && MathF.Abs(near.Velocity.Z) < 1e-3f);
        Assert.True(far.Velocity.Z < 0);
        // The push fades linearly with the distance to the body's centre: 50 × (1 - 2/10) = 40
        // here and 50 × (1 - 6/10) = 20 for the far ball. Speed equals impulse only for a mass of
        // 1, which these balls are expected to have by default. No step runs in between, so the
        // impulse must show in the velocity immediately.
        Assert.Equal(50f * (1 - 0.2f), near.Speed, 2);
        Assert.Equal(50f * (1 - 0.6f), far.Speed, 2);
        Assert.Equal(0f, outside.Speed);

        t.StepSeconds(0.2f, PhysicsScene.Step);
        Assert.True(near.Transform.Position.X > 2.5f);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_teleports_it()
    {
        using var t = new TestEngine();
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero, gravity: false);
        t.Step(1, PhysicsScene.Step);
        // A dynamic body normally has its transform written by the simulation, so the next step
        // must take this position over instead of restoring the old one. The ray afterwards shows
        // that the collider moved as well as the transform.
        ball.Transform.Position = new Vector3(20, 0, 0);
        t.Step(1, PhysicsScene.Step);
        Assert.Equal(20f, ball.Transform.Position.X, 3);
        Assert.True(Physics.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(ball.Entity, hit.Entity);
    }
}

/// <summary>
/// Trigger and collision callbacks. Outside the collision test, steps are counted one by one, since
/// each physics step adds at most one call per log for a pair.
/// </summary>
public class PhysicsContactTests
{
    /// <summary>A fixed trigger box at the origin and a kinematic ball that code moves through it.</summary>
    static (ContactLog onTrigger, ContactLog onBall, Rigidbody ball, Entity trigger) TriggerScene(TestEngine t)
    {
        // The zone reaches from -1 to 1 on each axis, while the ball starts at x = -5 with radius
        // 0.5, so nothing overlaps until a test moves it.
        var trigger = PhysicsScene.StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var onTrigger = trigger.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", new Vector3(-5, 0, 0), kinematic: true);
        var onBall = ball.Entity.AddComponent<ContactLog>();
        return (onTrigger, onBall, ball, trigger);
    }

    [Fact]
    public void Trigger_reports_enter_once_stay_every_step_and_exit_once_on_both_sides()
    {
        using var t = new TestEngine();
        var (onTrigger, onBall, ball, _) = TriggerScene(t);
        t.Step(3, PhysicsScene.Step);
        Assert.Empty(onTrigger.Calls);

        // One jump from outside to the centre. The first step inside reports only "enter"; "stay"
        // begins with the following step, so 1 + 4 steps give one enter and four stays.
        ball.Transform.Position = Vector3.Zero;
        t.Step(1, PhysicsScene.Step);
        Assert.Equal(new[] { "enter:Ball" }, onTrigger.Calls);
        t.Step(4, PhysicsScene.Step);
        Assert.Equal(new[] { "enter:Ball", "stay:Ball", "stay:Ball", "stay:Ball", "stay:Ball" }, onTrigger.Calls);

        ball.Transform.Position = new Vector3(5, 0, 0);
        // The first of these steps reports the exit and the other two must add nothing, which is
        // why "exit" is both the last call and the only one of its kind.
        t.Step(3, PhysicsScene.Step);
        Assert.Equal("exit:Ball", onTrigger.Calls[^1]);
        Assert.Single(onTrigger.Calls, c => c.StartsWith("exit"));
        // The ball's log is checked by length and by the name it reports, so each side must get as
        // many calls as the other and name its counterpart.
        Assert.Equal(onTrigger.Calls.Count, onBall.Calls.Count);
        Assert.All(onBall.Calls, c => Assert.EndsWith(":Zone", c));
    }

    [Theory]
    [InlineData("destroy", 2)] // destruction takes effect at the end of the frame, after that frame's step
    [InlineData("disable collider", 1)]
    [InlineData("deactivate", 1)]
    public void Trigger_reports_exit_when_the_body_inside_goes_away(string how, int stays)
    {
        using var t = new TestEngine();
        var (onTrigger, _, ball, _) = TriggerScene(t);
        ball.Transform.Position = Vector3.Zero;
        // Two steps inside leave "enter" and one "stay". Destroying then lets one more step see
        // the ball, hence two stays, while disabling or deactivating acts before the next step and
        // leaves one.
        t.Step(2, PhysicsScene.Step);
        switch (how)
        {
            case "destroy": ball.Entity.Destroy(); break;
            case "disable collider": ball.Entity.GetComponent<SphereCollider>()!.Enabled = false; break;
            default: ball.Entity.SetActive(false); break;
        }
        // More steps than the exit needs, so that a repeated exit or a late stay would show up in
        // the list.
        t.Step(3, PhysicsScene.Step);
        var expected = new List<string> { "enter:Ball" };
        for (int i = 0; i < stays; i++) expected.Add("stay:Ball");
        expected.Add("exit:Ball");
        Assert.Equal(expected, onTrigger.Calls);
    }

    [Fact]
    public void A_trigger_re_enabled_with_the_body_still_inside_enters_again()
    {
        using var t = new TestEngine();
        var (onTrigger, _, ball, trigger) = TriggerScene(t);
        ball.Transform.Position = Vector3.Zero;
        t.Step(1, PhysicsScene.Step);
        var box = trigger.GetComponent<BoxCollider>()!;
        // Two steps with the trigger off must give a single exit. It also has to forget the ball,
        // otherwise enabling it again would continue with "stay" instead of a new "enter".
        box.Enabled = false;
        t.Step(2, PhysicsScene.Step);
        box.Enabled = true;
        t.Step(1, PhysicsScene.Step);
        Assert.Equal(new[] { "enter:Ball", "exit:Ball", "enter:Ball" }, onTrigger.Calls);
    }

    [Fact]
    public void A_disabled_behaviour_receives_no_contact_calls()
    {
        using var t = new TestEngine();
        var (onTrigger, onBall, ball, _) = TriggerScene(t);
        // Only the logging component is switched off; the zone's collider keeps working. The
        // ball's log proves it: three steps inside give enter, stay, stay, and leaving gives one
        // exit.
        onTrigger.Enabled = false;
        ball.Transform.Position = Vector3.Zero;
        t.Step(3, PhysicsScene.Step);
        ball.Transform.Position = new Vector3(5, 0, 0);
        t.Step(2, PhysicsScene.Step);
        Assert.Empty(onTrigger.Calls);
        Assert.Equal(new[] { "enter:Zone", "stay:Zone", "stay:Zone", "exit:Zone" }, onBall.Calls);
    }

    [Fact]
    public void Fixed_scenery_inside_a_fixed_trigger_is_not_reported()
    {
        using var t = new TestEngine();
        // The ground's top at 0 cuts through the middle of the zone, so the two do overlap. The
        // log stays empty because neither of them has a Rigidbody.
        PhysicsScene.Ground();
        var trigger = PhysicsScene.StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = trigger.AddComponent<ContactLog>();
        t.Step(3, PhysicsScene.Step);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void Only_the_player_collects_a_coin_pickup_through_its_trigger()
    {
        using var t = new TestEngine();
        PhysicsScene.Ground();
        var pickup = PhysicsScene.StaticBox("Coin", new Vector3(0, 1, 0), new Vector3(1, 2, 1), trigger: true);
        // The amount that must arrive in StoreManager.Coins. The trigger spans x and z from -0.5
        // to 0.5 and y from 0 to 2.
        pickup.AddComponent<MakeMoney>().Value = 25;

        var car = PhysicsScene.Ball("Car", new Vector3(-6, 1, 0), kinematic: true);
        car.Entity.Tag = "Vehicle";
        // Drives from x = -6 to 6 in unit steps, right through the coin's centre at i = 6, so the
        // car surely enters the trigger and only its tag can keep the coin in place.
        for (int i = 0; i <= 12; i++)
        {
            car.Transform.Position = new Vector3(-6 + i, 1, 0);
            t.Step(1, PhysicsScene.Step);
        }
        // Coins is static, so this check also relies on the count being 0 when the test begins.
        Assert.Equal(0, StoreManager.Coins);
        Assert.False(pickup.IsDestroyed);

        var player = PhysicsScene.Ball("Player", new Vector3(0, 1, -6), kinematic: true);
        player.Entity.Tag = "Player";
        // The player's surface reaches the coin's face at z = -1 and is well inside at z = 0.
        // Stopping as soon as the pickup is destroyed leaves the player at the spot for the check
        // below.
        for (int i = 0; i <= 6 && !pickup.IsDestroyed; i++)
        {
            player.Transform.Position = new Vector3(0, 1, -6 + i);
            t.Step(1, PhysicsScene.Step);
        }
        Assert.Equal(25, StoreManager.Coins);
        Assert.True(pickup.IsDestroyed);
        // The player still stands where the coin was; further steps must not pay a second time.
        t.Step(3, PhysicsScene.Step);
        Assert.Equal(25, StoreManager.Coins);
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(0.7f, false)]
    public void Collision_begin_reports_the_impact_speed_once(float height, bool above10)
    {
        using var t = new TestEngine();
        var ground = PhysicsScene.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, height, 0));
        var log = ball.Entity.AddComponent<ContactLog>();

        // The higher fall lasts about 1.2 s, so much of this time is spent resting on the ground,
        // where contact must not be reported as a new hit.
        t.StepSeconds(3f);
        Assert.Equal(new[] { "hit:Ground" }, log.Calls);
        Assert.Equal(new[] { "hit:Ball" }, groundLog.Calls);
        // The ball touches down after falling its height less its radius. From 8 that is √(2 ×
        // 9.81 × 7.5) ≈ 12.1, from 0.7 only about 2.0, on either side of the limit of 10. The 15 %
        // tolerance is needed because speed grows in steps of about 0.2, a tenth of the slower
        // impact.
        float expected = MathF.Sqrt(2 * 9.81f * (height - 0.5f));
        Assert.InRange(log.LastSpeed, expected * 0.85f, expected * 1.15f);
        Assert.Equal(above10, log.LastSpeed > 10f);
    }
}

/// <summary>
/// Rays, sweeps and overlaps against scenes that are never stepped, so colliders must be found as
/// soon as they are added, moved or switched.
/// </summary>
public class PhysicsQueryTests
{
    /// <summary>
    /// Centred on the z axis and 1 thick, so a ray from the origin along z meets it half a unit
    /// before z.
    /// </summary>
    static void Wall(string name, float z) => PhysicsScene.StaticBox(name, new Vector3(0, 0, z), new Vector3(4, 4, 1));

    [Fact]
    public void Raycast_finds_the_first_hit_within_its_length_and_skips_what_it_ignores()
    {
        using var t = new TestEngine();
        Wall("Near", 5);
        Wall("Far", 10);
        var ignored = new Entity("Shooter");
        // The collider sits on the child while the ray is told to ignore the parent, so ignoring
        // an entity has to cover its children too.
        var gun = new Entity("Gun", ignored.Transform);
        gun.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
        gun.Transform.Position = new Vector3(0, 0, 2);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, ignore: ignored));
        Assert.Equal("Near", hit.Entity.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // The same ray without the exception stops at the gun, which shows that it really was in
        // the way.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Gun", hit.Entity.Name);

        // The nearest face left is at 4.5, just beyond the length of 4.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4f, ignore: ignored));
        // Starts behind the near wall, whose back face is at 5.5. The direction has length 3, yet
        // the distance must come out in world units: 9.5 - 6 = 3.5, not a third of that.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 6), Vector3.UnitZ * 3, out hit));
        Assert.Equal("Far", hit.Entity.Name);
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    [Fact]
    public void Raycast_ignores_triggers_unless_asked()
    {
        using var t = new TestEngine();
        Wall("Wall", 10);
        // Its near face at z = 4 lies in front of the wall's at 9.5, so a ray that counts triggers
        // must stop here first.
        PhysicsScene.StaticBox("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Entity.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, hitTriggers: true));
        Assert.Equal("Zone", hit.Entity.Name);
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void Linecast_stops_at_its_end_point()
    {
        using var t = new TestEngine();
        Wall("Wall", 5);
        // The wall begins at 4.5: a line ending at 4 falls short, one ending at 6 crosses it.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4), out _));
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 6), out var hit));
        Assert.Equal("Wall", hit.Entity.Name);
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 6), out _, ignore: hit.Entity));
    }

    [Fact]
    public void SphereCast_hits_what_a_thin_ray_would_miss_and_respects_length_and_ignore()
    {
        using var t = new TestEngine();
        // The post covers x from 0.3 to 1.3, so a ray along x = 0 misses it by 0.3 while a sphere
        // of radius 0.5 catches its edge.
        var post = PhysicsScene.StaticBox("Post", new Vector3(0.8f, 0, 5), new Vector3(1, 4, 1));

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Post", hit.Entity.Name);
        // Distance is how far the sphere's centre travels. It touches the edge at 4.5 - √(0.5² -
        // 0.3²) = 4.1, with a normal of about (-0.6, 0, -0.8), tilted because an edge and not a
        // face is hit.
        Assert.InRange(hit.Distance, 4f, 4.6f);
        Assert.True(hit.Normal.Z < -0.5f);
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3f));
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 10f, ignore: post));
    }

    [Fact]
    public void SphereCast_does_not_report_what_it_starts_inside()
    {
        using var t = new TestEngine();
        // The cast sphere of radius 0.2 starts wholly inside this ball of 0.5. No ignore argument
        // is given, so the query itself has to pass over it.
        var player = PhysicsScene.Ball("Player", Vector3.Zero, kinematic: true);
        Wall("Wall", 5);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Entity.Name);
    }

    [Fact]
    public void OverlapSphere_lists_each_touching_collider_once()
    {
        using var t = new TestEngine();
        PhysicsScene.Ground();
        PhysicsScene.StaticBox("Inside", new Vector3(2, 1, 0), Vector3.One);
        PhysicsScene.StaticBox("Outside", new Vector3(8, 1, 0), Vector3.One);
        PhysicsScene.StaticBox("Zone", new Vector3(-2, 1, 0), Vector3.One, trigger: true);
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 3, 0));

        var results = new List<Collider>();
        // The sphere reaches 3 from (0, 1, 0): the ground is 1 below, the two near boxes begin 1.5
        // to the side and the ball's underside is 1.5 above. "Outside" begins at x = 7.5. Triggers
        // count by default here, unlike in Raycast.
        Assert.Equal(4, Physics.OverlapSphere(new Vector3(0, 1, 0), 3f, results));
        // Sorted by name, so the test does not depend on the order in which colliders are found.
        Assert.Equal(new[] { "Ball", "Ground", "Inside", "Zone" }, results.Select(c => c.Entity.Name).OrderBy(n => n));

        results.Clear();
        Physics.OverlapSphere(new Vector3(0, 1, 0), 3f, results, ignore: ball.Entity, hitTriggers: false);
        Assert.Equal(new[] { "Ground", "Inside" }, results.Select(c => c.Entity.Name).OrderBy(n => n));
    }

    [Fact]
    public void A_disabled_collider_is_invisible_to_queries()
    {
        using var t = new TestEngine();
        var wall = PhysicsScene.StaticBox("Wall", new Vector3(0, 0, 5), Vector3.One);
        // No step runs between switching and asking, so the queries must notice the change at once
        // in both directions.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }
}

public class PhysicsRagdollTests
{
    /// <summary>
    /// Builds the animated state: bones kinematic, colliders off. The Ragdoll is added before its
    /// bones exist, so it has to find them later. The spheres are more than 0.8 apart with radius
    /// 0.3, so they do not touch at the start.
    /// </summary>
    static Ragdoll Figure(out Entity hips, out Entity head)
    {
        var root = new Entity("Figure");
        root.Transform.Position = new Vector3(0, 2, 0);
        var ragdoll = root.AddComponent<Ragdoll>();
        hips = new Entity("Hips", root.Transform);
        head = new Entity("Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0.8f, 1, 0); // beside the hips, so it lands on the ground too
        foreach (var bone in new[] { hips, head })
        {
            bone.AddComponent(new SphereCollider { Radius = 0.3f, Enabled = false });
            bone.AddComponent<Rigidbody>().IsKinematic = true;
        }
        return ragdoll;
    }

    [Fact]
    public void Animated_bones_follow_their_transforms_and_fall_once_switched_to_ragdoll()
    {
        using var t = new TestEngine();
        PhysicsScene.Ground();
        var ragdoll = Figure(out var hips, out var head);
        // A second of kinematic time must leave the hips at the root's height of 2, with no pull
        // from gravity.
        t.StepSeconds(1f);
        Assert.Equal(2f, hips.Transform.Position.Y, 3);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.Entity.Name); // bone colliders are off while animated

        ragdoll.Transform.Position = new Vector3(3, 2, 0); // the animation carries the bones along
        t.StepSeconds(0.2f);
        Assert.Equal(3f, hips.Transform.Position.X, 3);

        // Both switches are needed: kinematic bones would not fall, and falling bones without
        // colliders would pass through the ground.
        ragdoll.SetCollidersEnabled(true);
        ragdoll.SetKinematic(false);
        Assert.True(ragdoll.IsRagdoll);
        Assert.Equal(2, ragdoll.Bones.Count);
        t.StepSeconds(3f);
        // Each bone lies on the ground with its centre one radius, 0.3, above it.
        Assert.InRange(hips.Transform.Position.Y, 0.2f, 0.4f);
        Assert.InRange(head.Transform.Position.Y, 0.2f, 0.4f);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out hit));
        Assert.NotEqual("Ground", hit.Entity.Name);

        ragdoll.SetKinematic(true);
        ragdoll.SetCollidersEnabled(false);
        Assert.False(ragdoll.IsRagdoll);
        // Going back to kinematic must freeze the bones where they fell, not return them to the
        // animated pose, so the comparison is exact.
        var rest = hips.Transform.Position;
        t.StepSeconds(0.5f);
        Assert.Equal(rest, hips.Transform.Position);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.Entity.Name);
    }
}
