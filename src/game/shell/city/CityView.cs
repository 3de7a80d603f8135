using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.Ui;

namespace SmallCity.Shell.City;

/// <summary>
/// The city's daylight (<see cref="Daylight"/>, the scene's environment, which every world camera of the city takes)
/// and a spare camera that stands in behind the player while the player has no camera of its own, and that O (a view
/// from above) and Tab (a tour of the named places from the street) borrow for a look round; pressing the same key
/// past the end gives the view back. F6, a development key, puts the player on the street at the next named place,
/// for checking places without the walk. Both show the place's name for a moment on arrival.
/// </summary>
public sealed class CityView : Behaviour
{
    /// <summary>
    /// Pale blue haze at the horizon, deepening overhead, and distance fog into the haze; nothing past the fog is
    /// visible, so nothing past it is drawn.
    /// </summary>
    public static readonly SceneEnvironment Daylight = SceneEnvironment.Fogged(Rgba.FromHex(0xA9D2EE), 80f, 260f, zenith: Rgba.FromHex(0x3F7FCB));

    // The view from above sees the whole city, so its fog starts far out.
    public const float OverviewFogStart = 700f, OverviewFogEnd = 1300f, OverviewFar = 1400f;

    // Its near plane pushed out to match: nothing comes that close to it, and the ground's layers, a few hundredths of
    // a metre apart, stay apart in the depth buffer half a kilometre off.
    public const float OverviewNear = 20f;
    float? ownNear;

    public Transform? follow;
    public List<CityStop> views = new();
    public Camera? standIn;

    /// <summary>The player's own camera; while it draws, the stand-in steps back.</summary>
    public Camera? playerCamera;

    /// <summary>Told the level direction the player faces after F6, so whoever carries the player's camera turns it too.</summary>
    public Action<Vector3>? arrived;

    enum Mode { Follow, Overview, Place }
    Mode mode;
    int placeIndex = -1;
    int jumpIndex = -1;
    bool playerHasCamera;
    Label? banner;
    float bannerShown;

    /// <summary>How long an arrival's name stays up before it fades, and how long the fade takes.</summary>
    public const float BannerSeconds = 2f, BannerFade = 0.6f;

    /// <summary>The name on screen after a Tab or F6 arrival, or null once it has faded.</summary>
    public string? Announced => banner is not null && banner.Entity.ActiveInHierarchy ? banner.Text : null;

    void Announce(string name)
    {
        if (banner is null)
        {
            // A canvas of its own, above the HUD and below the popups.
            var canvas = UiBuild.Canvas("CityPlaceCanvas", sortOrder: 5);
            banner = UiKit.Banner(canvas, "PlaceName");
        }
        banner.Text = name;
        bannerShown = 0f;
        UiKit.ShowBanner(banner, 1f);
    }

    void FadeBanner()
    {
        if (banner is null || !banner.Entity.ActiveInHierarchy) return;
        bannerShown += GameTime.UnscaledDelta;
        float k = 1f - MathUtil.Clamp01((bannerShown - BannerSeconds) / BannerFade);
        UiKit.ShowBanner(banner, k);
    }

    protected override void OnStarted() => Refresh();

    bool PlayerCameraDraws => playerCamera is not null && playerCamera.IsActiveAndEnabled;

    void Refresh()
    {
        playerHasCamera = PlayerCameraDraws;
        if (standIn is null) return;
        bool needed = mode != Mode.Follow || !playerHasCamera;
        if (standIn.Entity.ActiveSelf != needed) standIn.Entity.SetActive(needed);
        standIn.Depth = mode == Mode.Follow ? -10 : 10;
        if (mode == Mode.Overview)
        {
            ownNear ??= standIn.Near;
            standIn.Near = OverviewNear;
            standIn.Far = OverviewFar;
            standIn.FogStart = OverviewFogStart;
            standIn.FogEnd = OverviewFogEnd;
        }
        else
        {
            if (ownNear is { } near) standIn.Near = near;
            standIn.ClearOwnEnvironment();
        }
    }

    protected override void OnLateFrame()
    {
        FadeBanner();
        if (standIn is null) return;
        if (PlayerCameraDraws != playerHasCamera) Refresh();
        if (Controls.WasPressed(Key.O))
        {
            mode = mode == Mode.Overview ? Mode.Follow : Mode.Overview;
            Refresh();
        }
        if (Controls.WasPressed(Key.Tab) && views.Count > 0)
        {
            placeIndex++;
            if (placeIndex >= views.Count) { placeIndex = -1; mode = Mode.Follow; }
            else
            {
                mode = Mode.Place;
                Announce(views[placeIndex].Name);
            }
            Refresh();
        }
        if (Controls.WasPressed(Key.F6) && views.Count > 0 && follow is not null && follow.Entity.IsAlive())
        {
            jumpIndex = (jumpIndex + 1) % views.Count;
            var stop = views[jumpIndex];
            follow.Position = stop.Foot;
            follow.Rotation = MathUtil.LookRotation(stop.Facing, Vector3.UnitY);
            arrived?.Invoke(stop.Facing);
            Announce(stop.Name);
            Log.Info($"Player moved to the street at place {jumpIndex + 1} of {views.Count}: {stop.Name}.");
        }
        if (!standIn.Entity.ActiveSelf) return;

        var t = standIn.Transform;
        if (mode == Mode.Overview)
        {
            t.Position = new Vector3(60, 380, -360);
            t.LookAt(new Vector3(-10, 0, 20));
        }
        else if (mode == Mode.Place)
        {
            var stop = views[placeIndex];
            t.Position = stop.Eye;
            t.LookAt(stop.Target);
        }
        else if (follow is not null && follow.Entity.IsAlive())
        {
            var f = follow.Forward;
            var back = new Vector3(f.X, 0, f.Z);
            back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
            t.Position = follow.Position - back * 9f + new Vector3(0, 3.6f, 0);
            t.LookAt(follow.Position + back * 6f + new Vector3(0, 1.6f, 0));
        }
    }
}
