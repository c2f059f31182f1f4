using System.Security.Cryptography;

namespace Karst;

/// <summary>
/// Detached signatures of the hot-fix package: ECDSA over P-256 with SHA-256, in the 64-byte
/// IEEE P1363 form. The content builder signs with a private key kept out of the repository; the
/// player verifies with the public key of the player settings before it loads downloaded code.
/// </summary>
public static class PackageSigner
{
    /// <summary>The signature file's name beside the package: the package's name plus this.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>The object identifier of the curve P-256 (secp256r1).</summary>
    public const string NistP256Oid = "1.2.840.10045.3.1.7";

    /// <summary>
    /// Checks a package against its signature with a Base64 SubjectPublicKeyInfo public key. Returns
    /// none when the signature is good, else why it is not.
    /// </summary>
    public static string? Verify(byte[] package, byte[]? signature, string publicKeyBase64)
    {
        if (string.IsNullOrEmpty(publicKeyBase64))
        {
            return "no package public key is set in the player settings, so no package can be trusted";
        }
        if (signature is null || signature.Length == 0)
        {
            return "the package has no signature";
        }
        using var key = ImportPublicKey(publicKeyBase64);
        if (key is null)
        {
            return "the package public key of the player settings is not a P-256 public key";
        }
        return key.VerifyData(package, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the package signature does not match the package (it was changed, or signed with another key)";
    }

    /// <summary>
    /// A public key from Base64 SubjectPublicKeyInfo when it is an ECDSA key on the curve P-256 (other
    /// 256-bit curves such as secp256k1 or brainpoolP256r1 are not), else none. Any thread.
    /// </summary>
    public static ECDsa? ImportPublicKey(string publicKeyBase64)
    {
        ArgumentNullException.ThrowIfNull(publicKeyBase64);
        var key = ECDsa.Create();
        try
        {
            var info = Convert.FromBase64String(publicKeyBase64);
            key.ImportSubjectPublicKeyInfo(info, out var read);
            if (read == info.Length && key.ExportParameters(false).Curve.Oid?.Value == NistP256Oid)
            {
                return key;
            }
        }
        catch (Exception e) when (e is FormatException or CryptographicException or PlatformNotSupportedException or NotSupportedException or ArgumentException)
        {
            // A garbled key, or a curve this system does not know: not a P-256 key either way.
        }
        key.Dispose();
        return null;
    }
}
