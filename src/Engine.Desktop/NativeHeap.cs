using System.Runtime.InteropServices;

namespace Karst.Engine.Desktop;

/// <summary>
/// Keeps the C heap from handing memory freed at the end of a frame straight back to the system. A
/// GL driver that draws on the CPU (Mesa's llvmpipe) bins every frame's triangles into megabytes of
/// blocks and frees them once the frame is rasterised; with glibc's defaults the heap then shrinks
/// after every frame (its trim threshold starts at 128 KB) or a large block is mapped and unmapped
/// each time, and the next frame faults each of those pages back in, zeroed: thousands of page
/// faults, milliseconds a frame. Here blocks up to <see cref="LargestFromHeap"/> come from the heap,
/// and up to <see cref="KeptBytes"/> of free memory at its top stays mapped. Process-wide; glibc on
/// Linux only (elsewhere, and where the C library has no such settings, nothing changes).
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Free memory at the top of the heap that stays mapped, in bytes.</summary>
    public const int KeptBytes = 64 << 20;

    /// <summary>The largest block taken from the heap rather than mapped on its own, in bytes.</summary>
    public const int LargestFromHeap = 16 << 20;

    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MapThreshold = -3;

    /// <summary>Sets both thresholds; true when the C library took them.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            // Setting either turns glibc's own adjustment of both off, so both are set.
            return Mallopt(MapThreshold, LargestFromHeap) == 1 && Mallopt(TrimThreshold, KeptBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
