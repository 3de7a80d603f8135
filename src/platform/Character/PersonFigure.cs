using System.Numerics;

namespace SmallCity.Platform;

/// <summary>The colours of one person: skin, hair, top, trousers, shoes; officers wear a uniform with a cap and badge.</summary>
public readonly record struct PersonLook(Rgba Skin, Rgba Hair, Rgba Shirt, Rgba Trousers, Rgba Shoes, bool Uniform = false);

/// <summary>
/// A person built from boxes on a skeleton of its own (the player's bone names), posed by code: idle, walk and run,
/// picked from the ground speed. No entities per limb while alive: the crowd batch writes every visible person's
/// boxes into one shared mesh, so a street full of people is a single draw. On death <see cref="MakeBones"/> turns the
/// skeleton into bone bodies under a root, held together at their joints, and the person is drawn from them.
/// The component is the person's animation controller: disabling it holds the pose.
/// </summary>
public sealed class PersonFigure : Behaviour, ICrowdMember
{
    public const int Hips = 0, Spine = 1, Head = 2, LeftUpperArm = 3, LeftForearm = 4, RightUpperArm = 5, RightForearm = 6,
        LeftThigh = 7, LeftShin = 8, RightThigh = 9, RightShin = 10, BoneCount = 11;

    static readonly int[] Parent = [-1, Hips, Spine, Spine, LeftUpperArm, Spine, RightUpperArm, Hips, LeftThigh, Hips, RightThigh];

    static readonly Vector3[] Rest =
    [
        new(0, PlayerModel.HipHeight, 0), new(0, 0.08f, 0), new(0, 0.62f, 0),
        new(-0.27f, 0.52f, 0), new(0, -0.3f, 0), new(0.27f, 0.52f, 0), new(0, -0.3f, 0),
        new(-0.11f, -0.05f, 0), new(0, -0.45f, 0), new(0.11f, -0.05f, 0), new(0, -0.45f, 0),
    ];

    /// <summary>The bones that become bodies in a ragdoll; the others ride on their parent's body.</summary>
    static readonly int[] BodyBones = [Hips, Spine, LeftUpperArm, RightUpperArm, LeftThigh, RightThigh];

    enum Slot { Skin, Hair, Shirt, Trousers, Shoes, Dark, Gold }

    readonly record struct Part(int Bone, Vector3 Offset, Vector3 Size, Slot Color);

    static readonly Part[] Civilian =
    [
        new(Hips, new(0, 0, 0), new(0.34f, 0.2f, 0.21f), Slot.Trousers),
        new(Spine, new(0, 0.3f, 0), new(0.42f, 0.55f, 0.24f), Slot.Shirt),
        new(Head, new(0, 0.13f, 0), new(0.24f, 0.27f, 0.25f), Slot.Skin),
        new(Head, new(0, 0.27f, -0.01f), new(0.26f, 0.07f, 0.27f), Slot.Hair),
        new(Head, new(0, 0.17f, -0.12f), new(0.25f, 0.19f, 0.05f), Slot.Hair),
        new(LeftUpperArm, new(0, -0.15f, 0), new(0.12f, 0.32f, 0.12f), Slot.Shirt),
        new(RightUpperArm, new(0, -0.15f, 0), new(0.12f, 0.32f, 0.12f), Slot.Shirt),
        new(LeftForearm, new(0, -0.14f, 0), new(0.1f, 0.28f, 0.1f), Slot.Skin),
        new(RightForearm, new(0, -0.14f, 0), new(0.1f, 0.28f, 0.1f), Slot.Skin),
        new(LeftThigh, new(0, -0.22f, 0), new(0.15f, 0.45f, 0.16f), Slot.Trousers),
        new(RightThigh, new(0, -0.22f, 0), new(0.15f, 0.45f, 0.16f), Slot.Trousers),
        new(LeftShin, new(0, -0.2f, 0), new(0.13f, 0.4f, 0.14f), Slot.Trousers),
        new(RightShin, new(0, -0.2f, 0), new(0.13f, 0.4f, 0.14f), Slot.Trousers),
        new(LeftShin, new(0, -0.41f, 0.05f), new(0.14f, 0.08f, 0.26f), Slot.Shoes),
        new(RightShin, new(0, -0.41f, 0.05f), new(0.14f, 0.08f, 0.26f), Slot.Shoes),
    ];

    static readonly Part[] Officer =
    [
        .. Civilian.Where(p => p.Color != Slot.Hair && p.Bone is not (LeftForearm or RightForearm)),
        new(Head, new(0, 0.2f, -0.12f), new(0.25f, 0.1f, 0.05f), Slot.Hair),
        new(LeftForearm, new(0, -0.14f, 0), new(0.1f, 0.28f, 0.1f), Slot.Shirt),
        new(RightForearm, new(0, -0.14f, 0), new(0.1f, 0.28f, 0.1f), Slot.Shirt),
        new(LeftForearm, new(0, -0.31f, 0), new(0.09f, 0.08f, 0.09f), Slot.Skin),
        new(RightForearm, new(0, -0.31f, 0), new(0.09f, 0.08f, 0.09f), Slot.Skin),
        // The cap with its peak, the badge and the belt.
        new(Head, new(0, 0.3f, -0.01f), new(0.28f, 0.09f, 0.29f), Slot.Dark),
        new(Head, new(0, 0.26f, 0.16f), new(0.26f, 0.03f, 0.1f), Slot.Dark),
        new(Head, new(0, 0.3f, 0.145f), new(0.07f, 0.05f, 0.01f), Slot.Gold),
        new(Spine, new(-0.11f, 0.44f, 0.125f), new(0.07f, 0.07f, 0.01f), Slot.Gold),
        new(Hips, new(0, 0.08f, 0), new(0.36f, 0.06f, 0.23f), Slot.Dark),
    ];

    public PersonLook look = new(PlayerModel.Skin, PlayerModel.Hair, PlayerModel.Shirt, PlayerModel.Jeans, PlayerModel.Shoes);

    /// <summary>Where the speed comes from; without one the person stands.</summary>
    public CharacterMovement? movement;

    /// <summary>The pose played now: "Idle", "Walk" or "Run".</summary>
    public string State { get; private set; } = "Idle";

    readonly Quaternion[] rotations = new Quaternion[BoneCount];
    Vector3 hipOffset;
    float phase;
    Rgba[] palette = [];
    Transform?[]? bones;
    readonly (Rigidbody Child, Rigidbody Parent, Vector3 Anchor)[] joints = new (Rigidbody, Rigidbody, Vector3)[BodyBones.Length - 1];
    int jointCount;

    Part[] Parts => look.Uniform ? Officer : Civilian;

    /// <summary>Whether the skeleton has become bone bodies.</summary>
    public bool HasBones => bones is not null;

    protected override void OnCreated()
    {
        movement ??= GetComponent<CharacterMovement>();
        // People out of step with each other, from where they were made (no draw on the game's random sequence).
        var at = Transform.Position;
        phase = MathF.Abs(at.X * 0.37f + at.Z * 0.61f) % 1f;
        palette = [look.Skin, look.Hair, look.Shirt, look.Trousers, look.Shoes, Rgba.FromHex(0x151B2C), Rgba.FromHex(0xE8C547)];
        Pose(0f);
    }

    protected override void OnEnabled() => CrowdBatch.Of(Engine.Current).Add(this);
    protected override void OnDestroyed() => CrowdBatch.Of(Engine.Current).Remove(this);

    /// <summary>Recolours (a pooled person given a new look).</summary>
    public void SetLook(PersonLook value)
    {
        look = value;
        // In place: a person taken from the pool is recoloured without a new palette.
        if (palette.Length != 7) palette = new Rgba[7];
        palette[0] = look.Skin;
        palette[1] = look.Hair;
        palette[2] = look.Shirt;
        palette[3] = look.Trousers;
        palette[4] = look.Shoes;
        palette[5] = Rgba.FromHex(0x151B2C);
        palette[6] = Rgba.FromHex(0xE8C547);
    }

    protected override void OnFrame()
    {
        if (bones is not null) return;
        float speed = movement is { } m ? m.Speed : 0f;
        float walk = movement?.walkSpeed ?? 1.4f, run = movement?.runSpeed ?? 5f;
        State = speed > (walk + run) * 0.5f ? "Run" : speed > 0.2f ? "Walk" : "Idle";
        // Strides follow the ground speed, so feet do not slide.
        float cycle = State switch { "Run" => 0.62f * run / MathF.Max(speed, 0.1f), "Walk" => 1.0f * walk / MathF.Max(speed, 0.1f), _ => 2.4f };
        phase += GameTime.Delta / Math.Clamp(cycle, 0.3f, 2.4f);
        phase -= MathF.Floor(phase);
        Pose(phase);
    }

    void Pose(float t)
    {
        for (int i = 0; i < BoneCount; i++) rotations[i] = Quaternion.Identity;
        hipOffset = Vector3.Zero;
        float w = MathF.Sin(t * MathF.Tau);
        switch (State)
        {
            case "Walk":
                Legs(w * 26f, 1.3f);
                hipOffset.Y = -MathF.Abs(w) * 0.03f;
                Set(Spine, 3f, w * 4f, 0);
                Arms(w * 22f, 12f, 5f);
                break;
            case "Run":
                Legs(w * 45f, 1.7f);
                hipOffset.Y = -MathF.Abs(w) * 0.06f;
                Set(Spine, 12f, w * 7f, 0);
                Set(Head, -8f, 0, 0);
                Arms(w * 42f, 70f, 6f);
                break;
            default:
                Set(Spine, w * 1.2f, 0, 0);
                Set(Head, -w * 1.5f, w * 3f, 0);
                Arms(w * 2f, 6f, 6f);
                break;
        }
    }

    void Set(int bone, float x, float y, float z) => rotations[bone] = MathUtil.FromEulerDegrees(x, y, z);

    void Legs(float s, float knee)
    {
        Set(LeftThigh, -s, 0, 0);
        Set(RightThigh, s, 0, 0);
        Set(LeftShin, MathF.Max(0, s) * knee, 0, 0);
        Set(RightShin, MathF.Max(0, -s) * knee, 0, 0);
    }

    void Arms(float swing, float elbow, float spread)
    {
        Set(LeftUpperArm, swing, 0, -spread);
        Set(RightUpperArm, -swing, 0, spread);
        Set(LeftForearm, -elbow, 0, 0);
        Set(RightForearm, -elbow, 0, 0);
    }

    /// <summary>The bone's pose in the world now, from the animation or, once fallen, from its body.</summary>
    public Matrix4x4 BoneWorld(int bone)
    {
        if (bones?[bone] is { } t) return t.LocalToWorld;
        var local = Matrix4x4.CreateFromQuaternion(rotations[bone]) *
                    Matrix4x4.CreateTranslation(Rest[bone] + (bone == Hips ? hipOffset : Vector3.Zero));
        return Parent[bone] < 0 ? local * Transform.LocalToWorld : local * BoneWorld(Parent[bone]);
    }

    /// <summary>
    /// Builds the bone bodies under <paramref name="root"/> at the pose the person has now: kinematic, colliders off, as
    /// a ragdoll waits. Once only; later calls hand back the same bodies.
    /// </summary>
    public void MakeBones(Transform root)
    {
        if (bones is not null) return;
        var world = new Matrix4x4[BoneCount];
        for (int i = 0; i < BoneCount; i++) world[i] = BoneWorld(i);
        var made = new Transform?[BoneCount];
        foreach (int b in BodyBones)
        {
            var e = new Entity(PlayerModel.BoneNames[b], root);
            Place(e.Transform, world[b]);
            var rb = e.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = b is Hips or Spine ? 12f : 5f;
            var box = e.AddComponent<BoxCollider>();
            // A little smaller than the limb, so neighbours do not start inside each other.
            var main = Array.Find(Parts, p => p.Bone == b);
            box.Size = main.Size * 0.85f;
            box.Center = main.Offset;
            box.Enabled = false;
            made[b] = e.Transform;
        }
        for (int b = 0; b < BoneCount; b++)
        {
            if (made[b] is not null) continue;
            var e = new Entity(PlayerModel.BoneNames[b], made[Parent[b]]!);
            Place(e.Transform, world[b]);
            made[b] = e.Transform;
        }
        bones = made;
        jointCount = 0;
        foreach (int b in BodyBones)
        {
            if (Parent[b] < 0) continue;
            var parent = made[Parent[b]]!;
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            joints[jointCount++] = (made[b]!.Entity.GetComponent<Rigidbody>()!, parent.Entity.GetComponent<Rigidbody>()!,
                Vector3.Transform(made[b]!.Position, inv));
        }
    }

    static void Place(Transform t, in Matrix4x4 world)
    {
        Matrix4x4.Decompose(world, out _, out var rotation, out var position);
        t.Position = position;
        t.Rotation = rotation;
    }

    /// <summary>Holds fallen bones together: each limb is pulled back to its joint on the body above it.</summary>
    protected override void OnPhysicsStep()
    {
        if (bones is null) return;
        float dt = GameTime.FixedStep;
        for (int i = 0; i < jointCount; i++)
        {
            var (child, parent, anchor) = joints[i];
            if (child.IsKinematic || !child.IsAlive() || !parent.IsAlive()) continue;
            var at = Vector3.Transform(anchor, parent.Transform.LocalToWorld);
            var error = at - child.Transform.Position;
            if (error.LengthSquared() < 1e-6f) continue;
            float share = parent.Mass / (parent.Mass + child.Mass);
            var fix = error * (0.5f / dt);
            var relative = child.Velocity - parent.Velocity;
            child.Velocity += fix * share - relative * 0.3f * share;
            parent.Velocity -= fix * (1 - share) - relative * 0.3f * (1 - share);
        }
    }

    // ---- Drawing -------------------------------------------------------------------------------

    int ICrowdMember.BoxCount => Parts.Length;

    Vector3 ICrowdMember.Centre => bones?[Hips] is { } hips ? hips.Position : Transform.Position + new Vector3(0, 0.9f, 0);

    bool ICrowdMember.Shown => Entity.ActiveInHierarchy && !Entity.IsDestroyed;

    void ICrowdMember.Write(CrowdWriter writer)
    {
        Span<Matrix4x4> world = stackalloc Matrix4x4[BoneCount];
        for (int i = 0; i < BoneCount; i++)
        {
            if (bones?[i] is { } t) { world[i] = t.LocalToWorld; continue; }
            var local = Matrix4x4.CreateFromQuaternion(rotations[i]) *
                        Matrix4x4.CreateTranslation(Rest[i] + (i == Hips ? hipOffset : Vector3.Zero));
            world[i] = Parent[i] < 0 ? local * Transform.LocalToWorld : local * world[Parent[i]];
        }
        foreach (var p in Parts) writer.Box(world[p.Bone], p.Offset, p.Size, palette[(int)p.Color]);
    }
}
