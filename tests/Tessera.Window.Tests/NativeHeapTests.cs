using System.Runtime.InteropServices;
using Tessera.Platform.Raylib;

namespace Tessera.Window.Tests;

public sealed partial class NativeHeapTests
{
    private const int TrimThreshold = -1;

    /// <summary>Page faults of the calling thread only, so other tests running meanwhile do not count.</summary>
    private static unsafe long ThreadMinorFaults()
    {
        var usage = stackalloc long[18];
        Assert.Equal(0, GetResourceUsage(1, usage));
        return usage[8];
    }

    /// <summary>What the renderer does each frame: many mid-sized blocks at the top of the heap, written, then freed.</summary>
    private static unsafe long FaultsOfChurn()
    {
        var before = ThreadMinorFaults();
        var blocks = new nint[24];
        for (var frame = 0; frame < 20; frame++)
        {
            for (var i = 0; i < blocks.Length; i++)
            {
                blocks[i] = Marshal.AllocHGlobal(64 * 1024);
                new Span<byte>((void*)blocks[i], 64 * 1024).Fill(1);
            }

            for (var i = blocks.Length - 1; i >= 0; i--)
            {
                Marshal.FreeHGlobal(blocks[i]);
            }
        }

        return ThreadMinorFaults() - before;
    }

    [Fact]
    public void Freed_vertex_memory_is_kept_instead_of_faulted_in_again_every_frame()
    {
        Assert.True(OperatingSystem.IsLinux());
        // The C library's default gives the freed top back at once (as before the window opened).
        Assert.Equal(1, MallocOption(TrimThreshold, 128 * 1024));
        var handedBack = FaultsOfChurn();
        Assert.True(NativeHeap.KeepFreedTop());
        FaultsOfChurn();
        var kept = FaultsOfChurn();
        // 20 frames of 1.5 MiB are 7,680 pages when every frame faults them in again.
        Assert.True(handedBack > 5_000, "faults with the default: " + handedBack);
        Assert.True(kept < handedBack / 10, "faults kept " + kept + " against " + handedBack);
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static unsafe partial int GetResourceUsage(int who, long* usage);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallocOption(int parameter, int value);
}
