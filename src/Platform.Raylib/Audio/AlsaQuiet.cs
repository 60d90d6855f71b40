using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Featherdrop.Platform.Raylib.Audio;

/// <summary>
/// Keeps ALSA's own error printing off the console. On a machine without a sound card the
/// library writes dozens of lines to stderr while the device is probed; we report the
/// outcome ourselves, in one warning.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments come first, so a handler that reads none is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
