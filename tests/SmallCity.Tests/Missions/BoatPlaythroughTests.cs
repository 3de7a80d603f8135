using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;
using Xunit.Abstractions;
using Timer = SmallCity.Missions.Timer;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Missions;

/// <summary>
/// The boat missions played on the keys: walk out along the Boat Dock to the boat, F, then W, A and D across the bay
/// to the island's quay, F again, and on foot to the person waiting there. The hand looks only at the boat's position,
/// heading and speed, and at the quays as the city built them.
/// </summary>
public class BoatPlaythroughTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(9)]
    [InlineData(10)]
    public void A_boat_mission_is_played_through_on_the_keys_within_its_time(int mission)
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.LevelsUnlock, mission);
        LoadCity(t, mission);
        int coinsBefore = StoreManager.SHOWCOINS();
        var tasks = Tasks(mission);
        Click(t, CloseBrief);
        Assert.True(Timer.Instance!.IsScheduled("TimerCount"));
        var walk = new Steering(t, CityData.BuiltIn());
        int limit = MissionInfo.LimitOf(mission);
        float started = GameTime.SinceSceneLoaded;

        var boat = Entity.FindFirst<BoatPhysics>()!;
        var mooring = boat.Entity.GetComponent<BoatMooring>()!;
        var door = boat.Entity.GetComponent<BikeComponents>()!.handleTrigger!;
        var person = tasks[^1]._Place!;

        // Onto the pier from the promenade, then out along it to the boat's door on the quay.
        var pierFoot = new Vector3(door.Position.X, 0.6f, CityData.BuiltIn().File.piers.Single(p => p.id == "Boat Dock").max[1] + 4f);
        Assert.True(walk.WalkTo(pierFoot, () => Vector2.Distance(Flat(Player().Transform.Position), Flat(pierFoot)) < 1.2f, limit),
            $"the pier's foot at {pierFoot} was not reached; the player stands at {Player().Transform.Position}");
        Assert.True(t.StepUntilGame(() =>
        {
            var to = Flat(door.Position) - Flat(Player().Transform.Position);
            if (to.Length() < 0.4f) return true;
            walk.Press(to);
            return false;
        }, 30), $"the boat's door at {door.Position} was not reached; the player stands at {Player().Transform.Position}");
        walk.Release();
        var hand = Player().GetComponent<DriveVehicle>()!;
        t.Engine.Input.SetKey(Key.F, true);
        Assert.True(t.StepUntilGame(() => hand.playerBikeStatus == PlayerBikeStatus.Sit, 8),
            $"not aboard: {hand.playerBikeStatus}, player at {Player().Transform.Position}");
        t.Engine.Input.SetKey(Key.F, false);
        output.WriteLine($"aboard after {GameTime.SinceSceneLoaded - started:F1} s");

        // Across to the quay nearest the person, and ashore.
        var berth = mooring.Berths.OrderBy(b => Vector3.Distance(BoatMooring.Along(b, person.Transform.Position), person.Transform.Position)).First();
        var helm = new BoatHand(t);
        Assert.True(helm.SteerTo(boat, berth, () => mooring.Nearest == berth && boat.Speed < 0.4f, limit),
            $"the boat did not come to the island's quay; it lies at {boat.Position}");
        output.WriteLine($"at the island's quay after {GameTime.SinceSceneLoaded - started:F1} s, boat at {boat.Position}");
        t.StepSeconds(1.2f); // seated long enough for the sitting animation to have played
        t.Engine.Input.SetKey(Key.F, true);
        Assert.True(t.StepUntilGame(() => !hand.gettingOnBike, 5), $"still aboard: {hand.playerBikeStatus}");
        t.Engine.Input.SetKey(Key.F, false);
        var ashore = Player().Transform.Position;
        Assert.True(ashore.Y > CityBuilder.WaterSurface + 0.5f, $"the player got out into the water at {ashore}");

        Assert.True(t.StepUntilGame(() =>
        {
            if (!person.IsAlive()) return true;
            var to = Flat(person.Transform.Position) - Flat(Player().Transform.Position);
            walk.Press(to);
            return false;
        }, 30), $"the person at the island was not met; the player stands at {Player().Transform.Position}");
        walk.Release();
        t.StepSeconds(1.2f); // the last recount
        float taken = GameTime.SinceSceneLoaded - started;
        output.WriteLine($"mission {mission}: {taken:F1} s of {limit} s");

        AssertWon(mission, tasks, taken, coinsBefore);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static string Repository() => GameProcess.Repository;

    /// <summary>The README's boat script played by the built game, headless in a process of its own: keys and clicks only.</summary>
    [Fact]
    public async Task The_mission_9_script_takes_the_boat_to_the_island_and_opens_mission_10()
    {
        string repo = Repository();
        string folder = Path.Combine(Path.GetTempPath(), "smallcity-boat-script", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "progress.json"), """{"ints":{"LEVELSUNLOCK":9}}""");
            string script = Path.Combine(repo, "docs", "scripts", "mission9.txt");
            using var child = Process.Start(GameProcess.StartInfo(
                ["--headless", "--seed", "1", "--trace", "--frames", "2900", "--input", script, "--data-dir", folder], workingDirectory: repo))!;
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4)))
            {
                try
                {
                    await child.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    child.Kill(entireProcessTree: true);
                    await child.WaitForExitAsync();
                    Assert.Fail("the run did not finish within 4 minutes:\n" + await stdout + await stderr);
                }
            }
            string printed = await stdout, errors = await stderr;
            Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode}:\n{errors}");
            Assert.Contains("scene: SmallCity (Touch)_zendor", printed);
            // Nobody was fished out of the water on the way.
            Assert.DoesNotContain("taken out of the water", printed);

            using var progress = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "progress.json")));
            var ints = progress.RootElement.GetProperty("ints");
            Assert.Equal(10, ints.GetProperty("LEVELSUNLOCK").GetInt32());
            // Under 50 s the level pays 800 … 999, on top of the first-visit coins.
            Assert.True(ints.GetProperty("STORECOINS").GetInt32() >= 800, progress.RootElement.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// Steers the boat with the keys to a quay: A or D towards a point off the quay's kerb, W while it is far, easing off
/// as it comes in, until the boat lies still in reach of the kerb.
/// </summary>
sealed class BoatHand(TestEngine t)
{
    public bool SteerTo(BoatPhysics boat, BoatMooring.Berth berth, Func<bool> done, float maxSeconds)
    {
        float clock = 0;
        while (clock < maxSeconds)
        {
            if (done()) { Keys(false, false, false, false); t.Step(); if (done()) return true; }
            var pos = Flat(boat.Position);
            var kerb = BoatMooring.Along(berth, boat.Position);
            var off = Flat(kerb) - Flat(berth.Inland) * 2.5f;
            var to = off - pos;
            float dist = to.Length();
            var dir = dist > 1e-3f ? to / dist : Vector2.Zero;
            var fwd = Vector2.Normalize(Flat(boat.Transform.Forward));
            var right = Vector2.Normalize(Flat(boat.Transform.Right));
            float side = Vector2.Dot(dir, right), ahead = Vector2.Dot(dir, fwd);
            float target = Math.Clamp(dist * 0.5f, 1.5f, 10f);
            float speed = boat.ForwardSpeed;
            bool steer = dist > 1.5f;
            Keys(w: ahead > 0.3f && speed < target, s: speed > target + 2f, a: steer && side < -0.05f, d: steer && (side > 0.05f || ahead < 0));
            t.Step();
            clock += 1f / 60f;
        }
        return done();
    }

    void Keys(bool w, bool s, bool a, bool d)
    {
        t.Engine.Input.SetKey(Key.W, w);
        t.Engine.Input.SetKey(Key.S, s);
        t.Engine.Input.SetKey(Key.A, a);
        t.Engine.Input.SetKey(Key.D, d);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
