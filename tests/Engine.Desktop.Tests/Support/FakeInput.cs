using System.Runtime.InteropServices;

namespace Karst.Engine.Desktop.Tests.Support;

/// <summary>
/// Input made up at the X server (the XTEST extension), as a mouse and keyboard would send it: the
/// window receives it through its own connection like real input. Each call waits until the server
/// has handled it.
/// </summary>
internal sealed partial class FakeInput : IDisposable
{
    private const nint SpaceKeysym = 0x20;

    private readonly nint display;

    private FakeInput(nint display) => this.display = display;

    /// <summary>A connection to the server that DISPLAY names; none when the X libraries or the extension are missing.</summary>
    public static FakeInput? Open()
    {
        try
        {
            var display = XOpenDisplay(0);
            return display == 0 ? null : new FakeInput(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Moves the pointer to a point of the screen (pixels from the top left).</summary>
    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        Sync();
    }

    /// <summary>Presses and at once releases mouse button 1 (left), as a touchpad's tap does.</summary>
    public void Click()
    {
        _ = XTestFakeButtonEvent(display, 1, 1, 0);
        _ = XTestFakeButtonEvent(display, 1, 0, 0);
        Sync();
    }

    /// <summary>Presses and at once releases the space bar.</summary>
    public void TapSpace()
    {
        var key = XKeysymToKeycode(display, SpaceKeysym);
        _ = XTestFakeKeyEvent(display, key, 1, 0);
        _ = XTestFakeKeyEvent(display, key, 0, 0);
        Sync();
    }

    public void Dispose() => _ = XCloseDisplay(display);

    private void Sync() => _ = XSync(display, 0);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int press, nuint delay);
}
