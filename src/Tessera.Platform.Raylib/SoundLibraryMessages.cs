using System.Runtime.InteropServices;
using Tessera.Platform.Diagnostics;

namespace Tessera.Platform.Raylib;

/// <summary>
/// Takes the Linux sound library's own error lines off standard error and into the log (information level): on a
/// machine without a sound card it writes dozens while the device is probed, and the shell says it once itself.
/// </summary>
internal static unsafe class SoundLibraryMessages
{
    private static bool s_installed;

    /// <summary>How many lines the sound library reported since the start.</summary>
    public static int Count { get; private set; }

    public static void Install()
    {
        if (s_installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        s_installed = true;
        // The device opens the same library by this name, so the handler set here is the one it reports to.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&OnError);
    }

    // The library's handler is variadic; the format's arguments are left unread, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnError(nint file, int line, nint function, int error, nint format)
    {
        try
        {
            Count++;
            var text = "Sound library: " + Marshal.PtrToStringUTF8(file) + ":" + line + " (" + Marshal.PtrToStringUTF8(function) + ") "
                + Marshal.PtrToStringUTF8(format) + (error != 0 ? " [" + Marshal.GetPInvokeErrorMessage(Math.Abs(error)) + "]" : "");
            Log.Write(LogLevel.Info, text, toConsole: false);
        }
        catch (Exception)
        {
            // Nothing may escape into the native caller.
        }
    }
}
