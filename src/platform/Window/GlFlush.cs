using System.Runtime.InteropServices;

namespace SmallCity.Platform;

/// <summary>
/// Hands the commands queued so far to the driver to start on. A software rasteriser bins a whole picture before its
/// threads paint any of it; handing part of the world over early lets them paint it while the rest is still binned.
/// </summary>
internal static partial class GlFlush
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void FlushLinux();

    [LibraryImport("opengl32.dll", EntryPoint = "glFlush")]
    private static partial void FlushWindows();

    static bool broken;

    public static void Now()
    {
        if (broken) return;
        try
        {
            if (OperatingSystem.IsWindows()) FlushWindows();
            else if (OperatingSystem.IsLinux()) FlushLinux();
            else broken = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            broken = true;
        }
    }
}
