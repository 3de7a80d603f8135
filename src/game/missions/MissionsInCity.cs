using System.Numerics;
using SmallCity.Combat;
using SmallCity.Frontend;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Shell.Ui;
using SmallCity.Vehicles;
using static SmallCity.Shell.City.CityPalette;

namespace SmallCity.Missions;

/// <summary>
/// The missions' part of the city: the helipads, the barriers a mission can clear away, the coins to pick up, the
/// fifteen mission containers from data/missions.json with their task lists on the HUD, the manager, the countdown
/// and the task alert on the HUD, the brief page, the help slides and the weapons' hand-out.
/// </summary>
public static class MissionsInCity
{
    /// <summary>The mission content of the last build; read by the tests.</summary>
    internal static MissionData? LastData { get; private set; }

    public static void Build(CityBuildContext ctx)
    {
        Helipads(ctx);
        Barriers(ctx);
        Coins(ctx);

        var ui = Entity.FindFirst<GameUI>(includeInactive: true);
        var canvas = ui?.Entity.Transform.Parent?.Entity;
        var manager = new Entity("MissionsManager").AddComponent<MissionsManager>();
        LastData = null;
        try
        {
            LastData = MissionData.Load(ctx.City);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error("The missions could not be loaded: " + ex.Message);
        }
        if (LastData is not null)
        {
            var (root, levels) = Containers(ctx, LastData);
            manager.allmissionObject = root;
            if (ui is not null) ui.locationUI.Total_levels = levels;
        }
        if (canvas is null) return;

        manager.taskText = TaskAlert(canvas);
        var timer = new Entity(nameof(Timer)).AddComponent<Timer>();
        timer.timerTxt = Countdown(canvas);
        HelpHandler.Build(canvas);
        new Entity(nameof(WeaponShuffle)).AddComponent<WeaponShuffle>();
        // Above the HUD, below the level-end pages.
        MissionInfo.Build(UiBuild.Canvas("MissionInfoCanvas", sortOrder: 4));
    }

    /// <summary>The countdown at the top centre, on a rounded panel like the coin counter's.</summary>
    static Label Countdown(Entity canvas)
    {
        var box = UiBuild.Element(canvas, "Countdown", new Vector2(0.5f, 1), new Vector2(170, 60), new Vector2(0, -24 - 30));
        UiBuild.Image(box, Theme.Panel, 30).Border = Theme.PanelBorder;
        return UiBuild.Text(UiBuild.Stretch(box, "TimerText"), "", 36, Theme.Text, bold: true);
    }

    /// <summary>The task alert line below the countdown, hidden until an alert shows.</summary>
    static Label TaskAlert(Entity canvas)
    {
        // Under the countdown: the alert rises 50 as it goes, so its highest place still clears the countdown's pill.
        var label = UiKit.Text(canvas, "TaskText", "", new Vector2(0.5f, 1), new Vector2(1000, 50), 34, Theme.Primary, bold: true, new Vector2(0, -150));
        label.Enabled = false;
        return label;
    }

    // ---- The mission containers ---------------------------------------------------------------

    static (Entity Root, GameUI.levelsData[] Levels) Containers(CityBuildContext ctx, MissionData data)
    {
        var root = new Entity("AllMissions", ctx.Root.Transform);
        var levels = new GameUI.levelsData[data.File.missions.Count];
        for (int i = 0; i < data.File.missions.Count; i++)
        {
            var m = data.File.missions[i];
            var container = new Entity("Mission " + m.mission, root.Transform);
            var start = new Entity("PlayerPos", container.Transform);
            start.Transform.Position = MissionData.WorldOf(m.playerPos!, ctx.City);
            start.Transform.Rotation = Yaw(m.playerPos!.yaw);
            var tasks = new List<GameUI.Missiondata>();
            var built = new Dictionary<string, (Entity Entity, missionCheck? Check)>();
            foreach (var o in m.objects)
            {
                var (e, check, task) = StandIn(ctx, container, o);
                built[o.name] = (e, check);
                if (o.task) tasks.Add(new GameUI.Missiondata { _Place = task, _icon = o.icon });
            }
            foreach (var o in m.objects)
                if (o.ways is { } w && built[o.name].Check is { } check) check.level15_Ways = built[w].Entity;
            levels[i] = new GameUI.levelsData { Mission_place = tasks.ToArray() };
        }
        return (root, levels);
    }

    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// One object of a mission: its stand-in, its trigger and its sub-triggers. Returns the object, its trigger, and what
    /// stands for the task: the person's "TaskObj" for a person to kill, the target of a helicopter or police car, else the trigger's object.
    /// </summary>
    static (Entity Object, missionCheck? Check, Entity Task) StandIn(CityBuildContext ctx, Entity container, MissionObject o)
    {
        var e = new Entity(o.name, container.Transform);
        e.Transform.Position = MissionData.WorldOf(o, ctx.City);
        e.Transform.Rotation = Yaw(o.yaw);
        var color = o.color is null ? Theme.Primary : CityData.Color(o.color);
        Entity task = e;
        Transform foot = e.Transform;
        switch (o.kind)
        {
            case "person":
                e.Tag = "Human";
                bool target = o.trigger is { kind: nameof(missionCheck.TaskType.targetPersion) };
                PeopleInCity.MissionPerson(e, color, target);
                if (target) task = new Entity("TaskObj", e.Transform);
                break;
            case "car":
                // Missions 1 and 2 hand the player this car to drive; its volumes stand at its foot.
                foot = PlayerVehicles.Car(ctx, e, color);
                break;
            case "policeCar":
                // The city's police car, parked with its light bar on the roof; the player can take it like the
                // missions' other cars. The part to destroy stands round it from just off the ground, and gunfire
                // wears it down.
                foot = PlayerVehicles.Car(ctx, e, color, CarModels.Parked(CarKind.Police, color));
                task = Target(foot.Entity, new Vector3(2.2f, 1.45f, 4.6f));
                task.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
                Wreckable(task, e);
                break;
            case "bike":
                foot = PlayerVehicles.Bike(ctx, e, color);
                break;
            case "boat":
                foot = PlayerVehicles.Boat(ctx, e, color);
                break;
            case "helicopter":
                Body(e, new Vector3(2.4f, 2.6f, 6f));
                task = Target(e, new Vector3(2.6f, 2.8f, 6.4f));
                Helicopter.Build(ctx, e, task, color, o.destroyable == nameof(DestroyableObj1));
                break;
            case "key": Pickup(ctx, e, Theme.Gold, 0); break;
            case "diamond": Pickup(ctx, e, Rgba.FromHex(0x7FE3F0), 1); break;
            case "floppy": Pickup(ctx, e, Rgba.FromHex(0x2C6BD9), 2); break;
            case "door":
                var door = new CityMesh();
                door.Box(0, 1.2f, 0, 1.6f, 2.4f, 0.12f, Rgba.FromHex(0x6D4C33));
                door.Box(0, 2.5f, 0, 1.9f, 0.2f, 0.2f, Metal);
                door.Box(0.6f, 1.15f, -0.1f, 0.12f, 0.12f, 0.08f, Theme.Gold);
                ctx.Moving(e, door.ToMesh());
                // The panel stops the player; the volume round it is where the key is asked for.
                Body(e, new Vector3(1.6f, 2.4f, 0.12f));
                var doorway = e.AddComponent<BoxCollider>();
                doorway.IsTrigger = true;
                doorway.Size = new Vector3(2.4f, 2.4f, 2.4f);
                doorway.Center = new Vector3(0, 1.2f, 0);
                e.AddComponent<Door>();
                break;
            case "path":
                var path = new CityMesh();
                for (int k = -2; k <= 2; k++) path.Cylinder(k * 5f, 0.02f, 0, 0.8f, 0.03f, Amber, 12);
                ctx.Moving(e, path.ToMesh());
                break;
            case "marker":
                var ring = new CityMesh();
                ring.Cylinder(0, 0.02f, 0, 1.4f, 0.04f, Amber, 16);
                ctx.Moving(e, ring.ToMesh());
                break;
        }

        missionCheck? check = null;
        if (o.trigger is { } t)
        {
            // Items and markers are their trigger, so they go with it; a person to kill carries its trigger itself;
            // vehicles and people to meet keep standing and the trigger is a volume of their own.
            bool itself = o.kind is "marker" or "key" or "diamond" or "floppy" || (o.kind == "person" && t.tag == "Human");
            var volume = itself ? e : new Entity(o.name + " Trigger", foot);
            volume.Tag = t.tag;
            var box = volume.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = CityData.V3(t.size);
            box.Center = new Vector3(0, t.size[1] * 0.5f, 0);
            check = volume.AddComponent<missionCheck>();
            check.myTaskType = MissionData.KindOf(t);
            check.subTaskType = MissionData.SubOf(t);
            if (task == e) task = volume;
        }
        foreach (var s in o.subTriggers)
        {
            var sub = new Entity(o.name + " SubTrigger", task.Transform) { Tag = s.tag };
            sub.Transform.Position = e.Transform.Position + CityData.V3(s.at);
            var box = sub.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = CityData.V3(s.size);
            box.Center = new Vector3(0, s.size[1] * 0.5f, 0);
            sub.AddComponent<missionCheckSub>();
        }
        if (o.hidden) e.SetActive(false);
        return (e, check, task);
    }

    /// <summary>A solid box the player walks round, its base on the object's foot.</summary>
    static void Body(Entity e, Vector3 size)
    {
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
    }

    /// <summary>The part a weapon destroys to end the task (the combat side breaks it); tagged so shots know it.</summary>
    static Entity Target(Entity e, Vector3 size)
    {
        var target = new Entity("Target", e.Transform) { Tag = "Target" };
        var box = target.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        return target;
    }

    /// <summary>
    /// The police car worn down by gunfire as the helicopters are: smoke over the bonnet from the first hit, fire at the
    /// last, its health over the roof; the car blown off its wheels when the last hit lands.
    /// </summary>
    static void Wreckable(Entity target, Entity car)
    {
        var d = target.AddComponent<DestroyableObj>();
        // A car the player can drive already smokes and burns from its bonnet: gunfire shows on the same.
        var own = car.GetComponentInChildren<VehicleHealth>();
        d.smoke = own?.Smoke ?? HazardEffects.Smoke(car.Transform, new Vector3(0, 1f, 1.5f));
        d.fire = own?.Fire ?? HazardEffects.Fire(car.Transform, new Vector3(0, 0.9f, 1.2f));
        d.objToDestroy = car;
        d.HealthBar = HazardEffects.HealthBar(car.Transform, new Vector3(0, 2.6f, 0), 3f);
    }

    /// <summary>A small item floating over the ground and turning: a key, a diamond or a floppy disk.</summary>
    static void Pickup(CityBuildContext ctx, Entity e, Rgba color, int shape)
    {
        var item = new Entity("Item", e.Transform);
        item.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        var m = new CityMesh();
        switch (shape)
        {
            case 0:
                m.Cylinder(0, 0.25f, 0, 0.22f, 0.08f, color, 12);
                m.Box(0, 0, 0, 0.08f, 0.5f, 0.08f, color);
                m.Box(0.08f, -0.15f, 0, 0.12f, 0.06f, 0.06f, color);
                break;
            case 1:
                m.Cylinder(0, 0, 0, 0.35f, 0.25f, color, 8, topRadius: 0.2f);
                m.Cylinder(0, -0.35f, 0, 0.02f, 0.35f, color, 8, topRadius: 0.35f);
                break;
            default:
                m.Box(0, 0, 0, 0.6f, 0.6f, 0.08f, color);
                m.Box(0, 0.17f, -0.05f, 0.34f, 0.22f, 0.02f, Rgba.FromHex(0xC9D1D9));
                break;
        }
        ctx.Moving(item, m.ToMesh());
        var ring = new CityMesh();
        ring.Cylinder(0, 0.02f, 0, 1.2f, 0.03f, Amber, 16);
        ctx.Moving(new Entity("Ring", e.Transform), ring.ToMesh());
        var spin = e.AddComponent<ItemSpin>();
        spin.item = item.Transform;
    }

    static void Helipads(CityBuildContext ctx)
    {
        var m = new CityMesh();
        foreach (var h in ctx.City.File.helipads)
        {
            var p = CityData.V3(h.position);
            float r = h.size * 0.5f;
            m.Cylinder(p.X, p.Y, p.Z, r, 0.12f, Rgba.FromHex(0x45494F), 20);
            m.Cylinder(p.X, p.Y + 0.12f, p.Z, r * 0.82f, 0.01f, Amber, 20);
            m.Cylinder(p.X, p.Y + 0.13f, p.Z, r * 0.72f, 0.01f, Rgba.FromHex(0x45494F), 20);
            float hs = r * 0.45f;
            m.Top(GroundRect.Around(p.X - hs * 0.6f, p.Z, 0.35f, hs), p.Y + 0.15f, Rgba.White);
            m.Top(GroundRect.Around(p.X + hs * 0.6f, p.Z, 0.35f, hs), p.Y + 0.15f, Rgba.White);
            m.Top(GroundRect.Around(p.X, p.Z, hs * 0.6f, 0.35f), p.Y + 0.15f, Rgba.White);
            var e = new Entity("Helipad " + h.id, ctx.Root.Transform);
            e.Transform.Position = p;
            var col = e.AddComponent<BoxCollider>();
            col.Size = new Vector3(h.size, 0.15f, h.size);
            col.Center = new Vector3(0, 0.07f, 0);
        }
        ctx.Static("Helipads", m);
    }

    static void Barriers(CityBuildContext ctx)
    {
        foreach (var b in ctx.City.File.barriers)
        {
            var size = CityData.V3(b.size);
            var e = ctx.Solid("Barrier " + b.id, CityData.V3(b.position), size, "Obstacle");
            var m = new CityMesh();
            bool alongX = size.X > size.Z;
            float len = alongX ? size.X : size.Z;
            for (int i = 0; i * 1.2f < len; i++)
            {
                float a = -len * 0.5f + i * 1.2f + 0.6f;
                var c = alongX ? new Vector3(a, size.Y * 0.5f + 0.2f, 0) : new Vector3(0, size.Y * 0.5f + 0.2f, a);
                var s = alongX ? new Vector3(1.2f, size.Y - 0.4f, size.Z * 0.3f) : new Vector3(size.X * 0.3f, size.Y - 0.4f, 1.2f);
                m.Box(c, s, 0, i % 2 == 0 ? Rgba.FromHex(0xD32F2F) : Rgba.White);
            }
            m.Box(0, 0, -len * 0.5f * (alongX ? 0 : 1), 0.3f, 0.2f, 0.3f, Metal);
            // Moving, not merged: a mission can take it away.
            ctx.Moving(e, m.ToMesh());
            e.AddComponent<hideorShow>().levelNum = b.hiddenInMission;
        }
    }

    static void Coins(CityBuildContext ctx)
    {
        foreach (var c in ctx.City.File.coins)
        {
            var coin = Templates.Create(GameScenes.Paths.CoinPickup);
            if (coin is null) continue;
            coin.Transform.Position = CityData.V3(c);
            ctx.Report.Coins++;
        }
    }
}

/// <summary>
/// Turns a pickup slowly about the vertical, so it reads as something to pick up; <see cref="tilt"/> stands it up
/// first (a coin on its edge).
/// </summary>
public sealed class ItemSpin : Behaviour
{
    public Transform? item;
    public float degreesPerSecond = 90f;

    /// <summary>Degrees about the item's own x axis, kept while it turns.</summary>
    public float tilt;

    float angle;

    protected override void OnFrame()
    {
        if (item is null) return;
        angle = (angle + degreesPerSecond * GameTime.Delta) % 360f;
        item.LocalEulerAngles = new Vector3(tilt, angle, 0);
    }
}
