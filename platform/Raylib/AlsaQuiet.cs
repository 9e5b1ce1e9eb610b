using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ludo.Platform.Raylib;

/// <summary>
/// Keeps the ALSA library's own error lines (a machine without a sound card gets a dozen "ALSA lib …" lines at start)
/// off the console; whether a device opened is still logged by the audio layer itself.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    /// <summary>Installs a handler that drops the library's messages; false where there is no ALSA library.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return SetErrorHandler(&Drop) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // The library's handler type is variadic; the extra arguments are the caller's to clean up, so a handler that
    // reads only the fixed ones is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
