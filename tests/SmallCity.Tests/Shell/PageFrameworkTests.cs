/*
 * Pins down the timing and rest positions of page animations, the dimmer behind popups, the page
 * list and the stack of the back button. Build lays out a page with rows of buttons and elements;
 * a test then steps once, after which the page is hidden, and activates it, which calls Open.
 * FirstChange steps the engine and records when watched values begin to move, and StartsAt
 * compares such a time with the expected one. Positions are read from the transforms, often before
 * a step, because opening sets the starting pose at once.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Shell;

public sealed class PageFrameworkTests
{
    /// <summary>
    /// Length of a frame at 60 per second, used as the tolerance when a start time is checked.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>A page as the game's pages are written: set up and hidden when created, opened when shown.</summary>
    sealed class TestPage : PageAnimationBase
    {
        public int Opens;

        protected override void OnCreated()
        {
            Initialzepage();
            Entity.SetActive(false);
        }

        /// <summary>
        /// Enabling the entity is what opens the page, so the tests show it with SetActive(true)
        /// and call Open themselves only to reopen a page that is still active.
        /// </summary>
        protected override void OnEnabled()
        {
            Opens++;
            Open(false, false);
        }
    }

    sealed record Fixture(TestPage Page, Entity Canvas, Entity[] Buttons, Entity[] H, Entity[] V);

    static Fixture Build(Action<TestPage>? configure = null, int buttons = 3, int h = 2, int v = 2, string name = "Page")
    {
        var canvas = UiBuild.Stretch(UiBuild.Canvas("Canvas"), "Holder");
        var pageEntity = UiBuild.Element(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(800, 500));
        UiBuild.Image(pageEntity, new Rgba(20, 27, 45, 217));
        // Places elements 150 apart from x = -200, so three of them stand at -200, -50 and 100.
        Entity[] Row(string prefix, int count, float y) => Enumerable.Range(0, count)
            .Select(i => UiBuild.Element(pageEntity, $"{prefix}{i}", new Vector2(0.5f, 0.5f), new Vector2(120, 60), new Vector2(-200 + 150 * i, y)))
            .ToArray();
        var b = Row("Button", buttons, -150);
        foreach (var e in b) UiBuild.Image(e, Rgba.White).Entity.AddComponent<Button>();
        var hs = Row("H", h, 0);
        var vs = Row("V", v, 150);
        // The rows and the options from configure are set before the component is added, so they
        // are already in place when the page's creation hook runs.
        var page = new TestPage { btns = b, HElements = hs, VElements = vs };
        configure?.Invoke(page);
        pageEntity.AddComponent(page);
        return new Fixture(page, canvas, b, hs, vs);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed, noting when each watched value first leaves its start.</summary>
    static float[] FirstChange(TestEngine t, float seconds, params Func<float>[] watched)
    {
        // Changes are measured against the values at the call, so the page must already be in its
        // starting pose. A value that does not move keeps NaN as its time.
        var start = watched.Select(w => w()).ToArray();
        var when = Enumerable.Repeat(float.NaN, watched.Length).ToArray();
        float t0 = GameTime.UnscaledNow;
        // The small slack keeps rounding in the summed frame times from adding an extra frame.
        while (GameTime.UnscaledNow - t0 < seconds - 1e-4f)
        {
            t.Step();
            for (int i = 0; i < watched.Length; i++)
                if (float.IsNaN(when[i]) && MathF.Abs(watched[i]() - start[i]) > 1e-4f) when[i] = GameTime.UnscaledNow - t0;
        }
        return when;
    }

    /// <summary>
    /// A change is seen only at the end of a frame, so it may be noted up to one frame late but not
    /// early: an expected 0.57 accepts about 0.569 to 0.588.
    /// </summary>
    static void StartsAt(float expected, float actual) =>
        Assert.True(actual > expected - 1e-3f && actual <= expected + Frame + 1e-3f, $"expected a start at {expected:0.###} s, got {actual:0.###} s");

    [Fact]
    public void Opening_SlidesThePageDownOverHalfASecond_AndPopsTheButtonsInOneAfterAnother()
    {
        using var t = new TestEngine(persistentStore: false);
        var f = Build();
        t.Step();
        Assert.False(f.Page.Entity.ActiveSelf);

        f.Page.Entity.SetActive(true);
        // No step has run since the page was activated, so Open itself must lift the page and
        // shrink the buttons; otherwise they would flash at their rest pose.
        Assert.Equal(7f, f.Page.Transform.LocalPosition.Y, 3);
        Assert.All(f.Buttons, b => Assert.Equal(Vector3.Zero, b.Transform.LocalScale));

        var popped = FirstChange(t, 1.2f, f.Buttons.Select(b => (Func<float>)(() => b.Transform.LocalScale.X)).ToArray());
        // The three buttons are due at 0.5, 0.57 and 0.64 s, the first one just as the page lands.
        for (int i = 0; i < popped.Length; i++) StartsAt(0.5f + 0.07f * i, popped[i]);
        Assert.Equal(Vector3.Zero, f.Page.Transform.LocalPosition);
        Assert.All(f.Buttons, b => Assert.Equal(Vector3.One, b.Transform.LocalScale));
    }

    [Fact]
    public void ThePage_LandsAtHalfASecond_AfterOvershootingItsPlace()
    {
        using var t = new TestEngine(persistentStore: false);
        var f = Build();
        t.Step();
        f.Page.Entity.SetActive(true);
        float lowest = float.MaxValue;
        // After 29 frames, about 0.483 s, the page is still moving and has already dipped below
        // its place; the thirtieth completes the half second and must put it exactly at rest.
        for (int i = 0; i < 29; i++)
        {
            t.Step();
            lowest = MathF.Min(lowest, f.Page.Transform.LocalPosition.Y);
        }
        Assert.True(lowest < -0.1f, $"no overshoot below the rest place (lowest {lowest})");
        Assert.NotEqual(0f, f.Page.Transform.LocalPosition.Y);
        t.Step();
        Assert.Equal(Vector3.Zero, f.Page.Transform.LocalPosition);
    }

    /// <summary>
    /// Vertical slides start 7 units away and horizontal ones 10. With none the page starts at
    /// rest, yet the buttons still wait out the half second.
    /// </summary>
    [Theory]
    [InlineData(PageAnimationBase.AnimDirection.bottom, 0f, -7f)]
    [InlineData(PageAnimationBase.AnimDirection.left, -10f, 0f)]
    [InlineData(PageAnimationBase.AnimDirection.right, 10f, 0f)]
    [InlineData(PageAnimationBase.AnimDirection.none, 0f, 0f)]
    public void EachDirection_StartsFromItsSide_AndButtonsStillPopInAtHalfASecond(PageAnimationBase.AnimDirection side, float x, float y)
    {
        using var t = new TestEngine(persistentStore: false);
        var f = Build(p => p.direction = side);
        t.Step();
        f.Page.Entity.SetActive(true);
        Assert.Equal(new Vector3(x, y, 0), f.Page.Transform.LocalPosition);

        var times = FirstChange(t, 1f, () => f.Page.Transform.LocalPosition.Length(), () => f.Buttons[0].Transform.LocalScale.X);
        // NaN means the position never left its start during the whole second.
        if (side == PageAnimationBase.AnimDirection.none) Assert.True(float.IsNaN(times[0]), "a page without a direction moved");
        StartsAt(0.5f, times[1]);
        Assert.Equal(Vector3.Zero, f.Page.Transform.LocalPosition);
    }

    /// <summary>
    /// With empty delays the count runs on at 0.07 s per element: three buttons put the first
    /// horizontal element at 0.5 + 0.21 = 0.71 s, and two of those put the first vertical one at
    /// 0.71 + 0.14 = 0.85 s.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 0.5f)] // three entries: each row restarts at the base delay
    [InlineData(false, 0.71f, 0.85f)] // empty: rows continue after three buttons and two horizontal elements
    public void ElementRows_FlyInFromTheRightAndFromBelow_WithTheirStagger(bool individual, float firstH, float firstV)
    {
        using var t = new TestEngine(persistentStore: false);
        // The three entries are false, so it is the presence of entries, not a true value, that
        // makes the rows restart at the base delay.
        var f = Build(p => p.individualDelays = individual ? new bool[3] : Array.Empty<bool>());
        // Rest positions are noted before the page is shown. The horizontal elements come first,
        // so index 0 is the first of them and index 2 the first vertical one.
        var rest = f.H.Concat(f.V).Select(e => e.Transform.LocalPosition).ToArray();
        t.Step();
        f.Page.Entity.SetActive(true);
        Assert.Equal(rest[0].X + 1200, f.H[0].Transform.LocalPosition.X, 3);
        Assert.Equal(rest[2].Y - 1200, f.V[0].Transform.LocalPosition.Y, 3);

        var times = FirstChange(t, 1.6f,
            () => f.H[0].Transform.LocalPosition.X, () => f.H[1].Transform.LocalPosition.X,
            () => f.V[0].Transform.LocalPosition.Y, () => f.V[1].Transform.LocalPosition.Y);
        StartsAt(firstH, times[0]);
        StartsAt(firstH + 0.07f, times[1]);
        StartsAt(firstV, times[2]);
        StartsAt(firstV + 0.07f, times[3]);
        // The latest start is 0.85 + 0.07 = 0.92 s, so 1.6 s leaves time for all four elements to
        // land exactly where they were laid out.
        Assert.Equal(rest, f.H.Concat(f.V).Select(e => e.Transform.LocalPosition).ToArray());
    }

    [Fact]
    public void APausedPage_WithIgnoreTimeScale_SlidesIn_ShowsFullSizeButtons_AndHoldsItsRowsUntilTimeResumes()
    {
        using var t = new TestEngine(persistentStore: false);
        var f = Build(p => p.ignoreTimeScale = true);
        var hRest = f.H[0].Transform.LocalPosition;
        t.Step();
        // Time stops before the page is shown, so whatever moves from here on must run on unscaled
        // time.
        GameTime.Scale = 0;
        f.Page.Entity.SetActive(true);
        Assert.Equal(7f, f.Page.Transform.LocalPosition.Y, 3);
        // Sixty frames are a full second, twice what the slide needs. The buttons have to be full
        // size in all of them, since a pop-in tied to game time would leave them invisible on a
        // paused page.
        for (int i = 0; i < 60; i++)
        {
            t.Step();
            Assert.All(f.Buttons, b => Assert.Equal(Vector3.One, b.Transform.LocalScale));
        }
        Assert.Equal(Vector3.Zero, f.Page.Transform.LocalPosition);
        // The rows wait in game time, so they are still 1200 units out after a second of pause and
        // fly in only when the scale returns to 1.
        Assert.Equal(hRest.X + 1200, f.H[0].Transform.LocalPosition.X, 3);

        GameTime.Scale = 1;
        t.StepSeconds(1.5f);
        Assert.Equal(hRest, f.H[0].Transform.LocalPosition);
        Assert.All(f.V, v => Assert.Equal(150f, v.Transform.LocalPosition.Y, 3));
    }

    [Fact]
    public void CloseMe_ShrinksTheButtonsLastFirst_LeavesAfterHalfASecond_AndHidesAfterPointEightGameSeconds()
    {
        using var t = new TestEngine(persistentStore: false);
        var f = Build();
        t.Step();
        f.Page.Entity.SetActive(true);
        t.StepSeconds(1.5f);

        f.Page.CloseMe(true);
        // At 0.1 s the last button is already gone while the first has barely begun to shrink.
        t.StepSeconds(0.1f);
        Assert.Equal(Vector3.Zero, f.Buttons[2].Transform.LocalScale);
        Assert.True(f.Buttons[0].Transform.LocalScale.X > 0.95f);
        // This brings the total to 0.45 s: the buttons have all gone, but the page has not started
        // to leave.
        t.StepSeconds(0.35f);
        Assert.All(f.Buttons, b => Assert.Equal(Vector3.Zero, b.Transform.LocalScale));
        Assert.Equal(Vector3.Zero, f.Page.Transform.LocalPosition);

        // The timer waits in game time.
        GameTime.Scale = 0;
        // The timer has counted 0.45 s and the two paused seconds add nothing. Another 0.3 s makes
        // 0.75, still short of 0.8, and 0.07 more makes 0.82, so the page hides.
        t.StepSeconds(2f);
        Assert.True(f.Page.Entity.ActiveSelf);
        GameTime.Scale = 1;
        t.StepSeconds(0.3f);
        Assert.True(f.Page.Entity.ActiveSelf);
        t.StepSeconds(0.07f);
        Assert.False(f.Page.Entity.ActiveSelf);
    }

    [Fact]
    public void ReopeningMidExitOrMidEntrance_StartsClean_AndThePendingHideNoLongerFires()
    {
        using var t = new TestEngine(persistentStore: false);
        var f = Build();
        var rest = f.H.Concat(f.V).Select(e => e.Transform.LocalPosition).ToArray();
        t.Step();
        f.Page.Entity.SetActive(true);
        t.StepSeconds(0.6f); // rows in flight
        // Hiding and showing within one frame interrupts the flight. The rows must still end at
        // their original places; taking the mid-flight positions as the new rest would shift them
        // at each reopening.
        f.Page.Entity.SetActive(false);
        f.Page.Entity.SetActive(true);
        t.StepSeconds(1.5f);
        Assert.Equal(rest, f.H.Concat(f.V).Select(e => e.Transform.LocalPosition).ToArray());

        f.Page.CloseMe(false);
        t.StepSeconds(0.65f); // buttons gone, page on its way up
        Assert.NotEqual(Vector3.Zero, f.Page.Transform.LocalPosition);
        // The earlier close would hide the page about 0.15 s from now. Open has to cancel that and
        // start again from the top, and the 1.5 s wait would expose a hide that still fired.
        f.Page.Open(false, false);
        Assert.Equal(7f, f.Page.Transform.LocalPosition.Y, 3);
        t.StepSeconds(1.5f);
        Assert.True(f.Page.Entity.ActiveSelf);
        Assert.Equal(Vector3.Zero, f.Page.Transform.LocalPosition);
        Assert.All(f.Buttons, b => Assert.Equal(Vector3.One, b.Transform.LocalScale));
    }

    [Fact]
    public void ASecondPanel_SlidesInAfterAFifthOfASecond_AndHidesWithThePage()
    {
        using var t = new TestEngine(persistentStore: false);
        // The panel stands on another canvas and is not a child of the page, so hiding the page
        // alone would leave it on screen.
        var canvas = UiBuild.Canvas("Other");
        var panel = UiBuild.Element(canvas, "Panel2", new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(0, 40));
        UiBuild.Image(panel, Rgba.White);
        var f = Build(p =>
        {
            p.Poup2 = panel;
            p.direction2 = PageAnimationBase.AnimDirection.bottom;
        });
        t.Step();
        f.Page.Entity.SetActive(true);
        // The panel starts at -10 and rests at 40, so the slide has to return to its own laid-out
        // height and not to zero as the page does.
        Assert.Equal(-10f, panel.Transform.LocalPosition.Y, 3);
        var moved = FirstChange(t, 1f, () => panel.Transform.LocalPosition.Y);
        StartsAt(0.2f, moved[0]);
        Assert.Equal(new Vector3(0, 40, 0), panel.Transform.LocalPosition);

        f.Page.CloseMe(false);
        t.StepSeconds(0.85f);
        Assert.False(panel.ActiveSelf);
        Assert.False(f.Page.Entity.ActiveSelf);
    }

    [Fact]
    public void APopupPage_DimsTheScreen_FadesItsBackgroundIn_AndClosingRemovesTheDimmer()
    {
        using var t = new TestEngine(persistentStore: false);
        var dimmerHolder = UiBuild.Canvas("DimCanvas");
        Showblackbg.Build(dimmerHolder);
        UiImage? bg = null;
        var f = Build(p =>
        {
            p.isPopup = true;
            p.neeFade = true;
        });
        bg = f.Page.Entity.GetComponent<UiImage>()!;
        // The background image is made inside Build, so it can be handed to the page only after
        // Build returns.
        f.Page.bg = bg;
        t.Step();
        Assert.NotNull(Showblackbg.thisRend);
        Assert.False(Showblackbg.thisRend!.Enabled);
        Assert.Equal(new Rgba(0, 0, 0, 153), Showblackbg.thisRend.Color);

        f.Page.Entity.SetActive(true);
        Assert.True(Showblackbg.thisRend.Enabled);
        t.Step();
        // One frame in, the alpha is still low, so the fade starts near transparent. It ends at
        // 255, not at the 217 the image was built with, and the colour itself is unchanged.
        Assert.InRange(bg.Color.A, 1, 120); // just begun
        t.StepSeconds(0.3f);
        Assert.Equal(new Rgba(20, 27, 45, 255), bg.Color);

        // The dimmer goes off in the call itself, with no step between, while the page still has
        // its closing animation ahead.
        f.Page.CloseMe(false);
        Assert.False(Showblackbg.thisRend.Enabled);
    }

    [Fact]
    public void WithoutADimmer_ShowingAndHidingItDoesNothing()
    {
        using var t = new TestEngine(persistentStore: false);
        // These calls and the popup page below must not throw when no dimmer has been built, and
        // must not create one.
        Showblackbg.Showimagenow();
        Showblackbg.Closeimagenow();
        var f = Build(p => p.isPopup = true);
        t.Step();
        f.Page.Entity.SetActive(true);
        t.StepSeconds(1f);
        Assert.Null(Showblackbg.thisRend);
    }

    [Fact]
    public void AllPages_OpensTheFirstPage_AndTheActivePageIsTheLaterShowingOne_OrTheRememberedOne()
    {
        using var t = new TestEngine(persistentStore: false);
        var menu = Build(name: "MenuPage");
        var shop = Build(name: "ShopPage");
        var list = new Entity("Pages").AddComponent<AllPages>();
        list.allPages = [menu.Page, shop.Page];
        t.Step();
        Assert.Same(list, AllPages.Insance);
        Assert.True(menu.Page.Entity.ActiveSelf);
        Assert.False(shop.Page.Entity.ActiveSelf);
        Assert.Same(menu.Page.Entity, list.getActivePage());

        // Both pages are active now, and the answer is the shop, which stands later in the list.
        shop.Page.Entity.SetActive(true);
        Assert.Same(shop.Page.Entity, list.getActivePage());

        // With no page active, the list returns the one it gave last instead of null.
        shop.Page.Entity.SetActive(false);
        menu.Page.Entity.SetActive(false);
        Assert.Same(shop.Page.Entity, list.getActivePage());

        list.watchVideoEarn_1000(); // no hub: nothing happens
    }

    [Fact]
    public void BackButton_KeepsAStackOfPopups_AndRearmsTheKeyHalfASecondAfterTheLastPush()
    {
        using var t = new TestEngine(persistentStore: false);
        var back = new Entity("BackKey").AddComponent<BackButton>();
        t.Step();
        // The back button moves itself to the persistent scene, so loading another scene does not
        // take it away.
        Assert.Same(t.Engine.Scenes.Persistent, back.Entity.Scene);
        Assert.Same(back, BackButton.Instance);
        Assert.False(back.SetBackClick);
        Assert.Null(BackButton.CurrentPopup);

        var first = new Entity("Rate");
        var second = new Entity("Feedback");
        back.Add(first);
        // The second push comes 0.3 s after the first and restarts the wait: 0.4 s later, 0.7 s
        // after the first push, the key is still blocked, and at 0.52 s after the second it works.
        t.StepSeconds(0.3f);
        back.Add(second);
        Assert.Same(second, BackButton.CurrentPopup);
        Assert.Equal([first, second], BackButton.CurrentlyOpenedPopups);
        t.StepSeconds(0.4f);
        Assert.False(back.canClickEscape);
        t.StepSeconds(0.12f);
        Assert.True(back.canClickEscape);

        back.Remove();
        Assert.Same(first, BackButton.CurrentPopup);
        back.Remove();
        Assert.Null(BackButton.CurrentPopup);
        Assert.Empty(BackButton.CurrentlyOpenedPopups);
        // Removing from an empty stack must do nothing, since the back key may be handled when no
        // popup is open.
        back.Remove();
        Assert.Null(BackButton.CurrentPopup);
    }
}
