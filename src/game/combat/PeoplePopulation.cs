using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Combat;

/// <summary>
/// Keeps pedestrians and officers round the player: up to the caps, each made on the walkable ground within a ring
/// round the player and out of the camera's view, and taken away once far off and out of view, so nobody pops in
/// or out where the player could see it. The dead remove themselves.
/// </summary>
public sealed class PeoplePopulation : Behaviour
{
    static PeoplePopulation? instance;
    public static PeoplePopulation? Instance => Entity.Single(ref instance);

    public int pedestrianCap = 40;
    public int policeCap = 8;
    /// <summary>Nearest and farthest a newcomer is made from the player.</summary>
    public float spawnNear = 20f, spawnFar = 70f;
    /// <summary>Beyond this, out of view, a person goes.</summary>
    public float removeBeyond = 95f;
    /// <summary>Newcomers a frame: more while the city fills at the start.</summary>
    public int spawnsPerFrame = 1, fillingSpawnsPerFrame = 8;

    public readonly List<AICharacterControl> pedestrians = new();
    public readonly List<AICharacterControl> police = new();

    Transform? player;
    bool filled;

    // People taken away wait here, far under the city where no camera looks, to be placed again: making one is a batch
    // of entities and components, and the crowd comes and goes all the time the player moves.
    static readonly Vector3 Depot = new(0, -420f, 0);
    readonly Stack<AICharacterControl> spareWalkers = new(), spareOfficers = new();
    int parkedEver;

    /// <summary>Newcomers that were people taken away before, placed again.</summary>
    public int Reused { get; private set; }

    /// <summary>People waiting to be placed again.</summary>
    public int Spare => spareWalkers.Count + spareOfficers.Count;

    /// <summary>Newcomers made so far, and tries that found no place out of view.</summary>
    public int Spawned { get; private set; }
    public int Refused { get; private set; }

    protected override void OnFrame()
    {
        if (player is null || !player.Entity.IsAlive()) player = Entity.FindWithTag("Player")?.Transform;
        if (player is null || NavMesh.Active is null) return;
        var centre = player.Position;
        // Sized for the caps, so the first walker ever parked, or the crowd filling up, allocates nothing mid-play.
        pedestrians.EnsureCapacity(pedestrianCap);
        police.EnsureCapacity(policeCap);
        spareWalkers.EnsureCapacity(pedestrianCap);
        spareOfficers.EnsureCapacity(policeCap);
        Prune(pedestrians, centre, spareWalkers);
        Prune(police, centre, spareOfficers);
        int budget = filled ? spawnsPerFrame : fillingSpawnsPerFrame;
        for (int i = 0; i < budget * 3 && budget > 0; i++)
        {
            bool wantPolice = police.Count < policeCap && (pedestrians.Count >= pedestrianCap || Dice.Range(0, 6) == 0);
            bool wantPedestrian = pedestrians.Count < pedestrianCap;
            if (!wantPolice && !wantPedestrian) { filled = true; break; }
            if (!TryPlace(centre, out var at)) { Refused++; continue; }
            var list = wantPolice ? police : pedestrians;
            var look = wantPolice ? PeopleInCity.PoliceLook() : PeopleInCity.RandomLook();
            float yaw = Dice.Range(0f, 360f);
            var spare = wantPolice ? spareOfficers : spareWalkers;
            if (spare.Count > 0)
            {
                var again = spare.Pop();
                Place(again, at, yaw, look);
                list.Add(again);
                Reused++;
            }
            else
            {
                var e = PeopleInCity.Person(Transform, at, yaw, look, wantPolice);
                if (e.GetComponent<AICharacterControl>() is { } ai) list.Add(ai);
            }
            Spawned++;
            budget--;
        }
    }

    void Prune(List<AICharacterControl> list, Vector3 centre, Stack<AICharacterControl> spare)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var ai = list[i];
            if (!ai.IsAlive() || ai.dead || ai.Entity.IsDestroyed || ai.Entity.GetComponent<PoliceBehaviour>() is { dead: true })
            {
                list.RemoveAt(i);
                continue;
            }
            var p = ai.Transform.Position;
            if (Vector3.Distance(Flat(p), Flat(centre)) > removeBeyond && !CrowdBatch.InView(p + Vector3.UnitY, 1.2f))
            {
                Park(ai);
                spare.Push(ai);
                list.RemoveAt(i);
            }
        }
    }

    // Off the streets: everything that walks, thinks or shows switched off, the body under the city.
    void Park(AICharacterControl ai)
    {
        var e = ai.Entity;
        ai.character?.Halt();
        if (ai.character is { } c) c.Enabled = false;
        if (ai.agent is { } a) a.Enabled = false;
        ai.Enabled = false;
        if (e.GetComponent<PoliceBehaviour>() is { } chase) chase.Enabled = false;
        if (e.GetComponent<NavObstacle>() is { } obstacle) obstacle.Enabled = false;
        if (e.GetComponent<AudioSource>() is { } voice) voice.Stop();
        if (e.GetComponent<BlobShadow>() is { } shadow) shadow.Enabled = false;
        // A few metres apart, so their bodies do not sit in one another.
        int n = parkedEver++ % 64;
        e.Transform.Position = Depot + new Vector3((n % 8) * 3f, 0, (n / 8) * 3f);
    }

    // Back on the streets as a newcomer: its new place, look and a fresh start, wandering (an officer turns to the
    // chase by itself when the player is wanted).
    static void Place(AICharacterControl ai, Vector3 at, float yaw, PersonLook look)
    {
        var e = ai.Entity;
        e.Transform.Position = at;
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        e.GetComponent<PersonFigure>()?.SetLook(look);
        if (e.GetComponent<BlobShadow>() is { } shadow) shadow.Enabled = true;
        ai.Restart();
        if (ai.character is { } c)
        {
            c.Halt();
            c.Enabled = true;
        }
        if (e.GetComponent<PoliceBehaviour>() is { } chase) chase.Restart();
        ai.Enabled = true;
        if (ai.agent is { } a)
        {
            a.Enabled = true;
            a.Warp(at);
        }
    }

    /// <summary>A walkable place in the ring round <paramref name="centre"/> that the camera does not see.</summary>
    public bool TryPlace(Vector3 centre, out Vector3 at)
    {
        at = default;
        var mesh = NavMesh.Active;
        if (mesh is null) return false;
        float angle = Dice.Range(0f, MathF.Tau);
        float r = Dice.Range(spawnNear, spawnFar);
        var guess = centre + new Vector3(MathF.Sin(angle) * r, 0, MathF.Cos(angle) * r);
        if (!mesh.SamplePosition(guess, out var hit, 6f, 1)) return false;
        at = hit.position;
        float d = Vector3.Distance(Flat(at), Flat(centre));
        if (d < spawnNear || d > spawnFar) return false;
        return !CrowdBatch.InView(at + Vector3.UnitY, 1.2f);
    }

    /// <summary>Pedestrians near <paramref name="position"/> run from it; officers on patrol too, until they chase.</summary>
    public void Scatter(Vector3 position, float radius)
    {
        Scatter(pedestrians, position, radius);
        Scatter(police, position, radius);
    }

    // Every shot calls it: no array of the two lists, no enumerator.
    static void Scatter(List<AICharacterControl> list, Vector3 position, float radius)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var ai = list[i];
            if (ai.IsAlive() && ai.Enabled && Vector3.Distance(ai.Transform.Position, position) <= radius) ai.Flee(position);
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>
/// A development key beside the city's own (O, Tab, F6): F8 fells the nearest pedestrian ahead of the player as a
/// shot would, so the fall, the blood, the coins and the police turning to chase can be seen before any gun is held.
/// </summary>
public sealed class PeopleDevKeys : Behaviour
{
    protected override void OnFrame()
    {
        if (!Controls.WasPressed(Key.F8) || Entity.FindWithTag("Player")?.Transform is not { } player) return;
        AICharacterControl? best = null;
        float bestDistance = 40f;
        foreach (var ai in Entity.FindAll<AICharacterControl>())
        {
            if (ai.dead || !ai.Entity.CompareTag(PeopleInCity.HumanTag)) continue;
            var to = ai.Transform.Position - player.Position;
            float d = to.Length();
            if (d < bestDistance && Vector3.Dot(to, player.Forward) > 0) (best, bestDistance) = (ai, d);
        }
        while (best is { dead: false }) best.Damage(40f);
    }
}
