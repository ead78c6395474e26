using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OldHouse.Desktop.Audio;

/// <summary>
/// libasound prints every failed lookup of a card to stderr ("ALSA lib ... cannot find card '0'") while the device
/// opens; a machine without a sound card would greet the player with two dozen of them. Its error handler is
/// replaced by one that says nothing: whether a device opened is reported once, by the backend, through the log.
/// Elsewhere than Linux, or without libasound, this does nothing.
/// </summary>
internal static unsafe class AlsaErrors
{
    static bool tried;

    public static void Silence()
    {
        if (tried || !OperatingSystem.IsLinux()) return;
        tried = true;
        // The library stays loaded: the sound device opens the same one, with the handler set here.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // ALSA calls it with a format and its arguments after these; reading none of them is safe with any of them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
