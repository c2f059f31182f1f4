using System.Diagnostics;
using System.Globalization;
using Karst.Engine;

namespace Karst.Player;

/// <summary>
/// Made at the hand-over: at the end of the first frame after it (the frame in which the bridge gave
/// the hot-fix assembly its first Update) prints the time since the process started, then goes away.
/// </summary>
internal sealed class FirstFrameReporter : Behaviour
{
    private void LateUpdate()
    {
        var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "First script frame after {0:0.000} s.", elapsed.TotalSeconds));
        Destroy(SceneObject);
    }
}
