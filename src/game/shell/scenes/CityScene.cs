using System.Numerics;
using SmallCity.Combat;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell.City;
using SmallCity.Shell.Ui;
using SmallCity.Vehicles;

namespace SmallCity.Shell;

/// <summary>
/// The city scene "SmallCity (Touch)_zendor", built in one batch from data/city.json: the scenery (streets, blocks,
/// landmarks, water, furniture), then each subsystem's part of it (vehicles, missions, people), the player at the
/// default spawn, the development views and the HUD. This list is the one place in the shell that names the subsystems.
/// </summary>
internal static class CityScene
{
    /// <summary>What the last build made; read by the benchmark and the tests.</summary>
    public static CityBuildReport? LastReport { get; private set; }

    internal static void ResetStatics() => LastReport = null;

    public static void Build()
    {
        PlayerCharacter.isCriminal = false;
        GameScenes.AddSharedObjects();
        LastReport = null;

        CityData city;
        try
        {
            city = CityData.Load();
        }
        catch (Exception ex)
        {
            // Neither the file nor the built-in copy is usable: say so instead of building half a city.
            Log.Error("The city could not be loaded: " + ex.Message);
            Refuse();
            return;
        }

        // The scenery first, then each subsystem's part of the city, then the player. The stand-in cars (vehicles) and
        // people come last, one after the other: their bodies side by side keep the physics step quick.
        Scenes.Environment = CityView.Daylight;
        var build = CityBuilder.Begin(city);
        CityBuilder.Scenery(build);
        // The HUD first: the missions put their task lists on it.
        var canvas = UiBuild.Canvas("CityCanvas");
        HudInCity.Build(canvas);
        MissionsInCity.Build(build);
        VehiclesInCity.Build(build);
        PeopleInCity.Build(build);
        var player = VehiclesInCity.SpawnPlayer(build);
        WeaponsInCity.Build(build, player);
        var report = build.Report;

        // A stand-in camera behind the player until the player brings one.
        var camEntity = new Entity("CityCamera");
        var cam = camEntity.AddComponent<Camera>();
        cam.Depth = -10;
        var view = report.Root!.AddComponent<CityView>();
        view.follow = player.Transform;
        view.standIn = cam;
        view.playerCamera = player.GetComponent<PlayerCharacter>()?.cam?.Entity.GetComponent<Camera>();
        var looks = city.Places.Select(place => (place.Name, StreetView(city, place))).ToList();
        foreach (var ledge in city.File.ledges)
        {
            // The climbable ledges join the tour, seen from a few steps in front.
            var at = CityData.V3(ledge.position);
            looks.Add((ledge.id, (at + new Vector3(0, 1.6f, -4f), at + new Vector3(0, 1.2f, 0))));
        }
        // F6 turns the player's camera rig with the player, so the view arrives looking at the place.
        if (player.GetComponent<CameraBehaviour>() is { } rig)
            view.arrived = f =>
            {
                rig.x = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
                // The rig eases towards its angles only while the mouse looks; the arrival turns it at once.
                if (rig.pB is { camPivot.Count: > 0 } pc) pc.camPivot[0].LocalRotation = MathUtil.FromEulerDegrees(rig.y, rig.x, 0);
            };
        view.views.AddRange(CityStops.Build(city, report.Root, looks.Select(l => (l.Item1, l.Item2.Eye, l.Item2.Target))));
        camEntity.Transform.Position = player.Transform.Position + new Vector3(0, 4, -9);

        ArrivalMarker(player.Transform.Position);
        Hud(canvas, city);
        OutcomePages.Build(UiBuild.Canvas("CityPagesCanvas", sortOrder: 5));
        LevelEndParts();
        LastReport = report;
        Log.Info($"City built from {city.Source}: {report}");
    }

    /// <summary>A look at a place from the middle of the nearest street south of it (landmarks face south), or from the water.</summary>
    static (Vector3 Eye, Vector3 Target) StreetView(CityData city, CityPlace place)
    {
        var p = place.Position;
        float z = p.Z - place.Radius - 20f;
        foreach (var s in city.File.streets)
            if (s.axis == "x" && s.at < p.Z - place.Radius * 0.3f && s.at > z && p.X >= s.from && p.X <= s.to) z = s.at;
        return (new Vector3(p.X - 6f, 3f + place.Radius * 0.2f, z), p + new Vector3(0, 4f + place.Radius * 0.15f, 0));
    }

    /// <summary>An amber ring where the player appears, gone after a moment.</summary>
    static void ArrivalMarker(Vector3 at)
    {
        var e = new Entity("ArrivalMarker");
        e.Transform.Position = at + new Vector3(0, 0.02f, 0);
        var m = new CityMesh();
        m.Cylinder(0, 0, 0, 1.6f, 0.05f, Theme.Primary, 16);
        e.AddComponent<MeshRenderer>().Mesh = m.ToMesh();
        e.AddComponent<SmallCity.Frontend.AutoDestoy>();
    }

    /// <summary>
    /// What the level-end pages reach for: the jingles' player (no music in the streets), the handler of their
    /// more-games pictures, and the rate, share and watch-again popups with their dimmer on a canvas above the HUD.
    /// </summary>
    static void LevelEndParts()
    {
        Audio.SoundManager2.Create(playMusic: false);
        new Entity(nameof(GamePlayHandler)).AddComponent<GamePlayHandler>();
        Frontend.Popups.PopupSet.Build(UiBuild.Canvas("CityPopupCanvas", sortOrder: 10));
    }

    static void Hud(Entity canvas, CityData city)
    {
        UiKit.CoinCounter(canvas);
        var hint = UiKit.Hint(canvas, KeyPrompts.ControlsHint(), fadeAfter: 8f, besideMiniMap: true);
        KeyText.Keep(hint.GetComponentInChildren<Label>()!, KeyPrompts.ControlsHint);

        var garage = Entity.FindFirst<Garage>(includeInactive: true);
        var place = city.Place("Garage");
        if (garage is null || place is null) return;
        var button = UiKit.RoundButton(canvas, "GarageButton", "Garage", new Vector2(1, 0), new Vector2(200, 64), new Vector2(-24 - 100, 24 + 32 + 60),
            primary: true, textSize: 64 * 0.45f, shaded: false).Entity;
        var hook = canvas.AddComponent<GarageButton>();
        hook.garage = garage;
        hook.button = button;
        hook.centre = place.Value.Position;
        hook.radius = place.Value.Radius + 6f;
    }

    // With the hub running, the back key belongs to its more-games wrapper, whose quit question offers the menu.
    static void BackToMenu()
    {
        if (Monetization.CorvixMoreGames.mee is null) LoadingObject.LoadLevel(SceneNames.MENU);
    }

    static void Refuse()
    {
        var canvas = UiBuild.Canvas("CityCanvas");
        new Entity("ErrorCamera").AddComponent<Camera>().Background = Theme.Night;
        var box = UiBuild.Element(canvas, "CityError", new Vector2(0.5f, 0.5f), new Vector2(900, 160));
        UiBuild.Image(box, Theme.Panel, 16).Border = Theme.PanelBorder;
        UiBuild.Text(UiBuild.Stretch(box, "Text"), "The city could not be loaded.\nEsc: back to the menu", 32, Theme.Text);
        canvas.AddComponent<SceneBackKey>().back = BackToMenu;
    }
}
