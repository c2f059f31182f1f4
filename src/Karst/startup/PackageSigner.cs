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

    public static byte[] Sign(byte[] package, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(package, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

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
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return $"the package public key of the player settings is not usable: {e.Message}";
        }
        return key.VerifyData(package, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the package signature does not match the package (it was changed, or signed with another key)";
    }

    /// <summary>A new P-256 key pair: the private key as PKCS#8 PEM, the public key as Base64 SubjectPublicKeyInfo.</summary>
    public static (string PrivateKeyPem, string PublicKeyBase64) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }
}
