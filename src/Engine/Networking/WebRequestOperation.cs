namespace Karst.Engine.Networking;

/// <summary>
/// The running <see cref="Networking.WebRequest"/>, as returned by <see cref="WebRequest.SendWebRequest"/>.
/// It completes on the main thread, after the request's result, error and data are in place.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        WebRequest = request;
    }

    /// <summary>The request this operation runs.</summary>
    public WebRequest WebRequest { get; }

    internal void SetProgress(float value) => ReportProgress(value);
}
