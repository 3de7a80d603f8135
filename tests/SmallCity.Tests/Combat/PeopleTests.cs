/*
 * Checks how the people of the city behave: walking, chasing, being shot or run down, giving way,
 * fleeing and being drawn as a crowd. A test starts a TestEngine before it creates any entity,
 * builds a ground, a player and the people it needs, steps the engine so that the components
 * start, then acts and reads their public state. Outcomes pass partly through the static
 * PlayerCharacter.isCriminal, which some tests set by hand to choose the case or to clear it
 * before the act. The last two classes use a player driven by key input and the missions of the
 * loaded city.
 */
using System.Numerics;
using SmallCity.Combat;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Combat;

public class PeopleTests
{
    /// <summary>A floor with its top at y = 0 and a walkable square on it, the scene's navigation surface.</summary>
    static NavSurface Ground(float half = 30f)
    {
        // The box is one unit high and centred at -0.5, which puts its top at 0. Its sides are
        // four times half, so it reaches twice as far as the walk area: with half = 30 people can
        // walk to ±30 and the floor goes on to ±60.
        var floor = new Entity("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(half * 4, 1, half * 4);
        var area = new WalkArea();
        area.AddRectangle(-half, -half, half, half, 0f, WalkKind.Square);
        var surface = new Entity("Nav").AddComponent<NavSurface>();
        surface.Mesh = new NavMesh(area);
        return surface;
    }

    /// <summary>Something tagged "Player" with a body and a capsule, facing +Z, and a camera looking where it faces.</summary>
    static Entity Player(Vector3 at)
    {
        // The "Player" tag marks this entity as the one people look for, with no player behaviour
        // on it. It moves only when a test writes its position.
        var p = new Entity("Player") { Tag = "Player" };
        p.Transform.Position = at;
        var rb = p.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the body stays where a test puts it even with no floor
        // below, as at z -40 over a floor that ends at -20.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var cap = p.AddComponent<CapsuleCollider>();
        cap.Radius = 0.35f;
        cap.Height = 1.8f;
        // Half the height, so the capsule stands on the entity's origin and a position with y = 0
        // means feet on the ground.
        cap.Center = new Vector3(0, 0.9f, 0);
        var cam = new Entity("Camera", p.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        cam.AddComponent<Camera>();
        return p;
    }

    /// <summary>
    /// A bare body with the "Vehicle" tag, for tests that report the contact themselves. It is
    /// parked at (20, 1, 20), clear of the people, and has no gravity, so the only collision in
    /// play is the one Hit raises.
    /// </summary>
    static Entity Car(Vector3 velocity)
    {
        var car = new Entity("Car") { Tag = "Vehicle" };
        car.Transform.Position = new Vector3(20, 1, 20);
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 1200f;
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.4f, 4.2f);
        return car;
    }

    /// <summary>
    /// The one flag picks both the look and the kind of person, so the two can't disagree. The
    /// default position is the origin.
    /// </summary>
    static Entity Person(bool police, Vector3 at = default) =>
        PeopleInCity.Person(null, at, 0f, police ? PeopleInCity.PoliceLook() : PeopleInCity.RandomLook(), police);

    /// <summary>
    /// Raises the contact directly instead of driving the car into the person, which makes the
    /// speed exact to the hundredth. The person counts as standing still, so the relative velocity
    /// passed is the car's, negated. The velocity stays on the car afterwards.
    /// </summary>
    static void Hit(Entity person, Entity car, float speed)
    {
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0, 0, speed);
        Contacts.CollisionBegin(person.GetComponent<CapsuleCollider>()!, car.GetComponent<BoxCollider>()!, -rb.Velocity);
    }

    /// <summary>
    /// An officer carries both a wandering and a chasing brain, so death in either counts; a
    /// missing brain counts as not dead. Ask before the next step: a dead brain is removed at the
    /// end of its frame, after which this would answer false.
    /// </summary>
    static bool Dead(Entity person) =>
        person.GetComponent<PoliceBehaviour>() is { dead: true } || person.GetComponent<AICharacterControl>() is { dead: true };

    /// <summary>
    /// The limit is strict for both kinds of people: 10 is survived and 10.01 kills. The last
    /// column is the expected death, while the player must stay unwanted in each row.
    /// </summary>
    [Theory]
    [InlineData(false, 9.99f, false)]
    [InlineData(false, 10f, false)]
    [InlineData(false, 10.01f, true)]
    [InlineData(false, 25f, true)]
    [InlineData(true, 10f, false)]
    [InlineData(true, 10.01f, true)]
    [InlineData(true, 25f, true)]
    public void A_vehicle_kills_only_above_ten_units_a_second_and_never_makes_the_player_wanted(bool police, float speed, bool dies)
    {
        using var t = new TestEngine();
        Ground();
        Player(new Vector3(0, 0, -20));
        var person = Person(police);
        var car = Car(Vector3.Zero);
        t.Step(2);
        // Cleared after the start and before the hit, so that for an officer the assert below
        // tells only what the hit did.
        if (police) PlayerCharacter.isCriminal = false;
        Hit(person, car, speed);
        Assert.Equal(dies, Dead(person));
        Assert.False(PlayerCharacter.isCriminal);
        // Something that is not a vehicle never kills, however fast.
        car.Tag = "Untagged";
        // A fresh person, because the first may be dead by now. At 40, four times the limit, only
        // the car's changed tag can be what spares him.
        var other = Person(police, new Vector3(5, 0, 0));
        t.Step(2);
        Hit(other, car, 40f);
        Assert.False(Dead(other));
    }

    // A real car coasting into someone standing in its way, beside a second car coasting alone as the measure: at up to
    // ten units a second it pushes him aside and keeps its speed (he is no post); faster, it runs him down.
    [Theory]
    [InlineData(false, 4f, 0.3f, false)]
    [InlineData(false, 9.5f, 0f, false)]
    [InlineData(true, 7f, -0.4f, false)]
    [InlineData(false, 12f, 0.3f, true)]
    [InlineData(true, 14f, 0f, true)]
    public void A_real_car_pushes_aside_whoever_it_touches_below_ten_units_a_second_and_runs_him_down_above(bool police, float speed, float offset, bool dies)
    {
        using var t = new TestEngine();
        Ground(60f);
        Player(new Vector3(-40, 0, -40));
        // Both cars start seven units behind the person's line and head along +Z. The second runs
        // 30 units to the side, where it meets nobody, so its speed shows what coasting alone
        // costs.
        var car = VehicleFactory.Car(new Vector3(0, 0, -7f), 0f);
        var alone = VehicleFactory.Car(new Vector3(30f, 0, -7f), 0f);
        car.Entity.Tag = alone.Entity.Tag = "Vehicle";
        var person = Person(police, new Vector3(offset, 0, 0));
        // Standing where he was put: his agent off, his brain (which takes the hit) on.
        person.GetComponent<NavAgent>()!.Enabled = false;
        var movement = person.GetComponent<CharacterMovement>()!;
        // Held on to: a brain that dies is taken off the person at the end of the frame.
        var walker = person.GetComponent<AICharacterControl>()!;
        var chaser = person.GetComponent<PoliceBehaviour>();
        // Sent off before the cars settle and fall asleep.
        t.Step(1);
        // The later checks read progress from Z and sideways movement from X, which holds only if
        // the car really faces +Z.
        Assert.Equal(1f, car.Forward.Z, 2);
        car.Body!.Velocity = car.Forward * speed;
        alone.Body!.Velocity = alone.Forward * speed;
        // Lowest ratio of the car's speed to that of the lone one. Starting at 1, it can only
        // fall, so a brief loss during the contact is kept even if the car recovers.
        float worst = 1f;
        for (int i = 0; i < 3 * 50; i++)
        {
            t.Engine.Step(1, EngineTime.FixedStep);
            // Near a standstill the ratio would be a division by almost nothing, so samples with
            // the lone car at 0.5 or slower are left out.
            if (alone.ForwardSpeed > 0.5f) worst = MathF.Min(worst, car.ForwardSpeed / alone.ForwardSpeed);
        }
        // The walker exists on both kinds of people. The chaser is null for a pedestrian, and the
        // pattern then gives false instead of throwing.
        Assert.Equal(dies, walker.dead || chaser is { dead: true });
        Assert.True(car.Position.Z > 1f, $"the car stopped at z {car.Position.Z:F1}");
        // A fatal hit may slow the car and leaves nobody standing aside, so the remaining checks
        // are for survivors only.
        if (dies) return;
        Assert.True(worst > 0.85f, $"the car fell to {worst:P0} of the speed of the one alone");
        Assert.True(movement.Shoves > 0);
        // Off the car's line, to the side he stood on (either side when dead ahead).
        float aside = person.Transform.Position.X;
        // Signs are compared only when he stood off centre: from x = -0.4 he must end below -1.2,
        // while from 0 either side passes.
        Assert.True(MathF.Abs(aside) > 1.2f && (offset == 0f || MathF.Sign(aside) == MathF.Sign(offset)), $"he stands at x {aside:F2}");
    }

    /// <summary>
    /// Life that reaches exactly zero is death: 80 - 40 - 40 = 0 dies on the second hit. From 100
    /// two hits leave 20, and the third kills.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 3)]
    [InlineData(false, 80f, 2)]
    [InlineData(true, 100f, 3)]
    [InlineData(true, 80f, 2)]
    public void Each_forty_point_ray_counts_and_the_killing_one_makes_the_player_wanted(bool police, float life, int killingHit)
    {
        using var t = new TestEngine();
        Ground();
        Player(new Vector3(0, 0, -20));
        var person = Person(police);
        t.Step(2);
        // Damage goes to the brain that owns the life being tested: the chasing one for an
        // officer, the walking one for a pedestrian. The life set below follows the same choice.
        void Shoot()
        {
            if (police) person.GetComponent<PoliceBehaviour>()!.Damage(40f);
            else person.GetComponent<AICharacterControl>()!.Damage(40f);
        }
        if (police) person.GetComponent<PoliceBehaviour>()!.life = life;
        else person.GetComponent<AICharacterControl>()!.life = life;
        // Both rays of one shot land in the same frame.
        for (int hit = 1; hit < killingHit; hit++) Shoot();
        // One hit short of death, the person must live and the player must still be unwanted;
        // wounding alone is no crime here. The same two facts are read again after the last hit,
        // so the change can come only from it.
        Assert.False(Dead(person));
        Assert.False(PlayerCharacter.isCriminal);
        Shoot();
        Assert.True(Dead(person));
        Assert.True(PlayerCharacter.isCriminal);
    }

    [Fact]
    public void An_officer_slows_to_a_stand_within_five_physics_steps_beside_the_player_and_runs_again_when_something_leaves()
    {
        using var t = new TestEngine();
        Ground();
        var player = Player(new Vector3(0, 0, 6));
        var officer = Person(police: true);
        // Set before the first step, so the officer is already chasing when the engine has run
        // twice, without the player being wanted.
        officer.GetComponent<CharacterMovement>()!.EnablePolice = true;
        var chase = officer.GetComponent<PoliceBehaviour>()!;
        t.Step(2, 0.02f);
        Assert.True(chase.Enabled && chase.Chasing);
        Assert.Equal(0.5f, chase.Speed);
        // The player faces +Z, so the chase runs straight at it; once within reach the officer slows.
        t.StepUntilGame(() => chase.Slowing, 10);
        // The wait above also ends when its limit runs out, so this assert tells a real slowdown
        // from a timeout.
        Assert.True(chase.Slowing);
        var speeds = new List<float>();
        for (int step = 0; step < 5; step++)
        {
            t.Step(1, 0.02f);
            speeds.Add(chase.Speed);
        }
        Assert.Equal(0f, speeds[^1]);
        // Pairs each reading with the one after it: five speeds give four pairs, and none may
        // rise. Together with the zero at the end, this rules out a speed that dips, climbs and
        // dips again.
        Assert.All(speeds.Zip(speeds.Skip(1)), pair => Assert.True(pair.Second <= pair.First));
        t.Step(30, 0.02f);
        Assert.Equal(0f, chase.Speed);
        // The chase's own speed is exactly zero, but the movement's measured speed only has to be
        // close to it, hence a range.
        Assert.InRange(officer.GetComponent<CharacterMovement>()!.Speed, 0f, 0.3f);
        // The player steps out of reach: the chase is on again at full speed.
        player.Transform.Position = new Vector3(0, 0, 20);
        t.Step(3, 0.02f);
        Assert.False(chase.Slowing);
        Assert.Equal(0.5f, chase.Speed);
    }

    /// <summary>
    /// Rows are: no reason to chase, a wanted player, and the officer's own order. Either reason is
    /// enough by itself.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void An_officer_wanders_until_the_player_is_wanted_or_it_is_told_to_chase_and_never_goes_back(bool criminal, bool enablePolice, bool chases)
    {
        using var t = new TestEngine();
        Ground();
        Player(new Vector3(0, 0, -20));
        var officer = Person(police: true);
        var movement = officer.GetComponent<CharacterMovement>()!;
        movement.EnablePolice = enablePolice;
        t.Step(2);
        var ai = officer.GetComponent<AICharacterControl>()!;
        var chase = officer.GetComponent<PoliceBehaviour>()!;
        var agent = officer.GetComponent<NavAgent>()!;
        var obstacle = officer.GetComponent<NavObstacle>()!;
        PlayerCharacter.isCriminal = criminal;
        t.Step(2);
        // The two modes swap whole sets of components: the chase with the obstacle, or the
        // wandering brain with its agent. Checking all four catches an officer left with both sets
        // on, or with neither.
        Assert.Equal(chases, chase.Enabled);
        Assert.Equal(chases, obstacle.Enabled);
        Assert.Equal(!chases, ai.Enabled);
        Assert.Equal(!chases, agent.Enabled);
        // Both reasons are withdrawn, and an officer that had begun must go on chasing. The switch
        // works in one direction only; in the first row nothing changes.
        PlayerCharacter.isCriminal = false;
        movement.EnablePolice = false;
        t.Step(5);
        Assert.Equal(chases, chase.Enabled);
        Assert.Equal(!chases, ai.Enabled);
        // A pedestrian never chases, wanted player or not.
        PlayerCharacter.isCriminal = true;
        var pedestrian = Person(police: false, new Vector3(4, 0, 0));
        t.Step(3);
        Assert.True(pedestrian.GetComponent<AICharacterControl>()!.Enabled);
        Assert.Null(pedestrian.GetComponent<PoliceBehaviour>());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void A_chasing_officer_closes_on_the_player_whichever_way_the_player_faces(float playerYaw)
    {
        using var t = new TestEngine();
        Ground();
        var player = Player(new Vector3(-8, 0, 6));
        player.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, playerYaw * MathF.PI / 180f);
        var officer = Person(police: true, new Vector3(6, 0, -6));
        officer.GetComponent<CharacterMovement>()!.EnablePolice = true;
        t.Step(2);
        // The two start about 18.4 apart, from (6, -6) to (-8, 6). In a second and a half the
        // officer must gain more than two units, whichever way the player is turned.
        float before = Vector3.Distance(officer.Transform.Position, player.Transform.Position);
        t.StepSeconds(1.5f);
        float after = Vector3.Distance(officer.Transform.Position, player.Transform.Position);
        Assert.True(after < before - 2f, $"facing {playerYaw}°: the officer went from {before:F1} m to {after:F1} m away");
    }

    [Fact]
    public void A_shot_mission_target_falls_drops_coins_bleeds_loses_its_marker_and_reports_then_goes_ten_seconds_later()
    {
        using var t = new TestEngine();
        // The coin is made about a second after the death from this registered path, so the
        // template has to be known before the shots.
        t.Engine.Templates.Register(GameScenes.Paths.CoinPickup, CoinPickup.Create);
        Ground();
        Player(new Vector3(0, 0, -20));
        var manager = new Entity("Missions").AddComponent<MissionsManager>();
        var at = new Vector3(3, 0, 4);
        var target = new Entity("Enemy") { Tag = PeopleInCity.HumanTag };
        target.Transform.Position = at;
        target.AddComponent<missionCheck>().myTaskType = missionCheck.TaskType.targetPersion;
        PeopleInCity.MissionPerson(target, Rgba.FromHex(0x8E44AD), target: true);
        new Entity("TaskObj", target.Transform);
        t.Step(3);
        var ai = target.GetComponent<AICharacterControl>()!;
        // Taken while the brain still exists: it is removed at the end of the frame in which the
        // target dies, but the root is needed after that.
        var root = ai.playerRoot!;
        at = target.Transform.Position;

        // Three hits make 120 against a life of 100, so the third one kills. They land with no
        // step between, and what follows up to the next step is what death does at once.
        for (int i = 0; i < 3; i++) ai.Damage(40f);

        // Fallen: the bones under the root fall with their colliders on, nothing walks or poses it any more.
        var bones = root.Entity.GetComponentsInChildren<Rigidbody>();
        Assert.NotEmpty(bones);
        Assert.All(bones, b => Assert.False(b.IsKinematic));
        Assert.All(root.Entity.GetComponentsInChildren<BoxCollider>(), c => Assert.True(c.Enabled));
        // The person's own body is treated the opposite way to the bones: it stays kinematic and
        // its capsule becomes a trigger, so the upright shape no longer collides with the falling
        // parts.
        Assert.True(target.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(target.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.False(target.GetComponent<PersonFigure>()!.Enabled);
        Assert.False(target.GetComponent<CharacterMovement>()!.Enabled);
        // Blood under the root, at the person; the coins a second later at the same place; the task's check a second later.
        var blood = root.Find("Blood");
        Assert.NotNull(blood);
        Assert.True(Vector3.Distance(new Vector3(at.X, 0, at.Z), new Vector3(blood!.Position.X, 0, blood.Position.Z)) < 0.01f);
        Assert.True(manager.IsScheduled(nameof(MissionsManager.ValidateMission)));
        // One frame carries out the removals. No coin may exist yet, which proves that it waits
        // for its second.
        t.Step(1);
        Assert.Null(target.GetComponent<AICharacterControl>());
        Assert.Null(target.GetComponent<NavAgent>());
        Assert.Null(target.Transform.Find("TaskObj"));
        Assert.Empty(Entity.FindAll<MakeMoney>());
        t.StepSeconds(1.1f);
        var coin = Assert.Single(Entity.FindAll<MakeMoney>());
        Assert.True(Vector3.Distance(at + new Vector3(0, MissionsManager.CoinLift, 0), coin.Transform.Position) < 0.01f);
        Assert.True(target.IsAlive());
        // With the 1.1 seconds and the single frame before, this comes to just over ten seconds
        // since the death. The target was still there at the check above, so it goes within this
        // span.
        t.StepSeconds(9f);
        Assert.False(target.IsAlive());
    }

    [Fact]
    public void The_wander_box_is_worked_out_once_per_pedestrian_and_its_points_are_walkable()
    {
        using var t = new TestEngine();
        var surface = Ground(10f);
        Player(new Vector3(0, 0, -40));
        var first = Person(police: false).GetComponent<AICharacterControl>()!;
        t.Step(2);
        // The points are random, so one good draw would prove little; fifty make a stray one
        // likely to show.
        for (int i = 0; i < 50; i++)
        {
            var p = first.GetRandomTargetPoint();
            Assert.True(surface.Mesh!.Area.Contains(p.X, p.Z), $"{p} is off the walk area");
        }
        Assert.Equal(new Vector3(-10, 0, -10), first.WanderBounds.Min);
        Assert.Equal(new Vector3(10, 0, 10), first.WanderBounds.Max);
        // A wider area later: the first keeps its box, a newcomer sees the new one.
        var wide = new WalkArea();
        wide.AddRectangle(-50, -50, 50, 50, 0f, WalkKind.Square);
        surface.Mesh = new NavMesh(wide);
        // Asks for another point so that the first pedestrian has the chance to take in the wider
        // area; its box must still end at 10.
        first.GetRandomTargetPoint();
        Assert.Equal(new Vector3(10, 0, 10), first.WanderBounds.Max);
        var second = Person(police: false, new Vector3(2, 0, 2)).GetComponent<AICharacterControl>()!;
        t.Step(2);
        second.GetRandomTargetPoint();
        Assert.Equal(new Vector3(50, 0, 50), second.WanderBounds.Max);
    }

    /// <summary>
    /// Both rows build the same person with the same arguments. Only the missionCheck of type
    /// targetPersion differs, so that component must be what holds the target still.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_mission_target_never_walks_even_with_its_agent_on(bool missionTarget, bool walks)
    {
        using var t = new TestEngine();
        Ground();
        Player(new Vector3(0, 0, -25));
        var person = new Entity("Someone") { Tag = PeopleInCity.HumanTag };
        if (missionTarget) person.AddComponent<missionCheck>().myTaskType = missionCheck.TaskType.targetPersion;
        PeopleInCity.MissionPerson(person, Rgba.White, target: true);
        t.Step(2);
        var agent = person.GetComponent<NavAgent>()!;
        // Asserted for both rows, so that standing still can't be explained by an agent that is
        // switched off.
        Assert.True(agent.Enabled);
        agent.destination = new Vector3(0, 0, 20);
        t.StepSeconds(3f);
        float moved = new Vector2(person.Transform.Position.X, person.Transform.Position.Z).Length();
        if (walks) Assert.True(moved > 1f, $"moved {moved}");
        else Assert.Equal(0f, moved);
    }

    /// <summary>
    /// Length sets the pace: 0.5 walks at 1.4 and a quarter gives half of that, 0.7. At 1 it runs
    /// at 5, and a length of 3 gives the same 5, so longer input counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.7f)]
    [InlineData(0.5f, 1.4f)]
    [InlineData(1f, 5f)]
    [InlineData(3f, 5f)]
    public void Move_walks_at_half_and_runs_at_full_length_facing_the_way(float length, float speed)
    {
        using var t = new TestEngine();
        Ground();
        var e = new Entity("Walker");
        var rb = e.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        e.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        var m = e.AddComponent<CharacterMovement>();
        t.Step(2);
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        // The first sixty frames let it turn and reach its pace and are not measured. The next
        // sixty last one second, so the distance covered can be read directly as units a second.
        for (int i = 0; i < 60; i++) { m.Move(dir * length, false, false); t.Step(); }
        var from = e.Transform.Position;
        for (int i = 0; i < 60; i++) { m.Move(dir * length, false, false); t.Step(); }
        var moved = e.Transform.Position - from;
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), speed * 0.9f, speed * 1.1f);
        Assert.InRange(Vector3.Dot(Vector3.Normalize(moved), dir), 0.99f, 1.01f);
        Assert.InRange(Vector3.Dot(e.Transform.Forward, dir), 0.99f, 1.01f);
        Assert.InRange(e.Transform.Position.Y, -0.01f, 0.01f);
        // Letting go stops it.
        for (int i = 0; i < 60; i++) { m.Move(Vector3.Zero, false, false); t.Step(); }
        Assert.InRange(m.Speed, 0f, 0.01f);
    }

    [Fact]
    public void The_population_fills_to_its_caps_out_of_view_in_its_ring_and_follows_the_player()
    {
        using var t = new TestEngine();
        Ground(200f);
        var player = Player(Vector3.Zero);
        var population = new Entity("People").AddComponent<PeoplePopulation>();
        population.pedestrianCap = 12;
        population.policeCap = 3;
        // Where each was last frame: one new, or one that jumped (a person taken away and placed again), was just made.
        var seen = new Dictionary<AICharacterControl, Vector3>();
        // Has to run after every single frame: a newcomer is judged by the place where it was
        // made, and a few frames later it may have walked out of the ring or into view.
        void Check()
        {
            Assert.InRange(population.pedestrians.Count, 0, 12);
            Assert.InRange(population.police.Count, 0, 3);
            foreach (var ai in population.pedestrians.Concat(population.police))
            {
                var p = ai.Transform.Position;
                // A run of 5 units a second covers less than a tenth of a unit in a frame, so a
                // jump of more than 5 can only be a new placement.
                bool placed = !seen.TryGetValue(ai, out var was) || Vector3.Distance(was, p) > 5f;
                // Stored before the early exit, so that the next comparison is with the previous
                // frame and not with the place of birth.
                seen[ai] = p;
                if (!placed) continue;
                float d = new Vector2(p.X - player.Transform.Position.X, p.Z - player.Transform.Position.Z).Length();
                Assert.InRange(d, population.spawnNear - 0.5f, population.spawnFar + 0.5f);
                Assert.False(CrowdBatch.InView(p + Vector3.UnitY, 1.2f), $"made in view at {p}");
            }
        }
        for (int f = 0; f < 120; f++) { t.Step(); Check(); }
        Assert.Equal(12, population.pedestrians.Count);
        Assert.Equal(3, population.police.Count);
        Assert.All(population.police, ai => Assert.Equal(PeopleInCity.PoliceTag, ai.Entity.Tag));
        // The player goes far: the ones left behind go, newcomers come round the new place.
        player.Transform.Position = new Vector3(150, 0, 150);
        for (int f = 0; f < 240; f++) { t.Step(); Check(); }
        Assert.Equal(12, population.pedestrians.Count);
        Assert.All(population.pedestrians, ai =>
            Assert.True(Vector3.Distance(ai.Transform.Position, player.Transform.Position) <= population.removeBeyond));
    }

    // The player going back and forth between two places far apart: the people left behind wait in the pool and are
    // the newcomers at the other end, with their looks and their walk, so a trip makes no new person and, once each
    // has been placed, allocates nothing.
    [Fact]
    public void The_population_places_the_people_it_took_away_again_and_a_trip_allocates_nothing()
    {
        using var t = new TestEngine();
        Ground(200f);
        var player = Player(Vector3.Zero);
        var population = new Entity("People").AddComponent<PeoplePopulation>();
        population.pedestrianCap = 12;
        population.policeCap = 3;
        // Square to the way the camera looks, so neither end is in view from the other.
        var there = new Vector3(180, 0, 0);
        void Trip(Vector3 to)
        {
            player.Transform.Position = to;
            t.Step(240);
        }
        t.Step(120);
        var first = population.pedestrians.Concat(population.police).ToHashSet();
        Assert.Equal(15, first.Count);
        Trip(there);
        Trip(Vector3.Zero);
        Trip(there);
        // Spawned counts placings and Reused those served from the pool, so the difference is the
        // number of people built new. It must be the same after the two measured trips.
        int made = population.Spawned - population.Reused;
        var everyone = population.pedestrians.Concat(population.police).ToHashSet();
        Assert.True(population.Reused >= 15, $"only {population.Reused} placed again");
        Assert.True(everyone.Count(first.Contains) > 0, "none of the first crowd came back");
        // Everyone placed again walks off on the new ground with a look of its kind.
        foreach (var ai in everyone)
        {
            Assert.True(ai.Enabled || ai.Entity.GetComponent<PoliceBehaviour>() is { Enabled: true });
            Assert.True(Vector3.Distance(ai.Transform.Position, there) <= population.removeBeyond);
            // A pooled officer must come back in uniform and a pedestrian without one; a mix-up of
            // the two would show here.
            Assert.Equal(ai.Entity.CompareTag(PeopleInCity.PoliceTag), ai.Entity.GetComponent<PersonFigure>()!.look.Uniform);
        }
        float walked = 0;
        var from = everyone.ToDictionary(ai => ai, ai => ai.Transform.Position);
        t.Step(120);
        foreach (var ai in everyone) walked += Vector3.Distance(from[ai], ai.Transform.Position);
        // Half a unit for each of the fifteen on average, 7.5 in all. It is a sum, so a few may
        // stand still while the crowd as a whole must move.
        Assert.True(walked > 15 * 0.5f, $"the crowd walked {walked:F1} m in two seconds");

        // Counts this thread's allocations only. The three trips before have already warmed the
        // pool, and the total is read before the assert messages below are built, so their strings
        // are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int spawned = population.Spawned;
        Trip(Vector3.Zero);
        Trip(there);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(population.Spawned - spawned >= 15, $"the trips should have moved the crowd: {population.Spawned - spawned} spawned, reused {population.Reused}, spare {population.Spare}, refused {population.Refused}, {population.pedestrians.Count}+{population.police.Count}");
        Assert.Equal(made, population.Spawned - population.Reused);
        Assert.True(allocated == 0, $"{allocated} bytes over two trips");
    }

    [Fact]
    public void People_in_view_are_written_into_one_mesh_and_the_rest_are_left_out()
    {
        using var t = new TestEngine();
        Ground(200f);
        Player(Vector3.Zero);
        // Integer division makes five rows of eight: x runs from -4 to 3 and z is 8, 10, 12, 14 or
        // 16. For i = 39 that is x = 3, z = 16. Every fifth person is an officer, so both looks
        // share the mesh.
        for (int i = 0; i < 40; i++) Person(police: i % 5 == 0, new Vector3(i % 8 - 4, 0, 8 + i / 8 * 2));
        for (int i = 0; i < 8; i++) Person(police: false, new Vector3(i, 0, -30)); // behind the camera
        t.Step(3);
        var batch = CrowdBatch.Of(t.Engine);
        var camera = Entity.FindFirst<Camera>()!;
        batch.Write(camera.FrustumFor(16f / 9f));
        // Count takes in everybody, also the eight behind the camera; Drawn only the forty in
        // front.
        Assert.Equal(48, batch.Count);
        Assert.Equal(40, batch.Drawn);
        Assert.Equal(1, batch.Draws);
        // Every corner written lies on one of the people in view, and every one of them got its boxes.
        var mesh = batch.Meshes[0];
        // Copied to a list because these people are switched off further down. Those behind the
        // camera stand at z = -30 and fall out here.
        var inView = Entity.FindAll<PersonFigure>().Where(f => f.Transform.Position.Z > 0).ToList();
        var covered = new HashSet<PersonFigure>();
        foreach (var p in mesh.Positions.Take(batch.WrittenVertices))
        {
            var owner = inView.FirstOrDefault(f => Vector3.Distance(f.Transform.Position + new Vector3(0, 0.9f, 0), p) < CrowdBatch.MemberRadius);
            Assert.NotNull(owner);
            covered.Add(owner!);
        }
        Assert.Equal(40, covered.Count);
        // The unused tail is folded onto the first corner, so its triangles have no area and draw
        // nothing, whatever was written there earlier.
        Assert.All(mesh.Positions.Skip(batch.WrittenVertices), p => Assert.Equal(mesh.Positions[0], p));
        // Out of sight, out of the mesh.
        foreach (var f in inView) f.Entity.SetActive(false);
        batch.Write(camera.FrustumFor(16f / 9f));
        Assert.Equal(0, batch.Drawn);
        Assert.Equal(0, batch.Draws);
    }
}

public class PeopleAroundThePlayerTests
{
    /// <summary>
    /// A wide floor, ±100, with a walk area of ±50 on it, so that a fleeing person or a walking
    /// player has room.
    /// </summary>
    static Entity Floor()
    {
        var floor = new Entity("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var area = new WalkArea();
        area.AddRectangle(-50, -50, 50, 50, 0f, WalkKind.Square);
        new Entity("Nav").AddComponent<NavSurface>().Mesh = new NavMesh(area);
        return floor;
    }

    [Theory]
    [InlineData(false, true)]  // a passer-by
    [InlineData(true, false)]  // a mission's person stays put
    public void Someone_in_the_players_way_steps_aside_and_the_player_walks_on_past(bool missionPerson, bool stepsAside)
    {
        using var t = new TestEngine();
        Floor();
        // Unlike the bare tagged entity of the tests above, this player is the full one, because
        // it has to walk from the W key. The person stands five units straight ahead on its path.
        var player = PlayerCharacter.Spawn(Vector3.Zero, 0, SmallCity.Vehicles.PlayerParts.Add);
        var person = new Entity("Someone") { Tag = PeopleInCity.HumanTag };
        person.Transform.Position = new Vector3(0, 0, 5);
        if (missionPerson) person.AddComponent<missionCheck>().myTaskType = missionCheck.TaskType.targetPersion;
        PeopleInCity.MissionPerson(person, Rgba.White, target: true);
        // Both rows make the person with the same call, so giving way has to be turned on for the
        // passer-by.
        if (!missionPerson) person.GetComponent<CharacterMovement>()!.givesWay = true;
        t.Step(10);
        t.Engine.Input.SetKey(Key.W, true);
        t.StepSeconds(2.5f);
        t.Engine.Input.SetKey(Key.W, false);
        float aside = MathF.Abs(person.Transform.Position.X);
        if (stepsAside)
        {
            Assert.True(aside > 0.5f, $"stepped {aside} aside");
            Assert.True(player.Transform.Position.Z > 5f, $"the player stopped at {player.Transform.Position}");
        }
        else Assert.Equal(0f, aside);
    }

    [Fact]
    public void Gunfire_sends_the_pedestrians_near_it_running_away_and_leaves_the_far_ones_walking()
    {
        using var t = new TestEngine();
        Floor();
        var player = new Entity("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 0, -45);
        var population = new Entity("People").AddComponent<PeoplePopulation>();
        // With both caps at zero the population makes nobody itself, and its list holds only the
        // two people added by hand.
        population.pedestrianCap = population.policeCap = 0;
        var near = PeopleInCity.Person(null, new Vector3(2, 0, 0), 0, PeopleInCity.RandomLook(), false).GetComponent<AICharacterControl>()!;
        var far = PeopleInCity.Person(null, new Vector3(40, 0, 40), 0, PeopleInCity.RandomLook(), false).GetComponent<AICharacterControl>()!;
        population.pedestrians.AddRange([near, far]);
        t.Step(5);
        // The shot is at the origin: one person is 2 units from it, the other about 57. The call
        // takes effect at once, with no step before the asserts.
        PeopleInCity.GunfireAt(Vector3.Zero);
        Assert.True(near.fleeing > 0);
        Assert.Equal(0f, far.fleeing);
        var from = near.Transform.Position;
        t.StepSeconds(2f);
        var to = near.Transform.Position;
        // Distance from the origin is distance from the shot, so this checks that the run leads
        // away from it, not only that the person moved.
        Assert.True(new Vector2(to.X, to.Z).Length() > new Vector2(from.X, from.Z).Length() + 3f, $"{from} → {to}");
        Assert.True(near.character!.Speed > near.character.walkSpeed * 1.5f, "it runs");
        t.StepSeconds(5f);
        // Seven seconds after the shot the flight must be over and the agent back at its walking
        // speed.
        Assert.Equal(near.walkAgentSpeed, near.agent!.speed);
    }
}

public class MissionPeopleTests
{
    /// <summary>
    /// Each row names a mission and its people, either targets or people to meet; an empty array
    /// means the mission is checked for none of that kind.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { "PierGuy" }, new string[0])]
    [InlineData(8, new[] { "Enemy1", "Enemy2" }, new string[0])]
    [InlineData(3, new string[0], new[] { "Davis", "James" })]
    [InlineData(6, new string[0], new[] { "Edward" })]
    public void A_missions_targets_stand_as_pedestrians_that_can_die_and_the_people_to_meet_only_stand(int mission, string[] targets, string[] toMeet)
    {
        using var t = new TestEngine();
        SmallCity.Tests.Missions.MissionsTestKit.LoadCity(t, mission);
        t.StepSeconds(2f);
        // Missions are numbered from one and the array from zero: mission 5 is at index 4.
        var container = MissionsManager.Instance!.allmissions[mission - 1];
        foreach (var name in targets.Concat(toMeet))
        {
            var person = container.FindDeep(name);
            Assert.NotNull(person);
            Assert.NotNull(person!.Entity.GetComponent<PersonFigure>());
            bool target = targets.Contains(name);
            var ai = person.Entity.GetComponent<AICharacterControl>();
            Assert.Equal(target, ai is not null);
            // People to meet have a figure but no brain, and the checks below concern targets
            // alone.
            if (!target) continue;
            Assert.NotNull(person.Entity.GetComponent<missionCheck>());
            Assert.NotNull(person.Find("TaskObj"));
            Assert.Equal(100f, ai!.life);
        }
        // Nobody the mission placed moves from its spot.
        var spots = targets.Concat(toMeet).ToDictionary(n => n, n => container.FindDeep(n)!.Position);
        t.StepSeconds(3f);
        foreach (var (name, spot) in spots)
            Assert.True(Vector3.Distance(spot, container.FindDeep(name)!.Position) < 0.01f, $"{name} moved");
    }
}
