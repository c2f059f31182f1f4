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
        VersionStore.Reset();
        foreach (var name in new[] { "A", "B", "C" })
        {
            folder.Write(name, $"old {name} content");
        }
        VersionStore.BuildVersionFiles(folder.Path, ["A", "B", "C"], 1);
        foreach (var name in new[] { "A", "B", "C" })
        {
            File.Delete(folder.File(name));
        }
        Assert.True(VersionStore.OpenResourceStore(StorePath));
        folder.Write("B", "new B, longer than before");
        folder.Write("D", "D arrives");
        VersionStore.WriteVersionList(folder.File("ver"), 2, [Entry("res", ""), Entry("B", "new B, longer than before"), Entry("C", "old C content"), Entry("D", "D arrives")]);
        VersionStore.ReadVersionList(folder.File("ver"), server: true);
    }

    public void Dispose()
    {
        ResourceStore.RepackFault = null;
        VersionStore.Reset();
        log.Dispose();
        folder.Dispose();
    }

    private string StorePath => folder.File("res");

    private static FileEntry Entry(string name, string content) =>
        new() { name = name, len = Encoding.UTF8.GetByteCount(content), hash = VersionStore.ComputeFileHash(content) };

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
            Assert.Equal(f.hash, VersionStore.ComputeFileHash(content));
            return (f.name, Encoding.UTF8.GetString(content));
        })];
    }

    [Fact]
    public void The_new_store_holds_the_downloads_in_order_then_the_kept_files()
    {
        Assert.True(VersionStore.RepackResourceStore(StorePath, Downloaded));

        Assert.Equal([("D", "D arrives"), ("B", "new B, longer than before"), ("C", "old C content")], OpenAndRead());
        Assert.False(File.Exists(folder.File("D")) || File.Exists(folder.File("B")) || File.Exists(folder.File("C")));
        Assert.False(File.Exists(StorePath + ".repack"));
        // The store in memory is still the old one until the caller opens the new file.
        Assert.Equal(["A", "B", "C"], VersionStore.Store.files.Select(f => f.name));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_kept_file_with_a_loose_copy_stays_loose_and_leaves_the_store()
    {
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
            folder.Write("D", "D a");
        }
        var before = File.ReadAllBytes(StorePath);

        Assert.False(VersionStore.RepackResourceStore(StorePath, Downloaded));

        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Contains(log.Errors, e => e.Contains(problem) && e.Contains("left as it was"));
        Assert.True(File.Exists(folder.File("B")));
        Assert.False(File.Exists(StorePath + ".repack"));
    }

    [Fact]
    public void A_repack_that_dies_half_way_leaves_a_store_that_holds_what_it_promises()
    {
        var old = OpenAndRead();
        ResourceStore.RepackFault = i =>
        {
            if (i == 1)
            {
                throw new InvalidOperationException("the process dies here");
            }
        };

        Assert.Throws<InvalidOperationException>(() => VersionStore.RepackResourceStore(StorePath, Downloaded));

        Assert.Equal(old, OpenAndRead());
        Assert.True(File.Exists(StorePath + ".repack"), "a crash leaves the half-written store beside the old one");
        Assert.True(File.Exists(folder.File("B")) && File.Exists(folder.File("D")), "the downloads are kept for the next run");

        ResourceStore.RepackFault = null;
        Assert.True(VersionStore.RepackResourceStore(StorePath, Downloaded));
        Assert.Equal(["D", "B", "C"], OpenAndRead().Select(f => f.Name));
    }

    [Fact]
    public void A_write_failure_half_way_is_reported_and_cleaned_up()
    {
        var old = File.ReadAllBytes(StorePath);
        ResourceStore.RepackFault = i => throw new IOException("no space left on the device");

        Assert.False(VersionStore.RepackResourceStore(StorePath, Downloaded));

        Assert.Equal(old, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(StorePath + ".repack"));
        Assert.Contains(log.Errors, e => e.Contains("no space left"));
    }

    [Fact]
    public void A_downloaded_name_that_would_leave_the_folder_is_never_read()
    {
        var outside = Path.Combine(Path.GetDirectoryName(folder.Path)!, "secret");
        File.WriteAllText(outside, "secret");
        try
        {
            Assert.True(VersionStore.RepackResourceStore(StorePath, [Entry("../secret", "secret"), .. Downloaded]));
            Assert.Equal(["D", "B", "C"], OpenAndRead().Select(f => f.Name));
            Assert.Contains(log.Errors, e => e.Contains("'../secret' would leave the folder"));
            Assert.True(File.Exists(outside));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_stored_name_that_would_leave_the_folder_is_left_out_of_the_new_store()
    {
        var path = folder.File("tampered");
        using (var writer = new BinaryWriter(File.Create(path), Encoding.UTF8))
        {
            writer.Write(2);
            foreach (var (name, content) in new[] { ("../x", "bad"), ("ok", "fine") })
            {
                writer.Write(name);
                writer.Write((long)content.Length);
                writer.Write(VersionStore.ComputeFileHash(content));
            }
            writer.Write("badfine"u8);
        }
        var store = new ResourceStore();
        Assert.True(store.Load(path));

        Assert.True(store.Update(path, [], _ => true));

        Assert.True(store.Load(path));
        Assert.Equal(["ok"], store.files.Select(f => f.name));
        Assert.Equal("fine", File.ReadAllText(path)[^4..]);
        Assert.Contains(log.Errors, e => e.Contains("'../x' would leave the folder"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(folder.Path)!, "x")));
    }
}
