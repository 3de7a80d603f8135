namespace SmallCity.Platform;

/// <summary>
/// A scene's sky colour, distance fog and draw distance. Every perspective camera that draws the world to the screen
/// takes these unless it sets its own, so a camera made at any time (a vehicle's, a cut-in) matches the scene without
/// being patched. Each new scene starts from <see cref="Default"/>; its builder sets its own with
/// <see cref="Scenes.Environment"/>. Texture and orthographic cameras (maps) keep their own settings.
/// <see cref="Sky"/> is the horizon, where the fog ends; with a <see cref="Zenith"/> the sky darkens towards it
/// overhead and carries the sun, otherwise it is one flat colour.
/// </summary>
public sealed record SceneEnvironment(Rgba Sky, float FogStart, float FogEnd, float Far, Rgba? Zenith = null)
{
    /// <summary>The plain look of a scene that sets nothing: pale sky, no fog, a long draw distance.</summary>
    public static readonly SceneEnvironment Default = new(Rgba.FromHex(0x9DC8E8), 60f, 0f, 1000f);

    /// <summary>Fog from <paramref name="fogStart"/> to <paramref name="fogEnd"/>, drawing only a little past its end: nothing beyond it is visible.</summary>
    public static SceneEnvironment Fogged(Rgba sky, float fogStart, float fogEnd, float margin = 10f, Rgba? zenith = null) =>
        new(sky, fogStart, fogEnd, fogEnd + margin, zenith);
}
