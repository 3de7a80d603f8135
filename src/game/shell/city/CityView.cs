using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>
/// The city's daylight (<see cref="Daylight"/>, the scene's environment, which every world camera of the city takes)
/// and a spare camera that stands in behind the player while the player has no camera of its own, and that O (a view
/// from above) and Tab (a tour of the named places from the street) borrow for a look round; pressing the same key
/// past the end gives the view back. F6, a development key, puts the player on the street at the next named place,
/// for checking places without the walk.
/// </summary>
public sealed class CityView : Behaviour
{
    /// <summary>
    /// Pale blue haze at the horizon, deepening overhead, and distance fog into the haze; nothing past the fog is
    /// visible, so nothing past it is drawn.
    /// </summary>
    public static readonly SceneEnvironment Daylight = SceneEnvironment.Fogged(Rgba.FromHex(0xA9D2EE), 80f, 260f, zenith: Rgba.FromHex(0x3F7FCB));

    // The view from above sees the whole city, so its fog starts far out.
    const float OverviewFogStart = 700f, OverviewFogEnd = 1300f, OverviewFar = 1400f;

    public Transform? follow;
    public List<(Vector3 Eye, Vector3 Target)> views = new();
    public Camera? standIn;

    /// <summary>The player's own camera; while it draws, the stand-in steps back.</summary>
    public Camera? playerCamera;

    enum Mode { Follow, Overview, Place }
    Mode mode;
    int placeIndex = -1;
    int jumpIndex = -1;
    bool playerHasCamera;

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
            standIn.Far = OverviewFar;
            standIn.FogStart = OverviewFogStart;
            standIn.FogEnd = OverviewFogEnd;
        }
        else standIn.ClearOwnEnvironment();
    }

    protected override void OnLateFrame()
    {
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
            else mode = Mode.Place;
            Refresh();
        }
        if (Controls.WasPressed(Key.F6) && views.Count > 0 && follow is not null && follow.Entity.IsAlive())
        {
            jumpIndex = (jumpIndex + 1) % views.Count;
            var (eye, target) = views[jumpIndex];
            var ground = new Vector3(eye.X, 0.3f, eye.Z);
            follow.Position = ground;
            var look = new Vector3(target.X - eye.X, 0, target.Z - eye.Z);
            if (look.LengthSquared() > 1e-6f) follow.Rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            Log.Info($"Player moved to the street at place {jumpIndex + 1} of {views.Count}.");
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
            var (eye, target) = views[placeIndex];
            t.Position = eye;
            t.LookAt(target);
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
