using System.Security.Cryptography;

namespace Karst.Tests.Support;

/// <summary>Signs as the content builder does (ECDSA P-256, SHA-256, IEEE P1363), for packages and manifests made in tests.</summary>
public static class TestSigning
{
    public static byte[] Sign(byte[] data, ECDsa key) =>
        key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>The manifest file of <paramref name="manifest"/> signed with <paramref name="key"/>.</summary>
    public static byte[] Manifest(ContentManifest manifest, ECDsa key)
    {
        var payload = manifest.ToPayload();
        return ContentManifest.Envelope(payload, Sign(ContentManifest.SignedBytes(payload), key));
    }

    public static string PublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
