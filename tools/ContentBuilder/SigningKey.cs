using System.Security.Cryptography;

namespace Karst.ContentBuilder;

/// <summary>
/// The private key that signs the package and the content manifest (ECDSA P-256 with SHA-256, in
/// the 64-byte IEEE P1363 form the player verifies) and its public key as the player settings carry
/// it: a release key read from a PKCS#8 PEM file, or the development key kept in the repository's
/// git-ignored key folder and made there by the first build that needs it.
/// </summary>
internal sealed class SigningKey : IDisposable
{
    /// <summary>The development key's file name in the key folder.</summary>
    public const string DevelopmentKeyFileName = "package-signing-dev.pem";

    private SigningKey(ECDsa key, string file, bool isDevelopment, bool created)
    {
        Key = key;
        File = file;
        IsDevelopment = isDevelopment;
        Created = created;
        PublicKeyBase64 = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    public ECDsa Key { get; }

    /// <summary>The PEM file the key came from.</summary>
    public string File { get; }

    /// <summary>The public key as Base64 SubjectPublicKeyInfo, the form of "packagePublicKey".</summary>
    public string PublicKeyBase64 { get; }

    public bool IsDevelopment { get; }

    /// <summary>True when this build made the development key pair.</summary>
    public bool Created { get; }

    /// <summary>Reads a release key.</summary>
    /// <exception cref="BuildException">The file cannot be read, or holds no unencrypted PKCS#8 P-256 private key.</exception>
    public static SigningKey Load(string pemFile) => new(Read(pemFile), pemFile, isDevelopment: false, created: false);

    /// <summary>Reads the development key of <paramref name="keysFolder"/>, making a new key pair there when there is none.</summary>
    /// <exception cref="BuildException">The key file cannot be read or written, or is not a usable key.</exception>
    public static SigningKey Development(string keysFolder)
    {
        var file = Path.Combine(keysFolder, DevelopmentKeyFileName);
        if (System.IO.File.Exists(file))
        {
            return new SigningKey(Read(file), file, isDevelopment: true, created: false);
        }
        try
        {
            Directory.CreateDirectory(keysFolder);
            System.IO.File.WriteAllText(file, NewPrivateKeyPem() + Environment.NewLine);
            if (!OperatingSystem.IsWindows())
            {
                System.IO.File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"The development signing key '{file}' could not be written: {e.Message}", e);
        }
        return new SigningKey(Read(file), file, isDevelopment: true, created: true);
    }

    /// <summary>A new P-256 private key as PKCS#8 PEM.</summary>
    public static string NewPrivateKeyPem()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportPkcs8PrivateKeyPem();
    }

    /// <summary>The detached signature of <paramref name="data"/>, as <see cref="PackageSigner.Verify"/> checks it.</summary>
    public byte[] Sign(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    public void Dispose() => Key.Dispose();

    private static ECDsa Read(string pemFile)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(pemFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BuildException($"The signing key '{pemFile}' cannot be read: {e.Message}", e);
        }
        if (!PemEncoding.TryFind(text, out var fields) || text[fields.Label] is not "PRIVATE KEY")
        {
            throw new BuildException($"The signing key '{pemFile}' is not a PKCS#8 PEM private key (a \"-----BEGIN PRIVATE KEY-----\" block, unencrypted).");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(text[fields.Base64Data]), out _);
            if (key.ExportParameters(false).Curve.Oid?.Value != PackageSigner.NistP256Oid)
            {
                throw new CryptographicException("the key is not on the curve P-256");
            }
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            key.Dispose();
            throw new BuildException($"The signing key '{pemFile}' is not a usable ECDSA P-256 private key: {e.Message}", e);
        }
        return key;
    }
}
