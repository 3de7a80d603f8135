using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell.City;
using SmallCity.Shell.Ui;
using static SmallCity.Shell.City.CityPalette;

namespace SmallCity.Vehicles;

/// <summary>A vehicle that may refuse to be left where it is (a boat away from any quay).</summary>
public interface IVehicleExit
{
    bool CanLeave { get; }
}

/// <summary>
/// Where the boat is boarded and left: the mooring kerbs of the quays. Its door anchor stands on the land by the
/// kerb nearest the boat, so the player steps aboard from the quay and ashore onto it, never into the water; out of
/// reach of every kerb the boat cannot be left. The player hops between quay and helm (the bike's sequence moves it
/// too little for the gap), and while the player drives, the walls over the kerbs are taken away.
/// </summary>
public sealed class BoatMooring : Behaviour, IVehicleExit
{
    /// <summary>How far from a kerb the boat's centre may lie and still be boarded or left there.</summary>
    public const float Reach = 5.5f;

    /// <summary>How far onto the land from the kerb the player stands.</summary>
    public const float Ashore = 1.1f;

    public BikeComponents? components;

    /// <summary>A kerb: its ends at the land's height and the way onto the land.</summary>
    public readonly record struct Berth(Vector3 From, Vector3 To, Vector3 Inland);

    readonly List<Berth> berths = new();
    bool berthsFound, wallsAway;
    VehicleDriver? driver;
    Vector3 hopFrom;
    PlayerBikeStatus hopStage;

    public IReadOnlyList<Berth> Berths
    {
        get
        {
            FindBerths();
            return berths;
        }
    }

    /// <summary>The kerb the boat lies at, if any is in reach.</summary>
    public Berth? Nearest { get; private set; }

    public bool CanLeave => Nearest is not null;

    protected override void OnCreated() => driver = Entity.GetComponent<VehicleDriver>();

    void FindBerths()
    {
        if (berthsFound) return;
        berthsFound = true;
        foreach (var kerb in Entity.FindAllWithTag(CityBuilder.DockEdgeTag))
        {
            if (kerb.Layer == Physics.InvisibleWallLayer || kerb.GetComponent<BoxCollider>() is not { } box) continue;
            var mid = kerb.Transform.Position;
            bool alongX = box.Size.X > box.Size.Z;
            var half = alongX ? new Vector3(box.Size.X * 0.5f, 0, 0) : new Vector3(0, 0, box.Size.Z * 0.5f);
            var across = alongX ? Vector3.UnitZ : Vector3.UnitX;
            // The land is the side where the ground stands as high as the kerb's foot.
            Vector3? inland = null;
            foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var probe = mid + across * (side * Ashore) + new Vector3(0, 2f, 0);
                if (Physics.Raycast(probe, -Vector3.UnitY, out var hit, 3f) && hit.Point.Y >= mid.Y - 0.15f) inland = across * side;
            }
            if (inland is { } n) berths.Add(new Berth(mid - half, mid + half, n));
        }
    }

    /// <summary>The point of <paramref name="berth"/>'s kerb nearest <paramref name="p"/>, kept off its ends.</summary>
    public static Vector3 Along(Berth berth, Vector3 p)
    {
        var d = berth.To - berth.From;
        float len = d.Length();
        var dir = d / len;
        float margin = MathF.Min(0.8f, len * 0.5f);
        float t = Math.Clamp(Vector3.Dot(p - berth.From, dir), margin, len - margin);
        return berth.From + dir * t;
    }

    /// <summary>Where the player stands ashore for a boat at <paramref name="boat"/> by <paramref name="berth"/>.</summary>
    public static Vector3 Landing(Berth berth, Vector3 boat) => Along(berth, boat) + berth.Inland * Ashore + new Vector3(0, 0.02f, 0);

    protected override void OnFrame()
    {
        FindBerths();
        var at = Transform.Position;
        Berth? best = null;
        float bestDistance = Reach;
        foreach (var b in berths)
        {
            var k = Along(b, at);
            float d = new Vector2(k.X - at.X, k.Z - at.Z).Length();
            if (d <= bestDistance) (best, bestDistance) = (b, d);
        }
        Nearest = best;
        bool driven = driver?.vehicleStatus == VehicleStatus.Player;
        if (components?.handleTrigger is { } handle && best is { } berth)
        {
            // Facing the boat from the quay to board, facing the land once aboard (the way the player steps off).
            handle.Position = Landing(berth, at);
            var look = driven ? berth.Inland : -berth.Inland;
            handle.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        }
        if (driven != wallsAway)
        {
            wallsAway = driven;
            HazardsInCity.MooringWalls(!driven);
        }
    }

    protected override void OnDestroyed()
    {
        if (wallsAway) HazardsInCity.MooringWalls(true);
    }

    // The hop between quay and helm, over what the sequence itself moves the player.
    protected override void OnLateFrame()
    {
        var player = TrafficManager.Instance?.player;
        var drive = player?.Entity.GetComponent<DriveVehicle>();
        if (player is null || drive is null || components is null || !drive.gettingOnBike || drive.bikeComponents != components) return;
        var seat = components.sitPoint;
        var handle = components.handleTrigger;
        if (seat is null || handle is null) return;
        var stage = drive.playerBikeStatus;
        if (stage != hopStage)
        {
            hopStage = stage;
            hopFrom = player.Position;
        }
        float n = drive.m_Animator?.NormalizedTime ?? 1f;
        switch (stage)
        {
            case PlayerBikeStatus.GettingOn:
                Hop(player, hopFrom, seat, n / 0.9f);
                break;
            case PlayerBikeStatus.Sit:
                player.Position = seat.Position;
                player.Rotation = seat.Rotation;
                break;
            case PlayerBikeStatus.GettingOff:
                Hop(player, hopFrom, handle, n / 0.75f);
                break;
        }
    }

    static void Hop(Transform player, Vector3 from, Transform to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float eased = t * t * (3f - 2f * t);
        player.Position = Vector3.Lerp(from, to.Position, eased) + new Vector3(0, MathF.Sin(t * MathF.PI) * 0.45f, 0);
        player.Rotation = Quaternion.Slerp(player.Rotation, to.Rotation, MathF.Min(1f, t * 1.5f));
    }

    // ---- What the city builds for the boat ---------------------------------------------------

    /// <summary>
    /// The boat's drive button on the HUD and the barrier at its berths (a floating boom off each mooring kerb),
    /// both hidden until the boat comes into a berth; every boat-area volume switches the same two.
    /// </summary>
    public static (Entity Barrier, Entity Button) BerthParts(CityBuildContext ctx, IReadOnlyList<hidetheBoatbutton> volumes)
    {
        var barrier = new Entity("BoatBarrier", ctx.Root.Transform);
        int i = 0;
        foreach (var kerb in Entity.FindAllWithTag(CityBuilder.DockEdgeTag))
        {
            if (kerb.Layer == Physics.InvisibleWallLayer || kerb.GetComponent<BoxCollider>() is not { } box) continue;
            bool alongX = box.Size.X > box.Size.Z;
            float len = (alongX ? box.Size.X : box.Size.Z) - 0.6f;
            var across = alongX ? Vector3.UnitZ : Vector3.UnitX;
            // Out on the water side, found as the side with no ground under it.
            var mid = kerb.Transform.Position;
            var side = Physics.Raycast(mid + across * 0.9f + new Vector3(0, 2f, 0), -Vector3.UnitY, out var hit, 3f) && hit.Point.Y >= mid.Y - 0.15f ? -1f : 1f;
            var boom = new Entity("Boom " + ++i, barrier.Transform);
            boom.Transform.Position = new Vector3(mid.X, CityBuilder.WaterSurface, mid.Z) + across * (side * 0.75f);
            var m = new CityMesh();
            var size = alongX ? new Vector3(len, 0.22f, 0.22f) : new Vector3(0.22f, 0.22f, len);
            m.Box(new Vector3(0, 0.05f, 0), size, 0, Wood);
            int floats = Math.Max(2, (int)(len / 2f));
            for (int k = 0; k <= floats; k++)
            {
                float a = -len * 0.5f + len * k / floats;
                var at = alongX ? new Vector3(a, -0.1f, 0) : new Vector3(0, -0.1f, a);
                m.Cylinder(at.X, at.Y, at.Z, 0.2f, 0.3f, Rgba.FromHex(0xE8642C), 8);
            }
            ctx.Moving(boom, m.ToMesh());
            boom.AddComponent(new BoxCollider { Size = size + new Vector3(0, 0.3f, 0), Center = new Vector3(0, 0f, 0) });
        }
        barrier.SetActive(false);

        Entity? button = null;
        if (GameUI.Instance is { } hud)
        {
            var b = UiKit.Button(hud.Entity, "BoatDriveButton", "DRIVE", new Vector2(1, 0), new Vector2(180, 64), primary: true,
                new Vector2(-24 - 90, 24 + 32 + 150), 26);
            b.Clicked += DriveButton;
            KeyPrompts.KeyCap(b.Entity, InputAction.GetIn);
            button = b.Entity;
            button.AddComponent<BoatButtonReach>();
            button.SetActive(false);
        }
        button ??= new Entity("BoatDriveButton");
        foreach (var v in volumes) (v.stopCollider, v.deiveButton) = (barrier, button);
        return (barrier, button);
    }

    /// <summary>The drive button asks as F does: aboard when standing at the boat, ashore when at the helm.</summary>
    public static void DriveButton()
    {
        var drive = TrafficManager.Instance?.player?.Entity.GetComponent<DriveVehicle>();
        if (drive is null) return;
        if (ControlMode.Current == ControlMode.Touch)
        {
            if (drive.gettingOnBike || drive.gettingOnCar) DrivingControl.Instance?.GetOut();
            else DrivingControl.Instance?.GetIn();
        }
        drive.PressDriveButton();
    }

    /// <summary>The boat, facing +Z with its origin on the waterline: hull and pointed bow, deck, console with its windscreen, seat, outboard motor.</summary>
    public static Mesh BoatMesh(Rgba hull)
    {
        var m = new CityMesh();
        var stripe = Rgba.FromHex(0x1F4E8C);
        var glass = Rgba.FromHex(0x26303C);
        var dark = Rgba.FromHex(0x2E2E33);
        // The hull, its stripe along the waterline's top, and the bow narrowing to a point.
        m.Box(new Vector3(0, -0.05f, -0.3f), new Vector3(2.0f, 0.7f, 4.0f), 0, hull);
        m.Box(new Vector3(0, 0.22f, -0.3f), new Vector3(2.04f, 0.12f, 4.04f), 0, stripe);
        m.Cylinder(0, -0.4f, 1.7f, 1.0f, 0.7f, hull, 4, topRadius: 1.05f);
        m.Cylinder(0, 0.16f, 1.7f, 1.07f, 0.12f, stripe, 4);
        // Deck inside the gunwales.
        m.Box(new Vector3(0, 0.31f, -0.3f), new Vector3(1.7f, 0.04f, 3.8f), 0, Wood);
        foreach (var x in (ReadOnlySpan<float>)[-0.93f, 0.93f])
            m.Box(new Vector3(x, 0.42f, -0.3f), new Vector3(0.14f, 0.2f, 4.0f), 0, hull);
        // Console with the wheel, and the windscreen in front of it.
        m.Box(new Vector3(0.35f, 0.55f, 0.2f), new Vector3(0.8f, 0.5f, 0.6f), 0, Rgba.FromHex(0x3A4660));
        m.Box(new Vector3(0.35f, 1.0f, 0.52f), new Vector3(0.95f, 0.45f, 0.05f), 0, glass, top: Metal);
        m.Cylinder(0.35f, 0.8f, -0.08f, 0.16f, 0.05f, dark, 8);
        // The seat behind it, a bench at the stern.
        m.Box(new Vector3(0.35f, 0.48f, -0.6f), new Vector3(0.6f, 0.3f, 0.55f), 0, stripe);
        m.Box(new Vector3(0, 0.45f, -1.85f), new Vector3(1.6f, 0.25f, 0.5f), 0, Rgba.FromHex(0xE9E2D0));
        // The outboard motor on the transom: its cowling, the leg into the water and the propeller's hub.
        m.Box(new Vector3(0, 0.65f, -2.55f), new Vector3(0.5f, 0.55f, 0.55f), 0, dark, top: Amber);
        m.Box(new Vector3(0, -0.05f, -2.62f), new Vector3(0.16f, 0.9f, 0.22f), 0, Metal);
        m.Cylinder(0, -0.5f, -2.72f, 0.12f, 0.12f, dark, 6);
        // A red and a green light at the bow.
        m.Box(new Vector3(-0.5f, 0.38f, 2.1f), new Vector3(0.1f, 0.1f, 0.1f), 0, Rgba.FromHex(0xD32F2F));
        m.Box(new Vector3(0.5f, 0.38f, 2.1f), new Vector3(0.1f, 0.1f, 0.1f), 0, Rgba.FromHex(0x2FA85A));
        return m.ToMesh();
    }

    /// <summary>The wake: foam spreading behind the stern and a bow wave at each side, on the water, while the boat is under way.</summary>
    public static BoatWake Wake(CityBuildContext ctx, Entity boat)
    {
        var material = new Material(Rgba.White) { Unlit = true, Transparent = true };
        var foam = new Rgba(255, 255, 255, 205);
        var edge = new Rgba(240, 248, 255, 160);

        var e = new Entity("Wake", boat.Transform);
        e.Transform.LocalPosition = new Vector3(0, 0.16f, -2.6f); // over the swell and the stern's squat
        var m = new CityMesh();
        // Two arms of a V from the stern, a length of 1 that the behaviour stretches, and the churned middle.
        Up(m, new(-0.9f, 0, 0), new(-0.5f, 0, 0), new(-1.9f, 0, -1f), edge);
        Up(m, new(-0.5f, 0, 0), new(-1.5f, 0, -1f), new(-1.9f, 0, -1f), edge);
        Up(m, new(0.5f, 0, 0), new(0.9f, 0, 0), new(1.9f, 0, -1f), edge);
        Up(m, new(0.5f, 0, 0), new(1.9f, 0, -1f), new(1.5f, 0, -1f), edge);
        Up(m, new(-0.35f, 0, 0), new(0.35f, 0, 0), new(0, 0, -0.8f), foam);
        ctx.Moving(e, m.ToMesh()).Material = material;

        var bow = new Entity("BowWave", boat.Transform);
        bow.Transform.LocalPosition = new Vector3(0, 0.12f, 2.4f);
        var w = new CityMesh();
        foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Folded back along each side of the hull from the stem.
            Up(w, new(sx * 0.1f, 0, 0.35f), new(sx * 1.0f, 0, -0.9f), new(sx * 1.45f, 0, -1.3f), foam);
            Up(w, new(sx * 1.0f, 0, -0.9f), new(sx * 1.05f, 0, -2.2f), new(sx * 1.45f, 0, -1.3f), edge);
        }
        ctx.Moving(bow, w.ToMesh()).Material = material;

        var wake = e.AddComponent<BoatWake>();
        wake.bow = bow.Transform;
        return wake;
    }

    // A triangle lying on the water, facing up whichever way its corners were given.
    static void Up(CityMesh m, Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        if (Vector3.Cross(b - a, c - a).Y < 0) (b, c) = (c, b);
        m.Triangle(a, b, c, color);
    }
}

/// <summary>Stretches the wake with the boat's speed; it is gone while the boat lies still.</summary>
public sealed class BoatWake : Behaviour
{
    public BoatPhysics? boat;
    public Transform? bow;

    /// <summary>Metres of wake a metre a second of speed draws out behind the stern.</summary>
    public const float LengthPerSpeed = 0.9f;

    public float Length { get; private set; }

    MeshRenderer? wakeRenderer, bowRenderer;

    protected override void OnLateFrame()
    {
        float speed = boat is null ? 0f : MathF.Max(0f, boat.ForwardSpeed);
        // It grows and fades over a moment rather than jumping with each step.
        float want = speed < 0.8f ? 0f : speed * LengthPerSpeed;
        Length += (want - Length) * MathF.Min(1f, GameTime.Delta * 3f);
        float stretch = MathF.Max(Length, 0.001f);
        Transform.LocalScale = new Vector3(1f + stretch * 0.03f, 1f, stretch);
        // Squashed flat it would still draw as a thin line across the water.
        bool shown = Length > 0.1f;
        wakeRenderer ??= Entity.GetComponent<MeshRenderer>();
        if (wakeRenderer is not null) wakeRenderer.Enabled = shown;
        if (bow is not null)
        {
            float b = Math.Clamp(Length / 6f, 0.001f, 1f);
            bow.LocalScale = new Vector3(b, 1f, b);
            bowRenderer ??= bow.Entity.GetComponent<MeshRenderer>();
            if (bowRenderer is not null) bowRenderer.Enabled = shown;
        }
    }
}

/// <summary>
/// The boat's drive button is switched on by the berth volumes, but it is only any use to a player who can reach the
/// boat: while the player walks about on foot away from it the button keeps its place and shows nothing.
/// </summary>
public sealed class BoatButtonReach : Behaviour
{
    /// <summary>Metres (on the ground) from the boat's centre within which a player on foot sees the button.</summary>
    public const float Reach = BoatMooring.Reach + 4f;

    BoatMooring? boat;
    Button? button;
    bool shown = true, looked;

    /// <summary>True when the button is on and the player is at the boat or aboard.</summary>
    public bool Shown => shown && Entity.ActiveInHierarchy;

    protected override void OnFrame()
    {
        if (looked && boat is not null && !boat.IsAlive()) looked = false;
        if (!looked)
        {
            // Once: a city without the boat must not search the scene every frame.
            looked = true;
            boat = Entity.FindFirst<BoatMooring>();
            button = Entity.GetComponent<Button>();
        }
        bool near = PlayerNear();
        if (near == shown) return;
        shown = near;
        foreach (var child in Transform.Children) child.Entity.SetActive(near);
        if (button is not null) button.Enabled = near;
    }

    bool PlayerNear()
    {
        if (boat is null) return true;
        if (boat.Entity.GetComponent<VehicleDriver>()?.vehicleStatus == VehicleStatus.Player) return true;
        var player = TrafficManager.Instance?.player;
        if (player is null) return true;
        var d = player.Position - boat.Transform.Position;
        return new Vector2(d.X, d.Z).Length() <= Reach;
    }
}
