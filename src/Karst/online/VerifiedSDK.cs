using System.Net.Http.Headers;
using System.Text;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// Checks a player's legal name and ID card number with the identity-verification service over HTTPS,
/// one check per call on a new thread, and hands the service's reply text, unparsed, to the caller.
/// The service's address and access code come from the player settings.
/// </summary>
public static class VerifiedSDK
{
    /// <summary>Appended to the service's base address.</summary>
    public const string path = "/idcheck/Post";

    public const string method = "POST";

    private static HttpClient? client;

    /// <summary>
    /// The client the checks go through. The default, made on first use, validates the server's
    /// certificate in the platform's normal way and accepts the certificates pinned in the player
    /// settings; tests swap in one that trusts their own development certificate.
    /// </summary>
    internal static HttpClient Client
    {
        get => client ??= new HttpClient(CertificatePins.Handler(PlayerSettings.Loaded?.TrustedCertificates ?? []));
        set => client = value;
    }

    /// <summary>
    /// Starts the check of <paramref name="name"/> and <paramref name="cardNo"/> on a new thread and
    /// returns at once. <paramref name="action"/> gets the reply body, an HTTP error reply's included, on
    /// that thread (not the main thread); when no reply of any kind arrives it is not called.
    /// </summary>
    public static void Request(string name, string cardNo, Action<string> action) => Start(name, cardNo, action);

    /// <summary>The thread of one check, so that a test can wait for it.</summary>
    internal static Thread Start(string name, string cardNo, Action<string>? action)
    {
        KeyValuePair<string, string>[] form = [new("cardNo", cardNo ?? string.Empty), new("realName", name ?? string.Empty)];
        var check = new Thread(() => Check(form, action)) { IsBackground = true, Name = "Identity check" };
        check.Start();
        return check;
    }

    private static void Check(KeyValuePair<string, string>[] form, Action<string>? action)
    {
        string reply;
        try
        {
            var settings = PlayerSettings.Current;
            using var request = new HttpRequestMessage(new HttpMethod(method), settings.IdentityServiceUrl + path);
            request.Headers.TryAddWithoutValidation("Authorization", "APPCODE " + settings.IdentityAppCode);
            // Percent-encoded, so that a name holding "&" or "=" cannot add or change form fields.
            var content = new FormUrlEncodedContent(form);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded") { CharSet = "UTF-8" };
            request.Content = content;
            // This thread exists for this one check, so it may wait for the reply.
            using var response = Client.Send(request, HttpCompletionOption.ResponseContentRead);
            using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
            reply = reader.ReadToEnd();
        }
        catch (Exception)
        {
            // No reply of any kind (unreachable, refused certificate, time-out): there is nothing to hand over.
            return;
        }
        try
        {
            action?.Invoke(reply);
        }
        catch (Exception e)
        {
            // A failing callback would end the process from this thread; it is logged instead.
            EngineLog.Error("VerifiedSDK: the reply callback failed: " + e);
        }
    }
}
