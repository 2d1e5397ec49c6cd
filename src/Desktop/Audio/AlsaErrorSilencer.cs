using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Keeps the Linux sound library's own error lines off the console. Without a sound card, opening the
/// audio output makes it print some thirty "ALSA lib ..." lines to standard error; the host says the
/// same in one warning. The library reports through a handler that a program may replace.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool _installed;

    /// <summary>Installs a handler that drops the library's messages; does nothing where the library is absent.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        // The audio backend loads the same library by this name, so it shares the handler; the handle is kept for the process.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
    }

    // The library declares the handler variadic; the fixed arguments arrive as for a plain function and the rest are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
