using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using SmallCity.Platform;
using SmallCity.Autoplay;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Tests.Missions;

namespace SmallCity.Tests.Platform;

/// <summary>Scenes run in a process of their own (see <see cref="Program"/>), each printing its bodies' final poses bit for bit.</summary>
internal static class ProcessRuns
{
    public const string BoxThrow = "box-throw", Mission = "mission";

    /// <summary>Writes every collision call it receives, in the order they come.</summary>
    sealed class HitOrder : Behaviour
    {
        public static readonly StringBuilder Calls = new();

        protected override void OnCollisionBegan(Collision collision) =>
            Calls.Append(Entity.Name).Append('>').Append(collision.Entity.Name).Append(' ');
    }

    /// <summary>
    /// Forty boxes in a block thrown at four walls standing one behind the other: the front row meets the first wall
    /// in one step, with many new contacts at once, and the rest pile in after it. Beside them six swept balls hit a
    /// thin wall at 50 m/s.
    /// </summary>
    public static string ThrowBoxes()
    {
        HitOrder.Calls.Clear();
        using var t = new TestEngine(persistentStore: false);
        var boxes = new List<Rigidbody>();
        t.Engine.RunBatch(() =>
        {
            PhysicsScene.Ground();
            for (int i = 0; i < 4; i++)
                PhysicsScene.StaticBox($"Wall{i}", new Vector3(10 + i * 0.7f, 2, 0), new Vector3(0.5f, 4, 20));
            for (int i = 0; i < 40; i++)
            {
                var e = new Entity($"Box{i}");
                e.Transform.Position = new Vector3(5 + i % 5 * 0.55f, 0.3f + i / 5 * 0.55f, i % 3 * 0.3f);
                e.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
                e.AddComponent<HitOrder>();
                var rb = e.AddComponent<Rigidbody>();
                rb.Velocity = new Vector3(15, 0, 0);
                boxes.Add(rb);
            }
            // Fast swept bodies at a thin wall of their own, which they reach in the same step as each other.
            PhysicsScene.StaticBox("ThinWall", new Vector3(10, 2, 14), new Vector3(0.2f, 4, 6));
            for (int i = 0; i < 6; i++)
            {
                var rb = PhysicsScene.Ball($"Bullet{i}", new Vector3(4 + i % 2 * 0.3f, 0.5f + i / 2 * 0.9f, 13 + i % 3 * 0.8f), radius: 0.2f);
                rb.EnableCcd = true;
                rb.Velocity = new Vector3(50, 0, 0);
                rb.Entity.AddComponent<HitOrder>();
                boxes.Add(rb);
            }
        });
        t.StepSeconds(5f);
        var printed = new StringBuilder();
        foreach (var rb in boxes) Pose(printed, rb);
        printed.Append("hits: ").Append(HitOrder.Calls).Append('\n');
        return printed.ToString();
    }

    /// <summary>A mission played by its script from the menu, then every body in the city where it ended.</summary>
    public static string PlayMission(int mission)
    {
        using var t = new TestEngine(seed: 5);
        var script = AutoplayTests.Script(mission);
        SaveStore.SetInt(StoreManager.LevelsUnlock, mission);
        t.LoadGameScene("Menu");
        var player = new AutoPlayer(script, StreetMap.Of(CityData.BuiltIn())) { QuitWhenDone = true };
        var options = HostOptions.Parse(["--headless", "--frames", "30000"], out _)!;
        HeadlessHost.Run(t.Engine, options, player);
        var result = player.Result;
        var printed = new StringBuilder();
        printed.Append(CultureInfo.InvariantCulture, $"mission {mission}: {(result is { Completed: true } ? "won" : "not won")}\n");
        foreach (var rb in Entity.FindAll<Rigidbody>(includeInactive: true)) Pose(printed, rb);
        return printed.ToString();
    }

    static void Pose(StringBuilder to, Rigidbody rb)
    {
        var p = rb.Transform.Position;
        var q = rb.Transform.Rotation;
        to.Append(rb.Entity.Name);
        foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            to.Append(' ').Append(BitConverter.SingleToUInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture));
        to.Append('\n');
    }

    /// <summary>Runs the test binaries as a program with <paramref name="args"/> and returns what it printed.</summary>
    public static async Task<string> Run(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = GameProcess.Repository,
        };
        info.ArgumentList.Add(typeof(ProcessRuns).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("SMALLCITY_BACKEND_URL");
        using var child = Process.Start(info)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try
        {
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
            Assert.Fail($"{string.Join(' ', args)} did not finish within 4 minutes:\n{await stderr}");
        }
        Assert.True(child.ExitCode == 0, $"{string.Join(' ', args)} exited with {child.ExitCode}:\n{await stderr}");
        return await stdout;
    }
}

/// <summary>
/// The same scene in separate processes ends with the same poses to the last bit and the same contact calls in the same
/// order: nothing seeded per process (hash codes) may decide the order in which contacts are made or solved.
/// </summary>
public sealed class PhysicsAcrossProcessesTests
{
    static void AllAlike(string what, string[] runs)
    {
        for (int i = 1; i < runs.Length; i++)
        {
            if (runs[i] == runs[0]) continue;
            var a = runs[0].Split('\n');
            var b = runs[i].Split('\n');
            int line = 0;
            while (line < Math.Min(a.Length, b.Length) && a[line] == b[line]) line++;
            Assert.Fail($"{what}: process {i + 1} differs from process 1 at line {line + 1}:\n  {a.ElementAtOrDefault(line)}\n  {b.ElementAtOrDefault(line)}");
        }
    }

    [Fact]
    public async Task Boxes_thrown_at_walls_end_alike_in_four_processes()
    {
        var runs = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => ProcessRuns.Run(ProcessRuns.BoxThrow)));
        Assert.Contains("Box0 ", runs[0]);
        Assert.Contains(">Wall0", runs[0]); // the walls were hit, so the run made its contacts
        Assert.Contains("Bullet0>ThinWall", runs[0]);
        AllAlike("boxes", runs);
    }

    [Fact]
    public async Task A_mission_ridden_through_the_traffic_ends_alike_in_three_processes()
    {
        var runs = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ProcessRuns.Run(ProcessRuns.Mission, "4")));
        Assert.StartsWith("mission 4: won\n", runs[0]);
        AllAlike("mission 4", runs);
    }
}

/// <summary>What a step allocates does not depend on which thread steps the world, nor on what that thread stepped before.</summary>
public sealed class PhysicsThreadTests
{
    /// <summary>Runs <paramref name="body"/> on a thread that has never stepped physics, the way a fresh test or host thread has not.</summary>
    static void OnFreshThread(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception ex) { failure = ex; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>A ball in a world of its own rolled into a wall, its first touch; what that touch allocated.</summary>
    static long FirstTouch()
    {
        using var t = new TestEngine(persistentStore: false);
        Rigidbody ball = null!;
        t.Engine.RunBatch(() =>
        {
            PhysicsScene.Ground();
            PhysicsScene.StaticBox("Wall", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            ball = PhysicsScene.Ball("Ball", new Vector3(6, 0.5f, 0));
        });
        t.Step(30); // resting on the ground, the world's lists grown
        long before = GC.GetAllocatedBytesForCurrentThread();
        ball.Velocity = new Vector3(-8, 0, 0);
        t.Step(40);
        Assert.InRange(ball.Transform.Position.X, 1.4f, 2.5f); // against the wall's face at 1
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // A first touch allocates its own bookkeeping, a few hundred bytes that vary with what the process did before
    // (Jitter keeps some of it between worlds); the contact finder's scratch space is tens of kilobytes.
    [Fact]
    public void A_first_touch_on_a_thread_new_to_physics_allocates_no_scratch_space_for_finding_contacts()
    {
        long onNew = 0;
        OnFreshThread(() => onNew = FirstTouch());
        Assert.InRange(onNew, 1, 4096);
    }
}
