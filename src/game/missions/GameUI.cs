using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>
/// The city's HUD: on-foot and big-map panels, the mini-map, the radar arrow and the task icons. The maps are
/// orthographic cameras looking down on the map plane under the city; the icons float 5 above it on the map-only layer.
/// </summary>
public sealed class GameUI : Behaviour
{
    static GameUI? instance;

    public static GameUI? Instance => Entity.Single(ref instance);

    /// <summary>The player's map icon, made at start.</summary>
    public static Entity? instPlayerIcon;

    /// <summary>Where the icons float above the map plane, and where the mini-map's camera hangs.</summary>
    public const float IconHeight = 5f, MiniMapHeight = 10f;

    /// <summary>The prompt naming the get-in key, shown at a vehicle's door.</summary>
    public Entity? getInPrompt;

    /// <summary>A task farther than this from the player gets the radar arrow.</summary>
    public const float RadarRange = 85f;

    /// <summary>
    /// The big map's zoom range. The zoom is kept as a negative number (<see cref="BigMapSize"/>): the camera's real
    /// orthographic size is its magnitude, so −200 is the closest view and −1200 the widest.
    /// </summary>
    public const float BigMapClosest = -200f, BigMapWidest = -1200f;

    /// <summary>Icon templates; a task whose icon names no registered template gets <see cref="TaskIconTemplate"/>.</summary>
    public const string TaskIconTemplate = "TaskIcon", PlayerIconTemplate = "PlayerIcon";

    /// <summary>One task of a mission: its object in the city and the template of its map icon.</summary>
    public sealed class Missiondata
    {
        public Entity? _Place;
        public string _icon = "";
    }

    /// <summary>The tasks of one mission.</summary>
    public sealed class levelsData
    {
        public Missiondata[] Mission_place = Array.Empty<Missiondata>();
    }

    public sealed class LocationUI
    {
        /// <summary>Per mission, index = mission number − 1.</summary>
        public levelsData[] Total_levels = Array.Empty<levelsData>();

        /// <summary>Fixed map markers (garage, shops).</summary>
        public Entity?[] spot_places = Array.Empty<Entity?>();
    }

    /// <summary>The HUD's panels; the driving ones and the touch controls are optional.</summary>
    public sealed class Panels
    {
        public Entity? tachometer, miniMap, bigMap, vehicleControl, playerControl;
    }

    public sealed class MapUI
    {
        /// <summary>Template of the player's icon.</summary>
        public string playerIcon = PlayerIconTemplate;
        public Camera? miniMapView, bigMapView;
        public Transform? mapPlane;

        /// <summary>Its first child's first child is the arrow.</summary>
        public Entity? RadarIcon;
    }

    public Panels panels = new();
    public MapUI mapUI = new();
    public LocationUI locationUI = new();

    /// <summary>The player, and its body that turns (the player icon turns with it).</summary>
    public Transform? player, playerAnim;

    /// <summary>The on-foot camera; the mini-map turns with it.</summary>
    public Transform? camera;

    /// <summary>While this is enabled the player drives (the vehicles' camera sets it).</summary>
    public Behaviour? vehicleCamera;

    public VehicleUI vehicleUI = new();
    public int gearst;
    public float thisAngle = -150f;

    /// <summary>The driver component of the vehicle being driven.</summary>
    public VehicleDriver? AIVehicleComponent;

    /// <summary>The vehicle's health on the health bar, as a whole number.</summary>
    public void ShowVehicleHealth(int value) => vehicleUI.ShowHealth(value);

    public Vector3 curPosBigMap;

    /// <summary>The radar's target: a task's map icon.</summary>
    public Entity? _Missionref;

    /// <summary>The task object of the icon made last.</summary>
    public Entity? _ref2;

    public bool Createonce;

    /// <summary>Task map icons, index = task index of the current mission.</summary>
    public List<Entity?> icons = new();

    public Entity? aimBtn, reloadBtn;

    /// <summary>How much one notch of the mouse wheel zooms the big map.</summary>
    public float wheelZoom = 100f;

    /// <summary>Whether the big map is open (Esc closes it before anything else in the city).</summary>
    public bool BigMapOpen => panels.bigMap is { ActiveSelf: true };

    /// <summary>
    /// The map was open at the start of this frame: an Esc that closed it (through the back key) is spent, so a later
    /// handler of the same key in the same frame leaves the game running.
    /// </summary>
    public bool BigMapOpenThisFrame => BigMapOpen || closedOnFrame == GameTime.FrameCount;

    int closedOnFrame = -1;

    /// <summary>The big map's zoom, negative (see <see cref="BigMapClosest"/>); the camera's orthographic size is its magnitude.</summary>
    public float BigMapSize
    {
        get => mapUI.bigMapView is { } cam ? -cam.OrthographicSize : 0f;
        set
        {
            if (mapUI.bigMapView is { } cam) cam.OrthographicSize = -value;
        }
    }

    float PlaneY => mapUI.mapPlane?.Position.Y ?? 0f;

    protected override void OnStarted()
    {
        instance = this;
        if (mapUI.bigMapView is { } big) curPosBigMap = big.Transform.Position;
        if (player is null && Entity.FindFirst<PlayerCharacter>() is { } pc)
        {
            player = pc.Transform;
            playerAnim ??= pc.Transform;
            camera ??= pc.cam;
        }
        instPlayerIcon = Templates.Create(mapUI.playerIcon);
        PlaceFixedIcons();
        Schedule(nameof(CreateTaskIcons), 0.5f);
        ShowWeaponBtns(false);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        if (instPlayerIcon is { } icon && icon.Scene == Entity.Scene) instPlayerIcon = null;
    }

    void PlaceFixedIcons()
    {
        float y = PlaneY + IconHeight;
        var flat = MathUtil.FromEulerDegrees(90, 0, 0);
        foreach (var spot in locationUI.spot_places)
        {
            if (!spot.IsAlive()) continue;
            var t = spot.Transform;
            t.Rotation = flat;
            t.Position = new Vector3(t.Position.X, y, t.Position.Z);
            t.LocalScale = new Vector3(7f);
        }
        if (mapUI.RadarIcon is { } radar)
        {
            radar.Transform.Rotation = flat;
            var at = player?.Position ?? Vector3.Zero;
            radar.Transform.Position = new Vector3(at.X, y, at.Z);
            radar.Transform.LocalScale = new Vector3(7f);
            Arrow?.SetActive(false);
        }
    }

    Entity? Arrow => mapUI.RadarIcon is { Transform.ChildCount: > 0 } r && r.Transform.GetChild(0).ChildCount > 0
        ? r.Transform.GetChild(0).GetChild(0).Entity
        : null;

    /// <summary>The current mission's task icons, once: flat above each task, the last one the radar's target.</summary>
    public void CreateTaskIcons()
    {
        int index = MissionsManager.currentMission - 1;
        var levels = locationUI.Total_levels;
        if (index < 0 || index >= levels.Length || levels[index] is null) return;
        float y = PlaneY + IconHeight;
        foreach (var task in levels[index].Mission_place)
        {
            if (task is null) continue;
            string template = Engine.Current.Templates.Has(task._icon) ? task._icon : TaskIconTemplate;
            var icon = Templates.Create(template);
            if (icon is null) continue;
            icon.Transform.Rotation = MathUtil.FromEulerDegrees(90, 0, 0);
            var at = task._Place?.Transform.Position ?? Vector3.Zero;
            icon.Transform.Position = new Vector3(at.X, y, at.Z);
            _Missionref = icon;
            _ref2 = task._Place;
            Createonce = true;
            icons.Add(icon);
        }
    }

    protected override void OnFrame()
    {
        if (BigMapOpen)
        {
            // The wheel and M belong to the big map while it is open.
            float notches = Controls.Axis("Mouse ScrollWheel") * 10f;
            if (notches != 0) MapSize(notches * wheelZoom);
            if (Controls.WasPressed(InputAction.Map)) ShowBigMap(false);
            return;
        }
        vehicleCamera ??= TrafficManager.Instance?.vehicleCamera;
        bool driving = vehicleCamera is { IsActiveAndEnabled: true };
        if (driving) DrivingInstruments();
        else Show(panels.tachometer, false);
        Show(panels.vehicleControl, driving);
        Show(panels.playerControl, !driving);
        if (Controls.WasPressed(InputAction.Map) && !PageShowing()) ShowBigMap(true);
    }

    void DrivingInstruments()
    {
        var target = (vehicleCamera as VehicleCamera)?.target;
        AIVehicleComponent = target?.Entity.GetComponent<VehicleDriver>();
        Show(panels.tachometer, true);
        var boat = target?.Entity.GetComponent<BoatPhysics>();
        // A boat has one gear ahead; going astern it reads as reverse.
        int boatGear = boat is not null && boat.ForwardSpeed >= 0f ? 1 : 0;
        vehicleUI.Show(target?.Entity.GetComponent<WheeledVehicle>(), boat?.SpeedKmh ?? 0f, ref gearst, ref thisAngle, boatGear);
    }

    /// <summary>The pause page or a level's end is up: the map stays shut.</summary>
    static bool PageShowing() =>
        PausePage.Instance is { IsShowing: true } || LevelFail.Instance is { IsShowing: true } || LevelComplete.Instance is { Entity.ActiveInHierarchy: true };

    // The maps follow the player and the camera after both have moved this frame.
    protected override void OnLateFrame()
    {
        if (BigMapOpen)
        {
            if (mapUI.bigMapView is not null) BigMapSize = Math.Clamp(BigMapSize, BigMapWidest, BigMapClosest);
            return;
        }
        UpdateMiniMap();
        UpdateRadar();
    }

    static void Show(Entity? panel, bool active)
    {
        if (panel is not null && panel.ActiveSelf != active) panel.SetActive(active);
    }

    void UpdateMiniMap()
    {
        if (player is null) return;
        float y = PlaneY;
        var at = player.Position;
        if (instPlayerIcon is { } icon && icon.IsAlive())
        {
            float bodyYaw = (playerAnim ?? player).EulerAngles.Y;
            icon.Transform.Rotation = MathUtil.FromEulerDegrees(90, bodyYaw, 0);
            icon.Transform.Position = new Vector3(at.X, y + IconHeight, at.Z);
        }
        if (mapUI.miniMapView is { } mini)
        {
            // North up, the map holds still and only the player's arrow turns.
            float cameraYaw = Engine.Current.Settings.MiniMapNorthUp ? 0f : camera?.EulerAngles.Y ?? 0f;
            mini.Transform.Rotation = MathUtil.FromEulerDegrees(90, cameraYaw + 180f, 0);
            mini.Transform.Position = new Vector3(at.X, y + MiniMapHeight, at.Z);
        }
    }

    void UpdateRadar()
    {
        if (!Createonce || !_Missionref.IsAlive() || mapUI.RadarIcon is not { } radar || player is null) return;
        var at = player.Position;
        var t = radar.Transform;
        t.Position = new Vector3(at.X, PlaneY + IconHeight, at.Z);
        var target = _Missionref.Transform.Position;
        t.LookAt(target);
        if (Arrow is { } arrow)
        {
            bool far = Vector3.Distance(t.Position, target) > RadarRange;
            if (arrow.ActiveSelf != far) arrow.SetActive(far);
        }
    }

    /// <summary>The radar's next target: the last icon still standing, in list order. With none left it keeps the old one.</summary>
    public void ReAssignMissionRef()
    {
        foreach (var icon in icons)
            if (icon.IsAlive())
                _Missionref = icon;
    }

    public void ShowWeaponBtns(bool status)
    {
        aimBtn?.SetActive(status);
        reloadBtn?.SetActive(status);
    }

    /// <summary>Opens or closes the big map: its camera back where it started, dragging on, the other panels swapped.</summary>
    public void ShowBigMap(bool active)
    {
        if (mapUI.bigMapView is { } big)
        {
            big.Transform.Position = curPosBigMap;
            // A closed map's camera draws nothing; the mini-map rests while the big one shows.
            big.Enabled = active;
        }
        if (mapUI.miniMapView is { } mini) mini.Enabled = !active;
        if (!active && BigMapOpen) closedOnFrame = GameTime.FrameCount;
        if (mapUI.mapPlane?.Entity.GetComponent<MoveMap>() is { } move) move.Enabled = active;
        // The pointer drags the map instead of turning the camera.
        if (active) Cursor.Captured = false;
        panels.bigMap?.SetActive(active);
        panels.miniMap?.SetActive(!active);
        panels.tachometer?.SetActive(!active);
        panels.playerControl?.SetActive(!active);
        panels.vehicleControl?.SetActive(!active);
    }

    /// <summary>Zooms the big map: a positive value brings it closer (the frame's clamp keeps it in range while open).</summary>
    public void MapSize(float value) => BigMapSize += value;

    public void PauseGame() => PausePage.Instance?.EnableMe();

    public void FreeCoins()
    {
        OrvaneConfigs.mee?.showAnyRewardedVideo(RovoRewardType.coins1000);
        if (Instance is not null) PausePage.Instance?.EnableMe();
    }
}
