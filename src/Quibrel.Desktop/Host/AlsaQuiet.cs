using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quibrel.Platform.Core;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Keeps the ALSA library's own error printing out of the terminal. Without a sound card, opening the
/// audio device makes libasound write some forty lines to standard error while the audio layer tries
/// each of its outputs; the game's log already says in one line that it plays silently. ALSA's
/// handler is replaced (once, before the device is opened) with one that drops the messages; where
/// libasound is not installed there is nothing to quiet.
/// </summary>
internal static unsafe class AlsaQuiet
{
    static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        if (set(&Drop) != 0) Log.Info("audio: ALSA's messages could not be quieted");
    }

    // ALSA's handler takes a format and its arguments; a handler that reads neither may ignore the variable part.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
