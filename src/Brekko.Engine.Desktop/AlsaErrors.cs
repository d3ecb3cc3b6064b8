using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Keeps the ALSA library's own error lines off the console. On a machine without a sound card the
/// audio device search makes ALSA print some thirty lines of configuration errors to stderr before
/// our one warning says the same thing; its default handler offers no quieter level.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool silenced;

    /// <summary>Replaces ALSA's error printer with one that drops every message. Does nothing where ALSA
    /// is not installed or not Linux.</summary>
    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        // The handle is never freed: the handler lives in the library's global state, which a later
        // load by the audio backend shares only while the library stays loaded.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Drop);
    }

    // ALSA calls this as a variadic function; a callee that reads none of the variable arguments is
    // called the same way as a fixed one on the Linux calling conventions.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }
}
