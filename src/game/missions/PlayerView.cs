using System.Globalization;
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Vehicles;

namespace SmallCity.Missions;

/// <summary>A task still standing, its place in the mission's task list (from 1), where its marker sits on the map.</summary>
public readonly record struct TaskMarker(int Number, string Name, Vector3 Position);

/// <summary>A vehicle standing in the street that can be taken: where it is, which way it faces, where its door is.</summary>
public readonly record struct VehicleInSight(string Name, bool Bike, Vector3 Position, Vector2 Forward, Vector3 Door);

/// <summary>A button on screen that takes a click, by its element's name, with its centre in window pixels.</summary>
public readonly record struct ButtonInSight(string Name, Vector2 Centre);

/// <summary>
/// What a player sees on the screen at one moment, and nothing more: the player's place and heading as the map shows
/// them, which way the camera looks, the task markers and the radar, whether the player walks or drives and the
/// speedometer, the page that is up with its buttons, the countdown and the alerts. Taking a look changes nothing, so a
/// scripted player can decide its keys from it the way a person does from the picture.
/// </summary>
public sealed class PlayerView
{
    public string Scene { get; private init; } = "";
    public bool InCity { get; private init; }
    public int Mission { get; private init; }

    /// <summary>The player's icon on the map (on foot or in the vehicle), flat: x and z.</summary>
    public Vector2 Position { get; private init; }

    /// <summary>The player's height, for the record (the map shows none).</summary>
    public float Height { get; private init; }

    /// <summary>The way the player's icon points, flat and of unit length.</summary>
    public Vector2 Heading { get; private init; }

    /// <summary>The way the camera looks and its right hand, flat and of unit length.</summary>
    public Vector2 CameraForward { get; private init; }
    public Vector2 CameraRight { get; private init; }

    /// <summary>How far the camera looks up (positive) or down, in degrees.</summary>
    public float CameraPitch { get; private init; }

    public IReadOnlyList<TaskMarker> Tasks { get; private init; } = [];

    /// <summary>Where the radar points (its target's marker), and whether its arrow shows (the target is far).</summary>
    public Vector2? RadarTarget { get; private init; }
    public bool RadarArrow { get; private init; }

    public bool Driving { get; private init; }

    /// <summary>The mouse turns the camera (the pointer is hidden), after a click in the world.</summary>
    public bool CursorCaptured { get; private init; }

    /// <summary>The speedometer, km/h, and whether the gear shows reverse.</summary>
    public int SpeedKmh { get; private init; }
    public bool Reverse { get; private init; }

    /// <summary>The vehicle the player sits in: its position and the way its bonnet points.</summary>
    public VehicleInSight? Vehicle { get; private init; }

    public IReadOnlyList<VehicleInSight> Vehicles { get; private init; } = [];

    /// <summary>"brief", "complete", "failed", "dead", "pause", "map" or "play" in the city; the scene's name elsewhere.</summary>
    public string Page { get; private init; } = "";

    public IReadOnlyList<ButtonInSight> Buttons { get; private init; } = [];

    /// <summary>The countdown as it reads ("01:35"), and the alerts showing now (the main one first).</summary>
    public string? Clock { get; private init; }
    public IReadOnlyList<string> Alerts { get; private init; } = [];

    /// <summary>The level-complete page's coins and time taken, once it shows.</summary>
    public int? CoinsPaid { get; private init; }
    public string? TimeTaken { get; private init; }

    public ButtonInSight? Button(string name)
    {
        foreach (var b in Buttons) if (b.Name == name) return b;
        return null;
    }

    /// <summary>
    /// Whether the line from <paramref name="from"/> to <paramref name="to"/> is clear, as an eye sees it; the vehicle
    /// named <paramref name="through"/> (the one looked at or sat in) does not block it.
    /// </summary>
    public bool Clear(Vector3 from, Vector3 to, string? through = null)
    {
        Entity? own = null;
        if (through is not null)
            foreach (var seat in Entity.FindAll<SeatComponents>())
                if (seat.Entity.Name == through) own = seat.Entity;
        return !Physics.Linecast(from, to, out _, own);
    }

    /// <summary>Looks at the screen of <paramref name="engine"/> as it stands after the last frame.</summary>
    public static PlayerView Look(Engine engine)
    {
        var buttons = ButtonsOnScreen(engine);
        string scene = engine.Scenes.Active.Name;
        var manager = MissionsManager.Instance;
        var ui = GameUI.Instance;
        if (manager is null || !manager.Entity.ActiveInHierarchy || ui is null)
            return new PlayerView { Scene = scene, Page = scene, Buttons = buttons };

        int mission = MissionsManager.currentMission;
        var player = ui.player;
        var at = player?.Position ?? Vector3.Zero;
        if (GameUI.instPlayerIcon is { } icon && icon.IsAlive()) at = new Vector3(icon.Transform.Position.X, at.Y, icon.Transform.Position.Z);
        float yaw = (ui.playerAnim ?? player)?.EulerAngles.Y ?? 0f;
        var camera = ui.camera;

        var tasks = new List<TaskMarker>();
        var levels = ui.locationUI.Total_levels;
        if (mission >= 1 && mission <= levels.Length && levels[mission - 1] is { } level)
            for (int i = 0; i < level.Mission_place.Length; i++)
                if (level.Mission_place[i]?._Place is { } place && place.IsAlive())
                    tasks.Add(new TaskMarker(i + 1, place.Name, place.Transform.Position));

        Vector2? radar = ui._Missionref is { } target && target.IsAlive() && ui.Createonce ? Flat(target.Transform.Position) : null;
        bool arrow = ui.mapUI.RadarIcon is { Transform.ChildCount: > 0 } r && r.Transform.GetChild(0).ChildCount > 0
            && r.Transform.GetChild(0).GetChild(0).Entity.ActiveInHierarchy;

        var hand = player?.Entity.GetComponent<DriveVehicle>();
        bool driving = hand is not null && (hand.playerCarStatus == PlayerCarStatus.Sit || hand.playerBikeStatus == PlayerBikeStatus.Sit);
        VehicleInSight? seated = null;
        if (driving)
        {
            var seat = (SeatComponents?)hand!.carComponents ?? hand.bikeComponents;
            if (seat is not null) seated = Sight(seat);
        }
        var vehicles = new List<VehicleInSight>();
        // The missions' vehicles, the ones the tasks are about; traffic drives past and is not looked for.
        foreach (var seat in Entity.FindAll<SeatComponents>())
            if (seat.Entity.ActiveInHierarchy && seat.handleTrigger is not null && !seat.Entity.CompareTag(TrafficCars.AiVehicleTag)
                && (seated is null || seat.Entity.Name != seated.Value.Name))
                vehicles.Add(Sight(seat));

        int speed = 0;
        bool reverse = false;
        if (driving && ui.panels.tachometer is { ActiveInHierarchy: true })
        {
            int.TryParse(ui.vehicleUI.speedText?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out speed);
            reverse = ui.vehicleUI.gearText?.Text == "R";
        }

        var alerts = new List<string>();
        if (manager.taskText is { } main && main.IsAlive() && main.Transform.Parent is { } alertLine)
            foreach (var child in alertLine.Children)
                if (child.Entity.Name == main.Entity.Name && child.Entity.ActiveInHierarchy
                    && child.Entity.GetComponent<Label>() is { Enabled: true, Text.Length: > 0 } label)
                    alerts.Add(label.Text);

        var complete = LevelComplete.Instance;
        bool won = complete?.IsShowing == true;
        int? paid = null;
        if (won && int.TryParse(complete!.coinsEarned?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int coins)) paid = coins;

        string page = won ? "complete"
            : LevelFail.Instance?.IsShowing == true ? "failed"
            : YouAreDeadPage.Instance?.IsShowing == true ? "dead"
            : PausePage.Instance?.IsShowing == true ? "pause"
            : Entity.FindFirst<MissionInfo>() is { Entity.ActiveInHierarchy: true } ? "brief"
            : ui.BigMapOpen ? "map"
            : "play";

        return new PlayerView
        {
            Scene = scene,
            InCity = true,
            Mission = mission,
            Position = Flat(at),
            Height = player?.Position.Y ?? 0f,
            Heading = new Vector2(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f)),
            CameraForward = camera is null ? Vector2.UnitY : Unit(Flat(camera.Forward)),
            CameraRight = camera is null ? Vector2.UnitX : Unit(Flat(camera.Right)),
            CameraPitch = camera is null ? 0f : MathF.Asin(Math.Clamp(Vector3.Normalize(camera.Forward).Y, -1f, 1f)) * 180f / MathF.PI,
            Tasks = tasks,
            RadarTarget = radar,
            RadarArrow = arrow,
            Driving = driving,
            CursorCaptured = Cursor.Captured,
            SpeedKmh = speed,
            Reverse = reverse,
            Vehicle = seated,
            Vehicles = vehicles,
            Page = page,
            Buttons = buttons,
            Clock = Timer.Instance?.timerTxt?.Text,
            Alerts = alerts,
            CoinsPaid = paid,
            TimeTaken = won ? complete!.timeTaken?.Text : null,
        };
    }

    static VehicleInSight Sight(SeatComponents seat)
    {
        var t = seat.Entity.Transform;
        var body = seat.Entity.GetComponent<WheeledVehicle>();
        var position = body?.Position ?? t.Position;
        return new VehicleInSight(seat.Entity.Name, seat is BikeComponents, position, Unit(Flat(t.Forward)), seat.handleTrigger!.Position);
    }

    /// <summary>
    /// Every button that takes a click now, topmost last, by its element's name: only those a click on their centre
    /// reaches, so a card scrolled out of its list, faded out or under a popup is not seen.
    /// </summary>
    static List<ButtonInSight> ButtonsOnScreen(Engine engine)
    {
        var found = new List<ButtonInSight>();
        var placements = new List<UiPlacement>();
        var size = engine.Input.ScreenSize;
        foreach (var canvas in UiLayout.Canvases(engine))
        {
            placements.Clear();
            UiLayout.Collect(canvas, size, placements);
            foreach (var p in placements)
                if (p.Entity.GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true } button
                    && ClickReaches(engine, size, p.Rect.Center, button))
                    found.Add(new ButtonInSight(p.Entity.Name, p.Rect.Center));
        }
        return found;
    }

    /// <summary>Whether a click at <paramref name="at"/> lands on <paramref name="button"/>: the topmost drawn element there is it or inside it.</summary>
    static bool ClickReaches(Engine engine, Vector2 size, Vector2 at, Button button)
    {
        if (at.X < 0 || at.Y < 0 || at.X >= size.X || at.Y >= size.Y) return false;
        for (var t = UiLayout.HitTest(engine, size, at)?.Transform; t is not null; t = t.Parent)
            if (t.Entity.GetComponent<Button>() is { IsActiveAndEnabled: true } owner) return owner == button;
        return false;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static Vector2 Unit(Vector2 v) => v.LengthSquared() > 1e-8f ? Vector2.Normalize(v) : Vector2.UnitY;
}
