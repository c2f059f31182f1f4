/*
 * Packs three files into a resource store, damages the store's bytes on disk and checks which
 * entries StoreVerification.FindDamaged reports and why. The index is loaded before the damage, so
 * offsets and expected hashes come from the intact store. Each entry can be checked twice: against
 * the CRC-32 in the index and, where the callback returns a manifest entry, against its SHA-256.
 */
using System.Security.Cryptography;
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>Checking the bytes of a resource store against its index and the signed manifest.</summary>
public sealed class StoreVerificationTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TestContent[] files = [TestContent.Make("A", 3000), TestContent.Make("B", 5000), TestContent.Make("C", 700)];

    public StoreVerificationTests()
    {
        foreach (var file in files)
        {
            file.WriteTo(folder.Path);
        }
        // The files must already be in the folder, as they are packed from there into "res".
        VersionStore.BuildVersionFiles(folder.Path, files.Select(f => f.Name), 1);
        Store = new ResourceStore();
        Assert.True(Store.Load(StorePath));
    }

    public void Dispose() => folder.Dispose();

    private string StorePath => folder.File("res");

    private ResourceStore Store { get; }

    /// <summary>Every file is vouched for by a manifest with its true SHA-256.</summary>
    private ManifestFile? Vouched(FileEntry entry)
    {
        // The hash comes from the test's own bytes, not from the store, so damage on disk cannot
        // change what is vouched for. Single throws if a name is unknown.
        var file = files.Single(f => f.Name == entry.name);
        return new ManifestFile(file.Name, file.Length, Convert.ToHexStringLower(SHA256.HashData(file.Bytes)));
    }

    public static TheoryData<string, string[], string> Damages => new()
    {
        { "nothing", [], "" },
        // A's SHA-256 stays pending when its CRC fails; B's must not include A's bytes.
        { "a byte of A", ["A"], "its bytes hash to " },
        { "B, with the same CRC-32", ["B"], "the SHA-256 of the stored 'B' is " },
        { "the store cut inside B", ["B", "C"], "the store" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Only_the_damaged_entries_are_found_each_with_why(string damage, string[] expected, string problem)
    {
        var bytes = File.ReadAllBytes(StorePath);
        var a = Store.GetFile("A")!;
        var b = Store.GetFile("B")!;
        switch (damage)
        {
            case "a byte of A":
                // One flipped bit changes A's CRC-32, so the index alone is enough to find it.
                bytes[a.offset + 10] ^= 1;
                break;
            case "B, with the same CRC-32":
                // The forged bytes match B's CRC-32 in the index, which leaves the manifest's
                // SHA-256 to find them.
                Crc32Forgery.SameCrc(files[1].Bytes).CopyTo(bytes, b.offset);
                break;
            case "the store cut inside B":
                // Ends the store 100 bytes into B: A is still whole, B is cut short and C is
                // missing entirely, so both B and C are reported.
                bytes = bytes[..(int)(b.offset + 100)];
                break;
        }
        File.WriteAllBytes(StorePath, bytes);

        var found = StoreVerification.FindDamaged(StorePath, Store.files, Vouched, manifestVersion: 4);

        // Compares the order too: damaged entries are expected in the order A, B, C.
        Assert.Equal(expected, found.Select(d => d.Name));
        Assert.All(found, d => Assert.StartsWith(problem, d.Problem));
    }

    [Fact]
    public void Without_a_manifest_only_the_index_hashes_are_checked()
    {
        var bytes = File.ReadAllBytes(StorePath);
        Crc32Forgery.SameCrc(files[1].Bytes).CopyTo(bytes, Store.GetFile("B")!.offset);
        bytes[Store.GetFile("C")!.offset] ^= 1;
        File.WriteAllBytes(StorePath, bytes);

        // The callback vouches for nothing, so B with its matching CRC-32 goes unreported and only
        // C, with a flipped bit, is found.
        Assert.Equal(["C"], StoreVerification.FindDamaged(StorePath, Store.files, _ => null).Select(d => d.Name));
    }
}
