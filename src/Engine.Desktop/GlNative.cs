using System.Runtime.InteropServices;

namespace Karst.Engine.Desktop;

/// <summary>
/// The OpenGL calls raylib does not wrap: clearing the depth buffer alone, for overlay cameras, the
/// name of the renderer, to tell a software rasteriser, and the frame buffer's samples a pixel.
/// </summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint RendererName = 0x1F01;
    private const uint SamplesName = 0x80A9;
    private static bool unavailable;

    /// <summary>Clears depth only; where the system GL library cannot be reached, clears nothing.</summary>
    public static void ClearDepth()
    {
        if (unavailable)
        {
            return;
        }
        try
        {
            GlClear(DepthBufferBit);
        }
        catch (DllNotFoundException)
        {
            unavailable = true;
        }
        catch (EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>
    /// Whether the current GL context draws with Mesa's software rasterisers (llvmpipe, softpipe); null
    /// where that cannot be found out (no context, no GL library).
    /// </summary>
    public static bool? IsSoftwareRasteriser()
    {
        try
        {
            if (Marshal.PtrToStringUTF8(GlGetString(RendererName)) is not { Length: > 0 } name)
            {
                return null;
            }
            return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || name.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Samples a pixel of the current frame buffer: 1 without multisampling, and where that cannot be found out.</summary>
    public static unsafe int Samples()
    {
        try
        {
            var samples = 0;
            GlGetIntegerv(SamplesName, &samples);
            return Math.Max(1, samples);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 1;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GlGetIntegerv(uint name, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
