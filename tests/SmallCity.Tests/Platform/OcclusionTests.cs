using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>Boxes hidden behind occluders: only ever those surely out of sight, from wherever the eye stands.</summary>
public sealed class OcclusionTests
{
    const float Aspect = 16f / 9f;

    static Camera Eye(Vector3 at, float yawDegrees = 0f, bool orthographic = false)
    {
        var camera = new Entity("Eye").AddComponent<Camera>();
        camera.Transform.Position = at;
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        camera.Far = 400f;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 50f;
        return camera;
    }

    static OcclusionBuffer Built(TestEngine t, Camera camera, params Bounds[] walls)
    {
        var occluder = new Entity("Walls").AddComponent<Occluder>();
        occluder.Boxes.AddRange(walls);
        t.Step(1);
        var buffer = new OcclusionBuffer();
        buffer.Build(camera, Aspect, camera.FrustumFor(Aspect), RenderWorld.Of(t.Engine).Occluders);
        return buffer;
    }

    static Bounds Box(float x0, float y0, float z0, float x1, float y1, float z1) => new(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));

    // A building 40 wide, 12 high and 10 deep, 30 ahead of an eye at 2 m looking along +Z: its roof line rises a
    // third of a unit for each unit ahead, the picture's top edge 0.58, its side edge 1.03.
    static readonly Bounds Building = Box(-20, 0, 30, 20, 12, 40);

    public static TheoryData<string, Bounds, bool> BehindOneBuilding => new()
    {
        { "a block straight behind it", Box(-5, 0, 60, 5, 10, 70), true },
        { "a tall tower farther behind, under the roof line", Box(-5, 0, 80, 5, 25, 90), true },
        { "a tower whose top shows over the roof", Box(-5, 0, 60, 5, 25, 65), false },
        { "a block past its end", Box(45, 0, 55, 55, 10, 65), false },
        { "a block whose edge reaches past the building's end", Box(30, 0, 55, 45, 5, 65), false },
        { "a block in front of it", Box(-5, 0, 10, 5, 5, 15), false },
        { "a box within its body", Box(-1, 1, 33, 1, 3, 35), true },
        { "a box touching the front wall", Box(-1, 0, 28, 1, 3, 30), false },
        { "a box round the eye", Box(-1, 0, -1, 1, 4, 1), false },
        { "an empty box", Bounds.Empty, false },
    };

    [Theory]
    [MemberData(nameof(BehindOneBuilding))]
    public void A_box_is_hidden_only_when_wholly_behind_the_building(string what, Bounds box, bool hidden)
    {
        using var t = new TestEngine();
        var buffer = Built(t, Eye(new Vector3(0, 2, 0)), Building);
        Assert.True(buffer.Faces > 0);
        Assert.True(hidden == buffer.Hides(box), what);
    }

    // A street wall from beside the eye to far ahead (its near end behind the camera), the way a pavement's buildings
    // stand: what lies behind it is hidden, what lies down the street is not.
    [Theory]
    [InlineData(-60f, 80f, true)]   // behind the left-hand wall
    [InlineData(-30f, 150f, true)]  // far behind it
    [InlineData(0f, 150f, false)]   // down the street
    [InlineData(-5f, 60f, false)]   // on the pavement in front of the wall
    public void A_wall_reaching_behind_the_eye_still_hides_what_is_behind_it(float x, float z, bool hidden)
    {
        using var t = new TestEngine();
        var buffer = Built(t, Eye(new Vector3(0, 2, 0)), Box(-40, 0, -20, -10, 30, 300));
        var box = Box(x - 4, 0, z - 4, x + 4, 8, z + 4);
        Assert.Equal(hidden, buffer.Hides(box));
    }

    // Two buildings with a gap narrower than a pixel of the picture between them: a street seen through the gap
    // is not hidden, though every pixel there is mostly covered.
    [Fact]
    public void A_gap_narrower_than_a_pixel_still_shows_what_is_behind_it()
    {
        using var t = new TestEngine();
        var buffer = Built(t, Eye(new Vector3(0, 2, 0)), Box(-20, 0, 30, -0.15f, 12, 40), Box(0.15f, 0, 30, 20, 12, 40));
        Assert.False(buffer.Hides(Box(-1, 0, 60, 1, 6, 70)));
        Assert.True(buffer.Hides(Box(-12, 0, 60, -6, 6, 70)));
    }

    [Fact]
    public void Nothing_is_hidden_when_the_eye_is_inside_the_occluder_or_the_camera_is_orthographic_or_the_occluder_is_off()
    {
        using var t = new TestEngine();
        var behind = Box(-5, 0, 60, 5, 10, 70);
        var inside = Built(t, Eye(new Vector3(0, 5, 35)), Building);
        Assert.False(inside.Hides(behind));
        var ortho = new OcclusionBuffer();
        Assert.False(ortho.Build(Eye(new Vector3(0, 2, 0), orthographic: true), Aspect, default, RenderWorld.Of(t.Engine).Occluders));
        Assert.False(ortho.Hides(behind));
        // Switched off, a building hides nothing; turned to face it again, it does.
        var camera = Eye(new Vector3(0, 2, 0));
        var occluder = Entity.FindFirst<Occluder>()!;
        occluder.Enabled = false;
        var off = new OcclusionBuffer();
        off.Build(camera, Aspect, camera.FrustumFor(Aspect), RenderWorld.Of(t.Engine).Occluders);
        Assert.False(off.Hides(behind));
        occluder.Enabled = true;
        off.Build(camera, Aspect, camera.FrustumFor(Aspect), RenderWorld.Of(t.Engine).Occluders);
        Assert.True(off.Hides(behind));
        // Looking the other way, the building is out of view and hides nothing there.
        var away = Eye(new Vector3(0, 2, 0), yawDegrees: 180f);
        off.Build(away, Aspect, away.FrustumFor(Aspect), RenderWorld.Of(t.Engine).Occluders);
        Assert.False(off.Hides(Box(-5, 0, -70, 5, 10, -60)));
    }

    // Random eyes, walls and boxes: whenever a box is called hidden, no point of it is seen. Points are checked by
    // casting from the eye to a grid over the box's faces that lie in view.
    [Fact]
    public void A_hidden_box_has_no_point_the_eye_can_see()
    {
        using var t = new TestEngine();
        var rng = new Random(5);
        var walls = new List<Bounds>();
        for (int i = 0; i < 12; i++)
        {
            float x = rng.Next(-60, 60), z = rng.Next(15, 120);
            walls.Add(Box(x, 0, z, x + rng.Next(4, 30), rng.Next(4, 40), z + rng.Next(4, 30)));
        }
        var camera = Eye(new Vector3(0, 2, 0));
        var buffer = Built(t, camera, walls.ToArray());
        var frustum = camera.FrustumFor(Aspect);
        int hiddenSeen = 0;
        for (int k = 0; k < 400; k++)
        {
            float x = rng.Next(-120, 120), z = rng.Next(20, 250);
            var box = Box(x, 0, z, x + rng.Next(1, 20), rng.Next(1, 30), z + rng.Next(1, 20));
            if (walls.Any(w => w.Intersects(box)) || !buffer.Hides(box)) continue;
            hiddenSeen++;
            var eye = camera.Transform.Position;
            for (int i = 0; i <= 6; i++)
            for (int j = 0; j <= 6; j++)
            for (int face = 0; face < 3; face++)
            {
                float u = i / 6f, v = j / 6f;
                var s = box.Size;
                var p = face switch
                {
                    0 => box.Min + new Vector3(u * s.X, v * s.Y, 0),
                    1 => box.Min + new Vector3(0, v * s.Y, u * s.Z),
                    _ => box.Min + new Vector3(u * s.X, s.Y, v * s.Z),
                };
                if (!frustum.Contains(p)) continue;
                Assert.True(walls.Any(w => Blocks(w, eye, p)), $"a point {p} of a box called hidden is in sight");
            }
        }
        Assert.True(hiddenSeen > 10, $"only {hiddenSeen} boxes hidden: the case says little");
    }

    // Whether the segment from the eye to the point passes through the box (slab test).
    static bool Blocks(Bounds b, Vector3 from, Vector3 to)
    {
        float t0 = 0f, t1 = 1f;
        var d = to - from;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            float dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? b.Min.X : axis == 1 ? b.Min.Y : b.Min.Z;
            float hi = axis == 0 ? b.Max.X : axis == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / dir, c = (hi - o) / dir;
            if (a > c) (a, c) = (c, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, c);
            if (t0 > t1) return false;
        }
        return t0 < 0.9999f;
    }
}
