using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Vehicles;

/// <summary>The kinds of car the city's models come in.</summary>
public enum CarKind { Saloon, Hatchback, Van, Taxi, Police }

/// <summary>
/// Low-poly car models for physics cars: one body mesh (paint, open side windows onto a dark cabin with the driver,
/// dark windscreens, head and tail lamps), four wheels that roll and steer with the car's wheels, and bright brake
/// lamps shown while the car brakes. Meshes are shared per kind and colour through one <see cref="CarModels"/>, so a
/// city's worth of cars costs a handful of meshes.
/// </summary>
public sealed class CarModels
{
    static readonly Rgba Glass = Rgba.FromHex(0x1F2A36), Cabin = Rgba.FromHex(0x15181D), Tyre = Rgba.FromHex(0x1C1C1C),
        Rim = Rgba.FromHex(0xB8BEC6), Trim = Rgba.FromHex(0x2B2D31), HeadLamp = Rgba.FromHex(0xFFF6D0),
        TailLamp = Rgba.FromHex(0x7A1414), BrakeGlow = Rgba.FromHex(0xFF2A1A), Skin = Rgba.FromHex(0xE0B088),
        Shirt = Rgba.FromHex(0x3B5C8A);

    /// <summary>Paints for the ordinary kinds; the taxi is always yellow and the police car dark blue and white.</summary>
    public static readonly Rgba[] Paints =
    [
        Rgba.FromHex(0x1E6FE0), Rgba.FromHex(0xD93A2B), Rgba.FromHex(0xF4F4F4), Rgba.FromHex(0x2E2E33),
        Rgba.FromHex(0x2FA85A), Rgba.FromHex(0xE87A1E), Rgba.FromHex(0x8A9BA8), Rgba.FromHex(0x6B2D5C),
    ];

    public static readonly Rgba TaxiYellow = Rgba.FromHex(0xF2C12E), PoliceBlue = Rgba.FromHex(0x1B2A55);

    /// <summary>Where the ground is below a <see cref="CarPhysics"/> origin (its centre of mass) when it stands on its springs.</summary>
    public const float GroundBelowOrigin = 0.45f;

    readonly Dictionary<(CarKind, uint, bool), Mesh> bodies = new();
    readonly Dictionary<uint, Mesh> doors = new();
    readonly Dictionary<CarKind, Mesh> brakes = new();
    readonly Material paint;

    /// <summary>Models drawn with <paramref name="material"/> (the city's scenery material: vertex colours, lit).</summary>
    public CarModels(Material material) => paint = material;

    /// <summary>Body length of a kind, metres.</summary>
    public static float Length(CarKind kind) => kind switch { CarKind.Hatchback => 3.9f, CarKind.Van => 4.6f, _ => 4.3f };

    /// <summary>The paint a kind gets for a pick from <see cref="Paints"/>.</summary>
    public static Rgba PaintFor(CarKind kind, int pick) => kind switch
    {
        CarKind.Taxi => TaxiYellow,
        CarKind.Police => PoliceBlue,
        _ => Paints[(pick % Paints.Length + Paints.Length) % Paints.Length],
    };

    /// <summary>
    /// Dresses <paramref name="car"/> (its wheels already made) as a car of <paramref name="kind"/> in <paramref name="color"/>:
    /// a "Model" child with the body, the wheels and the brake lamps, and the <see cref="CarModel"/> that moves them.
    /// </summary>
    internal static Rgba TyreColour => Tyre;
    internal static Rgba RimColour => Rim;

    public CarModel Dress(CarPhysics car, CarKind kind, Rgba color)
    {
        var model = new Entity("Model", car.Transform);
        model.Transform.LocalPosition = new Vector3(0, -GroundBelowOrigin, 0);
        var body = model.AddComponent<MeshRenderer>();
        body.Mesh = Body(kind, color);
        body.Material = paint;

        // The driver's door on its front hinge: drawn only while it stands open, the body's own side stands for it shut.
        var hinge = new Entity("Door", model.Transform);
        hinge.Transform.LocalPosition = DoorHinge(kind);
        var panel = hinge.AddComponent<MeshRenderer>();
        panel.Mesh = Door(color);
        panel.Material = paint;
        panel.Enabled = false;

        var c = car.Entity.AddComponent<CarModel>();
        c.car = car;
        c.owner = this;
        c.body = body;
        c.door = hinge.Transform;
        c.doorPanel = panel;
        c.model = model;
        c.Kind = kind;
        c.Color = color;
        // The car's wheels go front left, front right, rear left, rear right (made when it is created, maybe after this).
        // Each is posed every frame where the suspension holds it; wheels and brake lamps are drawn through the crowd
        // batch with the people, so twenty cars' wheels and lamps cost a draw or two rather than five each, and no
        // entity stands for a wheel.
        c.lampZ = -(Length(kind) * 0.5f + 0.015f);
        c.lampY = kind == CarKind.Van ? 0.95f : 0.82f;
        c.radius = car.WheelRadius;
        c.Pose();
        return c;
    }

    /// <summary>The body mesh of a kind and colour (shared), with the driver at the wheel or the seat empty.</summary>
    public Mesh Body(CarKind kind, Rgba color, bool driver = true)
    {
        var key = (kind, Pack(color), driver);
        if (!bodies.TryGetValue(key, out var mesh)) bodies[key] = mesh = BuildBody(kind, color, driver).ToMesh();
        return mesh;
    }

    /// <summary>Where the driver's door hangs, in the model's axes (origin on the ground): the front edge of the cabin's left side.</summary>
    public static Vector3 DoorHinge(CarKind kind) => new(-0.92f, 0f, CabinSpan(kind).Front - 0.05f);

    /// <summary>Where the driver sits, in the model's axes, beside the wheel.</summary>
    public static Vector3 DriverSeat(CarKind kind)
    {
        var (front, back, _) = CabinSpan(kind);
        // Low in the seat: the player's seated pose keeps its head under the roof.
        return new Vector3(-0.4f, -0.22f, (front + back) * 0.5f + 0.15f);
    }

    // The cabin's front and back along the car and its roof's height.
    static (float Front, float Back, float Roof) CabinSpan(CarKind kind)
    {
        float half = Length(kind) * 0.5f;
        return kind switch
        {
            CarKind.Hatchback => (0.55f, -half + 0.25f, 1.5f),
            CarKind.Van => (half - 0.95f, -half + 0.15f, 1.95f),
            _ => (0.75f, -1.25f, 1.45f),
        };
    }

    // The door panel behind its hinge: paint below the beltline, the open window's frame above.
    Mesh Door(Rgba color)
    {
        var key = Pack(color);
        if (doors.TryGetValue(key, out var mesh)) return mesh;
        var m = new CityMesh();
        var dark = CityMesh.ColorShade(color, 0.72f);
        m.Box(new Vector3(-0.02f, 0.63f, -0.6f), new Vector3(0.06f, 0.6f, 1.15f), 0, color);
        m.Box(new Vector3(-0.02f, 1.33f, -0.6f), new Vector3(0.05f, 0.06f, 1.1f), 0, dark);
        m.Box(new Vector3(-0.02f, 1.14f, -1.12f), new Vector3(0.05f, 0.4f, 0.06f), 0, dark);
        doors[key] = mesh = m.ToMesh();
        return mesh;
    }

    static uint Pack(Rgba c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    static CityMesh BuildBody(CarKind kind, Rgba color, bool driver = true)
    {
        var m = new CityMesh();
        float len = Length(kind), half = len * 0.5f;
        const float width = 1.8f, sill = 0.32f;
        var dark = CityMesh.ColorShade(color, 0.72f);

        // Lower body between the wheel arches, the arches' filler a shade darker, bumpers in trim.
        float beltline = kind == CarKind.Van ? 1.05f : 0.95f;
        m.Box(new Vector3(0, (sill + beltline) * 0.5f + 0.08f, 0), new Vector3(width, beltline - sill - 0.16f, len - 0.2f), 0, color);
        m.Box(new Vector3(0, sill + 0.12f, 0), new Vector3(width - 0.16f, 0.24f, len - 0.5f), 0, dark, bottom: true);
        foreach (var z in (ReadOnlySpan<float>)[-1f, 1f])
            m.Box(new Vector3(0, sill + 0.2f, z * (half - 0.08f)), new Vector3(width + 0.02f, 0.22f, 0.18f), 0, Trim);

        // Lamps: head lamps in front, dark tail lamps behind (the brake lamps light over them).
        float lampY = kind == CarKind.Van ? 0.95f : 0.82f;
        foreach (var x in (ReadOnlySpan<float>)[-0.62f, 0.62f])
        {
            m.Box(new Vector3(x, lampY, half), new Vector3(0.38f, 0.16f, 0.04f), 0, HeadLamp);
            m.Box(new Vector3(x > 0 ? 0.68f : -0.68f, lampY, -half), new Vector3(0.34f, 0.16f, 0.03f), 0, TailLamp);
        }

        // The cabin: roof on four pillars over a dark interior, side windows open, screens front and back.
        var (cabinFront, cabinBack, roof) = CabinSpan(kind);
        float cabinW = width - 0.14f, cabinLen = cabinFront - cabinBack, mid = (cabinFront + cabinBack) * 0.5f;
        m.Box(new Vector3(0, beltline + 0.05f, mid), new Vector3(cabinW - 0.1f, 0.1f, cabinLen - 0.1f), 0, Cabin);
        m.Box(new Vector3(0, roof - 0.05f, mid), new Vector3(cabinW, 0.1f, cabinLen), 0, color, bottom: true);
        float pillarH = roof - 0.1f - beltline;
        foreach (var x in (ReadOnlySpan<float>)[-1f, 1f])
        foreach (var z in (ReadOnlySpan<float>)[cabinFront - 0.06f, cabinBack + 0.06f])
            m.Box(new Vector3(x * (cabinW * 0.5f - 0.05f), beltline + pillarH * 0.5f, z), new Vector3(0.1f, pillarH, 0.12f), 0, dark);
        // Screens, just inside the pillars.
        m.Box(new Vector3(0, beltline + pillarH * 0.5f, cabinFront - 0.05f), new Vector3(cabinW - 0.2f, pillarH, 0.04f), 0, Glass);
        m.Box(new Vector3(0, beltline + pillarH * 0.5f, cabinBack + 0.05f), new Vector3(cabinW - 0.2f, pillarH, 0.04f), 0, Glass);
        // Seats and the driver on the left.
        m.Box(new Vector3(0, beltline + 0.25f, mid - 0.1f), new Vector3(cabinW - 0.3f, 0.4f, 0.25f), 0, Trim);
        if (driver)
        {
            m.Box(new Vector3(-0.4f, beltline + 0.2f, mid + 0.25f), new Vector3(0.42f, 0.34f, 0.3f), 0, Shirt);
            m.Ball(new Vector3(-0.4f, roof - 0.28f, mid + 0.28f), 0.13f, Skin);
        }
        m.Box(new Vector3(-0.4f, beltline + 0.3f, cabinFront - 0.3f), new Vector3(0.34f, 0.34f, 0.05f), 0, Trim); // the wheel

        // The van's load box behind the cab, the others' bonnet and boot shading.
        if (kind == CarKind.Van)
            m.Box(new Vector3(0, (beltline + roof) * 0.5f, (cabinBack + cabinFront - 1.4f) * 0.5f - 0.35f),
                new Vector3(width - 0.02f, roof - beltline, cabinFront - 1.4f - cabinBack), 0, color);
        else m.Box(new Vector3(0, beltline + 0.01f, (half + cabinFront) * 0.5f), new Vector3(width - 0.3f, 0.02f, half - cabinFront - 0.3f), 0, dark);

        if (kind == CarKind.Taxi)
            m.Box(new Vector3(0, roof + 0.1f, mid), new Vector3(0.7f, 0.2f, 0.3f), 0, Rgba.FromHex(0x222222), top: HeadLamp);
        if (kind == CarKind.Police)
        {
            // White doors, the light bar red and blue.
            foreach (var x in (ReadOnlySpan<float>)[-1f, 1f])
                m.Box(new Vector3(x * (width * 0.5f + 0.005f), (sill + beltline) * 0.5f + 0.1f, 0), new Vector3(0.02f, 0.4f, 1.9f), 0, Rgba.FromHex(0xF4F4F4));
            m.Box(new Vector3(-0.3f, roof + 0.08f, mid), new Vector3(0.55f, 0.16f, 0.3f), 0, Rgba.FromHex(0xE02020));
            m.Box(new Vector3(0.3f, roof + 0.08f, mid), new Vector3(0.55f, 0.16f, 0.3f), 0, Rgba.FromHex(0x2050E8));
        }
        return m;
    }

    /// <summary>
    /// A car of <paramref name="kind"/> standing parked, its wheels in the one mesh with the body (nothing on it moves):
    /// the missions' cars that stand as targets. Its origin is on the ground.
    /// </summary>
    public static Mesh Parked(CarKind kind, Rgba color)
    {
        var m = BuildBody(kind, color);
        // Where a car's wheels rest on their springs, from its centre of mass a spring's sag above the ground.
        var car = new CarPhysics();
        float y = car.WheelRadius;
        foreach (var (x, z, side) in (ReadOnlySpan<(float, float, float)>)
            [(-car.HalfTrack, car.FrontAxle, -1f), (car.HalfTrack, car.FrontAxle, 1f), (-car.HalfTrack, car.RearAxle, -1f), (car.HalfTrack, car.RearAxle, 1f)])
            Wheel(m, new Vector3(x, y, z), car.WheelRadius, side);
        return m.ToMesh();
    }

    static void Wheel(CityMesh m, Vector3 at, float radius, float outward)
    {
        const int sides = 10;
        const float halfW = 0.13f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var p1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var n = Vector3.Normalize((p0 + p1) * 0.5f);
            var o = new Vector3(halfW, 0, 0);
            p0 += at;
            p1 += at;
            m.Quad(p0 - o, p1 - o, p1 + o, p0 + o, n, Tyre);
            m.Triangle(at + o, p0 + o, p1 + o, outward > 0 && i % 5 == 0 ? Rim : Tyre);
            m.Triangle(at - o, p1 - o, p0 - o, outward < 0 && i % 5 == 0 ? Rim : Tyre);
        }
        // Hub and two spokes standing proud of the outer face, so a turning wheel shows it turns.
        var face = at + new Vector3(outward * (halfW + 0.01f), 0, 0);
        m.Box(face, new Vector3(0.02f, radius * 1.5f, 0.08f), 0, Rim);
        m.Box(face, new Vector3(0.02f, 0.08f, radius * 1.5f), 0, Rim);
    }
}

/// <summary>
/// Moves a car model's wheels with its physics wheels (spring travel, steering, rolling) and lights its brake lamps,
/// once a frame.
/// </summary>
public sealed class CarModel : Behaviour
{
    internal CarPhysics car = null!;
    internal CarModels owner = null!;
    internal Entity model = null!;
    internal MeshRenderer body = null!, doorPanel = null!;
    internal Transform door = null!;
    bool driverShown = true;
    internal float lampZ, lampY, radius;
    bool lit;
    readonly Axle front, rear;

    public CarModel()
    {
        front = new Axle(this, 0);
        rear = new Axle(this, 2);
    }
    readonly Vector3[] wheelAt = new Vector3[4];
    readonly Quaternion[] wheelTurn = new Quaternion[4];

    public CarKind Kind { get; internal set; }
    public Rgba Color { get; internal set; }

    /// <summary>Whether the brake lamps show.</summary>
    public bool BrakeLightsOn => lit;

    protected override void OnEnabled()
    {
        var batch = CrowdBatch.Of(Engine.Current);
        batch.Add(front);
        batch.Add(rear);
    }

    protected override void OnDestroyed()
    {
        var batch = CrowdBatch.Of(Engine.Current);
        batch.Remove(front);
        batch.Remove(rear);
    }

    // A pair of wheels as the batch draws them (the rear pair with the brake lamps): each within the batch's reach of
    // its centre, so a car at the picture's edge keeps its wheels.
    sealed class Axle(CarModel car, int first) : ICrowdMember
    {
        // Six squares turned 15° apart read as a round tyre: their corners reach the rim, the notches between 0.89 of it.
        const int TyreBoxes = 6, BoxesPerWheel = TyreBoxes + 2;
        static readonly Matrix4x4[] Turns = [.. Enumerable.Range(0, TyreBoxes).Select(i => Matrix4x4.CreateRotationX(i * MathF.PI / 2f / TyreBoxes))];
        // Unlit, the lamps glow at full red; braking off they are the lens's dark red.
        static readonly Rgba LampOn = Rgba.FromHex(0xFF2A1A), LampOff = Rgba.FromHex(0x7A1414);

        bool Rear => first == 2;

        public int BoxCount => 2 * BoxesPerWheel + (Rear ? 2 : 0);

        public Vector3 Centre
        {
            get
            {
                var a = car.WheelPosition(first);
                var b = car.WheelPosition(first + 1);
                var mid = (a + b) * 0.5f;
                if (!Rear) return mid;
                // Halfway to the lamps, which stand out behind the axle.
                var lamps = car.model.Transform.TransformPoint(new Vector3(0, car.lampY, car.lampZ));
                return (mid + lamps) * 0.5f;
            }
        }

        public bool Shown => car.Entity.ActiveInHierarchy && !car.Entity.IsDestroyed;

        public void Write(CrowdWriter writer)
        {
            float r = car.radius, side = r * 1.414f;
            for (int i = first; i < first + 2; i++)
            {
                var world = car.WheelLocal(i) * car.model.Transform.LocalToWorld;
                float outward = i % 2 == 0 ? -1f : 1f;
                // The tyre, and a hub cross on its outer face that shows it roll.
                foreach (var turn in Turns) writer.Box(turn * world, Vector3.Zero, new Vector3(0.26f, side, side), CarModels.TyreColour);
                var face = new Vector3(outward * 0.14f, 0, 0);
                writer.Box(world, face, new Vector3(0.02f, r * 1.5f, 0.08f), CarModels.RimColour);
                writer.Box(world, face, new Vector3(0.02f, 0.08f, r * 1.5f), CarModels.RimColour);
            }
            if (!Rear) return;
            var body = car.model.Transform.LocalToWorld;
            var lamp = car.lit ? LampOn : LampOff;
            writer.Box(body, new Vector3(-0.68f, car.lampY, car.lampZ), new Vector3(0.34f, 0.16f, 0.04f), lamp);
            writer.Box(body, new Vector3(0.68f, car.lampY, car.lampZ), new Vector3(0.34f, 0.16f, 0.04f), lamp);
        }
    }

    /// <summary>The driver's door on its hinge (turned about its vertical axis to open).</summary>
    public Transform Door => door;

    /// <summary>Whether the door's own panel is drawn (it stands open).</summary>
    public bool DoorShown => doorPanel.Enabled;

    /// <summary>Whether someone sits at the wheel.</summary>
    public bool DriverShown
    {
        get => driverShown;
        set
        {
            if (driverShown == value) return;
            driverShown = value;
            body.Mesh = owner.Body(Kind, Color, value);
        }
    }

    /// <summary>Where the model's wheel <paramref name="i"/> is drawn, in the world.</summary>
    public Vector3 WheelPosition(int i) => model.Transform.TransformPoint(wheelAt[i]);

    /// <summary>How the model's wheel <paramref name="i"/> is turned in the model's axes (steering, then rolling).</summary>
    public Quaternion WheelRotation(int i) => wheelTurn[i];

    Matrix4x4 WheelLocal(int i) => Matrix4x4.CreateFromQuaternion(wheelTurn[i]) * Matrix4x4.CreateTranslation(wheelAt[i]);

    protected override void OnLateFrame() => Pose();

    internal void Pose()
    {
        if (car is null) return;
        var ws = car.Wheels;
        for (int i = 0; i < wheelAt.Length && i < ws.Count; i++)
        {
            var w = ws[i];
            // The wheel's centre in the body's axes; the model hangs below the origin by the ground offset.
            wheelAt[i] = w.LocalCentre + new Vector3(0, CarModels.GroundBelowOrigin, 0);
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * (MathF.PI / 180f));
            float spin = w.SpinAngle * (MathF.PI / 180f);
            wheelTurn[i] = steer * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
        }
        bool open = MathF.Abs(door.LocalRotation.Y) > 1e-3f;
        if (doorPanel.Enabled != open) doorPanel.Enabled = open;
        lit = car.BrakeLights;
    }
}
