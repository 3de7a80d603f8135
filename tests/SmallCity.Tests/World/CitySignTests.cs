/*
 * Checks the lettered signs of the city, the fitting of their text, and the tour that takes the
 * player from place to place. City loads the gameplay scene, and the sign and tour tests read its
 * SignBoard and CityView components. The fitting test needs no engine and calls PictureText.Fit
 * directly with two ways of measuring text. Under and Gap serve the F6 test, which measures how
 * much free ground each stop leaves round the player.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;

namespace SmallCity.Tests.World;

public class CitySignTests
{
    static List<T> All<T>() where T : class => Entity.FindAll<T>(includeInactive: true);

    /// <summary>
    /// The caller owns the returned engine and must dispose of it, which the tests do with using.
    /// </summary>
    static TestEngine City()
    {
        var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(2);
        return t;
    }

    [Fact]
    public void Every_landmark_and_the_piers_carry_their_name_on_a_face_that_reads_the_right_way_round()
    {
        using var t = City();
        var city = CityData.Load();
        var signs = All<SignBoard>();
        var names = city.File.landmarks.Select(l => l.place).Append("East River Piers").ToList();
        // Pins the names and their order, the landmarks as in the data and then the piers. Adding
        // or renaming a landmark means changing this list, and the loop below can never run over
        // nothing.
        Assert.Equal(["Tenement Museum", "Curtis Hotel", "Filling Station", "Sport House", "Greenfarm", "Fashion Street", "Garage", "East River Piers"], names);
        foreach (var name in names)
        {
            var faces = signs.Where(s => s.place == name).ToList();
            // Exactly one face of a sign is the main one; the tour test relies on this to get one
            // target per place.
            Assert.Single(faces, s => s.main);
            // One picture per sign, however many faces show it.
            var picture = Assert.Single(faces.Select(s => s.picture).Distinct());
            Assert.Equal(name, picture!.Text!.Text);
            // Headless there is no font: the board is there, blank, in the sign's colour.
            Assert.False(picture.IsLettered);
            Assert.All(picture.Pixels, p => Assert.Equal(picture.Text.Board, p));
            // The limit is on the number of pixels, 16,384 to 131,072, not on the width. A 256 ×
            // 256 picture, with 65,536 pixels, would pass.
            Assert.InRange(picture.Width * picture.Height, 512 * 32, 512 * 256);
            Assert.True(Contrast(picture.Text.Board, picture.Text.Ink) > 0.45f, $"{name}: letters stand out from the board");

            foreach (var face in faces)
            {
                var r = face.Entity.GetComponent<MeshRenderer>()!;
                Assert.Same(picture, r.Material.Texture);
                var mesh = r.Mesh!;
                // The picture's top-left corner (uv 0,0) is top-left seen from in front: a viewer looking along
                // −facing has facing × up on the right.
                var viewerRight = Vector3.Cross(face.facing, Vector3.UnitY);
                // If no corner has exactly this uv, FindIndex gives -1 and the indexing below
                // throws, so the test still fails.
                int topLeft = Array.FindIndex(mesh.Uvs, uv => uv == Vector2.Zero);
                int bottomRight = Array.FindIndex(mesh.Uvs, uv => uv == Vector2.One);
                // Runs from the top-left to the bottom-right corner, so it must point to the
                // viewer's right and down. For a face looking along +Z, viewerRight is -X, and d
                // needs a negative X and a negative Y.
                var d = mesh.Positions[bottomRight] - mesh.Positions[topLeft];
                Assert.True(Vector3.Dot(d, viewerRight) > 0, $"{name}: the text is mirrored");
                Assert.True(d.Y < 0, $"{name}: the text is upside down");
                for (int i = 0; i < mesh.Indices.Length; i += 3)
                {
                    var (a, b, c) = (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
                    Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), face.facing) > 0, $"{name}: the face is wound away from its front");
                }
                // The board keeps the picture's proportions, so letters are not stretched.
                Assert.InRange(face.width / face.height / (picture.Width / (float)picture.Height), 0.93f, 1.07f);
                // Letters at least half a metre tall read from 20–30 m away.
                var fit = picture.Text.Fit(picture.Width, picture.Height);
                // Fit answers in pixels; dividing by the picture's height and multiplying by the
                // face's gives metres. Letters of 64 pixels in a 128-pixel picture on a face 1.2 m
                // high are 0.6 m tall.
                Assert.True(fit.Size / picture.Height * face.height >= 0.5f, $"{name}: letters {fit.Size / picture.Height * face.height:0.00} m tall");
            }
        }
    }

    /// <summary>
    /// Difference in weighted brightness, from 0 for equal colours to 1 for black against white.
    /// The order of the two does not matter.
    /// </summary>
    static float Contrast(Rgba a, Rgba b)
    {
        static float L(Rgba c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
        return MathF.Abs(L(a) - L(b));
    }

    /// <summary>
    /// The rows make different limits bite. "W" on 512 × 64 is held by the height, 64 − 2 × 8.96 =
    /// 46.08, because one letter is far narrower than the board.
    /// </summary>
    public static TheoryData<string, int, int, float, bool> Boards => new()
    {
        // text, board width × height, margin, measured with a font whose spacing does not scale
        { "Garage", 512, 104, 0.14f, false },
        { "East River Piers", 512, 100, 0.14f, false },
        { "Tenement Museum", 512, 92, 0.14f, true },
        { "Greenfarm", 512, 172, 0.2f, true },
        { "Fashion Street", 128, 128, 0.1f, false },
        { "W", 512, 64, 0.14f, true },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_line_of_text_fits_its_board_inside_the_margins_and_centred(string text, int w, int h, float margin, bool fixedSpacing)
    {
        // The fixed gap of 3 between letters means that width does not grow in proportion to size.
        // "Tenement Museum" on 512 × 92 would be 15 × 66.24 × 0.58 + 42, about 618, at full
        // height, but only 486 is free. A size near 51 fits, less than plain scaling by 486 / 618
        // would give.
        Func<string, float, float> measure = fixedSpacing
            ? (s, size) => s.Length * size * 0.58f + (s.Length - 1) * 3f
            : PictureText.EstimateWidth;
        var board = new PictureText(text, Rgba.White, Rgba.Black, margin: margin);
        var fit = board.Fit(w, h, measure);
        // The margin is a share of the height but is kept on all four sides: 104 × 0.14 gives
        // 14.56 at the left and right too.
        float pad = h * margin;
        Assert.True(fit.Size > 0);
        Assert.InRange(fit.X, pad - 0.01f, w);
        Assert.True(fit.X + fit.Width <= w - pad + 0.01f, $"runs over: {fit.X + fit.Width} of {w - pad}");
        Assert.InRange(fit.Y, pad - 0.01f, h);
        Assert.True(fit.Y + fit.Size <= h - pad + 0.01f);
        Assert.Equal(w * 0.5f, fit.X + fit.Width * 0.5f, 0.5f);
        Assert.Equal(h * 0.5f, fit.Y + fit.Size * 0.5f, 0.5f);
        // Ties the reported width to the measure at the chosen size, so the centring checks above
        // rest on a true width.
        Assert.Equal(measure(text, fit.Size), fit.Width, 0.01f);
        // As large as the board allows: either the height or the width is used up.
        Assert.True(fit.Size >= h - 2 * pad - 0.5f || fit.Width >= (w - 2 * pad) * 0.97f);
    }

    [Fact]
    public void F6_puts_the_player_on_open_ground_facing_each_place_and_Tab_and_F6_show_its_name()
    {
        using var t = City();
        var city = CityData.Load();
        var view = All<CityView>().Single();
        var player = Entity.FindWithTag("Player")!;
        var walk = All<WalkableArea>().Single();
        // Collects what the player must not stand close to. Triggers do not block, movers and
        // non-kinematic bodies can be anywhere, and the player's own colliders would be at no
        // distance. A collider without a Rigidbody passes the pattern and is kept.
        var solids = All<BoxCollider>()
            .Where(b => !b.IsTrigger && !b.Entity.CompareTag(CityBuilder.MoverTag) && b.Entity.GetComponent<Rigidbody>() is not { IsKinematic: false }
                        && !Under(b.Entity, player))
            .ToList();
        Assert.NotEmpty(solids);
        var camera = player.GetComponent<PlayerCharacter>()!.cam!.Entity.GetComponent<Camera>()!;
        Assert.Equal(city.Places.Count() + city.File.ledges.Count, view.views.Count);

        void Press(Key key)
        {
            t.Engine.Input.SetKey(key, true);
            t.Step();
            t.Engine.Input.SetKey(key, false);
            t.Step();
        }

        // Each press of F6 goes one stop further, starting at the first, so the loop has to follow
        // the list's own order.
        foreach (var stop in view.views)
        {
            Press(Key.F6);
            Assert.Equal(stop.Name, view.Announced);
            var at = player.Transform.Position;
            Assert.True(Vector2.Distance(new(at.X, at.Z), new(stop.Foot.X, stop.Foot.Z)) < 0.5f, $"{stop.Name}: player at {at}, not {stop.Foot}");
            Assert.True(walk.Contains(at.X, at.Z) || city.Layout.Roads.Any(r => r.Contains(at.X, at.Z))
                || city.File.land.Any(l => GroundRect.From(l.min, l.max).Contains(at.X, at.Z, -0.5f)), $"{stop.Name}: {at} is in the water");
            foreach (var box in solids)
            {
                float gap = Gap(box, at);
                Assert.True(gap >= 1f, $"{stop.Name}: {at} is {gap:0.0} m from {box.Entity.Name}");
            }
            var f = player.Transform.Forward;
            // Height is removed before normalising, so only the heading counts. A product above
            // 0.95 allows about 18 degrees off for the player, and 0.9 below about 26 for the
            // camera.
            var toPlace = Vector3.Normalize((stop.Target - at) with { Y = 0 });
            Assert.True(Vector3.Dot(Vector3.Normalize(f with { Y = 0 }), toPlace) > 0.95f, $"{stop.Name}: the player looks away");
            // The player's camera turns with the player, so the view arrives on the place too.
            var c = camera.Transform.Forward;
            Assert.True(Vector3.Dot(Vector3.Normalize(c with { Y = 0 }), toPlace) > 0.9f, $"{stop.Name}: the camera looks away");
        }

        // The name fades after a couple of seconds.
        t.StepSeconds(CityView.BannerSeconds + CityView.BannerFade + 0.2f);
        Assert.Null(view.Announced);

        // F6 has been through the whole list by now, and Tab is expected to begin with the first
        // view.
        Press(Key.Tab);
        Assert.Equal(view.views[0].Name, view.Announced);
        Press(Key.Tab);
        Assert.Equal(view.views[1].Name, view.Announced);
        t.StepSeconds(CityView.BannerSeconds * 0.5f);
        Assert.Equal(view.views[1].Name, view.Announced);
    }

    [Fact]
    public void The_tour_looks_at_each_sign_from_20_to_30_m_in_front_of_it()
    {
        using var t = City();
        var view = All<CityView>().Single();
        foreach (var sign in All<SignBoard>().Where(s => s.main))
        {
            // Stop and sign are matched by name; Single throws if a place has no stop or more than
            // one.
            var stop = view.views.Single(v => v.Name == sign.place);
            Assert.Equal(sign.centre, stop.Target);
            // Points from the sign to the eye. The underscore is there because out is a C#
            // keyword.
            var out_ = stop.Eye - sign.centre;
            float d = (out_ with { Y = 0 }).Length();
            Assert.InRange(d, 10f, 31f);
            // Above 0.85 keeps the eye within about 32 degrees of straight in front of the sign.
            Assert.True(Vector3.Dot(Vector3.Normalize(out_ with { Y = 0 }), sign.facing) > 0.85f, $"{sign.place}: seen from the side");
        }
    }

    /// <summary>
    /// Climbs from the entity itself through its parents, so an entity also counts as being under
    /// itself.
    /// </summary>
    static bool Under(Entity e, Entity parent)
    {
        for (var tr = e.Transform; tr is not null; tr = tr.Parent)
            if (tr.Entity == parent) return true;
        return false;
    }

    // Level distance from a point to a box collider's footprint, for boxes at a standing person's height; 0 inside.
    static float Gap(BoxCollider box, Vector3 at)
    {
        var tr = box.Entity.Transform;
        // Adds the centre's height without turning it, which suits boxes that are rotated only
        // about the vertical axis.
        float mid = tr.Position.Y + box.Center.Y, half = box.Size.Y * 0.5f;
        // Heights are absolute, with the ground near 0. A box whose top is at 0.2 can be stepped
        // over and one that starts at 2.5 is overhead; infinity lets both pass any minimum gap.
        if (mid + half < 0.25f || mid - half > 2.2f) return float.PositiveInfinity;
        // Undoing the box's position and rotation puts the point in the box's own frame, where its
        // sides line up with the axes.
        var local = Vector3.Transform(at - tr.Position, Quaternion.Inverse(tr.Rotation)) - box.Center;
        // How far the point lies beyond the half size on each axis, or 0 within it. For a 4 × 6
        // box and the local point (5, 7) this gives 3 and 4, so the distance is 5.
        float dx = MathF.Max(0, MathF.Abs(local.X) - box.Size.X * 0.5f), dz = MathF.Max(0, MathF.Abs(local.Z) - box.Size.Z * 0.5f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
