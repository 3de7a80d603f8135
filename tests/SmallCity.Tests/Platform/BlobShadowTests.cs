/*
 * Runs BlobShadow over physics ground in a TestEngine. Mover builds an entity with a collider and
 * a shadow, a test moves its Transform, and an engine step or a direct Follow call brings the
 * shadow up to date before its point, height, size and opacity are read. The engine is made first
 * in each test, then the ground and the movers. The last test loads the gameplay scene instead and
 * looks at the shadows found there.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class BlobShadowTests
{
    /// <summary>
    /// baseHeight is how far the origin lies above the underside. The collider is lowered by the
    /// same amount, so it still starts at the underside: with 1 its centre is at -0.1 and the 1.8
    /// high box runs from -1 to 0.8.
    /// </summary>
    static BlobShadow Mover(string name, Vector3 at, float baseHeight = 0f)
    {
        var e = new Entity(name);
        e.Transform.Position = at;
        // Its own body sits over the ray's path: the shadow must look past it.
        e.AddComponent(new BoxCollider { Size = new Vector3(1, 1.8f, 1), Center = new Vector3(0, 0.9f - baseHeight, 0) });
        var shadow = e.AddComponent<BlobShadow>();
        shadow.Base = baseHeight;
        // The two radii differ, one to two, so that a test can tell whether the shape is kept
        // while the shadow shrinks.
        shadow.Radius = new Vector2(0.5f, 1f);
        // The height test relies on this limit: it places the underside at 3.9 and then at 4.5,
        // one on each side of 4.
        shadow.MaxHeight = 4f;
        shadow.Darkness = 0.6f;
        return shadow;
    }

    [Fact]
    public void A_shadow_lies_on_the_ground_under_its_entity_as_it_moves_and_on_whatever_it_stands_over()
    {
        using var t = new TestEngine();
        PhysicsScene.Ground();
        PhysicsScene.StaticBox("Step", new Vector3(5, 0.5f, 0), new Vector3(2, 1, 2)); // top at 1
        var shadow = Mover("Walker", new Vector3(0, 0, 0));
        t.Step();

        var cases = new (Vector3 At, Vector3 Ground)[]
        {
            (new Vector3(0, 0, 0), new Vector3(0, 0, 0)),
            (new Vector3(-3, 0, 7), new Vector3(-3, 0, 7)),
            (new Vector3(5, 1, 0), new Vector3(5, 1, 0)),      // standing on the step
            (new Vector3(5, 2.5f, 0.5f), new Vector3(5, 1, 0.5f)), // jumping over it
        };
        foreach (var (at, ground) in cases)
        {
            shadow.Transform.Position = at;
            t.Step();
            Assert.True(Vector3.Distance(ground, shadow.GroundPoint) < 1e-3f, $"at {at}: shadow at {shadow.GroundPoint}, ground at {ground}");
            Assert.True(Vector3.Distance(Vector3.UnitY, shadow.GroundNormal) < 1e-3f);
            // Height is measured from the ground found below, not from zero: at 2.5 above the
            // step, whose top is at 1, it is 1.5.
            Assert.Equal(at.Y - ground.Y, shadow.Height, 3);
            Assert.True(shadow.Shows);
        }
    }

    [Fact]
    public void A_shadow_shrinks_and_fades_as_its_entity_rises_and_is_gone_at_the_height_limit_or_with_no_ground()
    {
        using var t = new TestEngine();
        PhysicsScene.Ground();
        // The origin of this one is a metre above its underside (a capsule's centre).
        var shadow = Mover("Jumper", new Vector3(0, 1, 0), baseHeight: 1f);
        t.Step();
        // The origin is at 1 and Base is 1, so the underside touches the ground and the shadow has
        // its full size and opacity.
        Assert.Equal(0f, shadow.Height, 3);
        Assert.Equal(0.6f, shadow.Opacity, 3);
        Assert.Equal(new Vector2(0.5f, 1f), shadow.Size);

        float lastOpacity = shadow.Opacity, lastSize = shadow.Size.Y;
        // The heights must go up, as each pass compares with the one before. At 3.9 the shadow is
        // nearly at its limit but must still have some opacity and at least half its full size.
        foreach (float underside in new[] { 0.5f, 1.5f, 3f, 3.9f })
        {
            shadow.Transform.Position = new Vector3(0, 1 + underside, 0);
            t.Step();
            Assert.True(shadow.Opacity < lastOpacity && shadow.Opacity > 0, $"opacity {shadow.Opacity} at {underside}");
            Assert.True(shadow.Size.Y < lastSize && shadow.Size.Y >= 0.5f, $"size {shadow.Size} at {underside}");
            Assert.Equal(shadow.Size.X * 2, shadow.Size.Y, 4); // the disc keeps its shape
            (lastOpacity, lastSize) = (shadow.Opacity, shadow.Size.Y);
        }
        shadow.Transform.Position = new Vector3(0, 1 + 4.5f, 0);
        t.Step();
        Assert.False(shadow.Shows);

        // Coming back down must bring the shadow back, and it makes the next check mean something:
        // the shadow is showing before the ground is taken away.
        shadow.Transform.Position = new Vector3(0, 1, 0);
        t.Step();
        Assert.True(shadow.Shows);
        shadow.Transform.Position = new Vector3(500, 1, 0); // off the ground's edge
        t.Step();
        Assert.False(shadow.Shows);
    }

    [Fact]
    public void A_hundred_shadows_follow_their_movers_without_allocating()
    {
        using var t = new TestEngine();
        PhysicsScene.Ground();
        var shadows = new List<BlobShadow>();
        // Ten to a row, 3 apart, with i / 10 as a whole-number row: mover 47 stands at x 21, z 12.
        for (int i = 0; i < 100; i++) shadows.Add(Mover("Mover" + i, new Vector3(i % 10 * 3, 0, i / 10 * 3)));
        t.Step();

        void Frame(int f)
        {
            for (int i = 0; i < shadows.Count; i++)
            {
                var s = shadows[i];
                // The sway in x is the same for the whole grid, so the spacing holds. The hop
                // stays between 0 and 2, under the limit of 4, so the shadows must still show at
                // the end.
                s.Transform.Position = new Vector3(i % 10 * 3 + MathF.Sin(f * 0.1f), MathF.Abs(MathF.Sin(f * 0.05f + i)) * 2f, i / 10 * 3);
                // Follow is called directly, so the rest of an engine step stays out of the
                // measurement.
                s.Follow();
            }
        }
        // A whole cycle of the motion first: the physics queries' lists and the tree walk's stack grow to the
        // deepest the movers ask for, once (they are kept per thread, so how far depends on what ran before).
        for (int f = 0; f < 130; f++) Frame(f);
        // This counter covers the current thread only, the one Frame runs on. Both motions repeat
        // about every 63 frames, so the 130 before it cover two full rounds.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 130; f < 430; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 300 frames of 100 shadows make 30,000 calls, so even one small allocation now and then
        // would show.
        Assert.Equal(0, allocated);
        Assert.All(shadows, s => Assert.True(s.Shows));
    }

    [Fact]
    public void The_citys_player_cars_and_people_carry_shadows_sized_for_them()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SmallCity.Shell.SceneNames.GAMEPLAY);
        t.Step(3);
        var shadows = Entity.FindAll<BlobShadow>();
        var player = Entity.FindWithTag("Player")!.GetComponent<BlobShadow>();
        Assert.NotNull(player);
        Assert.True(player!.Shows, "the player stands on the street");
        // The ground ends at the city's rim, ±300, which the outer lane's cars drive along: only those inside it are asked.
        static bool Inside(BlobShadow s) => MathF.Abs(s.Transform.Position.X) < 299f && MathF.Abs(s.Transform.Position.Z) < 299f;
        var cars = shadows.Where(s => s.Entity.CompareTag(SmallCity.Vehicles.TrafficCars.AiVehicleTag) && s.Transform.Position.Y > -50f && Inside(s)).ToList();
        var people = shadows.Where(s => s.Entity.Name is "Pedestrian" or "Police" && Inside(s)).ToList();
        // Assert.All passes on an empty list, so without these two checks a scene with no cars or
        // people would pass.
        Assert.NotEmpty(cars);
        Assert.NotEmpty(people);
        Assert.All(cars, s => Assert.True(s.Radius.Y > 2f && s.Shows, $"car at {s.Transform.Position}"));
        Assert.All(people, s => Assert.True(s.Radius.Y < 0.6f && s.Shows, $"person at {s.Transform.Position}"));
    }
}
