/*
 * Builds a device folder holding a packed store, a version list and a signed manifest, then spoils
 * one part of it for each case and asks whether the release may be played offline. The check has
 * two stages: OfflineRelease.TrustRefusal can refuse on the trust alone, and only when it returns
 * null does Inspect go through the files against the manifest. Each row's text selects its damage
 * by its beginning or ending, so rewording a row can change what it tests.
 */
using System.Security.Cryptography;
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>Whether the device's release is complete and vouched for, so that it may be played without the update server.</summary>
public sealed class OfflineReleaseTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly TestContent a = TestContent.Make("a", 3000);
    private readonly TestContent b = TestContent.Make("b", 2000);
    private readonly TestContent tagged = TestContent.Make("tagged", 1000);
    private readonly byte[] manifestFile;

    /// <summary>A device on version 3: "a" and "b" in its store, "tagged" (the tag "extra") not fetched yet, and the signed manifest of the release.</summary>
    public OfflineReleaseTests()
    {
        a.WriteTo(Save);
        b.WriteTo(Save);
        // Packs the loose files into "res" and lists them in "ver". The loose copies are deleted
        // next, so that "a" and "b" can be found only in the store.
        VersionStore.BuildVersionFiles(Save, [a.Name, b.Name], 3);
        File.Delete(Path.Combine(Save, a.Name));
        File.Delete(Path.Combine(Save, b.Name));
        var list = VersionStore.ReadVersionListEntries(ListPath);
        // The list now names a file that is not on the device. Only its tag in the manifest keeps
        // it out of the start set.
        list.Add(new FileEntry { name = tagged.Name, len = tagged.Length, hash = tagged.Hash });
        VersionStore.WriteVersionList(ListPath, 3, list);
        var store = File.ReadAllBytes(Path.Combine(Save, "res"));
        // The manifest hashes the version list and the store as they are on disk, so it has to be
        // made after the last write to either.
        var manifest = new ContentManifest(3, DateTimeOffset.UtcNow.AddDays(30), ContentManifest.Describe("ver", File.ReadAllBytes(ListPath)),
            ContentManifest.Describe(MainScript.PackagePath, [1, 2, 3]),
            [ContentManifest.Describe("res", store), ContentManifest.Describe(a.Name, a.Bytes), ContentManifest.Describe(b.Name, b.Bytes), ContentManifest.Describe(tagged.Name, tagged.Bytes)],
            [new ContentTag("extra", [tagged.Name])]);
        manifestFile = TestSigning.Manifest(manifest, key);
    }

    public void Dispose()
    {
        key.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Ends with a slash because file names are appended to it directly.
    /// </summary>
    private string Save => folder.Path + "/DLC/";

    private string ListPath => Save + "ver";

    /// <summary>
    /// A null refusal means the release must count as complete. Otherwise the text is a part of the
    /// expected message.
    /// </summary>
    public static TheoryData<string, string?> Devices => new()
    {
        { "the release as the update left it (its tag not fetched)", null },
        { "b damaged in the store, and whole beside it", null },
        { "b damaged in the store", "'b' is not on the device" },
        { "b damaged in the store, and loose with other bytes", "'b' hashes to " },
        { "b damaged in the store, and loose with the same CRC-32", "the SHA-256 of 'b' is " },
        { "a version list the manifest does not vouch for", "the version list" },
        { "no kept manifest", "no signed content manifest has been kept on this device" },
        { "no key: every listed file counts, the tag's too", "'tagged' is not on the device" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public async Task A_release_is_complete_when_every_start_set_file_is_there_whole_and_the_kept_manifest_vouches_for_its_list(string device, string? refusal)
    {
        var trust = new ContentTrust(device.StartsWith("no key", StringComparison.Ordinal) ? "" : TestSigning.PublicKey(key), Save);
        if (device != "no kept manifest")
        {
            // Verifying is what gives the trust its manifest, so skipping this step sets up the
            // "no kept manifest" case.
            Assert.True(trust.Verify(manifestFile, "the test", ManifestOrigin.Package).Accepted);
        }
        if (device.StartsWith("b damaged", StringComparison.Ordinal))
        {
            var store = new ResourceStore();
            Assert.True(store.Load(Save + "res"));
            var bytes = File.ReadAllBytes(Save + "res");
            // Flips one bit inside the stored bytes of "b", at the offset read from the store's
            // own index. The lengths, the index and "a" stay as they were.
            bytes[store.GetFile("b")!.offset + 7] ^= 0x40;
            File.WriteAllBytes(Save + "res", bytes);
        }
        if (device.EndsWith("whole beside it", StringComparison.Ordinal))
        {
            b.WriteTo(Save);
        }
        else if (device.EndsWith("other bytes", StringComparison.Ordinal))
        {
            // The length is kept, so the file's size cannot give it away and its hash has to.
            File.WriteAllBytes(Save + "b", [.. b.Bytes[..^1], 0]);
        }
        else if (device.EndsWith("same CRC-32", StringComparison.Ordinal))
        {
            // These bytes pass the list's CRC-32, so the refusal can come only from the manifest's
            // SHA-256.
            File.WriteAllBytes(Save + "b", Crc32Forgery.SameCrc(b.Bytes));
        }
        else if (device.StartsWith("a version list", StringComparison.Ordinal))
        {
            // Keeps at most three entries under the same version number, so the mismatch shows in
            // the manifest's hash of the list and not in the version.
            VersionStore.WriteVersionList(ListPath, 3, [.. VersionStore.ReadVersionListEntries(ListPath).Take(3)]);
        }

        var release = OfflineRelease.TrustRefusal(Save, trust);
        if (release is null)
        {
            // The manifest is read before the task starts, so the inspection on the pool thread
            // works with that one reference.
            var manifest = trust.Manifest;
            release = await Task.Run(() => OfflineRelease.Inspect(Save, manifest));
        }

        if (refusal is null)
        {
            // The refusal is passed as the assertion's message, so a failure tells why the release
            // was turned down.
            Assert.True(release.Complete, release.Refusal);
            Assert.Equal(3, release.Version);
        }
        else
        {
            Assert.False(release.Complete);
            Assert.Contains(refusal, release.Refusal);
        }
    }
}
