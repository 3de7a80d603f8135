using System.Diagnostics;

/// <summary>
/// Warm-up by wall time for every benchmark. The runtime recompiles hot code with full optimisation only after it
/// has run for a while (tiered compilation, with profile-guided rewrites), so a warm-up counted in iterations is
/// too short on a fast machine; this one runs for at least <see cref="Time"/> whatever the machine.
/// </summary>
static class WarmUp
{
    public static readonly TimeSpan Time = TimeSpan.FromSeconds(2);

    /// <summary>Repeats <paramref name="step"/> (at least once) until <see cref="Time"/> has passed; returns how often it ran.</summary>
    public static int Run(Action step)
    {
        long start = Stopwatch.GetTimestamp();
        int count = 0;
        do
        {
            step();
            count++;
        }
        while (Stopwatch.GetElapsedTime(start) < Time);
        return count;
    }

    /// <summary>The same for work that runs for a given time by itself (many connections at once).</summary>
    public static Task RunAsync(Func<TimeSpan, Task> forDuration) => forDuration(Time);

    /// <summary>"after a 2 s warm-up of N frames", for the report.</summary>
    public static string Describe(int count, string what) => $"{Describe()} of {count} {what}";

    public static string Describe() => $"after a {Time.TotalSeconds:0.#} s warm-up";
}
