using System.Runtime.InteropServices;

namespace Ludo.Platform.Raylib;

/// <summary>Gives the C heap's free pages back to the system, where the C library can.</summary>
internal static partial class NativeMemory
{
    /// <summary>
    /// Loading fonts and the GL driver frees tens of MB of passing buffers that glibc otherwise keeps
    /// in the process for good; asking once after start-up returns them.
    /// </summary>
    public static void ReturnFreed()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no malloc_trim): nothing to give back this way.
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
