using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Karst.DevServer;

/// <summary>
/// A self-signed server certificate for "localhost", 127.0.0.1 and ::1, made at run time and never
/// written to disk. Nothing trusts it by default: a client must pin it explicitly.
/// </summary>
public static class DevCertificate
{
    /// <summary>Makes a new certificate with its private key, valid from a day ago for 30 days.</summary>
    public static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
        // Round-trip through PKCS#12 so that the TLS stack gets a key it can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// A client handler that trusts exactly <paramref name="certificate"/>: the server's certificate is
    /// accepted when its SHA-256 fingerprint is that one's, whatever the platform's trust store says,
    /// and refused otherwise.
    /// </summary>
    public static SocketsHttpHandler TrustingHandler(X509Certificate2 certificate)
    {
        var pinned = Fingerprint(certificate);
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) =>
            presented is X509Certificate2 server && Fingerprint(server) == pinned;
        return handler;
    }

    /// <summary>The certificate's SHA-256 fingerprint in upper-case hexadecimal, the value a client pins.</summary>
    public static string Fingerprint(X509Certificate2 certificate) => certificate.GetCertHashString(HashAlgorithmName.SHA256);
}
