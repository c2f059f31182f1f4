using Karst.Engine;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>
/// The heartbeat: once a player ID is set, counts scaled frame time and sends a heartbeat record every
/// <see cref="TotalTime"/> seconds (the excess of the frame that reaches it is dropped). Lives on a
/// scene object that persists while the game runs. Main thread.
/// </summary>
public class BrinRBIManager : Behaviour
{
    /// <summary>Seconds between two heartbeats.</summary>
    public int TotalTime = 30;

    /// <summary>Seconds of game time counted since the last heartbeat.</summary>
    public float CurrentTime;

    private void Update()
    {
        var logs = LogMgr.Instance;
        if (string.IsNullOrEmpty(logs.playerId))
        {
            return;
        }
        CurrentTime += Time.DeltaTime;
        if (CurrentTime >= TotalTime)
        {
            CurrentTime = 0;
            logs.HeartRequest();
        }
    }
}
