using SmallCity.Tests.Platform;

namespace SmallCity.Tests;

/// <summary>
/// The test binaries double as a small program, so a test can run a scene in a fresh process of its own:
/// per-process state (hash seeds above all) then differs from run to run as it does between players' machines.
/// The test runner never calls this.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == ProcessRuns.BoxThrow)
        {
            Console.Write(ProcessRuns.ThrowBoxes());
            return 0;
        }
        if (args.Length == 2 && args[0] == ProcessRuns.Mission && int.TryParse(args[1], out int mission))
        {
            Console.Write(ProcessRuns.PlayMission(mission));
            return 0;
        }
        Console.Error.WriteLine($"usage: SmallCity.Tests {ProcessRuns.BoxThrow} | {ProcessRuns.Mission} N");
        return 2;
    }
}
