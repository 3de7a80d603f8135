/*
 * Times the physics step of a fixed scene that BuildCity sets up in one batch. After a warm-up,
 * each measured frame advances the engine by one fixed step and records the engine's own figure
 * for its physics time, while allocations are counted over the whole frame. Movers steer their
 * bodies from OnPhysicsStep, cars by transform and capsules by velocity. Pickup and Mover add up
 * contacts in static counters that are only printed; the exit code rests on the median step alone.
 */
using System.Diagnostics;
using System.Numerics;
using SmallCity.Platform;

/// <summary>
/// One physics step of a city-sized static scene with 100 moving bodies, headless.
/// Scene: a ground, 600 static boxes (blocks and kerbs), a triangle-mesh ground patch, 20 pickup triggers;
/// 50 kinematic cars driving in circles and 50 dynamic capsules steered round circles by their velocity.
/// Budget: median step under 2 ms.
///   dotnet run -c Release --project bench/SmallCity.Benchmarks -- physics [--steps N]
/// </summary>
static class PhysicsBenchmark
{
    public static int Run(string[] args)
    {
        int steps = 3000;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--steps") steps = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, StrictNames = true });
        engine.RunBatch(BuildCity);

        // The frame is as long as the fixed step, so that each frame carries one step's worth of
        // time; with another length the recorded times would no longer be per step.
        const float dt = EngineTime.FixedStep;
        int warmSteps = WarmUp.Run(() => engine.RunFrame(dt)); // tiering, list growth, contacts settle

        var times = new double[steps];
        int gc0 = GC.CollectionCount(0);
        // Taken after the times array exists, so its 24,000 bytes at 3000 steps are not charged to
        // the steps.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            engine.RunFrame(dt);
            times[i] = engine.LastPhysicsSeconds * 1000.0;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        // Valid only once times is sorted: with 3000 steps the median is index 1500 and p99 index
        // 2970.
        double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];

        var world = PhysicsWorld.Existing!;
        Console.WriteLine("SmallCity physics step benchmark (headless, Jitter2)");
        Console.WriteLine($"  scene: {world.Jitter.RigidBodies.Count} Jitter bodies, {world.BodyCount} rigid bodies, {world.TriggerCount} triggers");
        Console.WriteLine($"  steps measured: {steps} ({WarmUp.Describe(warmSteps, "steps")}); each includes the movers' OnPhysicsStep");
        Console.WriteLine($"  step time ms: median {P(0.5):F3}  p95 {P(0.95):F3}  p99 {P(0.99):F3}  max {times[^1]:F3}");
        Console.WriteLine($"  allocated per step: {allocated / (double)steps:F1} bytes; gen0 collections {GC.CollectionCount(0) - gc0}");
        Console.WriteLine($"  pickups touched: {Pickup.Touches}, collisions begun: {Mover.Hits}");
        bool ok = P(0.5) < 2.0;
        Console.WriteLine(ok ? "  within budget" : "  OVER BUDGET");
        return ok ? 0 : 1;
    }

    static void BuildCity()
    {
        var city = new Entity("City");
        var ground = new Entity("Ground", city.Transform);
        // The box is 1 thick, so a centre at -0.5 puts its top at y = 0, the level the other
        // heights are reckoned from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });

        // 20 × 20 blocks of buildings, plus kerbs along the streets: 600 static boxes.
        int n = 0;
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
            {
                var b = new Entity("Building", city.Transform);
                // Heights run from 6 to 25: x = 3, z = 2 gives 6 + 27 % 20 = 13. The centre is set
                // at half the height so the building stands on the ground.
                float h = 6 + (x * 7 + z * 3) % 20;
                b.Transform.Position = new Vector3(-190 + x * 20, h / 2, -190 + z * 20);
                b.AddComponent(new BoxCollider { Size = new Vector3(12, h, 12) });
                n++;
            }
        // n carries on from the 400 buildings, so this adds 200 kerbs, ten rows of 20. Each lies 7
        // from a building's centre, 1 beyond its wall: i = 45 lands at x = -83, z = -150.
        for (int i = 0; n < 600; i++, n++)
        {
            var k = new Entity("Kerb", city.Transform);
            k.Transform.Position = new Vector3(-190 + (i % 20) * 20 + 7, 0.1f, -190 + (i / 20) * 20);
            k.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.2f, 12) });
        }

        // A 30 × 30 cell patch of gently rolling ground as triangles, raised a little above the flat ground.
        const int cells = 30;
        var positions = new Vector3[(cells + 1) * (cells + 1)];
        var normals = new Vector3[positions.Length];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                // Row by row, 31 vertices to a row for 30 cells. Heights stay between 0.05 and
                // 0.65, so the patch never dips below the flat ground.
                positions[z * (cells + 1) + x] = new Vector3(x * 2, 0.05f + 0.3f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f) + 0.3f, z * 2);
                normals[z * (cells + 1) + x] = Vector3.UnitY;
            }
        var indices = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Two triangles a cell, both wound to face up: the first cell has corners 0, 1, 31
                // and 32 and gives 0, 31, 1 and 1, 31, 32.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                indices.AddRange(new[] { a, c, b, b, c, d });
            }
        var patch = new Entity("Patch", city.Transform);
        patch.Transform.Position = new Vector3(-30, 0, -30);
        patch.AddComponent(new MeshCollider { Mesh = new Mesh { Positions = positions, Normals = normals, Indices = indices.ToArray() } });

        for (int i = 0; i < 20; i++)
        {
            var p = new Entity("Pickup", city.Transform);
            p.Transform.Position = new Vector3(-100 + i * 10, 1, 5);
            p.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1), IsTrigger = true });
            p.AddComponent<Pickup>();
        }

        // 100 movers on circles across the middle of the city streets.
        for (int i = 0; i < 100; i++)
        {
            var e = new Entity(i % 2 == 0 ? "Car" : "Walker");
            var m = e.AddComponent<Mover>();
            // Centres fall on street crossings, midway between buildings: the first is at (-80,
            // -80), between those at -90 and -70. Building corners are about 5.7 away, so circles
            // of radius 6 to 8 run into them.
            m.Centre = new Vector3(-90 + (i % 10) * 20, 0, -90 + (i / 10) * 20) + new Vector3(10, 0, 10);
            m.Radius = 4 + (i % 5);
            m.Speed = 0.6f + (i % 7) * 0.1f;
            // In radians, so the movers are out of phase. They are placed at angle 0 below and
            // head for their own angle from the first step.
            m.Angle = i;
            if (i % 2 == 0)
            {
                // At 0.8 the 1.5 high box clears the ground by 0.05; OnPhysicsStep uses the same
                // height, so change both together.
                e.Transform.Position = m.Centre + new Vector3(m.Radius, 0.8f, 0);
                e.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 4) });
                e.AddComponent<Rigidbody>().IsKinematic = true;
            }
            else
            {
                e.Transform.Position = m.Centre + new Vector3(m.Radius, 1f, 0);
                e.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
                var rb = e.AddComponent<Rigidbody>();
                rb.Mass = 70;
            }
        }
    }

    sealed class Pickup : Behaviour
    {
        /// <summary>
        /// Shared by all pickups and not reset after the warm-up, so the printed figure includes
        /// it.
        /// </summary>
        public static int Touches;
        protected override void OnTriggerEntered(Collider other) => Touches++;
    }

    sealed class Mover : Behaviour
    {
        public static int Hits;
        public Vector3 Centre;
        public float Radius, Speed, Angle;
        Rigidbody? body;

        /// <summary>
        /// Looked up at the start because BuildCity adds the Mover before the Rigidbody.
        /// </summary>
        protected override void OnStarted() => body = GetComponent<Rigidbody>();

        protected override void OnPhysicsStep()
        {
            Angle += Speed * EngineTime.FixedStep;
            var target = Centre + new Vector3(MathF.Cos(Angle) * Radius, 0, MathF.Sin(Angle) * Radius);
            if (body is null) return;
            if (body.IsKinematic)
            {
                Transform.Position = target + new Vector3(0, 0.8f, 0);
                // The angle runs from X towards Z, opposite to a positive turn about Y; the minus
                // sign keeps the car's long Z side along the circle.
                Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Angle);
            }
            else
            {
                var v = body.Velocity;
                var towards = target - Transform.Position;
                // Speed is five times the distance still to go, so 0.2 off target gives 1 per
                // second. Y is kept, leaving falling and ground contact to the physics.
                body.Velocity = new Vector3(towards.X * 5, v.Y, towards.Z * 5);
                // Cleared every step so that spin picked up from contacts cannot build up and
                // topple the capsule.
                body.AngularVelocity = Vector3.Zero;
            }
        }

        protected override void OnCollisionBegan(Collision collision) => Hits++;
    }
}
