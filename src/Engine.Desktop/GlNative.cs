using System.Runtime.InteropServices;

namespace Karst.Engine.Desktop;

/// <summary>The one OpenGL call raylib does not wrap: clearing the depth buffer alone, for overlay cameras.</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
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

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
