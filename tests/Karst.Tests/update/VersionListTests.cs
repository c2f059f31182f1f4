/*
 * Checks how VersionStore reads a binary version list, refuses a malformed one and decides whether
 * a file has to be downloaded. The store is static, so what one test reads would still be there
 * for the next; the constructor and Dispose both reset it around every test. Lists come from two
 * sources: List uses the store's own writer, while Valid and WithEntry spell out the bytes, so the
 * layout is pinned without relying on that writer. Malformed and Downloads supply the rows for the
 * two theories.
 */
using System.Text;

namespace Karst.Tests.update;

public sealed class VersionListTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    public VersionListTests() => VersionStore.Reset();

    /// <summary>
    /// Resets the store before the folder is disposed, because a test may have opened a store that
    /// lies in that folder.
    /// </summary>
    public void Dispose()
    {
        VersionStore.Reset();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The defaults make an entry whose length and hash do not matter to the test, so a call names
    /// only what it checks.
    /// </summary>
    private static FileEntry Entry(string name, long len = 1, string hash = "00000000") => new() { name = name, len = len, hash = hash };

    /// <summary>
    /// Writes the entries as a list of version 1 and returns its path, ready to pass to
    /// ReadVersionList. With no entries it writes an empty list, which is a valid one.
    /// </summary>
    private string List(string file, params FileEntry[] entries)
    {
        var path = folder.File(file);
        VersionStore.WriteVersionList(path, 1, entries);
        return path;
    }

    /// <summary>
    /// Both entries named "a" come back in file order, but the lookup has one slot per name and the
    /// second, of length 2, takes it. "gone" from the first list must not survive the second read,
    /// and an empty list must leave the lookup empty rather than keep the previous one.
    /// </summary>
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

    /// <summary>A valid list of version 1: "res" and one bundle.</summary>
    private static byte[] Valid() =>
    [
        1, 0, 0, 0, 2, 0, 0, 0,
        3, .. "res"u8, 10, 0, 0, 0, 0, 0, 0, 0, 8, .. "0123abcd"u8,
        5, .. "a.bin"u8, 7, 0, 0, 0, 0, 0, 0, 0, 8, .. "ABCDEF01"u8,
    ];

    /// <summary>A list of version 1 with the store's entry, then one entry made of the given name bytes, length and hash.</summary>
    private static byte[] WithEntry(byte[] name, long len = 7, string hash = "abcdef01") =>
    [
        1, 0, 0, 0, 2, 0, 0, 0,
        3, .. "res"u8, 10, 0, 0, 0, 0, 0, 0, 0, 8, .. "0123abcd"u8,
        (byte)name.Length, .. name, .. BitConverter.GetBytes(len), (byte)hash.Length, .. Encoding.ASCII.GetBytes(hash),
    ];

    /// <summary>
    /// WithEntry takes the name as bytes rather than text so that rows can also hold sequences no
    /// string encodes to. Its length prefix is a single byte whose high bit would mean that more
    /// length bytes follow, so names given to it must stay under 128 bytes.
    /// </summary>
    private static byte[] Name(string name) => Encoding.UTF8.GetBytes(name);

    /// <summary>
    /// Each row is a case label, the whole file and a part of the expected reason. Lengths of text
    /// are stored seven bits to a byte, low bits first: 0x80, 0x10 gives 16 * 128 = 2048, over the
    /// 255 allowed, and a fifth byte of 0xFF needs more than 32 bits. Cutting five bytes from Valid
    /// leaves three of the last hash's eight. "res" is accepted as the first entry but refused in a
    /// later one, and a hash that is too long fails on its length before its digits are looked at.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "a folder part", WithEntry(Name("ver/x")), "has a folder part" },
        { "a parent folder", WithEntry(Name("../escape.bundle")), "has a folder part" },
        { "a rooted name", WithEntry(Name("/tmp/escape.bundle")), "has a folder part" },
        { "a backslash", WithEntry(Name("..\\escape.bundle")), "has a folder part" },
        { "an empty name", WithEntry([]), "the name is empty" },
        { "a dot-dot name", WithEntry(Name("..")), "is no file name" },
        { "a control character", WithEntry(Name("a\u0001b")), "holds a character no file name may hold" },
        { "the version list's name", WithEntry(Name("ver")), "one the update keeps for its own files" },
        { "the package list's name", WithEntry(Name("ver.tmp")), "one the update keeps for its own files" },
        { "the store's name after the first entry", WithEntry(Name("res")), "one the update keeps for its own files" },
        { "a partial file's name", WithEntry(Name("0123abcd.x.part")), "one the update keeps for its own files" },
        { "the half-built store", WithEntry(Name("res.repack")), "one the update keeps for its own files" },
        { "the manifest's name", WithEntry(Name("ver.manifest")), "one the update keeps for its own files" },
        { "a lone surrogate in UTF-8", WithEntry([0x61, 0xED, 0xA0, 0x80]), "not valid UTF-8" },
        { "broken UTF-8", WithEntry([0x61, 0xC3]), "not valid UTF-8" },
        { "a negative length", WithEntry(Name("a.bin"), len: -1), "negative length -1" },
        { "a short hash", WithEntry(Name("a.bin"), hash: "abc"), "not 8 hexadecimal digits" },
        { "a hash that is not hexadecimal", WithEntry(Name("a.bin"), hash: "abcdefgh"), "not 8 hexadecimal digits" },
        { "a hash that is too long", WithEntry(Name("a.bin"), hash: "abcdef0123"), "more than the 8 allowed" },
        { "a negative count", [1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF], "is negative" },
        { "a count beyond the file", [1, 0, 0, 0, 9, 0, 0, 0, .. Valid()[8..]], "more than the" },
        { "a text length beyond 32 bits", [1, 0, 0, 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, .. new byte[20]], "does not fit 32 bits" },
        { "a text length beyond what is allowed", [1, 0, 0, 0, 1, 0, 0, 0, 0x80, 0x10, .. new byte[20]], "more than the 255 allowed" },
        { "a cut in the last entry", Valid()[..^5], "is 8 bytes long, but only 3 bytes follow" },
        { "bytes after the last entry", [.. Valid(), 0], "1 bytes follow the last entry" },
        { "a version only", [1, 0, 0, 0], "the file ends at byte 4" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_list_is_refused_whole_naming_the_file_and_the_reason(string what, byte[] bytes, string reason)
    {
        // Fills ServerVersions first, so that finding it empty after the refusal shows the failed
        // read cleared it.
        VersionStore.ReadVersionList(folder.Write("before", Valid()), server: true);
        // The list lies one folder down, so a file written to "../escape.bundle" beside it would
        // still land inside the test folder and show up in the comparison below.
        var path = folder.Write("inner/ver", bytes);
        // Taken after both lists are written and sorted, because the order in which a directory is
        // enumerated is not guaranteed.
        var before = Directory.GetFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories).Order().ToArray();

        var refused = Assert.Throws<VersionListException>(() => VersionStore.ReadVersionList(path, server: true));

        // Assert.True is used for its message, which names the failing row and shows the reason
        // actually given.
        Assert.True(refused.Reason.Contains(reason, StringComparison.Ordinal), $"{what}: {refused.Reason}");
        Assert.Equal(path, refused.File);
        Assert.Contains(path, refused.Message);
        Assert.Empty(VersionStore.ServerVersions);
        // Single also fails on a second entry, so a refusal has to be logged exactly once, with
        // the same text the exception carries.
        Assert.Equal(Log.ErrorPrefix + refused.Message, Assert.Single(log.Errors));
        Assert.Equal(before, Directory.GetFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories).Order());
    }

    /// <summary>
    /// The hash keeps the case it has in the file, "ABCDEF01"; comparing without regard to case is
    /// left to NeedsDownload. A missing file raises the same exception type as a malformed one, so
    /// a caller has one failure to catch.
    /// </summary>
    [Fact]
    public void A_valid_list_reads_its_entries_and_a_missing_one_is_refused_too()
    {
        var entries = VersionStore.ReadVersionList(folder.Write("ver", Valid()), server: true);
        Assert.Equal([("res", 10L, "0123abcd"), ("a.bin", 7L, "ABCDEF01")], entries.Select(e => (e.name, e.len, e.hash)));

        var missing = Assert.Throws<VersionListException>(() => VersionStore.ReadVersionList(folder.File("missing"), server: true));
        Assert.Equal(folder.File("missing"), missing.File);
    }

    /// <summary>
    /// Columns are the wanted name, length and hash, the check mode, and whether a download is
    /// expected. The values answer to the setup in the test below: "pkg.bundle" is listed with
    /// length 10, so asking for 11 means a download, while "res" counts as present although its
    /// listed length and hash differ. Hashes match in either case, and in Size mode a loose file
    /// with a wrong hash is still accepted.
    /// </summary>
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
        // Read with server: false, so these entries land in the built-in lookup, the one
        // NeedsDownload treats as shipped with the package.
        VersionStore.ReadVersionList(List("ver.tmp", Entry("res", 99, "12345678"), Entry("pkg.bundle", 10, "aabbccdd")), server: false);
        folder.Write("DLC/stored.bundle", "abc");
        VersionStore.BuildVersionFiles(save, ["stored.bundle"], 1);
        // The loose copy goes once it has been packed into "res", so that only the opened store
        // can answer for "stored.bundle".
        File.Delete(Path.Combine(save, "stored.bundle"));
        Assert.True(VersionStore.OpenResourceStore(Path.Combine(save, "res")));
        // Written after the store was built and not named to it, so this file can be found only as
        // a loose copy.
        folder.Write("DLC/loose.bundle", "hello");
        VersionStore.verifyMode = mode;

        Assert.Equal(expected, VersionStore.NeedsDownload(Path.Combine(save, name), len, hash));
    }
}
