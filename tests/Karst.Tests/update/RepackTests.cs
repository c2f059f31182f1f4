/*
 * Exercises `RepackResourceStore`, which merges downloaded loose files and the still listed files
 * of the old store into a new store file. The constructor sets up the state a repack needs, in
 * order: an old store built and opened, loose downloads beside it, and the server's list read into
 * `VersionStore`. Each test then disturbs one part, runs the repack and checks the store file, the
 * loose files, the `.repack` file and the log. The rule behind the failure cases is that the old
 * store and the downloads survive until the new store is complete.
 */
using System.Text;

namespace Karst.Tests.update;

/// <summary>Rebuilding the resource store after downloads.</summary>
public sealed class RepackTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// The old store holds A, B and C; the server now lists B (changed), C and D (new), so B and D
    /// have been downloaded as loose files and A is gone from the server.
    /// </summary>
    public RepackTests()
    {
        // The store and the lists are static, so leftovers of an earlier test would otherwise
        // decide which files are kept.
        VersionStore.Reset();
        foreach (var name in new[] { "A", "B", "C" })
        {
            folder.Write(name, $"old {name} content");
        }
        VersionStore.BuildVersionFiles(folder.Path, ["A", "B", "C"], 1);
        // The contents now live in the store. A loose C left here would also change the outcome,
        // because a kept file with a loose copy is not packed.
        foreach (var name in new[] { "A", "B", "C" })
        {
            File.Delete(folder.File(name));
        }
        // The repack takes the kept files from the store that is open in memory, so it has to be
        // opened before any test runs.
        Assert.True(VersionStore.OpenResourceStore(StorePath));
        folder.Write("B", "new B, longer than before");
        folder.Write("D", "D arrives");
        VersionStore.WriteVersionList(folder.File("ver"), 2, [Entry("res", ""), Entry("B", "new B, longer than before"), Entry("C", "old C content"), Entry("D", "D arrives")]);
        // Reading with `server: true` fills the server's list, which decides what is kept: C is in
        // it and stays, A is not and is dropped.
        VersionStore.ReadVersionList(folder.File("ver"), server: true);
    }

    public void Dispose()
    {
        // The fault hook is static too; left set, it would break a repack in another test.
        ResourceStore.RepackFault = null;
        VersionStore.Reset();
        log.Dispose();
        folder.Dispose();
    }

    private string StorePath => folder.File("res");

    /// <summary>
    /// The length counts UTF-8 bytes, not characters, since it is compared with the size of the
    /// file on disk.
    /// </summary>
    private static FileEntry Entry(string name, string content) =>
        new() { name = name, len = Encoding.UTF8.GetByteCount(content), hash = VersionStore.ComputeFileHash(content) };

    /// <summary>
    /// D comes before B, the reverse of the server's list, so the tests can tell that the new store
    /// follows the order of this argument.
    /// </summary>
    private static FileEntry[] Downloaded => [Entry("D", "D arrives"), Entry("B", "new B, longer than before")];

    /// <summary>Opens the store file and reads every entry's bytes at its offset: what it promises, and what it holds.</summary>
    private (string Name, string Content)[] OpenAndRead()
    {
        var store = new ResourceStore();
        Assert.True(store.Load(StorePath));
        var bytes = File.ReadAllBytes(StorePath);
        return [.. store.files.Select(f =>
        {
            var content = bytes.AsSpan((int)f.offset, (int)f.len).ToArray();
            // Hashing the bytes found at the offset proves that index and data belong together; a
            // wrong offset would fail here even if the lengths fitted.
            Assert.Equal(f.hash, VersionStore.ComputeFileHash(content));
            return (f.name, Encoding.UTF8.GetString(content));
        })];
    }

    [Fact]
    public void The_new_store_holds_the_downloads_in_order_then_the_kept_files()
    {
        Assert.True(VersionStore.RepackResourceStore(StorePath, Downloaded));

        // D and B come first, as passed in, then C copied from the old store. A is missing because
        // the server no longer lists it, and B has its new content.
        Assert.Equal([("D", "D arrives"), ("B", "new B, longer than before"), ("C", "old C content")], OpenAndRead());
        // Packed downloads are deleted, as a loose copy would go on taking precedence over the
        // store. C must not appear as a loose file either.
        Assert.False(File.Exists(folder.File("D")) || File.Exists(folder.File("B")) || File.Exists(folder.File("C")));
        Assert.False(File.Exists(StorePath + ".repack"));
        // The store in memory is still the old one until the caller opens the new file.
        Assert.Equal(["A", "B", "C"], VersionStore.Store.files.Select(f => f.name));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_kept_file_with_a_loose_copy_stays_loose_and_leaves_the_store()
    {
        // The loose copy differs from the packed one, so the last check can tell that the repack
        // neither packed nor overwrote it.
        folder.Write("C", "a loose C");
        Assert.True(VersionStore.RepackResourceStore(StorePath, Downloaded));
        Assert.Equal(["D", "B"], OpenAndRead().Select(f => f.Name));
        Assert.Equal("a loose C", File.ReadAllText(folder.File("C")));
    }

    [Theory]
    [InlineData("missing", "is missing")]
    [InlineData("short", "holds 3 bytes")]
    public void A_download_that_is_not_there_as_listed_leaves_the_old_store_untouched(string fault, string problem)
    {
        if (fault == "missing")
        {
            File.Delete(folder.File("D"));
        }
        else
        {
            // `D a` is 3 bytes where the entry lists 9, so the length alone gives the fault away.
            folder.Write("D", "D a");
        }
        var before = File.ReadAllBytes(StorePath);

        Assert.False(VersionStore.RepackResourceStore(StorePath, Downloaded));

        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Contains(log.Errors, e => e.Contains(problem) && e.Contains("left as it was"));
        // B is intact and listed correctly, and must still be there after the failure: a download
        // is not given up before the new store is in place.
        Assert.True(File.Exists(folder.File("B")));
        Assert.False(File.Exists(StorePath + ".repack"));
    }

    [Fact]
    public void A_repack_that_dies_half_way_leaves_a_store_that_holds_what_it_promises()
    {
        var old = OpenAndRead();
        // The hook receives an index and lets 0 pass, so the failure comes after the work has
        // begun. `InvalidOperationException` is not handled by the repack, which makes it act like
        // a crash: no clean-up runs, unlike with the `IOException` in the next test.
        ResourceStore.RepackFault = i =>
        {
            if (i == 1)
            {
                throw new InvalidOperationException("the process dies here");
            }
        };

        Assert.Throws<InvalidOperationException>(() => VersionStore.RepackResourceStore(StorePath, Downloaded));

        // The old store is read again from disk, so this covers its index, offsets and hashes as
        // well as its names.
        Assert.Equal(old, OpenAndRead());
        Assert.True(File.Exists(StorePath + ".repack"), "a crash leaves the half-written store beside the old one");
        Assert.True(File.Exists(folder.File("B")) && File.Exists(folder.File("D")), "the downloads are kept for the next run");

        // Without clearing the hook the second run would fail at the same index. That run must
        // also cope with the `.repack` file left behind.
        ResourceStore.RepackFault = null;
        Assert.True(VersionStore.RepackResourceStore(StorePath, Downloaded));
        Assert.Equal(["D", "B", "C"], OpenAndRead().Select(f => f.Name));
    }

    [Fact]
    public void A_write_failure_half_way_is_reported_and_cleaned_up()
    {
        var old = File.ReadAllBytes(StorePath);
        // An `IOException` is handled inside the repack: it becomes an error in the log and a
        // false result, and the half-written file is removed.
        ResourceStore.RepackFault = i => throw new IOException("no space left on the device");

        Assert.False(VersionStore.RepackResourceStore(StorePath, Downloaded));

        Assert.Equal(old, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(StorePath + ".repack"));
        Assert.Contains(log.Errors, e => e.Contains("no space left"));
    }

    [Theory]
    [InlineData("../secret", "has a folder part")]
    [InlineData("res", "is one the update keeps for its own files")]
    [InlineData("ver", "is one the update keeps for its own files")]
    public void A_downloaded_name_that_is_no_content_name_is_refused_and_never_read_packed_or_deleted(string name, string reason)
    {
        // This is where `../secret` leads from the update folder, so a repack that followed the
        // name would find a real file.
        var outside = Path.Combine(Path.GetDirectoryName(folder.Path)!, "secret");
        File.WriteAllText(outside, "secret");
        var list = File.ReadAllBytes(folder.File("ver"));
        // Length and hash are taken from the real file in each case. The entry would pass the
        // content checks, which leaves the name as the reason for its refusal.
        var entry = name == "res" ? new FileEntry { name = "res", len = new FileInfo(StorePath).Length, hash = VersionStore.ComputeFileHash(File.ReadAllBytes(StorePath)) }
            : name == "ver" ? new FileEntry { name = "ver", len = list.Length, hash = VersionStore.ComputeFileHash(list) }
            : Entry(name, "secret");
        try
        {
            // A refused name does not fail the repack: the entry is skipped and logged, and the
            // other downloads are packed as usual.
            Assert.True(VersionStore.RepackResourceStore(StorePath, [entry, .. Downloaded]));

            Assert.Equal(["D", "B", "C"], OpenAndRead().Select(f => f.Name));
            Assert.Contains(log.Errors, e => e.Contains($"'{name}' {reason}") && e.Contains("the entry is refused"));
            Assert.Equal(list, File.ReadAllBytes(folder.File("ver")));
            Assert.True(File.Exists(outside));
        }
        finally
        {
            // The file lies beside the temporary folder, not in it, so it is deleted here even
            // when an assertion fails.
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_download_changed_on_disk_at_the_same_length_fails_the_repack_and_leaves_the_old_store()
    {
        // One letter differs and the length stays at 9 bytes, so the length check passes and the
        // hash has to catch the change.
        folder.Write("D", "D arrivez");
        var before = File.ReadAllBytes(StorePath);

        Assert.False(VersionStore.RepackResourceStore(StorePath, Downloaded));

        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Contains(log.Errors, e => e.Contains($"the downloaded file '{folder.File("D")}' hashes to {VersionStore.ComputeFileHash("D arrivez")}, not to {Entry("D", "D arrives").hash}"));
        Assert.False(File.Exists(StorePath + ".repack"));
        // The changed download stays on disk with its content; a failed repack does not delete it.
        Assert.Equal("D arrivez", File.ReadAllText(folder.File("D")));
    }

    [Fact]
    public void A_kept_file_damaged_inside_the_old_store_fails_the_repack_and_leaves_the_old_store()
    {
        var bytes = File.ReadAllBytes(StorePath);
        var c = VersionStore.Store.GetFile("C")!;
        // This flips one bit in the third byte of C: `old C content` becomes `olD C content`. The
        // length and the index stay right, so the damage shows only when the copied bytes are
        // hashed.
        bytes[c.offset + 2] ^= 0x20;
        File.WriteAllBytes(StorePath, bytes);

        Assert.False(VersionStore.RepackResourceStore(StorePath, Downloaded));

        // The comparison is with the damaged bytes: the repack must leave the file as it found it
        // and not write a partly good store over it.
        Assert.Equal(bytes, File.ReadAllBytes(StorePath));
        Assert.Contains(log.Errors, e => e.Contains("the bytes of 'C' in the old store hash to") && e.Contains("left as it was"));
        Assert.True(File.Exists(folder.File("B")) && File.Exists(folder.File("D")), "the downloads are kept for the next run");
    }
}
