using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// The start-up scene: the title over the circling city while the configuration hub logs in and
/// fetches the configuration; the hub moves on to the menu. Only without a hub does the screen leave by itself.
/// </summary>
public sealed class StartupScreen : Behaviour
{
    public const float ShowSeconds = 2.5f;
    const float FadeSeconds = 0.6f;

    public Label? title;
    public Label? subtitle;
    bool leaving;

    protected override void OnFrame()
    {
        float t = GameTime.SinceSceneLoaded;
        float alpha = MathUtil.Clamp01(t / FadeSeconds);
        if (title is not null) title.Color = title.Color.WithAlpha(alpha);
        if (subtitle is not null) subtitle.Color = subtitle.Color.WithAlpha(alpha);

        if (!leaving && OrvaneConfigs.mee is null && t >= ShowSeconds)
        {
            leaving = true;
            Scenes.Load(SceneNames.MENU);
        }
    }
}

internal static class StartupScene
{
    public static void Build()
    {
        GameScenes.AddSharedObjects();
        Backdrop.Create(seed: 7, Theme.Sky);

        var canvas = UiBuild.Canvas("StartupCanvas");
        var shade = UiBuild.Element(canvas, "TitleBand", new Vector2(0.5f, 0.55f), new Vector2(2600, 230));
        UiBuild.Image(shade, Theme.Panel with { A = 150 });
        var title = UiBuild.Text(UiBuild.Element(canvas, "Title", new Vector2(0.5f, 0.58f), new Vector2(1000, 120)),
            "SMALLCITY", 104, Theme.Text, bold: true);
        var subtitle = UiBuild.Text(UiBuild.Element(canvas, "Subtitle", new Vector2(0.5f, 0.47f), new Vector2(1000, 40)),
            "Fifteen missions. One small city.", 30, Theme.Primary);

        OrvaneConfigs.CreateHub();

        var screen = canvas.AddComponent<StartupScreen>();
        screen.title = title;
        screen.subtitle = subtitle;
    }
}
