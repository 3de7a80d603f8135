using System.Globalization;
using System.Runtime.InteropServices;

namespace SmallCity.Tests;

/// <summary>Sending signals to child processes, and what this process passes on to them.</summary>
internal static class PosixSignals
{
    public const int SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public static bool Send(int pid, int signal) => kill(pid, signal) == 0;

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Whether this process runs with <paramref name="signal"/> ignored, as the shell does for a background job:
    /// children inherit that, and rightly keep ignoring it.
    /// </summary>
    public static bool IgnoredHere(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (signal - 1))) != 0;
        return false;
    }
}
