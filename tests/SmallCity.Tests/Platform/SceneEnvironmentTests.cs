/*
 * Checks where a camera gets its sky colour, fog range, far distance and zenith: from its own
 * setting where it made one, otherwise from the environment of the running scene. Scenes are
 * registered with a build callback and loaded through the engine; cameras made during or after
 * that build are then compared field by field in AssertLooks. Cameras that draw to a texture,
 * orthographically or without the world are held to SceneEnvironment.Default instead.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class SceneEnvironmentTests
{
    static readonly SceneEnvironment Dusk = new(Rgba.FromHex(0x405070), 30f, 120f, 130f, Rgba.FromHex(0x102040));

    static void AssertLooks(SceneEnvironment expected, Camera c)
    {
        Assert.Equal(expected.Sky, c.Background);
        Assert.Equal(expected.FogStart, c.FogStart);
        Assert.Equal(expected.FogEnd, c.FogEnd);
        Assert.Equal(expected.Far, c.Far);
        Assert.Equal(expected.Zenith, c.Zenith);
    }

    /// <summary>
    /// The setup runs on a camera that already exists, so whatever it assigns counts as that
    /// camera's own setting; without one the camera shows only what it inherits.
    /// </summary>
    static Camera NewCamera(string name, Action<Camera>? setup = null)
    {
        var c = new Entity(name).AddComponent<Camera>();
        setup?.Invoke(c);
        return c;
    }

    public static TheoryData<string, bool> Cameras => new()
    {
        { "screen", true },
        { "texture", false },
        { "orthographic", false },
        { "overlay", false },
    };

    /// <summary>
    /// "screen" matches no case and leaves the camera as made. A misspelt kind would do the same,
    /// so these labels must stay equal to those in Cameras.
    /// </summary>
    static void Setup(string kind, Camera c)
    {
        switch (kind)
        {
            case "texture": c.TargetTexture = new RenderTexture(256, 256); break;
            case "orthographic": c.Orthographic = true; break;
            case "overlay": c.DrawsWorld = false; break;
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void A_camera_made_after_the_build_takes_the_scenes_environment_unless_it_draws_a_map_or_a_texture(string kind, bool takesScene)
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register("Dusk", () =>
        {
            Scenes.Environment = Dusk;
            NewCamera("Built");
        });
        t.Engine.Scenes.LoadNow("Dusk");
        t.Step();
        // The build is over and a frame has run, so this camera can only get the look from the
        // environment the scene left behind.
        var late = NewCamera("Late " + kind, c => Setup(kind, c));
        t.Step();
        AssertLooks(takesScene ? Dusk : SceneEnvironment.Default, late);
        AssertLooks(Dusk, Entity.Find("Built")!.GetComponent<Camera>()!);
    }

    [Fact]
    public void A_cameras_own_settings_win_until_it_clears_them_and_a_new_scene_starts_from_the_default()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register("Dusk", () => Scenes.Environment = Dusk);
        t.Engine.Scenes.Register("Plain", () => NewCamera("PlainCamera"));
        t.Engine.Scenes.LoadNow("Dusk");
        var high = NewCamera("High", c => { c.FogStart = 700f; c.Far = 1400f; });
        Assert.Equal(700f, high.FogStart);
        Assert.Equal(1400f, high.Far);
        Assert.Equal(Dusk.FogEnd, high.FogEnd); // what it does not set still follows the scene
        Assert.Equal(Dusk.Zenith, high.Zenith);
        high.ClearOwnEnvironment();
        AssertLooks(Dusk, high);

        // A sky colour of its own would not meet the scene's zenith: it clears flat unless it sets a zenith as well.
        var tinted = NewCamera("Tinted", c => c.Background = Rgba.FromHex(0x203040));
        Assert.Null(tinted.Zenith);
        tinted.Zenith = Rgba.FromHex(0x000010);
        Assert.Equal(Rgba.FromHex(0x000010), tinted.Zenith);
        tinted.ClearOwnEnvironment();
        AssertLooks(Dusk, tinted);
        // A texture camera stays flat even when told otherwise.
        tinted.TargetTexture = new RenderTexture(64, 64);
        tinted.Zenith = Rgba.FromHex(0x000010);
        Assert.Null(tinted.Zenith);

        // One kept across scenes looks at whichever scene runs.
        var kept = NewCamera("Kept");
        kept.Entity.KeepAcrossScenes();
        t.Engine.Scenes.LoadNow("Plain");
        // Plain's build sets no environment, so Dusk's values would still stand here if loading
        // did not put the default back.
        Assert.Equal(SceneEnvironment.Default, Scenes.Environment);
        AssertLooks(SceneEnvironment.Default, Entity.Find("PlainCamera")!.GetComponent<Camera>()!);
        AssertLooks(SceneEnvironment.Default, kept);
        t.Engine.Scenes.LoadNow("Dusk");
        AssertLooks(Dusk, kept);
    }
}
