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

    /// <summary>
    /// Makes the trust of this run (kept under the persistent data path) accept a package manifest
    /// signed with <paramref name="key"/> that names <paramref name="package"/>, as the update flow
    /// does before it hands over; the start-up code then loads that package and no other.
    /// </summary>
    public static void Vouch(byte[] package, ECDsa key)
    {
        var manifest = new ContentManifest(1, DateTimeOffset.UtcNow.AddDays(30),
            ContentManifest.Describe(VersionStore.VersionListFileName, []), ContentManifest.Describe(MainScript.PackagePath, package), []);
        var trust = new ContentTrust(PublicKey(key), Path.Combine(Karst.Engine.Application.PersistentDataPath, "DLC"));
        var check = trust.Verify(Manifest(manifest, key), "the test's package manifest", ManifestOrigin.Package);
        Assert.True(check.Accepted, check.Reason);
        ContentTrust.Current = trust;
    }
}
