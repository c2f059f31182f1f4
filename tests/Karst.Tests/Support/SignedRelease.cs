using System.Security.Cryptography;

namespace Karst.Tests.Support;

/// <summary>
/// A release as the content builder lays it out, made in a test: the files of a version list ("res"
/// first, then the given bundles), the list "ver", a hot-fix package, and the signed manifest that
/// vouches for all of them, written into one folder.
/// </summary>
public sealed class SignedRelease
{
    public SignedRelease(string folder, int version, ECDsa key, DateTimeOffset expires, params TestContent[] bundles)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        Files = [TestContent.Make("res", 64 + version), .. bundles];
        foreach (var file in Files)
        {
            file.WriteTo(folder);
        }
        VersionStore.WriteVersionList(VersionList, version, [.. Files.Select(f => new FileEntry { name = f.Name, len = f.Length, hash = f.Hash })]);
        Package = TestContent.Make($"package-{version}", 1000 + version).Bytes;
        Manifest = new ContentManifest(version, expires,
            ContentManifest.Describe("ver", File.ReadAllBytes(VersionList)),
            ContentManifest.Describe(MainScript.PackagePath, Package),
            [.. Files.Select(f => ContentManifest.Describe(f.Name, f.Bytes))]);
        ManifestFile = TestSigning.Manifest(Manifest, key);
        File.WriteAllBytes(Path.Combine(folder, ContentManifest.FileName), ManifestFile);
    }

    public string Folder { get; }

    public IReadOnlyList<TestContent> Files { get; }

    public string VersionList => Path.Combine(Folder, "ver");

    public byte[] Package { get; }

    public ContentManifest Manifest { get; }

    /// <summary>The signed manifest file's bytes.</summary>
    public byte[] ManifestFile { get; }
}
