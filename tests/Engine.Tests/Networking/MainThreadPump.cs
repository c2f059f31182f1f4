using Karst.Engine.Threading;

namespace Karst.Engine.Tests.Networking;

/// <summary>Installs a main thread for one test and pumps it as the frame loop would.</summary>
internal sealed class MainThreadPump : IDisposable
{
    private const int MaxPumps = 4000;

    public MainThreadPump()
    {
        MainThread.Install(Context);
    }

    public MainThreadContext Context { get; } = new();

    /// <summary>Pumps until <paramref name="condition"/> holds, waiting briefly for posted work between pumps.</summary>
    public void Until(Func<bool> condition)
    {
        for (var i = 0; i < MaxPumps; i++)
        {
            Context.Pump();
            if (condition())
            {
                return;
            }
            SpinWait.SpinUntil(() => Context.Pending > 0, 5);
        }
        throw new TimeoutException("The condition did not hold within the pump budget.");
    }

    public void Dispose() => MainThread.Install(null);
}
