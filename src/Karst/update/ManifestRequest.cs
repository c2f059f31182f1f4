using System.Globalization;
using Karst.Engine;
using Karst.Engine.Networking;

namespace Karst;

/// <summary>
/// A running <see cref="ContentTrust.Fetch"/>: the manifest's web request, then its verification.
/// A routine yields it (or main-thread code awaits it); once done, <see cref="Check"/> says whether
/// the content is accepted and, if not, why, in a text fit for the update's retry-or-quit dialog.
/// Completes on the main thread.
/// </summary>
public sealed class ManifestRequest : AsyncOperation
{
    internal ManifestRequest(string url)
    {
        Url = url;
    }

    /// <summary>Where the manifest is fetched from.</summary>
    public string Url { get; }

    /// <summary>The outcome; none until done.</summary>
    public ManifestCheck? Check { get; private set; }

    /// <summary>True once done with the content accepted (or the checks off).</summary>
    public bool Accepted => Check?.Accepted ?? false;

    /// <summary>Why the content is refused; none while running or when accepted.</summary>
    public string? Reason => Check is { Accepted: false } check ? check.Reason : null;

    internal void Send(ContentTrust trust, ManifestOrigin origin, string? versionListPath)
    {
        var request = WebRequest.Get(Url);
        // A server that answers nothing must not hold the update for ever: the whole request gets the
        // time the download queue gives one file to connect and to stall.
        var timeouts = DownloadTimeouts.FromSettings();
        request.Timeout = (int)Math.Ceiling(timeouts.Connect + timeouts.Stall);
        request.SendWebRequest().Completed += _ =>
        {
            var data = ((DownloadHandlerBuffer)request.DownloadHandler!).Data;
            var error = request.Error;
            request.Dispose();
            End(error is null && data is not null
                ? trust.Verify(data, Url, origin, versionListPath)
                : Refused(string.Format(CultureInfo.InvariantCulture, "The content manifest could not be fetched from {0}: {1}.", Url, error ?? "no reply")));
        };
    }

    internal void End(ManifestCheck check)
    {
        Check = check;
        Complete();
    }

    private static ManifestCheck Refused(string reason)
    {
        Log.PrintError(reason);
        return new ManifestCheck(false, reason, null);
    }
}
