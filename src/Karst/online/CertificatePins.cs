using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Karst;

/// <summary>
/// HTTPS handlers for the online services that accept what the platform trusts and, besides that,
/// exactly the server certificates pinned in the player settings (<see cref="PlayerSettings.TrustedCertificates"/>):
/// a pinned certificate is accepted by its SHA-256 fingerprint alone, so a development stand-in's
/// self-signed certificate works without switching validation off. Any thread.
/// </summary>
public static class CertificatePins
{
    /// <summary>A handler that validates in the platform's way and also accepts the certificates whose fingerprints are in <paramref name="pins"/>.</summary>
    public static SocketsHttpHandler Handler(IReadOnlyCollection<string> pins)
    {
        ArgumentNullException.ThrowIfNull(pins);
        var handler = new SocketsHttpHandler();
        if (pins.Count > 0)
        {
            var pinned = pins.ToHashSet(StringComparer.OrdinalIgnoreCase);
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => Accepts(pinned, certificate, errors);
        }
        return handler;
    }

    /// <summary>The certificate's SHA-256 fingerprint in upper-case hexadecimal, the form of a pin.</summary>
    public static string Fingerprint(X509Certificate certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));
    }

    internal static bool Accepts(IReadOnlySet<string> pinned, X509Certificate? certificate, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None || (certificate is not null && pinned.Contains(Fingerprint(certificate)));
}
