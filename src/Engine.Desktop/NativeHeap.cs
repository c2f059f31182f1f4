using System.Runtime.InteropServices;

namespace Karst.Engine.Desktop;

/// <summary>
/// Keeps the C heap from handing memory freed at the end of a frame straight back to the system. A
/// GL driver that draws on the CPU (Mesa's llvmpipe) bins every frame's triangles into megabytes of
/// small blocks and frees them once the frame is rasterised; with glibc's default trim threshold
/// (128 KB) the heap then shrinks after every frame, and the next frame faults each of those pages
/// back in, zeroed: thousands of page faults, milliseconds a frame. Up to <see cref="KeptBytes"/> of
/// free memory at the top of the heap stays mapped instead. Process-wide; glibc on Linux only
/// (elsewhere, and where the C library has no such setting, nothing changes).
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Free memory at the top of the heap that stays mapped, in bytes.</summary>
    public const int KeptBytes = 64 << 20;

    // glibc's mallopt parameter for the trim threshold.
    private const int TrimThreshold = -1;

    /// <summary>Sets the trim threshold to <see cref="KeptBytes"/>; true when the C library took it.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return Mallopt(TrimThreshold, KeptBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
