using System.Globalization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;

// Pictures, in the real window, of the player taking a car that waits at a red light: the queue at the light, the
// player at its door, F, the door opening, the driver pulled out, the player seated and driving off.
// With --run-over, once the car is past 40 km/h a passer-by stands in its way, and the pictures go on to show him run down.
// Needs a display: xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SmallCity.Benchmarks -- take-car-shots DIR [--run-over]
static class TakeCarShots
{
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: take-car-shots DIR [--run-over]");
            return 2;
        }
        string dir = args[0];
        bool runOver = args.Contains("--run-over");
        if (!WindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        var folder = Path.Combine(Path.GetTempPath(), "smallcity-take-car-shots-" + Environment.ProcessId);
        try
        {
            using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, DataFolder = folder });
            GameScenes.Register(engine);
            int[] at = runOver ? [.. Enumerable.Range(0, 64).Select(i => 300 + i * 6)] : [0, 40, 70, 105, 140, 170, 200, 240, 300, 380, 460];
            var shots = new List<(int, int, string)>();
            foreach (var f in at) shots.Add((0, f, Path.Combine(dir, $"take-{f:D3}.png")));
            ModeBenchmark.Run(engine, () =>
            {
                engine.Scenes.LoadNow(SceneNames.GAMEPLAY);
                engine.Input.SetKey(Key.Enter, true);
                engine.RunFrame(1f / 60f);
                engine.Input.SetKey(Key.Enter, false);
                var host = TrafficCars.Instance ?? throw new InvalidOperationException("The city has no traffic.");
                var player = Entity.FindWithTag("Player") ?? throw new InvalidOperationException("The city has no player.");
                // Until a car stands at a red light with another queued behind it, not far off.
                CarPhysics? car = null;
                for (int i = 0; i < 60 * 120 && car is null; i++)
                {
                    engine.RunFrame(1f / 60f);
                    if (i < 300) continue;
                    foreach (var d in host.traffic.Drivers)
                        if (d.IsActive && d.vehicleStatus == VehicleStatus.AI && d.Hold == TrafficHold.Signal && d.Car is CarPhysics c
                            && System.Numerics.Vector3.Distance(c.Position, player.Transform.Position) < 150f && Queued(host, d))
                            car = c;
                }
                if (car is null) throw new InvalidOperationException("No car waited at a light.");
                var parts = car.Entity.GetComponent<CarComponents>()!;
                // First behind the queue, beside the lane, looking up it to the light.
                var last = Last(host, car);
                var along = last.Forward with { Y = 0 };
                along = System.Numerics.Vector3.Normalize(along);
                var left = new System.Numerics.Vector3(-along.Z, 0, along.X);
                player.Transform.Position = (last.Position - along * 9f - left * 2.6f) with { Y = player.Transform.Position.Y };
                player.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(along.X, along.Z));
                new Entity("Script").AddComponent<TakeScript>().Set(engine, player, parts, runOver);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"taking {car.Entity.Name} at {car.Position}"));
            }, [() => { }], runOver ? 700 : 480, 1, TimeSpan.Zero, shots);
            foreach (var (_, _, p) in shots) Console.WriteLine(p);
            return 0;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    // The car at the back of the queue behind the first.
    static CarPhysics Last(TrafficCars host, CarPhysics first)
    {
        var lead = host.DriverOf(first)!;
        var back = first;
        float least = lead.Distance;
        foreach (var d in host.traffic.Drivers)
            if (d.IsActive && d.Lane == lead.Lane && d.Distance < least && d.Car is CarPhysics c)
            {
                least = d.Distance;
                back = c;
            }
        return back;
    }

    static bool Queued(TrafficCars host, TrafficDriver first)
    {
        foreach (var d in host.traffic.Drivers)
            if (d != first && d.IsActive && d.Lane == first.Lane && d.Hold == TrafficHold.Vehicle) return true;
        return false;
    }
}

// Walks to the door, holds F until the entry starts, then W once seated.
sealed class TakeScript : Behaviour
{
    Engine engine = null!;
    Entity player = null!;
    CarComponents parts = null!;
    DriveVehicle hand = null!;
    int frame;
    bool runOver;
    SmallCity.Combat.AICharacterControl? victim;

    public void Set(Engine e, Entity p, CarComponents c, bool runOver = false)
    {
        engine = e;
        player = p;
        parts = c;
        hand = p.GetComponent<DriveVehicle>()!;
        this.runOver = runOver;
    }

    // A passer-by made to stand still in the car's way, 16 m ahead.
    void PlaceVictim(CarPhysics car)
    {
        var people = Entity.FindAll<SmallCity.Combat.PeoplePopulation>().FirstOrDefault();
        victim = people?.pedestrians.FirstOrDefault(p => !p.dead);
        if (victim is null) return;
        var ahead = car.Forward with { Y = 0 };
        ahead = System.Numerics.Vector3.Normalize(ahead);
        var at = car.Position + ahead * 16f;
        victim.Transform.Position = at with { Y = car.Position.Y - 0.4f };
        victim.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(-ahead.X, -ahead.Z));
        if (victim.Entity.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {frame}: {victim.Entity.Name} stands 16 m ahead of the car at {car.SpeedKmh:F0} km/h"));
    }

    protected override void OnFrame()
    {
        frame++;
        var input = engine.Input;
        if (frame < 45) return;
        if (frame == 45)
        {
            // A few steps back from the door, looking at it.
            var door = parts.handleTrigger!;
            player.Transform.Position = door.Position - door.Forward * 3f;
            player.Transform.Rotation = door.Rotation;
        }
        if (frame < 75) input.SetKey(Key.W, true);
        else if (!hand.gettingOnCar && hand.playerCarStatus == PlayerCarStatus.Idle)
        {
            input.SetKey(Key.W, false);
            player.Transform.Position = parts.handleTrigger!.Position;
            input.SetKey(Key.F, true);
        }
        else if (hand.playerCarStatus != PlayerCarStatus.Sit) input.SetKey(Key.F, false);
        else
        {
            input.SetKey(Key.W, frame > 20);
            var car = parts.Entity.GetComponent<CarPhysics>()!;
            if (runOver && victim is null && car.SpeedKmh > 40f) PlaceVictim(car);
            if (victim is { dead: true } && runOver)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {frame}: {victim.Entity.Name} run down at {car.SpeedKmh:F0} km/h"));
                runOver = false;
            }
        }
    }
}
