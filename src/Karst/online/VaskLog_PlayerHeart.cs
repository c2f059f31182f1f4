using Brin;

namespace Karst;

/// <summary>The periodic heartbeat: the general block alone.</summary>
public class VaskLog_PlayerHeart : VaskLogBase
{
    public VaskLogGeneral logGeneral = new();

    /// <summary>The general block's line, with its event code set to the heartbeat's "b1000" first.</summary>
    public override string ToString()
    {
        logGeneral.stepnumid = LogMgr.HeartStep;
        return logGeneral.ToString();
    }
}
