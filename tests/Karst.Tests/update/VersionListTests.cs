
namespace Karst.Tests.update;

public sealed class VersionListTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    public VersionListTests() => VersionStore.Reset();

    public void Dispose()
    {
        VersionStore.Reset();
        log.Dispose();
        folder.Dispose();
    }

    private static FileEntry Entry(string name, long len = 1, string hash = "00000000") => new() { name = name, len = len, hash = hash };

    private string List(string file, params FileEntry[] entries)
    {
        var path = folder.File(file);
        VersionStore.WriteVersionList(path, 1, entries);
        return path;
    }

    [Fact]
    public void Reading_a_list_replaces_its_lookup_and_a_later_name_wins()
    {
        VersionStore.ReadVersionList(List("old", Entry("gone")), server: false);
        var entries = VersionStore.ReadVersionList(List("ver", Entry("a", 1), Entry("a", 2)), server: false);

        Assert.Equal([1L, 2L], entries.Select(e => e.len));
        Assert.Equal(["a"], VersionStore.BuiltinVersions.Keys);
        Assert.Equal(2, VersionStore.BuiltinVersions["a"].len);
        Assert.Empty(VersionStore.ReadVersionList(List("empty"), server: false));
        Assert.Empty(VersionStore.BuiltinVersions);
    }

    [Fact]
    public void A_name_with_a_folder_part_makes_its_folder_but_is_never_found_by_name()
    {
        var entries = VersionStore.ReadVersionList(List("ver", Entry("sub/deep/x.bundle", 5, "abcdef01")), server: false);

        Assert.Equal("sub/deep/x.bundle", Assert.Single(entries).name);
        Assert.True(Directory.Exists(folder.File("sub/deep")));
        Assert.True(VersionStore.NeedsDownload(folder.File("x.bundle"), 5, "abcdef01"));
        Assert.True(VersionStore.NeedsDownload(folder.File("sub/deep/x.bundle"), 5, "abcdef01"));
    }

    [Theory]
    [InlineData("../escape.bundle")]
    [InlineData("sub/../../escape.bundle")]
    [InlineData("/tmp/escape.bundle")]
    [InlineData("..\\escape.bundle")]
    [InlineData("")]
    public void A_name_that_would_leave_the_folder_is_refused_and_nothing_is_made_for_it(string name)
    {
        var inner = Path.Combine(folder.Path, "inner");
        Directory.CreateDirectory(inner);
        var path = Path.Combine(inner, "ver");
        VersionStore.WriteVersionList(path, 1, [Entry("fine.bundle"), Entry(name), Entry("../x/escape.bundle")]);
        var before = Directory.GetFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories).Order().ToArray();

        var entries = VersionStore.ReadVersionList(path, server: true);

        Assert.Equal(["fine.bundle"], entries.Select(e => e.name));
        Assert.Equal(["fine.bundle"], VersionStore.ServerVersions.Keys);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("would leave the folder")));
        Assert.Equal(before, Directory.GetFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories).Order());
    }

    [Fact]
    public void A_list_cut_short_raises_for_the_caller_to_report()
    {
        var path = List("ver", Entry("a"), Entry("b"));
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..^5]);
        Assert.ThrowsAny<IOException>(() => VersionStore.ReadVersionList(path, server: true));
    }

    public static TheoryData<string, long, string, VerifyMode, bool> Downloads => new()
    {
        // The built-in list: unchanged means present; "res" is always present.
        { "pkg.bundle", 10, "AABBCCDD", VerifyMode.Hash, false },
        { "pkg.bundle", 11, "aabbccdd", VerifyMode.Hash, true },
        { "res", 1, "ffffffff", VerifyMode.Hash, false },
        // The open store: unchanged means present.
        { "stored.bundle", 3, "352441C2", VerifyMode.Hash, false },
        { "stored.bundle", 3, "00000000", VerifyMode.Hash, true },
        // A loose file: the right length, and with hash checks the right hash.
        { "loose.bundle", 5, "3610a686", VerifyMode.Hash, false },
        { "loose.bundle", 6, "3610a686", VerifyMode.Hash, true },
        { "loose.bundle", 5, "deadbeef", VerifyMode.Hash, true },
        { "loose.bundle", 5, "deadbeef", VerifyMode.Size, false },
        { "missing.bundle", 1, "00000000", VerifyMode.Size, true },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_file_is_downloaded_unless_the_package_the_store_or_a_loose_copy_holds_it(string name, long len, string hash, VerifyMode mode, bool expected)
    {
        var save = Path.Combine(folder.Path, "DLC");
        Directory.CreateDirectory(save);
        VersionStore.ReadVersionList(List("ver.tmp", Entry("pkg.bundle", 10, "aabbccdd"), Entry("res", 99, "12345678")), server: false);
        folder.Write("DLC/stored.bundle", "abc");
        VersionStore.BuildVersionFiles(save, ["stored.bundle"], 1);
        File.Delete(Path.Combine(save, "stored.bundle"));
        Assert.True(VersionStore.OpenResourceStore(Path.Combine(save, "res")));
        folder.Write("DLC/loose.bundle", "hello");
        VersionStore.verifyMode = mode;

        Assert.Equal(expected, VersionStore.NeedsDownload(Path.Combine(save, name), len, hash));
    }
}
