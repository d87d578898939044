using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Strikepoint.Desktop.Audio;

/// <summary>
/// Keeps libasound's own error printing off the player's terminal: with no sound card it writes
/// dozens of "ALSA lib ..." lines while the mixer looks for a device, and the game already says
/// "no sound device" once in its log. Does nothing where the library is absent.
/// </summary>
internal static unsafe class AlsaErrors
{
    static IntPtr library; // held for the whole run, so the library (and the handler set in it) stays loaded

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || library != IntPtr.Zero) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
        {
            NativeLibrary.Free(lib);
            return;
        }
        library = lib;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Ignore);
    }

    // The library calls this as a variadic function; the extra arguments are never read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
