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
