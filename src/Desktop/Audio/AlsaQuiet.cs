using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rollcourse.Desktop.Audio;

/// <summary>
/// On a machine without a sound card, opening the audio device makes ALSA print some 35 lines of its own to
/// stderr, past raylib's log level. A handler of ours takes those lines instead; the game says once that it
/// runs silent. Where ALSA isn't installed there is nothing to silence.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    // int snd_lib_error_set_handler(snd_lib_error_handler_t handler); the handler is variadic in C, and a
    // callee that ignores the trailing arguments is sound in the calling conventions of every 64-bit target.
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try { _ = SetHandler(&Ignore); } // a failure leaves ALSA's own printing, nothing worse
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }
}
