/*
 * Builds small bundles in a temporary folder, packs them into the "res" store with its "ver" list,
 * and checks which copy a load returns. A load takes a path: a loose file there is used if it
 * exists, otherwise the last path component is looked up in the opened store. VersionStore keeps
 * its state process-wide, so the tests reset it before and after and depend on the order build,
 * delete the loose files, open the store, load.
 */
using System.Text;
using Karst.Engine.Assets;
using Karst.Engine.Bundles;
using Karst.Engine.Hosting;

namespace Karst.Tests.update;

/// <summary>Building the content files and opening bundles from a loose file or from inside the store.</summary>
public sealed class BundleFileTests : IDisposable
{
    /// <summary>
    /// Both bundles carry their text under this one asset name, so the greeting alone tells which
    /// bundle was opened.
    /// </summary>
    private const string Asset = "Assets/Text/greeting.txt";

    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Clears a store that an earlier test may have left open, since the opened store outlives a
    /// test instance.
    /// </summary>
    public BundleFileTests() => VersionStore.Reset();

    public void Dispose()
    {
        host.Dispose();
        VersionStore.Reset();
        log.Dispose();
        folder.Dispose();
    }

    private void WriteBundle(string name, string greeting)
    {
        var writer = new AssetBundleWriter(name);
        writer.AddAsset(Asset, Encoding.UTF8.GetBytes(greeting));
        writer.WriteToFile(folder.File(name));
    }

    /// <summary>Builds "ver" and "res" from two bundles, deletes the loose bundles and opens the store.</summary>
    private void BuildAndOpenStore()
    {
        WriteBundle("first", "hello from first");
        WriteBundle("second", "hello from second");
        // The store has to hold something before the build, which then places the bundles at its
        // end; an entry's offset says where its bundle begins.
        folder.Write("res", new byte[5000]);
        VersionStore.BuildVersionFiles(folder.Path, ["first", "second"], 12);
        // With the loose files still in place they would win over the stored copies, and the tests
        // would not reach the store at all.
        File.Delete(folder.File("first"));
        File.Delete(folder.File("second"));
        Assert.True(VersionStore.OpenResourceStore(folder.File("res")));
    }

    [Fact]
    public void The_built_list_names_the_store_first_then_the_bundles_in_store_order()
    {
        WriteBundle("first", "hello from first");
        WriteBundle("second", "hello from second");
        // Read before the build so that the expected lengths, hashes and store tail come from the
        // bundles as written, not from the build's result.
        var first = File.ReadAllBytes(folder.File("first"));
        var second = File.ReadAllBytes(folder.File("second"));
        folder.Write("res", new byte[5000]);

        VersionStore.BuildVersionFiles(folder.Path, ["first", "second"], 12);

        // The expected "res" entry is computed from the finished store, so the list has to
        // describe it with the bundles already inside.
        var store = File.ReadAllBytes(folder.File("res"));
        Assert.Equal(12, VersionStore.ReadVersionNumber(folder.File("ver")));
        Assert.Equal(
            [("res", (long)store.Length, VersionStore.ComputeFileHash(store)),
             ("first", first.Length, VersionStore.ComputeFileHash(first)),
             ("second", second.Length, VersionStore.ComputeFileHash(second))],
            VersionStore.ReadVersionList(folder.File("ver"), server: true).Select(e => (e.name, e.len, e.hash)));
        // The range counted from the end picks out the last first.Length + second.Length bytes,
        // which must be the two bundles back to back with nothing between or after them.
        Assert.Equal([.. first, .. second], store[^(first.Length + second.Length)..]);
        Assert.Throws<ArgumentException>(() => VersionStore.BuildVersionFiles(folder.Path, ["../first"], 1));
    }

    [Fact]
    public void A_bundle_opens_from_inside_the_store_at_its_offset_and_a_loose_file_wins()
    {
        BuildAndOpenStore();
        var entry = VersionStore.Store.GetFile("second")!;

        // No file exists at this path any more; its last component "second" is what finds the
        // store entry.
        var stored = VersionStore.LoadBundleFile(folder.File("second"))!;
        Assert.Equal((folder.File("res"), entry.offset), (stored.FilePath, stored.Offset));
        Assert.Equal("hello from second", stored.LoadAsset<TextAsset>(Asset)!.Text);
        // The built-in path of the package is another folder: the store is found by the last path component.
        Assert.Equal("hello from first", VersionStore.LoadBundleFile("/package/content/first")!.LoadAsset<TextAsset>(Asset)!.Text);

        // Written while the store is still open, so both copies are available and the choice
        // between them is what gets tested. A loose bundle reports its own path and offset 0.
        WriteBundle("second", "hello from the download");
        var loose = VersionStore.LoadBundleFile(folder.File("second"))!;
        Assert.Equal((folder.File("second"), 0L), (loose.FilePath, loose.Offset));
        Assert.Equal("hello from the download", loose.LoadAsset<TextAsset>(Asset)!.Text);
        Assert.Empty(log.Errors);

        // A name found neither loose nor in the store gives null and an error naming the requested
        // path, not an exception.
        Assert.Null(VersionStore.LoadBundleFile(folder.File("third")));
        Assert.Contains(log.Errors, e => e.Contains(folder.File("third")));
    }

    [Fact]
    public void The_asynchronous_form_makes_the_same_choice()
    {
        BuildAndOpenStore();
        var operation = VersionStore.LoadBundleFileAsync(folder.File("first"));
        // The operation completes while the host is being run, so its result is read after this
        // wait.
        Assert.True(host.RunUntil(() => operation.IsDone, 100, TimeSpan.FromMilliseconds(200)));
        Assert.Equal(VersionStore.Store.GetFile("first")!.offset, operation.AssetBundle!.Offset);
        Assert.Equal("hello from first", operation.AssetBundle.LoadAsset<TextAsset>(Asset)!.Text);
    }
}
