using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Shell.Ui;

namespace SmallCity.Missions;

/// <summary>
/// Builds the city's HUD (<see cref="GameUI"/>) on the given canvas: the round mini-map in the bottom left corner with
/// its map button, the big map over the whole window, the pause and free-coins buttons top left, the weapon buttons
/// on the right, the two map cameras over the map plane, the radar and the map icons' templates.
/// </summary>
public static class HudInCity
{
    /// <summary>The mini-map's picture is small on screen; its texture need not be bigger.</summary>
    public const int MiniMapPixels = 256;
    public const float MiniMapSide = UiKit.CornerMapSide, MiniMapSize = 70f, BigMapStartSize = -300f;
    /// <summary>The big map's picture on screen (reference units) and its texture, one pixel a unit at 1280×720.</summary>
    public static readonly Vector2 BigMapView = new(1040, 585), BigMapPixels = BigMapView;

    /// <summary>The top of the on-screen joystick in touch mode, from the bottom edge.</summary>
    const float TouchJoystickTop = 280;

    static readonly Rgba Sea = CityPalette.WaterDeep, Ink = Rgba.FromHex(0x141B2D), SpotFill = Rgba.FromHex(0x2FA4B8);

    public static GameUI Build(Entity canvas)
    {
        var root = UiBuild.Stretch(canvas, nameof(GameUI));
        var hud = root.AddComponent<GameUI>();
        var map = Entity.Find("MapPlane");
        var plane = map?.Transform;
        float planeY = plane?.Position.Y ?? 0f;
        var material = new Material(Rgba.White) { Unlit = true };
        RegisterIcons(material);

        // The cameras look straight down on the map-only layer; nothing else of the world reaches them.
        var mini = MapCamera("MiniMapCamera", new RenderTexture(MiniMapPixels, MiniMapPixels), MiniMapSize);
        mini.Transform.Position = new Vector3(0, planeY + GameUI.MiniMapHeight, 0);
        var big = MapCamera("BigMapCamera", new RenderTexture((int)BigMapPixels.X, (int)BigMapPixels.Y), -BigMapStartSize);
        big.Transform.Position = new Vector3(0, planeY + GameUI.MiniMapHeight, 0);
        big.Enabled = false;

        hud.mapUI.miniMapView = mini;
        hud.mapUI.bigMapView = big;
        hud.mapUI.mapPlane = plane;
        hud.mapUI.RadarIcon = Radar(material);
        if (map is not null) hud.locationUI.spot_places = Spots(map);

        hud.panels.miniMap = MiniMap(root, hud, mini.TargetTexture!);
        hud.panels.tachometer = VehicleUI.Build(root, hud.vehicleUI);
        // The big map covers the whole HUD (the coins and hints too), under the level's pages.
        var (bigPanel, surface) = BigMap(UiBuild.Canvas("CityMapCanvas", sortOrder: 4), hud, big.TargetTexture!);
        hud.panels.bigMap = bigPanel;
        if (map is not null)
        {
            var move = map.AddComponent<MoveMap>();
            move.bigMapView = big;
            move.surface = surface;
            move.Enabled = false;
        }

        UiKit.RoundButton(root, "PauseButton", "II", new Vector2(0, 1), new Vector2(64, 64), new Vector2(24 + 32, -24 - 32), primary: false,
            textSize: 28).Clicked += hud.PauseGame;
        UiKit.Button(root, "FreeCoinsButton", "FREE COINS", new Vector2(0, 1), new Vector2(230, 64), primary: true,
            new Vector2(24 + 64 + 14 + 115, -24 - 32), 24, Icons.Video()).Clicked += hud.FreeCoins;
        // The weapons bring their own handlers; until one is equipped the buttons stay hidden.
        // Above the touch buttons and the garage's, in either control mode.
        hud.aimBtn = UiKit.RoundButton(root, "AimButton", "AIM", new Vector2(1, 0.5f), new Vector2(130, 64), new Vector2(-24 - 65, 110), primary: false).Entity;
        hud.reloadBtn = UiKit.RoundButton(root, "ReloadButton", "RELOAD", new Vector2(1, 0.5f), new Vector2(130, 64), new Vector2(-24 - 65, 30), primary: false).Entity;
        KeyPrompts.KeyCap(hud.aimBtn, InputAction.Aim);
        KeyPrompts.KeyCap(hud.reloadBtn, InputAction.Reload);
        hud.getInPrompt = GetInPrompt(root);
        return hud;
    }

    /// <summary>"F — get in" under the middle of the view, shown while the player stands at a vehicle's door.</summary>
    static Entity GetInPrompt(Entity root)
    {
        var e = UiBuild.Element(root, "GetInPrompt", new Vector2(0.5f, 0.5f), new Vector2(260, 48), new Vector2(0, -130));
        UiBuild.Image(e, Theme.Panel, 22).Border = Theme.PanelBorder;
        KeyText.Keep(UiBuild.Text(UiBuild.Stretch(e, "Text"), KeyPrompts.GetIn(), 26, Theme.Text, bold: true), KeyPrompts.GetIn);
        e.SetActive(false);
        return e;
    }

    static Camera MapCamera(string name, RenderTexture texture, float size)
    {
        var camera = new Entity(name).AddComponent<Camera>();
        camera.Transform.Rotation = MathUtil.FromEulerDegrees(90, 0, 0);
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.CullingMask = Camera.LayerBit(Camera.MapOnlyLayer);
        camera.TargetTexture = texture;
        camera.Background = Sea; // past the map plane's margin the map is open sea
        camera.FogStart = camera.FogEnd = 0f;
        camera.Near = 0.1f;
        camera.Far = 40f;
        camera.Depth = -20;
        return camera;
    }

    static Entity MiniMap(Entity root, GameUI hud, RenderTexture texture)
    {
        float half = MiniMapSide / 2;
        // With the on-screen joystick in the corner the map stands on top of it, its button beside it.
        bool touch = ControlMode.Current == ControlMode.Touch;
        var panel = UiBuild.Element(root, "MiniMap", Vector2.Zero, new Vector2(MiniMapSide, MiniMapSide),
            new Vector2(24 + half, (touch ? TouchJoystickTop + 16 : 24) + half));
        UiBuild.Image(panel, Theme.Panel, half).Border = Theme.PanelBorder;
        var view = UiBuild.Element(panel, "MiniMapView", new Vector2(0.5f, 0.5f), new Vector2(MiniMapSide - 14, MiniMapSide - 14));
        var image = UiBuild.Image(view, Rgba.White, (MiniMapSide - 14) / 2);
        image.RenderTexture = texture;
        // The mini-map's camera turns half a turn from the view's heading; shown turned back, ahead is up.
        image.HalfTurn = true;
        image.Border = Rgba.White.WithAlpha(0.7f);
        var buttonAnchor = touch ? new Vector2(1, 0.5f) : new Vector2(0.5f, 1);
        var buttonOffset = touch ? new Vector2(14 + 75, 0) : new Vector2(0, 14 + 22);
        var mapButton = UiKit.RoundButton(panel, "MapButton", KeyPrompts.MapButton(), buttonAnchor, new Vector2(150, 44), buttonOffset, primary: false,
            textSize: 20);
        mapButton.Clicked += () => hud.ShowBigMap(true);
        KeyText.Keep(mapButton.Entity.GetComponentInChildren<Label>()!, KeyPrompts.MapButton);
        return panel;
    }

    static (Entity Panel, Entity Surface) BigMap(Entity root, GameUI hud, RenderTexture texture)
    {
        var panel = UiBuild.Stretch(root, "BigMap");
        // Over everything of the HUD, taking its clicks.
        UiBuild.Image(UiBuild.Stretch(panel, "Shield"), Theme.Panel);
        UiKit.Title(panel, "CITY MAP", 40, new Vector2(600, 56), new Vector2(0, -40));
        var surface = UiBuild.Element(panel, "BigMapView", new Vector2(0.5f, 0.5f), BigMapView, new Vector2(0, -4));
        var image = UiBuild.Image(surface, Rgba.White, 18);
        image.RenderTexture = texture;
        image.Border = Theme.PanelBorder;
        var hint = UiKit.Text(panel, "BigMapHint", KeyPrompts.BigMapHint(), new Vector2(0.5f, 0), new Vector2(900, 36), 22,
            Theme.TextDim, offset: new Vector2(0, 34));
        KeyText.Keep(hint, KeyPrompts.BigMapHint);
        UiKit.CloseButton(panel).Clicked += () => hud.ShowBigMap(false);
        // Esc closes the map before it does anything else in the city.
        panel.AddComponent<PopupOnBackKey>().close = () => hud.ShowBigMap(false);
        panel.SetActive(false);
        return (panel, surface);
    }

    /// <summary>The map plane's place spots are the fixed markers: given a flat face the HUD lays down and scales by 7.</summary>
    static Entity?[] Spots(Entity map)
    {
        var face = new CityMesh();
        // Below a task's icon where a task stands at a place (the spot is scaled by 7).
        Disc(face, 0.9f, 0.14f, Rgba.White);
        Disc(face, 0.72f, 0.12f, SpotFill);
        Disc(face, 0.22f, 0.1f, Rgba.White);
        var mesh = face.ToMesh();
        var spots = new List<Entity?>();
        foreach (var child in map.Transform.Children)
        {
            if (!child.Entity.Name.StartsWith("MapSpot ", StringComparison.Ordinal)) continue;
            if (child.Entity.GetComponent<MeshRenderer>() is { } r) r.Mesh = mesh;
            spots.Add(child.Entity);
        }
        return spots.ToArray();
    }

    static Entity Radar(Material material)
    {
        var radar = new Entity("RadarIcon") { Layer = Camera.MapOnlyLayer };
        var pivot = new Entity("Pivot", radar.Transform) { Layer = Camera.MapOnlyLayer };
        var arrow = new Entity("Arrow", pivot.Transform) { Layer = Camera.MapOnlyLayer };
        // Lies flat and points along the radar's forward, out past the player's own arrow.
        var m = new CityMesh();
        Flat(m, new Vector3(-1.2f, 0.06f, 2f), new Vector3(0, 0.06f, 3.9f), new Vector3(1.2f, 0.06f, 2f), Ink);
        Flat(m, new Vector3(-0.92f, 0.08f, 2.18f), new Vector3(0, 0.08f, 3.55f), new Vector3(0.92f, 0.08f, 2.18f), Theme.Primary);
        var r = arrow.AddComponent<MeshRenderer>();
        r.Mesh = m.ToMesh();
        r.Material = material;
        return radar;
    }

    static void RegisterIcons(Material material)
    {
        var player = new CityMesh();
        // An arrow pointing up its face (+Y), which the HUD turns to the body's heading; the dark outline lies behind.
        // Over everything else on the map.
        Arrow(player, 1.9f, -0.8f, Ink);
        Arrow(player, 1.5f, -0.9f, Rgba.White);
        var playerMesh = player.ToMesh();
        var task = new CityMesh();
        Disc(task, 7.2f, 0.06f, Ink);
        Disc(task, 6f, 0f, Theme.Primary);
        Disc(task, 2f, -0.06f, Rgba.White);
        var taskMesh = task.ToMesh();
        Templates.Register(GameUI.PlayerIconTemplate, () => Icon(GameUI.PlayerIconTemplate, playerMesh, material));
        Templates.Register(GameUI.TaskIconTemplate, () => Icon(GameUI.TaskIconTemplate, taskMesh, material));
    }

    static Entity Icon(string name, Mesh mesh, Material material)
    {
        var e = new Entity(name) { Layer = Camera.MapOnlyLayer };
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return e;
    }

    // Icon faces lie in the XY plane and face −Z, so the HUD's turn of (90, yaw, 0) lays them face up; a larger
    // z puts a layer further from the camera. All icons float at the same height, so their faces keep an order:
    // the player's arrow, the radar's, a task's icon, a place's spot.

    static void Disc(CityMesh m, float radius, float z, Rgba color, int sides = 24)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            Face(m, new Vector3(0, 0, z), new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, z),
                new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, z), color);
        }
    }

    static void Arrow(CityMesh m, float scale, float z, Rgba color)
    {
        Vector3 P(float x, float y) => new(x * scale, y * scale, z);
        Face(m, P(0, 6.5f), P(4.5f, -4.5f), P(0, -2f), color);
        Face(m, P(0, 6.5f), P(0, -2f), P(-4.5f, -4.5f), color);
    }

    /// <summary>A triangle in the XY plane facing −Z, whichever way its corners are given.</summary>
    static void Face(CityMesh m, Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        if (Vector3.Cross(b - a, c - a).Z > 0) (b, c) = (c, b);
        m.Triangle(a, b, c, color);
    }

    /// <summary>A triangle in the XZ plane facing up.</summary>
    static void Flat(CityMesh m, Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        if (Vector3.Cross(b - a, c - a).Y < 0) (b, c) = (c, b);
        m.Triangle(a, b, c, color);
    }
}
