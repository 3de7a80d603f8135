using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Combat;

/// <summary>
/// The people's part of the city: the population of pedestrians and officers round the player, the people the
/// missions place, and the notice of gunfire that sends pedestrians running.
/// </summary>
public static class PeopleInCity
{
    static readonly Rgba[] Shirts =
    [
        Rgba.FromHex(0xC0392B), Rgba.FromHex(0x2980B9), Rgba.FromHex(0x27AE60), Rgba.FromHex(0x8E44AD), Rgba.FromHex(0xF39C12),
        Rgba.FromHex(0xECF0F1), Rgba.FromHex(0x16A085), Rgba.FromHex(0xD35400), Rgba.FromHex(0xE84393), Rgba.FromHex(0x7F8C8D),
    ];
    static readonly Rgba[] Trousers =
    [
        Rgba.FromHex(0x34495E), Rgba.FromHex(0x2C3E50), Rgba.FromHex(0x5D4037), Rgba.FromHex(0x34507A), Rgba.FromHex(0x6D6D6D),
        Rgba.FromHex(0xC8B68E),
    ];
    static readonly Rgba[] Skins = [Rgba.FromHex(0xF1C27D), Rgba.FromHex(0xE0AC69), Rgba.FromHex(0xC68642), Rgba.FromHex(0x8D5524), Rgba.FromHex(0xFFDBAC)];
    static readonly Rgba[] Hairs = [Rgba.FromHex(0x2B1B12), Rgba.FromHex(0x3A2A1E), Rgba.FromHex(0x6B4226), Rgba.FromHex(0xB89B5E), Rgba.FromHex(0x111111), Rgba.FromHex(0x8A8A8A)];
    static readonly Rgba Shoes = Rgba.FromHex(0x2A2622);
    public static readonly Rgba UniformBlue = Rgba.FromHex(0x1F3A68);
    static readonly Rgba UniformTrousers = Rgba.FromHex(0x141C2E);

    public const string PedestrianName = "Pedestrian";
    public const string OfficerName = "Police";
    public const string PoliceTag = "Police";
    public const string HumanTag = "Human";

    public static void Build(CityBuildContext ctx)
    {
        var e = new Entity("People", ctx.Root.Transform);
        var population = e.AddComponent<PeoplePopulation>();
        population.pedestrianCap = ctx.City.File.traffic?.pedestrians ?? population.pedestrianCap;
        e.AddComponent<PeopleDevKeys>();
    }

    /// <summary>
    /// Gunfire at <paramref name="position"/>: pedestrians within <paramref name="radius"/> run from it. The weapons
    /// call it for every shot.
    /// </summary>
    public static void GunfireAt(Vector3 position, float radius = 30f)
    {
        if (PeoplePopulation.Instance is { } population) population.Scatter(position, radius);
    }

    /// <summary>A random everyday look.</summary>
    public static PersonLook RandomLook() =>
        new(Pick(Skins), Pick(Hairs), Pick(Shirts), Pick(Trousers), Shoes);

    public static PersonLook PoliceLook() => new(Pick(Skins), Pick(Hairs), UniformBlue, UniformTrousers, Rgba.FromHex(0x0E0E0E), Uniform: true);

    static T Pick<T>(T[] from) => from[Dice.Range(0, from.Length)];

    /// <summary>
    /// A walking person at <paramref name="at"/>: body, collider, agent, movement, brain, figure, voice and shadow;
    /// an officer also gets its reach (a trigger round it), an obstacle and the chase. Made in one batch.
    /// </summary>
    public static Entity Person(Transform? parent, Vector3 at, float yaw, PersonLook look, bool police) =>
        Engine.Current.RunBatch(() =>
        {
            var e = new Entity(police ? OfficerName : PedestrianName, parent) { Tag = police ? PoliceTag : HumanTag };
            e.Transform.Position = at;
            e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            Walker(e, look, police);
            return e;
        });

    static void Walker(Entity e, PersonLook look, bool police)
    {
        var body = e.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 70f;
        var cap = e.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.8f;
        cap.Center = new Vector3(0, 0.9f, 0);
        var root = new Entity("Root", e.Transform);
        var agent = e.AddComponent<NavAgent>();
        agent.speed = 1f;
        agent.radius = 0.3f;
        agent.stoppingDistance = 0.4f;
        var movement = e.AddComponent<CharacterMovement>();
        movement.kind = police ? CharacterKind.Police : CharacterKind.CommonMan;
        var ai = e.AddComponent<AICharacterControl>();
        ai.playerRoot = root.Transform;
        ai.deathSoundClips = police ? DeathCries.Police : DeathCries.Pedestrians;
        ai.body = body;
        ai.mainCollider = cap;
        if (police)
        {
            var reach = e.AddComponent<SphereCollider>();
            reach.IsTrigger = true;
            reach.Radius = 0.85f;
            reach.Center = new Vector3(0, 1.1f, 0);
            e.AddComponent<NavObstacle>().radius = 0.4f;
            var chase = e.AddComponent<PoliceBehaviour>();
            chase.playerRoot = root.Transform;
            chase.deathSoundClips = DeathCries.Police;
            chase.body = body;
            chase.mainCollider = cap;
        }
        var figure = e.AddComponent<PersonFigure>();
        figure.look = look;
        figure.movement = movement;
        var voice = e.AddComponent<AudioSource>();
        voice.Volume = 0.8f;
        e.AddComponent<BlobShadow>().Radius = new Vector2(0.4f, 0.4f);
    }

    /// <summary>
    /// A person a mission places: drawn as a person who stands and waits. One the mission wants dead
    /// (<paramref name="target"/>) is a pedestrian that never walks, so it can be shot or run over.
    /// </summary>
    public static void MissionPerson(Entity e, Rgba shirt, bool target)
    {
        var look = new PersonLook(Skins[1], Hairs[0], shirt, Rgba.FromHex(0x2C3E50), Shoes);
        if (target)
        {
            Walker(e, look, police: false);
            e.GetComponent<CharacterMovement>()!.givesWay = false;
            return;
        }
        e.AddComponent<PersonFigure>().look = look;
        var cap = e.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.8f;
        cap.Center = new Vector3(0, 0.9f, 0);
        e.AddComponent<BlobShadow>().Radius = new Vector2(0.4f, 0.4f);
    }
}
