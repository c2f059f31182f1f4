namespace Karst.Engine.Networking;

/// <summary>Ends a transfer with a given result and error text (thrown and caught on the worker).</summary>
internal sealed class TransferException(WebRequestResult result, string message) : Exception(message)
{
    public WebRequestResult Result { get; } = result;
}
