/*
 * Checks how UiLayout turns anchors, pivots, sizes and nested scales into window pixels, and how
 * it answers hit tests and centre lookups by name. The geometry tests build a canvas by hand and
 * ask RectOf about single entities, while the hit tests register BuildHitScene, load it and query
 * the whole engine. Sizes and positions go in as canvas units with y pointing up, but expected
 * rectangles and points are window pixels with y pointing down, so the expected numbers include
 * both the canvas scale and a vertical flip. Tests that build entities create their own engine
 * first and dispose it at the end.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The UiBuild and Entity calls in these tests take no engine argument, so the returned engine
    /// is held in a using variable even where a test never names it again. Keep that line ahead of
    /// the first entity a test creates.
    /// </summary>
    static Engine NewEngine() => new(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });

    /// <summary>
    /// Accepts a null rectangle as input so that an element without a place fails as an assertion
    /// and not as an exception on Value. Each of the four numbers may differ by less than 0.01
    /// pixel, because scales such as 0.8 have no exact float form.
    /// </summary>
    static void AssertRect(PixelRect expected, PixelRect? actual)
    {
        Assert.NotNull(actual);
        var a = actual.Value;
        Assert.True(Math.Abs(a.X - expected.X) < 0.01f && Math.Abs(a.Y - expected.Y) < 0.01f &&
                    Math.Abs(a.Width - expected.Width) < 0.01f && Math.Abs(a.Height - expected.Height) < 0.01f,
            $"expected {expected}, got {a}");
    }

    /// <summary>
    /// Sets the two anchors and the pivot separately, which the tests need for stretched elements
    /// and off-centre pivots. The size is added to the span between the anchors, so it may be
    /// negative for a stretched element. The scale is left alone; tests that need one set it on the
    /// returned entity before asking for a rectangle.
    /// </summary>
    static Entity Element(Entity parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var e = new Entity(name, parent.Transform);
        var rect = e.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.Size = size;
        e.Transform.LocalPosition = new Vector3(position, 0);
        return e;
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the canvas size is the window
    /// divided by it. For 1024×768 the ratios are 0.8 and 1.067, so 0.8 is used and the canvas
    /// becomes 1280×960 units: the tighter axis keeps its reference length and the other one gains
    /// room.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1920, 1080, 1.5f, 1280, 720)]
    [InlineData(1024, 768, 0.8f, 1280, 960)]
    [InlineData(2560, 1080, 1.5f, 1706.667f, 720)]
    public void The_reference_resolution_scales_uniformly_to_fit(float w, float h, float scale, float unitsWide, float unitsHigh)
    {
        var size = new Vector2(w, h);
        Assert.Equal(scale, UiLayout.CanvasScale(size), 3);
        var units = UiLayout.CanvasSize(size);
        // Two decimals are compared here because 2560 / 1.5 is 1706.666…, which the test data
        // holds only as a rounded number.
        Assert.Equal(unitsWide, units.X, 2);
        Assert.Equal(unitsHigh, units.Y, 2);
    }

    // window, anchorMin, anchorMax, pivot, size, local position → rectangle in window pixels (top-left origin)
    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 590, 335, 100, 50)]
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 885, 502.5f, 150, 75)]
    [InlineData(1024, 768, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 472, 364, 80, 40)]
    [InlineData(1280, 720, 0, 1, 0, 1, 0, 1, 200, 100, 20, -30, 20, 30, 200, 100)]
    [InlineData(1024, 768, 0, 1, 0, 1, 0, 1, 200, 100, 20, -30, 16, 24, 160, 80)]
    [InlineData(1024, 768, 1, 0, 1, 0, 1, 0, 300, 60, -10, 10, 776, 712, 240, 48)]
    [InlineData(1920, 1080, 0, 0, 1, 1, 0.5f, 0.5f, -40, -20, 0, 0, 30, 15, 1860, 1050)]
    [InlineData(1280, 720, 0, 0.5f, 1, 0.5f, 0.5f, 0.5f, 0, 80, 0, 100, 0, 220, 1280, 80)]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 0, 0, 640, 310, 100, 50)]
    [InlineData(1920, 1080, 0.25f, 0.5f, 0.25f, 0.5f, 1, 0.5f, 100, 50, 0, 0, 330, 502.5f, 150, 75)]
    public void An_element_lands_where_its_anchors_pivot_and_position_put_it(
        float w, float h, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY, float x, float y, float width, float height)
    {
        // Traced for 1024×768 with anchors and pivot at the bottom right (1, 0), size 300×60 and
        // position (-10, 10): the canvas is 1280×960 units, so the element spans 970 to 1270
        // across and 10 to 70 up. Its top is 960 - 70 = 890 units below the window's top, and
        // times 0.8 that gives (776, 712) and 240×48. In the stretched row, size -40 leaves 1280 -
        // 40 = 1240 units, or 1860 pixels at scale 1.5.
        using var engine = NewEngine();
        var canvas = UiBuild.Canvas("Canvas");
        var e = Element(canvas, "E", new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(sizeX, sizeY), new(posX, posY));
        AssertRect(new PixelRect(x, y, width, height), UiLayout.RectOf(e, new Vector2(w, h)));
    }

    // A panel centred at 400×200 (scaled by parentScale around its centre), with a 100×40 child pinned to its top-right corner.
    [Theory]
    [InlineData(1280, 720, 1f, 740, 260, 100, 40)]
    [InlineData(1920, 1080, 1f, 1110, 390, 150, 60)]
    [InlineData(1920, 1080, 0.5f, 1035, 465, 75, 30)]
    [InlineData(1024, 768, 2f, 672, 224, 160, 64)]
    public void Children_resolve_inside_their_parent_and_inherit_its_scale(float w, float h, float parentScale, float x, float y, float width, float height)
    {
        // Traced for 1920×1080 and parent scale 0.5: the panel shrinks to 200×100 units around
        // (640, 360), which puts its top-right corner at (740, 310) counted from the top. The
        // child becomes 50×20 units and hangs from that corner, so it starts at (690, 310). Times
        // 1.5 this is (1035, 465) with 75×30 pixels.
        using var engine = NewEngine();
        var canvas = UiBuild.Canvas("Canvas");
        var panel = Element(canvas, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 200), Vector2.Zero);
        panel.Transform.LocalScale = new Vector3(parentScale, parentScale, 1);
        var corner = Element(panel, "Corner", Vector2.One, Vector2.One, Vector2.One, new(100, 40), Vector2.Zero);
        AssertRect(new PixelRect(x, y, width, height), UiLayout.RectOf(corner, new Vector2(w, h)));
    }

    [Fact]
    public void Scaling_grows_an_element_around_its_pivot_and_offsets_follow_the_parents_scale()
    {
        using var engine = NewEngine();
        var canvas = UiBuild.Canvas("Canvas");
        var grown = Element(canvas, "Grown", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), Vector2.Zero);
        grown.Transform.LocalScale = new Vector3(2, 2, 1);
        // With the pivot at the bottom left, that corner stays at the window's centre (640, 360)
        // while the doubled size grows right and up. The top edge is therefore at 360 - 100 = 260.
        AssertRect(new PixelRect(640, 260, 200, 100), UiLayout.RectOf(grown, new Vector2(1280, 720)));

        // A child 50 units right of the centre of a half-size parent moves 25.
        var parent = Element(canvas, "Parent", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 200), Vector2.Zero);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var moved = Element(parent, "Moved", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(20, 20), new(50, 0));
        // The child's centre lies at 640 + 25 = 665, and its 20 units shrink to 10, so it runs
        // from 660 to 670 across and from 355 to 365 down.
        AssertRect(new PixelRect(660, 355, 10, 10), UiLayout.RectOf(moved, new Vector2(1280, 720)));
    }

    /// <summary>
    /// The plain entity has no UiRect and must get exactly its panel's rectangle. At scale 0.8 the
    /// panel is 240×80 pixels, 8 pixels from the left and from the bottom, so its top is 768 - 8 -
    /// 80 = 680. The canvas rectangle is in window pixels too, not in its own 1280×960 units.
    /// </summary>
    [Fact]
    public void An_entity_without_a_rect_fills_its_parent_and_the_canvas_is_the_window()
    {
        using var engine = NewEngine();
        var canvas = UiBuild.Canvas("Canvas");
        var panel = Element(canvas, "Panel", new(0, 0), new(0, 0), Vector2.Zero, new(300, 100), new(10, 10));
        var plain = new Entity("Plain", panel.Transform);
        var size = new Vector2(1024, 768);
        AssertRect(new PixelRect(0, 0, 1024, 768), UiLayout.RectOf(canvas, size));
        AssertRect(new PixelRect(8, 680, 240, 80), UiLayout.RectOf(plain, size));
    }

    /// <summary>
    /// Null is the answer for an entity that is not laid out, and callers have to expect it. Three
    /// causes are covered: the entity is inactive, it has no canvas above it, or its canvas
    /// component is disabled.
    /// </summary>
    [Fact]
    public void Only_active_elements_under_an_enabled_canvas_have_a_rect()
    {
        using var engine = NewEngine();
        var canvas = UiBuild.Canvas("Canvas");
        var shown = UiBuild.Element(canvas, "Shown", new(0.5f, 0.5f), new(10, 10));
        var hidden = UiBuild.Element(canvas, "Hidden", new(0.5f, 0.5f), new(10, 10));
        hidden.SetActive(false);
        var loose = new Entity("Loose");
        loose.AddComponent<UiRect>();
        var size = new Vector2(1280, 720);

        Assert.NotNull(UiLayout.RectOf(shown, size));
        Assert.Null(UiLayout.RectOf(hidden, size));
        Assert.Null(UiLayout.RectOf(loose, size));
        // Only the component is switched off and the canvas entity stays active, yet the element
        // that had a rectangle a moment ago loses it without a frame being run.
        canvas.GetComponent<Canvas>()!.Enabled = false;
        Assert.Null(UiLayout.RectOf(shown, size));
    }

    /// <summary>
    /// Collect walks the tree once and RectOf resolves one entity, so the two have to agree on
    /// every placement. The expected order is depth first, parents before children and siblings in
    /// the order they were created, which is also the order of drawing from bottom to top.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Drawing_order_and_rects_agree_with_single_lookups(float w, float h)
    {
        using var engine = NewEngine();
        var canvas = UiBuild.Canvas("Canvas");
        var a = UiBuild.Element(canvas, "A", new(0.2f, 0.8f), new(200, 100), new(5, -5));
        var a1 = UiBuild.Element(a, "A1", new(1, 0), new(40, 40));
        new Entity("A1x", a1.Transform);
        var b = UiBuild.Element(canvas, "B", new(0.7f, 0.3f), new(120, 60));
        // The two axes differ on purpose, so that the scale asserted for B1 shows which factor is
        // reported: 0.5 and not 1.5. At 1920×1080 that gives 1.5 × 0.5 = 0.75.
        b.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        UiBuild.Element(b, "B1", new(0, 1), new(30, 30));

        var size = new Vector2(w, h);
        var placements = new List<UiPlacement>();
        UiLayout.Collect(canvas.GetComponent<Canvas>()!, size, placements);

        Assert.Equal(["Canvas", "A", "A1", "A1x", "B", "B1"], placements.Select(p => p.Entity.Name));
        foreach (var p in placements) AssertRect(p.Rect, UiLayout.RectOf(p.Entity, size));
        Assert.Equal(UiLayout.CanvasScale(size) * 0.5f, placements.Single(p => p.Entity.Name == "B1").Scale, 4);
    }

    /// <summary>
    /// Back (sort 0): a full-window panel, a "Left" button with a label child, an inactive "Ghost" over it and a
    /// "Shy" element whose image is disabled. Front (sort 5, created first): a "Popup" in the middle.
    /// </summary>
    static void BuildHitScene()
    {
        // Creating the front canvas first makes creation order and sort order disagree, so a hit
        // test that went by creation order alone would fail.
        var front = UiBuild.Canvas("Front", sortOrder: 5);
        UiBuild.Image(UiBuild.Element(front, "Popup", new(0.5f, 0.5f), new(200, 200)), Rgba.White);

        var back = UiBuild.Canvas("Back");
        UiBuild.Image(UiBuild.Stretch(back, "Backdrop"), Rgba.Black);
        // In a 1280×720 window the button covers x 50 to 250 and y 310 to 410, and its label
        // covers x 100 to 200 and y 340 to 380. The points in the hit tests are picked from these
        // ranges.
        var left = UiBuild.Element(back, "Left", new(0, 0.5f), new(200, 100), new(150, 0));
        UiBuild.Image(left, Rgba.White);
        UiBuild.Text(UiBuild.Element(left, "LeftLabel", new(0.5f, 0.5f), new(100, 40)), "Go", 20, Rgba.Black);
        var ghost = UiBuild.Element(back, "Ghost", new(0, 0.5f), new(200, 100), new(150, 0));
        UiBuild.Image(ghost, Rgba.White);
        ghost.SetActive(false);
        // Covers the top-right corner, x 1180 to 1280 and y 0 to 100 at 1280×720. Here the entity
        // stays active and only its image is disabled, unlike the ghost, which is inactive as a
        // whole.
        var shy = UiBuild.Element(back, "Shy", new(1, 1), new(100, 100), new(-50, -50));
        UiBuild.Image(shy, Rgba.White).Enabled = false;
    }

    /// <summary>
    /// The larger and smaller windows repeat the cases under another scale. At 1024×768 the popup
    /// is 160 pixels wide and high, from (432, 304) to (592, 464), so (512, 310) is inside and
    /// (512, 200) falls through to the backdrop. The point (40, 384) lies right on the button's
    /// left edge, 50 × 0.8.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360, "Popup")]     // the front canvas wins although the back one drew later
    [InlineData(1280, 720, 60, 360, "Left")]       // the button, where its label is not
    [InlineData(1280, 720, 150, 360, "LeftLabel")] // a child draws over its parent
    [InlineData(1280, 720, 1250, 30, "Backdrop")]  // a disabled image is not hit; what is under it is
    [InlineData(1280, 720, 50, 310, "Left")]       // top-left edge belongs to the element
    [InlineData(1280, 720, 250, 360, "Backdrop")]  // its right edge does not
    [InlineData(1920, 1080, 960, 540, "Popup")]
    [InlineData(1920, 1080, 100, 540, "Left")]
    [InlineData(1024, 768, 40, 384, "Left")]
    [InlineData(1024, 768, 512, 310, "Popup")]
    [InlineData(1024, 768, 512, 200, "Backdrop")]
    public void Hit_testing_finds_the_topmost_drawn_element(float w, float h, float x, float y, string expected)
    {
        using var engine = NewEngine();
        engine.Scenes.Register("Hits", BuildHitScene);
        // The scene has to be built when this returns, because the hit test follows without a
        // frame being stepped.
        engine.Scenes.LoadNow("Hits");
        Assert.Equal(expected, UiLayout.HitTest(engine, new Vector2(w, h), new Vector2(x, y))?.Name);
    }

    [Fact]
    public void Hit_testing_misses_outside_every_element_and_skips_disabled_canvases()
    {
        using var engine = NewEngine();
        engine.Scenes.Register("Hits", BuildHitScene);
        engine.Scenes.LoadNow("Hits");
        var size = new Vector2(1280, 720);
        Assert.Null(UiLayout.HitTest(engine, size, new Vector2(-1, 10)));
        // The backdrop fills the window, so x = 1280 is the first column past its right edge,
        // which does not belong to it.
        Assert.Null(UiLayout.HitTest(engine, size, new Vector2(1280, 10)));

        // The filter decides what may be hit, so the popup drawn on top at this point is passed
        // over and does not block the search.
        Assert.Equal("Backdrop", UiLayout.HitTest(engine, size, new Vector2(640, 360), e => e.Name == "Backdrop")?.Name);

        Entity.Find("Front")!.GetComponent<Canvas>()!.Enabled = false;
        Assert.Equal("Backdrop", UiLayout.HitTest(engine, size, new Vector2(640, 360))?.Name);
        Assert.Null(UiLayout.HitTest(engine, size, new Vector2(640, 360), e => e.Name == "Popup"));
    }

    /// <summary>
    /// The expected points are the element centres in canvas units times the scale: the button's
    /// 150 becomes 225 at 1920×1080, and the label's 150 becomes 120 at 1024×768.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "Left", 150, 360)]
    [InlineData(1920, 1080, "Left", 225, 540)]
    [InlineData(1024, 768, "Popup", 512, 384)]
    [InlineData(1024, 768, "LeftLabel", 120, 384)]
    public void The_centre_of_a_named_element_is_where_a_scripted_click_lands(float w, float h, string name, float x, float y)
    {
        using var engine = NewEngine();
        engine.Scenes.Register("Hits", BuildHitScene);
        engine.Scenes.LoadNow("Hits");
        var centre = UiLayout.CenterOf(engine, new Vector2(w, h), name);
        Assert.NotNull(centre);
        Assert.True(Vector2.Distance(new Vector2(x, y), centre.Value) < 0.01f, $"centre at {centre}");
        // A click there reaches the element or something drawn inside it (a button's label).
        var hit = UiLayout.HitTest(engine, new Vector2(w, h), centre.Value);
        // IsChildOf has to hold for the transform itself as well: a click on the popup or the
        // label hits that very element, while a click on the button's centre hits its label.
        Assert.True(hit is not null && hit.Transform.IsChildOf(Entity.Find(name)!.Transform), $"hit {hit}");
    }

    [Fact]
    public void Named_centres_ignore_inactive_elements_and_prefer_the_topmost_of_equal_names()
    {
        using var engine = NewEngine();
        engine.Scenes.Register("Hits", BuildHitScene);
        engine.Scenes.LoadNow("Hits");
        var size = new Vector2(1280, 720);
        Assert.Null(UiLayout.CenterOf(engine, size, "Ghost"));
        Assert.Null(UiLayout.CenterOf(engine, size, "Nobody"));

        // Adds a second popup on the back canvas, created later than the one in front. The front
        // one still has to win because of its sort order, so the centre stays at (640, 360).
        UiBuild.Element(Entity.Find("Back")!, "Popup", new(0, 0), new(10, 10), new(5, 5));
        Assert.Equal(new Vector2(640, 360), UiLayout.CenterOf(engine, size, "Popup"));
    }
}
