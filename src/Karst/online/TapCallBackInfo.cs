namespace Karst;

/// <summary>The outcome of a store operation as script code receives it: a code (0 for success) and a message.</summary>
public struct TapCallBackInfo
{
    public int Code;
    public string Msg;
}
