using System.Numerics;
using SmallCity.Combat;
using SmallCity.Platform;

// 40 pedestrians and 8 officers walking in and around the street view, with the city's traffic, in the real window at
// 1280×720: frames with the people shown and with them hidden, alternating in one run, so the difference is what the
// people cost (their walking, posing and the one batched mesh they are drawn in); a third mode has them stand still,
// which parts the drawing from the walking.
// Budget: the frame with the people, median under 16.7 ms.
// Needs a display: xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SmallCity.Benchmarks -- people-window [--frames N] [--rounds N]
static class PeopleWindowBenchmark
{
    const double FrameBudget = 16.7;
    const int Pedestrians = 40, Officers = 8;

    public static int Run(string[] args) => WindowBench.Run(args, "people-window", (engine, frames, rounds) =>
    {
        var people = new List<Entity>();
        var medians = ModeBenchmark.Run(engine, () =>
        {
            CityStart.Play(engine);
            // The population is replaced by a fixed crowd round the player, most of it ahead, some behind.
            if (PeoplePopulation.Instance is { } population)
            {
                population.pedestrianCap = population.policeCap = 0;
                foreach (var ai in population.pedestrians.Concat(population.police)) ai.Entity.Destroy();
            }
            var player = Entity.FindWithTag("Player")!.Transform;
            var mesh = NavMesh.Active ?? throw new InvalidOperationException("The city has no walkable area.");
            var rng = new Random(7);
            for (int tries = 0; people.Count < Pedestrians + Officers && tries < 5000; tries++)
            {
                float ahead = (float)rng.NextDouble() < 0.75f ? 1f : -1f;
                var guess = player.Position + player.Forward * (ahead * (4f + (float)rng.NextDouble() * 36f)) +
                            player.Right * (((float)rng.NextDouble() - 0.5f) * 40f);
                if (!mesh.SamplePosition(guess, out var hit, 4f, 1)) continue;
                bool officer = people.Count >= Pedestrians;
                people.Add(PeopleInCity.Person(null, hit.position, (float)rng.NextDouble() * 360f,
                    officer ? PeopleInCity.PoliceLook() : PeopleInCity.RandomLook(), officer));
            }
            for (int i = 0; i < 10; i++) engine.RunFrame(1f / 60f);
        }, [() => Show(people, true, true), () => Show(people, false, false), () => Show(people, true, false)], frames, rounds, WarmUp.Time);
        var (shown, hidden, standing) = (medians[0], medians[1], medians[2]);
        var batch = CrowdBatch.Of(engine);
        Console.WriteLine("SmallCity people benchmark (1280×720, the city's street view with traffic)");
        Console.WriteLine($"  {people.Count} people ({Officers} officers), {frames} frames a mode in {rounds} alternating blocks, after a {WarmUp.Time.TotalSeconds:0} s warm-up");
        Console.WriteLine($"  with the people {shown:F2} ms, without {hidden:F2} ms (medians): {shown - hidden:F2} ms for them, {shown / hidden:F2}×");
        Console.WriteLine($"  standing still (drawn and posed, not walking or finding their way) {standing:F2} ms: drawing {standing - hidden:F2} ms, walking {shown - standing:F2} ms");
        Console.WriteLine($"  last frame: {batch.Drawn} people in view drawn in {batch.Draws} batched mesh(es)");
        var parts = ModeBenchmark.LastBreakdown;
        Console.WriteLine($"  with the people: {parts[0]}; without: {parts[1]}; standing: {parts[2]}");
        bool ok = shown < FrameBudget;
        Console.WriteLine(ok ? $"  within budget (under {FrameBudget} ms)" : $"  OVER BUDGET (under {FrameBudget} ms)");
        return ok ? 0 : 1;
    });

    static void Show(List<Entity> people, bool shown, bool walking)
    {
        foreach (var p in people)
        {
            if (!p.IsAlive()) continue;
            p.SetActive(shown);
            if (p.GetComponent<AICharacterControl>() is { } ai) ai.Enabled = walking;
            if (p.GetComponent<NavAgent>() is { } agent) agent.Enabled = walking;
            if (!walking) p.GetComponent<CharacterMovement>()?.Move(Vector3.Zero, false, false);
        }
    }
}
