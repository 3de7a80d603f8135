using System.Runtime.InteropServices;

namespace SmallCity.Platform;

/// <summary>
/// The C library keeps memory that native code (the GL driver, raylib) frees in its own heap, and over many scene
/// changes that heap creeps upward even though nothing is in use. After the window has given a scene's meshes and
/// textures back, the free pages go back to the system too.
/// </summary>
internal static partial class NativeHeap
{
    static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    const int MmapThreshold = -3, ArenaMax = -8;

    /// <summary>
    /// Before the window opens: large blocks (mesh and texture buffers) always come straight from the system and go
    /// straight back, instead of the C library raising that threshold as it sees them freed and keeping them in its
    /// heap; and a few heaps for all threads rather than one per thread.
    /// </summary>
    public static void Configure()
    {
        if (unavailable) return;
        try
        {
            MallOpt(MmapThreshold, 128 * 1024);
            MallOpt(ArenaMax, 4);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

    public static void Trim()
    {
        if (unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true; // a C library without it (musl): nothing to hand back this way
        }
    }
}
