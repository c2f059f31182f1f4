using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Karst.Engine.Desktop;

/// <summary>
/// Every press and release of a mouse button, in order, as the window system reports it. Raylib keeps
/// only each button's state at the end of a frame, so a click whose press and release both come
/// between two frames (a touchpad's tap, an instant click) leaves no trace there; this sits in front
/// of raylib's own button callback of the window library (reached through <see cref="NativeSymbols"/>:
/// raylib does not export it) and records each event before passing it on. Where that cannot be done
/// (another system, a stripped library), <see cref="Install"/> says so and the window falls back to
/// raylib's states. Main thread only: the callback runs while raylib polls the window's events.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private static readonly List<(MouseButton Button, bool Down, Vector2 At)> Recorded = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>
    /// Puts the recorder in front of the button callback of raylib's current window (call it right
    /// after the window opens); false when the library's functions cannot be reached.
    /// </summary>
    public static bool Install()
    {
        Recorded.Clear();
        var symbols = NativeSymbols.Of(typeof(Raylib).Assembly, "raylib", "InitWindow", ["glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
        var current = symbols?.Find("glfwGetCurrentContext") ?? 0;
        var set = symbols?.Find("glfwSetMouseButtonCallback") ?? 0;
        if (current == 0 || set == 0)
        {
            return false;
        }
        var window = ((delegate* unmanaged[Cdecl]<nint>)current)();
        if (window == 0)
        {
            return false;
        }
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> recorder = &OnButton;
        previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)set)(window, (nint)recorder);
        return true;
    }

    /// <summary>The presses and releases since the last call, oldest first, with the pointer's raylib position at each; the list is reused.</summary>
    public static List<(MouseButton Button, bool Down, Vector2 At)> Take(List<(MouseButton Button, bool Down, Vector2 At)> into)
    {
        into.Clear();
        into.AddRange(Recorded);
        Recorded.Clear();
        return into;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Nothing may be thrown back into native code.
        try
        {
            if (button is >= 0 and <= (int)MouseButton.Middle)
            {
                Recorded.Add(((MouseButton)button, action != 0, Raylib.GetMousePosition()));
            }
        }
        catch (Exception)
        {
            Recorded.Clear();
        }
        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }
}
