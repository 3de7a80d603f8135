using System.Collections;
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Frontend;

/// <summary>
/// The city's tutorial slides: timed slides in the first three missions and a one-off driving hint in mission 1.
/// A slide shows inside the fade panel and leaves by moving out of it (to the top of the scene, where nothing draws it).
/// </summary>
public sealed class HelpHandler : Behaviour
{
    static HelpHandler? _instance;

    public static HelpHandler? Instance => Entity.Single(ref _instance);

    /// <summary>What slides 0 … 8 are about; the logic refers to slides by index.</summary>
    public string[] str = { "move", "cam", "carDoor", "Jump", "map", "weapons", "aim/shoot", "reload", "hold" };

    public Entity? fade;
    public Entity?[] helpSlides = Array.Empty<Entity?>();

    /// <summary>Driving hints shown in this scene.</summary>
    public int val;

    public const float SlideSeconds = 3f;

    /// <summary>(slide, delay from <see cref="InitHelp"/>) per mission; other missions have no slides.</summary>
    public static readonly IReadOnlyDictionary<int, (int slide, float delay)[]> SlideSchedule = new Dictionary<int, (int, float)[]>
    {
        [1] = new[] { (0, 0f), (1, 4f), (3, 8f), (4, 12f) },
        [2] = new[] { (4, 2f), (9, 6f) },
        [3] = new[] { (5, 0f), (8, 4f), (6, 8f), (7, 12f) },
    };

    static int Mission => MissionsManager.currentMission;

    protected override void OnCreated()
    {
        HideAllSlides();
    }


    public void InitHelp()
    {
        if (!SlideSchedule.TryGetValue(Mission, out var slides)) return;
        foreach (var (slide, delay) in slides) StartRoutine(ShowSlideAfter(slide, delay));
    }

    public void ShowDriveHelp()
    {
        if (Mission != 1 || val > 0) return;
        HideAllSlides();
        StopAllRoutines(); // the rest of mission 1's schedule gives way to the hint
        StartRoutine(ShowSlideAfter(2, 0f));
        val++;
    }

    public void SkipHelps() => HideAllSlides();

    public void HideAllSlides()
    {
        foreach (var slide in helpSlides)
            if (slide.IsAlive()) slide.SetActive(false);
        if (fade.IsAlive()) fade.SetActive(false);
    }

    /// <summary>Whether slide <paramref name="index"/> is on screen: shown, inside the fade panel, and the panel shown.</summary>
    public bool IsShowing(int index)
    {
        if (index < 0 || index >= helpSlides.Length || !helpSlides[index].IsAlive() || !fade.IsAlive()) return false;
        var slide = helpSlides[index]!;
        return slide.ActiveInHierarchy && slide.Transform.Parent == fade.Transform;
    }

    IEnumerator ShowSlideAfter(int index, float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        if (index >= helpSlides.Length || !helpSlides[index].IsAlive()) yield break;
        var slide = helpSlides[index]!;
        if (fade.IsAlive())
        {
            fade.SetActive(true);
            slide.Transform.SetParent(fade.Transform, keepWorldPose: false);
        }
        slide.SetActive(true);
        StartRoutine(CloseSlide(slide));
    }

    IEnumerator CloseSlide(Entity slide)
    {
        yield return Wait.Seconds(SlideSeconds);
        if (slide.IsAlive()) slide.Transform.SetParent(null, keepWorldPose: false);
        if (fade.IsAlive()) fade.SetActive(false);
    }

    static readonly string[] TouchSlideTexts =
    {
        "Move with the left stick",
        "Drag on the right side to look around",
        "Walk up to a car door to get in",
        "Press Jump to jump",
        "Your targets are on the map",
        "Pick a weapon from the weapon button",
        "Aim, then press Fire to shoot",
        "Press Reload when the clip is empty",
        "Hold Fire for automatic fire",
        "Follow the arrow to the marker",
    };

    // The keyboard and mouse slides name the keys of the key table (KeyPrompts.Slide).
    static bool Touch => ControlMode.Current == ControlMode.Touch;

    /// <summary>
    /// How far above the middle the slides sit: under the mission's task alerts, which come in below the countdown,
    /// and over the player's head, so neither an alert nor the player is covered.
    /// </summary>
    const float SlideRise = 25f;

    /// <summary>Builds the handler with its fade panel and ten slides on <paramref name="canvas"/>.</summary>
    public static HelpHandler Build(Entity canvas)
    {
        var root = UiBuild.Stretch(canvas, "HelpHandler");
        var fade = UiBuild.Stretch(root, "HelpFade");
        // The slides dim the street, but the player goes on playing under them.
        UiBuild.Image(fade, new Rgba(0, 0, 0, 110)).PassesPointer = true;
        var slides = new Entity?[TouchSlideTexts.Length];
        for (int i = 0; i < slides.Length; i++)
        {
            var slide = UiBuild.Element(root, "HelpSlide" + i, new Vector2(0.5f, 0.5f), new Vector2(640, 100), new Vector2(0, SlideRise));
            UiBuild.Image(slide, Theme.Panel, 20).Border = Theme.PanelBorder;
            int index = i;
            var text = UiBuild.Text(UiBuild.Stretch(slide, "Text"), Touch ? TouchSlideTexts[i] : KeyPrompts.Slide(i), 28, Theme.Text, bold: true);
            if (!Touch) KeyText.Keep(text, () => KeyPrompts.Slide(index));
            slides[i] = slide;
        }
        var handler = root.AddComponent<HelpHandler>();
        handler.fade = fade;
        handler.helpSlides = slides;
        // Inside the fade panel, so it only shows with a slide.
        // Beside the right end of the slides, clear of the HUD's corners.
        UiKit.Button(fade, "SkipHelp", "SKIP", new Vector2(0.5f, 0.5f), new Vector2(150, 56), primary: false, new Vector2(320 + 12 + 75, SlideRise))
            .Clicked += handler.SkipHelps;
        return handler;
    }
}
