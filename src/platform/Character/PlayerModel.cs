/*
 * Gives the player a body made of boxes and spheres and supplies the functions that pose it. Build
 * creates a tree of bone entities with kinematic rigidbodies and disabled colliders, and returns
 * the bodies. AddClips registers the pose functions on an animator; each takes a time value and
 * turns bones by name. The two halves meet in those names, so a renamed bone has to change in
 * BoneNames, Build and the clips alike. Nothing that varies is stored here: clips read it from
 * animator parameters such as Aim, Speed, Steer and the two status floats.
 */
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>The player's body built from primitives, its bone bodies, and the pose clips of its animator.</summary>
public static class PlayerModel
{
    public static readonly Rgba Skin = Rgba.FromHex(0xE0B088);
    public static readonly Rgba Shirt = Rgba.FromHex(0xC8463C);
    public static readonly Rgba Sleeve = Rgba.FromHex(0xA83A32);
    public static readonly Rgba Jeans = Rgba.FromHex(0x34507A);
    public static readonly Rgba Shoes = Rgba.FromHex(0x2A2622);
    public static readonly Rgba Hair = Rgba.FromHex(0x3A2A1E);

    /// <summary>Bone names; the first is the hips, the bone the camera rig follows.</summary>
    public static readonly string[] BoneNames =
    {
        "Hips", "Spine", "Head", "LeftUpperArm", "LeftForearm", "RightUpperArm", "RightForearm",
        "LeftThigh", "LeftShin", "RightThigh", "RightShin",
    };

    /// <summary>
    /// Equals the leg's length, so the soles rest on the model's origin: 0.05 to the thigh joint,
    /// 0.45 to the knee, 0.41 to the foot's centre and 0.04 for half its height make 0.95. Change
    /// it together with the leg sizes.
    /// </summary>
    public const float HipHeight = 0.95f;

    /// <summary>Builds the bones under <paramref name="model"/> (its origin at the feet) and returns their bodies in <see cref="BoneNames"/> order.</summary>
    public static List<Rigidbody> Build(Entity model)
    {
        var bodies = new List<Rigidbody>(BoneNames.Length);
        var hips = Bone(model, "Hips", new Vector3(0, HipHeight, 0), new Vector3(0.34f, 0.18f, 0.2f), Vector3.Zero, Jeans, bodies);
        var spine = Bone(hips, "Spine", new Vector3(0, 0.08f, 0), new Vector3(0.42f, 0.55f, 0.24f), new Vector3(0, 0.3f, 0), Shirt, bodies);
        var head = Bone(spine, "Head", new Vector3(0, 0.62f, 0), new Vector3(0.25f, 0.27f, 0.25f), new Vector3(0, 0.13f, 0), Skin, bodies, ShapeKind.Sphere);
        Visual(head, "Hair", new Vector3(0.26f, 0.1f, 0.26f), new Vector3(0, 0.24f, -0.01f), Hair, ShapeKind.Sphere);
        Visual(head, "Nose", new Vector3(0.05f, 0.06f, 0.06f), new Vector3(0, 0.12f, 0.13f), Skin);
        // Left is negative X. 0.27 is half the torso's width (0.21) plus half an arm's (0.06), so
        // the arms touch the sides without sinking in.
        foreach (var (side, x) in new[] { ("Left", -0.27f), ("Right", 0.27f) })
        {
            var upper = Bone(spine, side + "UpperArm", new Vector3(x, 0.52f, 0), new Vector3(0.12f, 0.32f, 0.12f), new Vector3(0, -0.15f, 0), Sleeve, bodies);
            var fore = Bone(upper, side + "Forearm", new Vector3(0, -0.3f, 0), new Vector3(0.1f, 0.3f, 0.1f), new Vector3(0, -0.15f, 0), Skin, bodies);
            Visual(fore, side + "Hand", new Vector3(0.1f, 0.1f, 0.1f), new Vector3(0, -0.32f, 0), Skin, ShapeKind.Sphere);
        }
        foreach (var (side, x) in new[] { ("Left", -0.11f), ("Right", 0.11f) })
        {
            var thigh = Bone(hips, side + "Thigh", new Vector3(x, -0.05f, 0), new Vector3(0.15f, 0.45f, 0.16f), new Vector3(0, -0.22f, 0), Jeans, bodies);
            var shin = Bone(thigh, side + "Shin", new Vector3(0, -0.45f, 0), new Vector3(0.13f, 0.4f, 0.14f), new Vector3(0, -0.2f, 0), Jeans, bodies);
            Visual(shin, side + "Foot", new Vector3(0.14f, 0.08f, 0.26f), new Vector3(0, -0.41f, 0.05f), Shoes);
        }
        // Bones ordered as named, whatever order the tree was built in.
        bodies.Sort((a, b) => Array.IndexOf(BoneNames, a.Entity.Name).CompareTo(Array.IndexOf(BoneNames, b.Entity.Name)));
        // A bone whose name is missing from BoneNames gets index -1 and would sort ahead of the
        // hips, breaking callers that take element 0 as the hips.
        return bodies;
    }

    /// <summary>
    /// Puts the bone's origin at the joint and shifts mesh and collider by the same offset, so a
    /// rotation swings the limb about its end. The upper arm, 0.32 long and centred at -0.15, runs
    /// from 0.01 above the shoulder to 0.31 below it, just past the elbow at -0.3. The collider is
    /// a box even where the visual is a sphere.
    /// </summary>
    static Entity Bone(Entity parent, string name, Vector3 at, Vector3 size, Vector3 visualOffset, Rgba color, List<Rigidbody> bodies,
        ShapeKind kind = ShapeKind.Box)
    {
        var bone = new Entity(name, parent.Transform);
        bone.Transform.LocalPosition = at;
        Visual(bone, name + "Mesh", size, visualOffset, color, kind);
        var rb = bone.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 6f;
        var box = bone.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = visualOffset;
        box.Enabled = false; // only the ragdoll collides with its bones
        bodies.Add(rb);
        return bone;
    }

    /// <summary>
    /// The size goes on a leaf entity of its own because scaling the bone would also stretch the
    /// bones below it.
    /// </summary>
    static void Visual(Entity bone, string name, Vector3 size, Vector3 offset, Rgba color, ShapeKind kind = ShapeKind.Box)
    {
        var v = new Entity(name, bone.Transform);
        v.Transform.LocalPosition = offset;
        v.Transform.LocalScale = size;
        var s = v.AddComponent<Shape>();
        s.Kind = kind;
        s.Color = color;
    }

    /// <summary>Adds the player's states and clips to <paramref name="a"/>; "Idle" is current.</summary>
    public static void AddClips(Animator a)
    {
        a.AddState("Idle", 2.4f, true, Idle);
        a.AddState("Walk", 0.9f, true, Walk);
        a.AddState("Run", 0.62f, true, Run);
        a.AddState("Jump", 0.7f, false, Jump);
        a.AddState("Crouch", 1.1f, true, Crouch);
        a.AddState("Aim", 1.6f, true, Aim);
        a.AddState("Drive Car", 1.2f, false, DriveCar);
        a.AddState("Drive Bike", 1.0f, false, DriveBike);
        // The driving states return to Idle by these transitions; none is registered here for
        // entering them or for the other states.
        a.AddTransition("Drive Car", "Idle", "DriveCar", false, afterOnePlay: true);
        a.AddTransition("Drive Bike", "Idle", "DriveBike", false, afterOnePlay: true);
        a.Play("Idle");
    }

    /// <summary>
    /// One full sine cycle per unit of t: 1 at 0.25, -1 at 0.75, and 0 at both 0 and 1, so a
    /// repeating clip joins without a jump.
    /// </summary>
    static float Wave(float t) => MathF.Sin(t * MathF.Tau);

    /// <summary>
    /// Shared by the clips that leave the arms free, so raising the weapon overrides their swing
    /// while legs and trunk carry on. A negative X angle brings a limb forward; the left arm gets
    /// the opposite sign to the left thigh in Legs, which gives the usual cross-over gait.
    /// </summary>
    static void Arms(Animator a, float swing, float elbow, float spread)
    {
        if (a.GetBool("Aim")) { AimArms(a); return; }
        a.Rotate("LeftUpperArm", swing, 0, -spread);
        a.Rotate("RightUpperArm", -swing, 0, spread);
        a.Rotate("LeftForearm", -elbow);
        a.Rotate("RightForearm", -elbow);
    }

    // Both hands up in front of the chest, where the weapon is held.
    static void AimArms(Animator a)
    {
        // Fixed angles, but the arms are children of Spine, so a clip's lean and twist still carry
        // them.
        a.Rotate("RightUpperArm", -85, -10, 0);
        a.Rotate("RightForearm", -5);
        a.Rotate("LeftUpperArm", -75, 35, 0);
        a.Rotate("LeftForearm", -30);
    }

    /// <summary>
    /// Only the leg in front bends its knee, and Max keeps the other from bending the wrong way. At
    /// Walk's peak, swing 26 and knee 1.3 give thighs of -26 and 26, a left shin of 33.8 and a
    /// right shin of 0.
    /// </summary>
    static void Legs(Animator a, float swing, float knee)
    {
        float s = swing;
        a.Rotate("LeftThigh", -s);
        a.Rotate("RightThigh", s);
        a.Rotate("LeftShin", MathF.Max(0, s) * knee);
        a.Rotate("RightShin", MathF.Max(0, -s) * knee);
    }

    static void Idle(Animator a, float t)
    {
        float w = Wave(t);
        a.Rotate("Spine", w * 1.2f);
        a.Rotate("Head", -w * 1.5f);
        Arms(a, w * 2f, 6f, 6f);
    }

    static void Walk(Animator a, float t)
    {
        float w = Wave(t);
        Legs(a, w * 26f, 1.3f);
        // The absolute value lowers the hips twice per cycle, at each widest stride, when spread
        // legs reach less far down.
        a.Offset("Hips", new Vector3(0, -MathF.Abs(w) * 0.03f, 0));
        a.Rotate("Spine", 3f, w * 4f, 0);
        Arms(a, w * 22f, 12f, 5f);
    }

    static void Run(Animator a, float t)
    {
        float w = Wave(t);
        Legs(a, w * 45f, 1.7f);
        a.Offset("Hips", new Vector3(0, -MathF.Abs(w) * 0.06f, 0));
        a.Rotate("Spine", 12f, w * 7f, 0);
        // Takes back part of the 12 degree forward lean so the face stays nearer level.
        a.Rotate("Head", -8f);
        Arms(a, w * 42f, 70f, 6f);
    }

    static void Jump(Animator a, float t)
    {
        // Rises from 0 to 1 at mid-jump and falls back to 0. Capping t at 1 holds the end pose;
        // beyond it the sine would turn negative and bend the limbs the other way.
        float tuck = MathF.Sin(MathF.Min(t, 1f) * MathF.PI);
        a.Rotate("LeftThigh", -20f - 35f * tuck);
        a.Rotate("RightThigh", 5f - 20f * tuck);
        a.Rotate("LeftShin", 20f + 55f * tuck);
        a.Rotate("RightShin", 15f + 35f * tuck);
        a.Rotate("Spine", 6f);
        if (a.GetBool("Aim")) AimArms(a);
        else
        {
            a.Rotate("LeftUpperArm", -25f, 0, -35f - 20f * tuck);
            a.Rotate("RightUpperArm", -25f, 0, 35f + 20f * tuck);
            a.Rotate("LeftForearm", -30f);
            a.Rotate("RightForearm", -30f);
        }
    }

    static void Crouch(Animator a, float t)
    {
        // Fades the leg and arm sway with speed: still at 0, full from 1.2 up. At 0.6 the thighs
        // sway 7 degrees either side of -62.
        float moving = MathF.Min(1f, a.GetFloat("Speed") / 1.2f);
        float w = Wave(t) * moving;
        // Roughly matches the bent legs, which reach about 0.52 down instead of 0.9, so the feet
        // stay near the ground. Adjust it with the thigh and shin angles.
        a.Offset("Hips", new Vector3(0, -0.36f, 0));
        a.Rotate("LeftThigh", -62f - w * 14f);
        a.Rotate("RightThigh", -62f + w * 14f);
        a.Rotate("LeftShin", 108f + w * 8f);
        a.Rotate("RightShin", 108f - w * 8f);
        a.Rotate("Spine", 24f);
        a.Rotate("Head", -18f);
        Arms(a, -20f + w * 10f, 30f, 8f);
    }

    static void Aim(Animator a, float t)
    {
        float w = Wave(t);
        a.Rotate("Spine", w * 0.8f, 8f, 0);
        a.Rotate("LeftThigh", -6f);
        a.Rotate("RightThigh", 8f);
        AimArms(a);
    }

    /// <summary>
    /// Seated, <paramref name="amount"/> of the way down, with <paramref name="hands"/> of the way to the wheel. The wheel
    /// turns with the float "Steer" (−1 … 1, right positive): the hands go round with it.
    /// </summary>
    static void Sit(Animator a, float amount, float hands)
    {
        // Scaled by hands, so steering fades in as the hands reach the wheel.
        float wheel = Math.Clamp(a.GetFloat("Steer"), -1f, 1f) * hands;
        a.Offset("Hips", new Vector3(0, -0.42f * amount, 0.05f * amount));
        a.Rotate("LeftThigh", -88f * amount);
        a.Rotate("RightThigh", -88f * amount);
        a.Rotate("LeftShin", 85f * amount);
        a.Rotate("RightShin", 85f * amount);
        // Turning right the left hand rises over the top of the rim and the right one drops.
        a.Rotate("LeftUpperArm", -55f * hands - 16f * wheel, 0, -8f);
        // With Steer at 1 and hands at 1 the left upper arm is at -71 and the right at -39; with
        // hands at 0.5 they are at -35.5 and -19.5.
        a.Rotate("RightUpperArm", -55f * hands + 16f * wheel, 0, 8f);
        a.Rotate("LeftForearm", -25f * hands);
        a.Rotate("RightForearm", -25f * hands);
        a.Rotate("Head", 0, -8f * wheel, 0);
    }

    // Sub-animations chosen by "CarStatus": 1 open door, 2 get in, 3 pull the door shut, 4 sit, 5 get out, 6 close the door.
    static void DriveCar(Animator a, float t)
    {
        float s = MathF.Sin(t * MathF.PI);
        // The parameter is a float, so it is rounded to pick a case. A value outside 1 to 6 poses
        // nothing.
        switch ((int)MathF.Round(a.GetFloat("CarStatus")))
        {
            case 1:
                a.Rotate("LeftUpperArm", -70f * s, 0, -30f * s);
                a.Rotate("LeftForearm", -20f * s);
                break;
            case 2:
                a.Rotate("Spine", 25f * s);
                // Ends fully seated at t = 1, where cases 3 and 4 hold the pose and case 5 starts
                // its way back, so the steps join up.
                Sit(a, t, t);
                break;
            case 3:
                Sit(a, 1f, 1f);
                a.Rotate("LeftUpperArm", -60f, 0, -50f * s);
                break;
            case 4:
                Sit(a, 1f, 1f);
                // Adds a slow look from side to side. The steering term equals the one Sit uses
                // with hands at 1, so keep the two alike.
                a.Rotate("Head", 0, Wave(t) * 6f - 8f * Math.Clamp(a.GetFloat("Steer"), -1f, 1f), 0);
                break;
            case 5:
                a.Rotate("Spine", 25f * s);
                Sit(a, 1f - t, 1f - t);
                break;
            case 6:
                a.Rotate("LeftUpperArm", -60f * s, 0, -45f * s);
                break;
        }
    }

    // Sub-animations chosen by "BikeStatus": 1 get on, 2 sit, 3 get off.
    static void DriveBike(Animator a, float t)
    {
        // How far the rider is seated: rising while getting on, 1 while sitting, falling while
        // getting off, 0 for other values.
        float on = (int)MathF.Round(a.GetFloat("BikeStatus")) switch { 1 => t, 2 => 1f, 3 => 1f - t, _ => 0f };
        // Lifts the right leg over the bike midway through getting on or off. Halfway through
        // getting on, the right thigh is at -75 and 39 degrees outward, against -35 and 9 without
        // the swing.
        float swing = (int)MathF.Round(a.GetFloat("BikeStatus")) is 1 or 3 ? MathF.Sin(t * MathF.PI) : 0f;
        a.Offset("Hips", new Vector3(0, -0.25f * on, 0));
        a.Rotate("RightThigh", -70f * on - 40f * swing, 0, 18f * on + 30f * swing);
        a.Rotate("LeftThigh", -70f * on, 0, -18f * on);
        a.Rotate("LeftShin", 65f * on);
        a.Rotate("RightShin", 65f * on);
        // Leaning forward to the bars, which turn with "Steer": the hand on the inside of the turn comes back.
        float bars = Math.Clamp(a.GetFloat("Steer"), -1f, 1f) * on;
        a.Rotate("Spine", 18f * on, -6f * bars, 0);
        a.Rotate("LeftUpperArm", -60f * on - 10f * bars, 0, -10f);
        a.Rotate("RightUpperArm", -60f * on + 10f * bars, 0, 10f);
        a.Rotate("Head", -10f * on, -8f * bars, 0);
    }
}
