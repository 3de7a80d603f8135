using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Traffic;

/// <summary>
/// Whole frames of the city scene with its own traffic on real physics cars round a car driving down the city's longest
/// street: cars spawn ahead and are taken away behind, people walk, the lights change. None of those frames may
/// allocate, save the few in which two shapes touch for the first time in the run (Jitter makes that pair's contact
/// storage once; the same pair touching again costs nothing).
/// </summary>
public class TrafficFrameAllocationTests
{
    [Fact]
    public void Frames_of_steady_traffic_driving_allocate_nothing_but_first_touches()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief();
        t.StepSeconds(4f);
        // The mission's start is in a crossing where traffic would wait for the player on foot for good.
        Entity.FindWithTag("Player")!.SetActive(false);

        var host = TrafficCars.Instance!;
        var street = CityData.Load().File.streets.OrderByDescending(s => MathF.Abs(s.to - s.from)).First();
        var car = StreetLoop.Place(street);
        host.focus = car.Transform;
        host.traffic.Add(car, VehicleStatus.Player);

        var touches = new FirstTouches(PhysicsWorld.Existing!);
        // Settling in: the traffic round the car's street fills, the crowd round it too, and whatever the city does
        // once in its first minute is done.
        t.StepSeconds(40f);
        var start = car.Position;
        int spawned = host.traffic.Spawned, despawned = host.traffic.Despawned;
        float travelled = 0;
        long steady = 0;
        int firstTouchFrames = 0;
        var allocatingFrames = new List<string>();
        const int Frames = 60 * 60;
        for (int i = 0; i < Frames; i++)
        {
            var before = car.Position;
            touches.NewPairs = 0;
            touches.OwnBytes = 0;
            long at = GC.GetAllocatedBytesForCurrentThread();
            t.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - at - touches.OwnBytes;
            travelled += MathF.Min(Vector3.Distance(before, car.Position), 1f); // the jump back to the street's start is no drive
            if (touches.NewPairs > 0)
            {
                firstTouchFrames++;
                continue;
            }
            steady += bytes;
            if (bytes > 0 && allocatingFrames.Count < 5) allocatingFrames.Add($"frame {i}: {bytes} bytes");
        }

        Assert.True(steady == 0, $"{steady} bytes in steady frames: " + string.Join("; ", allocatingFrames));
        // What was measured was driving: the car went on, the spawner placed cars and took them away, and frames with a
        // first touch are the odd one, not a way round the check.
        Assert.True(travelled > 400f, $"the car drove only {travelled:F0} m from {start}");
        Assert.True(host.traffic.Spawned > spawned && host.traffic.Despawned > despawned,
            $"spawned {host.traffic.Spawned - spawned}, taken away {host.traffic.Despawned - despawned}");
        Assert.True(host.traffic.ActiveAI >= 15, $"only {host.traffic.ActiveAI} traffic cars on the street");
        Assert.True(firstTouchFrames < Frames / 50, $"{firstTouchFrames} frames had a first touch");
    }

    /// <summary>Which pairs of shapes have touched, and the bytes this bookkeeping allocated in the frame.</summary>
    sealed class FirstTouches
    {
        readonly HashSet<(ulong, ulong)> seen = new(4096);

        public FirstTouches(PhysicsWorld world) => world.ContactBegan = Began;

        public int NewPairs;
        public long OwnBytes;

        void Began(ulong a, ulong b)
        {
            long at = GC.GetAllocatedBytesForCurrentThread();
            if (seen.Add((a, b))) NewPairs++;
            OwnBytes += GC.GetAllocatedBytesForCurrentThread() - at;
        }
    }

    /// <summary>Drives a car down the right-hand side of a straight street at about 40 km/h; at its end, back to its start.</summary>
    sealed class StreetLoop : Behaviour
    {
        CarPhysics car = null!;
        Vector3 start, direction, side;
        float length;

        public static CarPhysics Place(StreetData street)
        {
            bool alongX = street.axis == "x";
            var a = alongX ? new Vector3(street.from, 0, street.at) : new Vector3(street.at, 0, street.from);
            var b = alongX ? new Vector3(street.to, 0, street.at) : new Vector3(street.at, 0, street.to);
            var dir = Vector3.Normalize(b - a);
            var side = new Vector3(dir.Z, 0, -dir.X);
            var at = a + dir * 10f + side * 2.2f;
            Assert.True(Physics.Raycast(at + new Vector3(0, 30, 0), -Vector3.UnitY, out var hit, 60f), $"no ground at {at}");
            var car = VehicleFactory.Car(hit.Point + new Vector3(0, 0.05f, 0), MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI);
            var loop = car.Entity.AddComponent<StreetLoop>();
            loop.car = car;
            loop.start = a + side * 2.2f;
            loop.direction = dir;
            loop.side = side;
            loop.length = Vector3.Distance(a, b);
            return car;
        }

        protected override void OnPhysicsStep()
        {
            var p = car.Transform.Position;
            var rel = p - start;
            if (Vector3.Dot(rel, direction) > length - 15f)
            {
                var back = start + direction * 10f;
                car.Transform.Position = new Vector3(back.X, p.Y + 0.05f, back.Z);
                return;
            }
            var f = car.Forward;
            float steer = Math.Clamp(-Vector3.Dot(rel, side) * 0.15f - Vector3.Dot(new Vector3(f.X, 0, f.Z), side) * 2f, -1f, 1f);
            float speed = car.ForwardSpeed;
            car.Drive(new VehicleInput { Throttle = speed < 11f ? 0.6f : 0f, Brake = speed > 13f ? 0.2f : 0f, Steer = steer });
        }
    }
}
