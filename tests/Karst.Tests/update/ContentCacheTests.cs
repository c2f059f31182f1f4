/*
 * Checks which files of a save folder ContentCache reports and deletes, judged against the version
 * list in that folder. The constructor writes a list that names "res", one file whose length
 * matches and one whose length does not. The tests add files around it, then compare the names
 * found, the names removed and what is left on disk.
 */
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>What the save folder holds that its release does not need, found and removed.</summary>
public sealed class ContentCacheTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TestContent kept = TestContent.Make("kept", 300);
    private readonly TestContent stale = TestContent.Make("stale", 200);

    public ContentCacheTests()
    {
        Directory.CreateDirectory(Save);
        VersionStore.WriteVersionList(Path.Combine(Save, "ver"), 2,
        [
            new FileEntry { name = "res", len = 1, hash = "00000000" },
            new FileEntry { name = kept.Name, len = kept.Length, hash = kept.Hash },
            new FileEntry { name = stale.Name, len = stale.Length + 5, hash = stale.Hash },
        ]);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Evaluated from the temporary folder at each use; the constructor creates the directory
    /// before anything is written to it.
    /// </summary>
    private string Save => folder.File("DLC");

    [Fact]
    public void Unlisted_and_stale_files_and_partials_of_unlisted_files_are_unused_and_the_release_and_its_resumable_partials_stay()
    {
        // The temporary name depends on the content hash, so the partial made with the listed hash
        // can still be resumed, while the one made below with "deadbeef" belongs to content the
        // list no longer names.
        var partial = Path.GetFileName(DownloadItem.MakeTempPath(Path.Combine(Save, kept.Name), kept.Hash, kept.Name));
        var formPartial = partial.Replace(".part", ".0123456789abcdef.part", StringComparison.Ordinal);
        var formOutput = partial.Replace(".part", ".0123456789abcdef.out.part", StringComparison.Ordinal);
        var oldPartial = Path.GetFileName(DownloadItem.MakeTempPath(Path.Combine(Save, kept.Name), "deadbeef", kept.Name));
        string[] release = ["ver", "ver.tmp", "res", "ver.manifest", kept.Name, partial, formPartial, formOutput];
        string[] leftovers = [oldPartial, "ver.part", "res.repack", "ver.manifest.new"];
        string[] unusedContent = [stale.Name, "gone-since-version-1"];
        kept.WriteTo(Save);
        stale.WriteTo(Save);
        // Files that exist are skipped, which keeps the real version list and the true bytes of
        // the kept and stale files. The rest hold just their own name, so "res" is 3 bytes long
        // against a listed length of 1 and is still expected to stay.
        foreach (var name in release.Concat(leftovers).Concat(unusedContent).Where(n => !File.Exists(Path.Combine(Save, n))))
        {
            File.WriteAllText(Path.Combine(Save, name), name);
        }

        var unused = ContentCache.FindUnused(Save);

        Assert.Equal(leftovers.Concat(unusedContent).Order(StringComparer.Ordinal), unused.Select(f => f.Name).Order(StringComparer.Ordinal));
        // The size reported is the 200 bytes on disk, not the 205 in the list.
        Assert.Equal(stale.Length, unused.Single(f => f.Name == stale.Name).Bytes);
        // The leftovers go first, so that the next call has just the two content files to report.
        Assert.Equal(leftovers.Order(StringComparer.Ordinal), ContentCache.RemoveLeftovers(Save).Select(f => f.Name).Order(StringComparer.Ordinal));
        Assert.Equal(unusedContent.Order(StringComparer.Ordinal), ContentCache.RemoveUnused(Save).Select(f => f.Name).Order(StringComparer.Ordinal));
        Assert.Equal(release.Order(StringComparer.Ordinal), Directory.EnumerateFiles(Save).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(ContentCache.FindUnused(Save));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void Without_a_readable_version_list_nothing_counts_as_unused(string list)
    {
        File.WriteAllText(Path.Combine(Save, "unlisted"), "?");
        if (list == "missing")
        {
            File.Delete(Path.Combine(Save, "ver"));
        }
        else
        {
            // Overwrites the good list from the constructor with six bytes that must fail to read
            // as one.
            File.WriteAllBytes(Path.Combine(Save, "ver"), [2, 0, 0, 0, 9, 0]);
        }

        Assert.Empty(ContentCache.RemoveUnused(Save));
        // With a readable list this file would count as unused; without one there is nothing to
        // judge it by, so it must survive.
        Assert.True(File.Exists(Path.Combine(Save, "unlisted")));
    }
}
