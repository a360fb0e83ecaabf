using System.Runtime.InteropServices;

namespace Tessera.Platform.Raylib;

/// <summary>Tunes the C heap that the software renderer draws from.</summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;

    /// <summary>Freed memory at the top of the heap kept for reuse instead of handed back to the system.</summary>
    internal const int KeptBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The renderer frees and allocates about a megabyte and a half of vertex data every frame; with the C
    /// library's default it hands that back at each free and faults it in again page by page on the next
    /// frame (hundreds of page faults a frame). Keeping that much freed memory avoids the churn.
    /// Returns false where the C library has no such setting.
    /// </summary>
    internal static bool KeepFreedTop()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return MallocOption(TrimThreshold, KeptBytes) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallocOption(int parameter, int value);
}
