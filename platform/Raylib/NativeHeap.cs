using System.Runtime.InteropServices;

namespace Ludo.Platform.Raylib;

/// <summary>
/// Keeps glibc's allocator from holding on to memory the software GL frees. Its renderer threads each get an arena of
/// their own, and freed blocks stay in them: the window's resident memory grew a few MB with every match and never came
/// back. Two arenas and trimming past 128 KB held it flat over a soak with matches (+1 MB against +14 MB).
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMaxOption = -8;
    private const int TrimThresholdOption = -1;

    /// <summary>Sets the limits unless the process was started with its own; false where the allocator has no such options.</summary>
    public static bool Limit()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            var arenas = Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not { Length: > 0 } && SetOption(ArenaMaxOption, 2) == 1;
            var trim = Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") is not { Length: > 0 } && SetOption(TrimThresholdOption, 128 * 1024) == 1;
            return arenas || trim;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no libc.so.6 nor mallopt): nothing to tune.
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
