/*
 * Drives the interface toolkit through a stepped test engine: text fields, buttons, hit testing,
 * painted icons, text wrapping and colour arithmetic. Interaction tests build a small canvas, feed
 * input or clicks to the engine, and read the component's state afterwards. Typed characters and
 * key changes take effect only when a frame is stepped, whereas clicks through the Interface are
 * checked straight after the call. The wrapping and colour tests are plain function calls and need
 * no engine.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class UiToolkitTests
{
    /// <summary>
    /// The box is 400×80 and centred apart from its vertical offset, and its name is what the tests
    /// pass to Interface.Click. A limit of 0 does not stop typing, as the first test shows by
    /// entering text with the default.
    /// </summary>
    static (InputField Field, Entity Canvas) FieldScene(int limit = 0, string name = "Feedback", float y = 0)
    {
        var canvas = UiBuild.Canvas("Canvas");
        var box = UiBuild.Element(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(400, 80), new Vector2(0, y));
        var field = UiBuild.Field(box, "Tell us what you think", 24, new Rgba(20, 27, 45), limit);
        return (field, canvas);
    }

    /// <summary>
    /// Queues the whole string and then runs one frame, so a field receives all of it together and
    /// raises Changed once, not once per character.
    /// </summary>
    static void Type(TestEngine t, string text)
    {
        foreach (var c in text) t.Engine.Input.Type(c);
        t.Step();
    }

    /// <summary>
    /// The release gets a frame of its own. Without it the key would still be down at the next
    /// call, and a second tap would not count as a new press.
    /// </summary>
    static void Tap(TestEngine t, Key key)
    {
        t.Engine.Input.SetKey(key, true);
        t.Step();
        t.Engine.Input.SetKey(key, false);
        t.Step();
    }

    [Fact]
    public void AField_FocusesOnClick_TakesTyping_ShowsACaretOrItsPlaceholder_AndLetsGoOnAClickElsewhere()
    {
        using var t = new TestEngine(persistentStore: false);
        var (field, _) = FieldScene();
        var changes = new List<string>();
        field.Changed += changes.Add;
        t.Step();
        Assert.Equal("Tell us what you think", field.Display!.Text);

        // These characters are lost and not kept for later: the text after the click holds only
        // what was typed while the field had the focus.
        Type(t, "ignored"); // not focused yet
        Assert.Equal("", field.Text);

        Assert.True(t.Engine.Interface.Click("Feedback"));
        Assert.True(field.IsFocused);
        Assert.Same(field, t.Engine.Interface.Focused);
        // The tab is dropped, and the single change that is reported already carries the cleaned
        // text.
        Type(t, "Nice\tgame");
        Assert.Equal("Nicegame", field.Text);
        Assert.Equal(["Nicegame"], changes);
        Assert.Equal("Nicegame|", field.Display.Text);

        // The caret blinks on unscaled time.
        GameTime.Scale = 0;
        // The caret shows in the first half of a period and is hidden in the second. Three
        // quarters of a period in, it is off; another half makes one and a quarter, and it is on
        // again. While hidden, a space takes its place in the displayed text.
        t.StepSeconds(InputField.BlinkPeriod * 0.75f);
        Assert.False(field.CaretVisible);
        Assert.Equal("Nicegame ", field.Display.Text);
        t.StepSeconds(InputField.BlinkPeriod * 0.5f);
        Assert.True(field.CaretVisible);
        // The scale is static state, so it is put back before the rest of the test goes on.
        GameTime.Scale = 1;

        t.Engine.Interface.ClickAt(new Vector2(20, 20));
        Assert.False(field.IsFocused);
        Assert.Null(t.Engine.Interface.Focused);
        Assert.Equal("Nicegame", field.Display.Text);
        Type(t, "x");
        Assert.Equal("Nicegame", field.Text);
    }

    /// <summary>
    /// Holding the key removes one character on the press, one more when the delay has passed, and
    /// then one per interval. From 18 letters, the delay plus four intervals removes five and
    /// leaves 13; the accepted range of 12 to 14 allows for steps that fall just before or after a
    /// repeat. Holding on past the last character must do no harm.
    /// </summary>
    [Fact]
    public void Backspace_RemovesOne_RepeatsWhileHeld_AndTheLimitStopsTyping()
    {
        using var t = new TestEngine(persistentStore: false);
        var (field, _) = FieldScene(limit: 20);
        t.Step();
        t.Engine.Interface.Click("Feedback");
        Type(t, "abcdefghijklmnopqrstuvwxyz");
        Assert.Equal("abcdefghijklmnopqrst", field.Text);

        Tap(t, Key.Backspace);
        Assert.Equal("abcdefghijklmnopqrs", field.Text);

        var input = t.Engine.Input;
        input.SetKey(Key.Backspace, true);
        t.Step();
        t.StepSeconds(InputField.RepeatDelay - 0.05f);
        Assert.Equal("abcdefghijklmnopqr", field.Text); // only the press so far
        t.StepSeconds(0.05f + InputField.RepeatInterval * 4 + 0.001f);
        Assert.InRange(field.Text.Length, 12, 14);
        t.StepSeconds(2f);
        Assert.Equal("", field.Text);
        input.SetKey(Key.Backspace, false);
        t.Step();

        // Text set from code is cut to the limit, neither refused nor kept whole.
        field.Text = new string('z', 30); // code is held to the limit too
        Assert.Equal(20, field.Text.Length);
    }

    /// <summary>
    /// The fields sit 100 units above and below the centre and are 80 high, so they do not overlap
    /// and each click can reach only one. Enter adds a line break in the multiline field and keeps
    /// the focus, but in the single-line field it gives the focus up.
    /// </summary>
    [Fact]
    public void OnlyOneFieldHoldsTheKeyboard_EnterLetsGoOfASingleLineField_AndHidingItDropsTheFocus()
    {
        using var t = new TestEngine(persistentStore: false);
        var (first, canvas) = FieldScene(name: "Name", y: 100);
        var box = UiBuild.Element(canvas, "Mail", new Vector2(0.5f, 0.5f), new Vector2(400, 80), new Vector2(0, -100));
        var second = UiBuild.Field(box, "Mail", 24, Rgba.Black);
        second.Multiline = true;
        t.Step();

        t.Engine.Interface.Click("Name");
        t.Engine.Interface.Click("Mail");
        Assert.False(first.IsFocused);
        Assert.True(second.IsFocused);
        Type(t, "a");
        Tap(t, Key.Enter);
        Type(t, "b");
        Assert.Equal("a\nb", second.Text);
        Assert.Equal("", first.Text);

        t.Engine.Interface.Click("Name");
        Tap(t, Key.Enter);
        Assert.False(first.IsFocused);

        t.Engine.Interface.Click("Name");
        first.Entity.SetActive(false);
        // Checked with no step in between: the focus must be gone as soon as the entity is hidden.
        Assert.Null(t.Engine.Interface.Focused);
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("lock")]
    [InlineData("speaker")]
    [InlineData("muted")]
    [InlineData("gear")]
    [InlineData("gift")]
    [InlineData("star")]
    [InlineData("arrow")]
    public void EachIcon_FillsAPictureOfTheAskedSize_WithInkInTheMiddleAndClearCorners(string icon)
    {
        using var t = new TestEngine(persistentStore: false);
        // The last arm catches every other name, so a new icon needs its own arm here as well as
        // its own data row; otherwise the arrow would be tested in its place.
        var picture = icon switch
        {
            "coin" => Icons.Coin(48),
            "lock" => Icons.Lock(48),
            "speaker" => Icons.Speaker(48),
            "muted" => Icons.Speaker(48, muted: true),
            "gear" => Icons.Gear(48),
            "gift" => Icons.Gift(48),
            "star" => Icons.Star(48),
            _ => Icons.Arrow(48),
        };
        Assert.Equal((48, 48, 48 * 48), (picture.Width, picture.Height, picture.Pixels.Length));
        Assert.Equal(0, picture[0, 0].A);
        Assert.Equal(0, picture[47, 47].A);
        int opaque = picture.Pixels.Count(p => p.A == 255);
        // Between 230 and 2073 of the 2304 pixels must be fully opaque, which rules out both a
        // nearly empty picture and a filled square. The count runs over the whole picture.
        Assert.InRange(opaque, 48 * 48 / 10, 48 * 48 * 9 / 10);
        // Painted edges are smoothed, not stair-stepped.
        Assert.Contains(picture.Pixels, p => p.A is > 0 and < 255);
    }

    [Fact]
    public void TheMutedSpeaker_HasARedCross_WhereTheSoundingOneHasWaves()
    {
        using var t = new TestEngine(persistentStore: false);
        // The alpha bound leaves out faint edge pixels, and the green bound keeps white and yellow
        // from counting as red.
        static bool Red(Rgba p) => p.A > 200 && p.R > 200 && p.G < 120;
        Assert.Contains(Icons.Speaker(32, muted: true).Pixels, Red);
        Assert.DoesNotContain(Icons.Speaker(32).Pixels, Red);
    }

    [Fact]
    public void Painting_BlendsByCoverage_AndEveryPaintChangesTheVersion()
    {
        using var t = new TestEngine(persistentStore: false);
        var picture = new Picture(4, 2).Clear(new Rgba(0, 0, 255));
        // Read after Clear, so the comparison below sees the change made by Paint alone.
        int version = picture.Version;
        picture.Paint((x, _) => x < 0.375f, new Rgba(255, 0, 0)); // one and a half columns
        Assert.NotEqual(version, picture.Version);
        Assert.Equal(new Rgba(255, 0, 0), picture[0, 0]);
        // Shapes are given in coordinates from 0 to 1, so 0.375 of four columns is 1.5. Column 1
        // is half covered, and half of 255 is 127.5, which rounds to 128 in both red and blue.
        Assert.Equal(new Rgba(128, 0, 128), picture[1, 1]);
        Assert.Equal(new Rgba(0, 0, 255), picture[3, 0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Picture(0, 5));
    }

    [Fact]
    public void HitTest_TakesTheTopmostDrawnElement_AcrossCanvases_WithoutAllocating()
    {
        using var t = new TestEngine(persistentStore: false);
        var low = UiBuild.Canvas("Low", sortOrder: 0);
        var high = UiBuild.Canvas("High", sortOrder: 5);
        var under = UiBuild.Element(high, "Under", new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        UiBuild.Image(under, Rgba.White);
        var back = UiBuild.Element(low, "Back", new Vector2(0.5f, 0.5f), new Vector2(600, 600));
        UiBuild.Image(back, Rgba.White); // made later but on the lower canvas
        var blank = UiBuild.Element(under, "NoDrawing", new Vector2(0.5f, 0.5f), new Vector2(50, 50));
        t.Step();
        var size = t.Engine.Input.ScreenSize;
        // The upper element spans 210 to 510 down the window and the lower one 60 to 660, so the
        // centre belongs to both and y = 100 only to the lower one.
        Assert.Same(under, UiLayout.HitTest(t.Engine, size, new Vector2(640, 360)));
        Assert.Same(back, UiLayout.HitTest(t.Engine, size, new Vector2(640, 100)));
        Assert.Null(UiLayout.HitTest(t.Engine, size, new Vector2(5, 5)));
        // An element that draws nothing is skipped by the plain test at this same point, but a
        // filter takes the place of that rule and can find it.
        Assert.Same(blank, UiLayout.HitTest(t.Engine, size, new Vector2(640, 360), e => e.Name == "NoDrawing"));

        under.GetComponent<UiImage>()!.Enabled = false;
        Assert.Same(back, UiLayout.HitTest(t.Engine, size, new Vector2(640, 360)));

        // The calls above have already been through this path, so one-time allocations lie before
        // the first reading. The loop passes no filter, which keeps delegates out of the
        // measurement, and the counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) UiLayout.HitTest(t.Engine, size, new Vector2(640, 360));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AGreyedButton_IgnoresClicks_ShieldsWhatIsBelow_AndIsNeverHovered()
    {
        using var t = new TestEngine(persistentStore: false);
        var canvas = UiBuild.Canvas("Canvas");
        var below = UiBuild.Element(canvas, "Below", new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        UiBuild.Image(below, Rgba.White);
        var belowButton = below.AddComponent<Button>();
        // Made after the larger button and lying fully inside it, so a click at its centre is over
        // both. The disabled button still takes the hit, and the one below must not get it.
        var locked = UiBuild.Element(canvas, "Locked", new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        UiBuild.Picture(locked, Icons.Lock(32));
        var button = locked.AddComponent<Button>();
        button.Interactable = false;
        int clicks = 0, belowClicks = 0;
        button.Clicked += () => clicks++;
        belowButton.Clicked += () => belowClicks++;

        t.Engine.Interface.Click("Locked");
        Assert.Equal((0, 0), (clicks, belowClicks));
        Assert.False(button.IsHovered);

        button.Interactable = true;
        t.Engine.Interface.Click("Locked");
        Assert.Equal((1, 0), (clicks, belowClicks));
    }

    /// <summary>
    /// Ten units per character make widths easy to count: 90 holds nine characters, so "one two"
    /// fits with 70, while "three four" needs 100 and breaks. Spaces at a break are swallowed, and
    /// empty text still gives one empty line.
    /// </summary>
    static float Mono(ReadOnlySpan<char> s) => s.Length * 10f;

    [Theory]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("one two three four", 90f, new[] { "one two", "three", "four" })]
    [InlineData("one  two", 40f, new[] { "one", "two" })]
    [InlineData("line\nbreak kept", 200f, new[] { "line", "break kept" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("", 50f, new[] { "" })]
    public void Wrapping_BreaksAtSpacesToFitTheWidth_AndSplitsOnlyOverlongWords(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        TextWrap.Lines(text, width, Mono, lines);
        Assert.Equal(expected, lines);
    }

    [Theory]
    [InlineData(255, 0, 0, 166, 38, 38)]
    [InlineData(100, 100, 100, 100, 100, 100)]
    public void Desaturating_MovesHalfwayToTheColoursGrey(byte r, byte g, byte b, byte er, byte eg, byte eb)
    {
        // The grey is weighted by brightness and is not a plain average: pure red gives about 76,
        // not 85. Halfway there, 255 becomes 166 and 0 becomes 38, while the alpha of 200 is
        // unchanged.
        Assert.Equal(new Rgba(er, eg, eb, 200), ColorMath.Desaturate(new Rgba(r, g, b, 200), 0.5f));
        // Equality is allowed because a channel already at 255 cannot get any lighter.
        Assert.True(ColorMath.Lighten(new Rgba(r, g, b), 0.15f).R >= r);
        Assert.True(ColorMath.Darken(new Rgba(r, g, b), 0.2f).R < r);
    }
}
