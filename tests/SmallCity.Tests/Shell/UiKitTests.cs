/*
 * Tests the interface kit from three sides: the click its buttons play, how pressed and hovered
 * buttons are drawn, and which source files may create buttons or name gameplay code. The sound
 * tests click an element by name through the engine's Interface and compare ClicksHeard before and
 * after. The look tests use Drawn to compare an element at rest with the same element under the
 * pointer. The source tests search the files below src/game as text, so they need the repository
 * on disk.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using SmallCity.Audio;
using SmallCity.Frontend;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Shell;

public class UiKitTests
{
    /// <summary>Button clicks playing now, on the effects player where there is one, else on the one-shot player.</summary>
    static int ClicksHeard()
    {
        if (SoundManager2.obj is { } effects) return effects.SORUCE1!.OneShotsPlaying;
        var pool = Entity.FindFirst<SoundManager>()?.AudioSources;
        // Players that are idle or have no source add nothing, and a scene without a SoundManager
        // also gives 0, so a missing player shows up as a click that was not heard.
        return pool?.Sum(p => p.isPlayingClip ? p.Source?.OneShotsPlaying ?? 0 : 0) ?? 0;
    }

    /// <summary>
    /// Each kind gets the name "Target", so one click path serves them all. An unknown kind builds
    /// nothing, and the click on "Target" then fails.
    /// </summary>
    static void Build(string kind, Entity panel)
    {
        var centre = new Vector2(0.5f, 0.5f);
        switch (kind)
        {
            case "primary": UiKit.Button(panel, "Target", "GO", centre, new Vector2(200, 60), primary: true); break;
            case "secondary": UiKit.Button(panel, "Target", "BACK", centre, new Vector2(200, 60), primary: false); break;
            case "icon": UiKit.Button(panel, "Target", "", centre, new Vector2(60, 60), primary: false, icon: Icons.Gear(40)); break;
            case "round": UiKit.RoundButton(panel, "Target", "\u2193", centre, new Vector2(76, 76), Vector2.Zero, primary: false); break;
            case "close": UiKit.CloseButton(panel, "Target"); break;
            case "area":
                // The one case that does not start from a kit button: a plain element with an
                // image, which ClickArea then makes clickable.
                var card = UiBuild.Element(panel, "Target", centre, new Vector2(300, 120));
                UiBuild.Image(card, Theme.Secondary, 20);
                UiKit.ClickArea(card);
                break;
        }
    }

    [Theory]
    [InlineData("primary", true)]
    [InlineData("secondary", true)]
    [InlineData("icon", true)]
    [InlineData("round", true)]
    [InlineData("close", true)]
    [InlineData("area", true)]
    [InlineData("primary", false)] // a scene without the effects player (level selection, the city)
    [InlineData("round", false)]
    [InlineData("close", false)]
    [InlineData("area", false)]
    public void EveryKindOfKitButton_PlaysTheClick(string kind, bool effectsPlayer)
    {
        using var t = new TestEngine(persistentStore: false);
        t.Engine.Scenes.Register("Kit", () =>
        {
            // Without the effects player, ClicksHeard counts on the SoundManager pool, so those
            // rows pass only if the kit's click falls back to it.
            if (effectsPlayer) SoundManager2.Create(playMusic: false);
            Build(kind, UiKit.Panel(UiBuild.Canvas("Canvas"), "Panel", new Vector2(600, 400)));
        });
        t.Engine.Scenes.LoadNow("Kit");
        t.Step();
        // Silence before the click shows that building the scene plays nothing. Exactly 1
        // afterwards also catches a button that plays its sound twice.
        Assert.Equal(0, ClicksHeard());
        Assert.True(t.Engine.Interface.Click("Target"));
        Assert.Equal(1, ClicksHeard());
    }

    [Fact]
    public void WithEffectsSwitchedOff_KitButtonsStaySilent()
    {
        using var t = new TestEngine(persistentStore: false);
        // Set before the scene is built. No SoundManager2 is created here, so the switch must also
        // silence the fallback player.
        SoundManager2.ismutesound = true;
        t.Engine.Scenes.Register("Kit", () => Build("round", UiBuild.Canvas("Canvas")));
        t.Engine.Scenes.LoadNow("Kit");
        t.Step();
        Assert.True(t.Engine.Interface.Click("Target"));
        Assert.Equal(0, ClicksHeard());
    }

    [Theory]
    // scene, what to click first (empty: nothing), the button that must click
    [InlineData(SceneNames.MENU, "", "SettingsButton")]
    [InlineData(SceneNames.LEVELSELECTION, "", "NextSlide")]
    [InlineData(SceneNames.LEVELSELECTION, "", "Mission2/Watch")]
    [InlineData(SceneNames.LEVELSELECTION, "", "Mission1")]
    [InlineData(SceneNames.LEVELSELECTION, "Mission1", "NextWeapon")]
    [InlineData(SceneNames.LEVELSELECTION, "Mission1", "Weapon1/Watch")]
    [InlineData(SceneNames.GAMEPLAY, "", "GarageButton")]
    public void TheScreensButtons_Click(string scene, string first, string target)
    {
        using var t = new TestEngine();
        t.LoadGameScene(scene);
        t.StepSeconds(2.5f);
        if (scene == SceneNames.GAMEPLAY)
        {
            t.CloseMissionBrief();
            // The garage button shows near the garage; let it show wherever the player stands.
            Entity.FindFirst<GarageButton>()!.radius = 1e5f;
            // Gives the garage button a frame to apply the wider radius before it is clicked.
            t.Step();
        }
        if (first.Length > 0)
        {
            Assert.True(t.Engine.Interface.Click(first));
            t.StepSeconds(1.5f);
        }
        // This button needs two clicks to reach: Mission1 opens the weapons, then NextWeapon moves
        // on to the one wanted.
        if (target == "Weapon1/Watch")
        {
            Assert.True(t.Engine.Interface.Click("NextWeapon"));
            t.StepSeconds(1.5f);
        }
        // The clicks that led here made sounds of their own. The waits after them let those end,
        // so the count below belongs to the target alone.
        Assert.Equal(0, ClicksHeard());
        Assert.True(t.Engine.Interface.Click(target), target + " is not on screen");
        Assert.Equal(1, ClicksHeard());
    }

    // ---- Looks -------------------------------------------------------------------------------

    /// <summary>The element as the interface pass draws it this frame.</summary>
    static StyledPlacement Drawn(TestEngine t, Entity element)
    {
        var canvas = element.GetComponentInParent<Canvas>()!;
        var styled = new List<StyledPlacement>();
        ButtonStyling.Collect(canvas, t.Engine.Input.ScreenSize, new List<UiPlacement>(), new Dictionary<Button, Vector2>(), styled);
        // Single throws if the element is not drawn or is drawn twice, so every look comparison
        // rests on exactly one placement.
        return styled.Single(s => s.Placement.Entity == element);
    }

    /// <summary>
    /// Starts from the image's own colour and adds the tint of the look, so the element must carry
    /// a UiImage.
    /// </summary>
    static Rgba DrawnColor(StyledPlacement s) => ButtonStyling.Tint(s.Placement.Entity.GetComponent<UiImage>()!.Color, s.Look);

    /// <summary>
    /// The pointer goes to the button, but the face is what gets measured. Rows such as
    /// "Mission1/Go" check that a child takes on the look of the button it belongs to.
    /// </summary>
    [Theory]
    // scene, the button, the element of it that carries its face, pressed (else hovered)
    [InlineData(SceneNames.LEVELSELECTION, "NextSlide", "NextSlide", true)]
    [InlineData(SceneNames.LEVELSELECTION, "NextSlide", "NextSlide", false)]
    [InlineData(SceneNames.LEVELSELECTION, "Mission1", "Mission1", true)]
    [InlineData(SceneNames.LEVELSELECTION, "Mission1", "Mission1/Go", false)]
    [InlineData(SceneNames.LEVELSELECTION, "Back", "Back", true)]
    [InlineData(SceneNames.MENU, "SettingsButton", "SettingsButton/Face", true)]
    [InlineData(SceneNames.MENU, "SettingsButton", "SettingsButton/Face", false)]
    public void APressedOrHoveredButton_IsStyledOnce_ByTheRenderer(string scene, string buttonPath, string facePath, bool pressed)
    {
        using var t = new TestEngine();
        t.LoadGameScene(scene);
        t.StepSeconds(3f);
        var face = Find(facePath);
        // Captured before the pointer moves, as the baseline for every comparison below.
        var rest = Drawn(t, face);
        Assert.Equal(ButtonLook.Plain, rest.Look);
        var restColor = DrawnColor(rest);

        var input = t.Engine.Input;
        input.SetPointer(t.Engine.Interface.CenterOf(buttonPath)!.Value);
        if (pressed) input.SetMouseButton(MouseButton.Left, true);
        t.Step(5); // long enough for anything else to restyle it

        var now = Drawn(t, face);
        var r = rest.Placement.Rect;
        var d = now.Placement.Rect;
        if (pressed)
        {
            Assert.Equal(ButtonLook.Pressed, now.Look);
            // The expected colour is the resting one darkened once. A component that also darkened
            // its own image would come out darker and fail.
            Assert.Equal(ColorMath.Darken(restColor, ButtonStyling.PressedDarken), DrawnColor(now));
            // The face shrinks once about the button's centre, not again by its own scale.
            var button = Drawn(t, Find(buttonPath)).Placement.Rect.Center;
            Assert.Equal(r.Width * ButtonStyling.PressedShrink, d.Width, 2);
            Assert.Equal(r.Height * ButtonStyling.PressedShrink, d.Height, 2);
            // The left edge keeps its distance from the button's centre, scaled. With a factor of
            // 0.9, a centre at 100 and an edge at 60, it lands at 100 - 40 × 0.9 = 64. The centre
            // can be read from the pressed button, since shrinking about it does not move it.
            Assert.Equal(button.X + (r.X - button.X) * ButtonStyling.PressedShrink, d.X, 2);
            Assert.Equal(rest.Placement.Scale * ButtonStyling.PressedShrink, now.Placement.Scale, 4);
        }
        else
        {
            Assert.Equal(ButtonLook.Hovered, now.Look);
            Assert.Equal(ColorMath.Lighten(restColor, ButtonStyling.HoverLighten), DrawnColor(now));
            // Hovering changes only the colour; position and size must stay the same.
            Assert.Equal(r, d);
        }
        input.SetMouseButton(MouseButton.Left, false);
    }

    /// <summary>
    /// Looks up the first name in the scene, then goes down one direct child per part. Single
    /// throws when a child is missing or its name is not unique among its siblings.
    /// </summary>
    static Entity Find(string path)
    {
        var parts = path.Split('/');
        var e = Entity.Find(parts[0])!;
        foreach (var part in parts.Skip(1))
            e = e.Transform.Children.Select(c => c.Entity).Single(c => c.Name == part);
        return e;
    }

    // ---- Source ------------------------------------------------------------------------------

    static string RepoRoot() => GameProcess.Repository;

    [Fact]
    public void OnlyTheKit_AddsButtons()
    {
        var game = Path.Combine(RepoRoot(), "src", "game");
        var kit = Path.Combine(game, "shell", "ui") + Path.DirectorySeparatorChar;
        // Matches both AddComponent<Button> and a direct new Button, with or without the
        // namespace. A longer type name such as ButtonStyling does not match, because a bracket or
        // brace must follow.
        var byHand = new Regex(@"AddComponent\s*<\s*(?:SmallCity\.)?(?:Platform\.)?Button\s*>|new\s+(?:SmallCity\.)?(?:Platform\.)?Button\s*[({]");
        var offenders = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(kit) && !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .Where(f => byHand.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(game, f))
            .ToList();
        // If the kit stopped adding buttons by this call, the search could come back empty without
        // proving anything, so the call's presence is checked first.
        Assert.True(File.ReadAllText(Path.Combine(kit, "UiKit.cs")).Contains("AddComponent<Button>()"), "the pattern no longer matches the kit's own call");
        Assert.Empty(offenders);
    }

    [Fact]
    public void TheKit_ImportsNoGameplayOrPopups()
    {
        var kit = Path.Combine(RepoRoot(), "src", "game", "shell", "ui");
        // Searches the raw text, comments and strings included, so even a remark in the kit that
        // names SmallCity.Missions fails the test.
        var gameplay = new Regex(@"\b(?:using\s+)?SmallCity\.(?:Missions|Vehicles|Combat|Frontend)\b");
        var files = Directory.EnumerateFiles(kit, "*.cs", SearchOption.AllDirectories).ToList();
        // Without this check, an empty folder would pass, having nothing to search.
        Assert.NotEmpty(files);
        Assert.Empty(files.Where(f => gameplay.IsMatch(File.ReadAllText(f))).Select(Path.GetFileName));
    }
}
