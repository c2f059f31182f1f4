/*
 * Pins the binary layout of the version list and the resource store with byte arrays written by
 * hand, so that writer and reader cannot drift together unnoticed. Numbers are little-endian, and
 * texts are UTF-8 behind a length prefix of 7-bit groups. The list is a version, a count and the
 * entries; the store is a count, the entries and then the data they describe. Further cases check
 * that damaged stores are refused without replacing the open one, and which number an unreadable
 * version file yields.
 */
using System.Text;

namespace Karst.Tests.update;

/// <summary>The version list and resource store formats against bytes written out by hand.</summary>
public sealed class VersionFileFormatTests : IDisposable
{
    // 66 three-byte characters and two ASCII letters: 200 bytes of UTF-8, so the length prefix takes two bytes.
    private static readonly string LongName = string.Concat(Enumerable.Repeat("名", 66)) + "ab";

    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// The lists and the open store are static, so each test starts and ends with them cleared.
    /// </summary>
    public VersionFileFormatTests() => VersionStore.Reset();

    public void Dispose()
    {
        VersionStore.Reset();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>Version 7 with two entries: a short name and a length beyond 32 bits, then the 200-byte name.</summary>
    private static byte[] ListBytes() =>
    [
        7, 0, 0, 0,                                         // version
        2, 0, 0, 0,                                         // count
        8, .. "a.bundle"u8,                                 // name: one-byte prefix
        0x89, 0x67, 0x45, 0x23, 0x01, 0, 0, 0,              // len 0x123456789, little-endian int64
        8, .. "cbf43926"u8,                                 // hash
        0xC8, 0x01, .. Encoding.UTF8.GetBytes(LongName),    // name: 200 = 0x48 | 0x80, then 1
        0, 0, 0, 0, 0, 0, 0, 0,                             // len 0
        8, .. "00000000"u8,
    ];

    [Fact]
    public void A_version_list_is_written_and_read_as_the_bytes_say()
    {
        // The two-byte length prefix in the expected bytes holds for exactly 200 bytes, so this
        // premise is checked first.
        Assert.Equal(200, Encoding.UTF8.GetByteCount(LongName));
        var written = folder.File("written");
        VersionStore.WriteVersionList(written, 7,
        [
            new FileEntry { name = "a.bundle", len = 0x123456789, hash = "cbf43926" },
            new FileEntry { name = LongName, len = 0, hash = "00000000" },
        ]);
        // The writer is compared with the bytes, and the reader is then given the same hand-made
        // bytes, not the writer's file; each side is tested on its own.
        Assert.Equal(ListBytes(), File.ReadAllBytes(written));

        var path = folder.Write("ver", ListBytes());
        Assert.Equal(7, VersionStore.ReadVersionNumber(path));
        var entries = VersionStore.ReadVersionList(path, server: true);
        // A version list holds no offsets, so entries read from it carry -1. The first length
        // exceeds 32 bits and would be cut if it were read as an int.
        Assert.Equal(
            [("a.bundle", 0x123456789L, "cbf43926", -1L), (LongName, 0L, "00000000", -1L)],
            entries.Select(e => (e.name, e.len, e.hash, e.offset)));
        // The returned entries are the same objects that the server's list holds by name, so
        // changing one changes both. The built-in list is left alone.
        Assert.Same(entries[1], VersionStore.ServerVersions[LongName]);
        Assert.Empty(VersionStore.BuiltinVersions);
    }

    [Fact]
    public void A_store_is_opened_from_its_index_and_each_offset_follows_the_one_before()
    {
        byte[] store =
        [
            2, 0, 0, 0,
            1, (byte)'x', 3, 0, 0, 0, 0, 0, 0, 0, 8, .. "352441c2"u8,
            1, (byte)'y', 2, 0, 0, 0, 0, 0, 0, 0, 8, .. "00000000"u8,
            .. "abc"u8, .. "de"u8,
        ];
        Assert.True(VersionStore.OpenResourceStore(folder.Write("res", store)));

        // The count takes 4 bytes. Each entry takes 2 for its name with prefix, 8 for the length
        // and 9 for the hash with prefix, so the data starts at 4 + 2 × 19 = 42.
        const long DataStart = 4 + 2 * (2 + 8 + 9);
        Assert.Equal(DataStart, VersionStore.Store.DataStart);
        // Offsets are not stored but added up: x starts at 42 and is 3 bytes long, so y starts at
        // 45. The id is the position in the index.
        Assert.Equal([("x", 0, DataStart), ("y", 1, DataStart + 3)], VersionStore.Store.files.Select(f => (f.name, f.id, f.offset)));
        Assert.Equal("de"u8.ToArray(), store[(int)(DataStart + 3)..]);
        // `GetFile` looks at the last part of a path, so callers may pass a name with folders
        // before it.
        Assert.Same(VersionStore.Store.files[1], VersionStore.Store.GetFile("any/folder/y"));
        Assert.Equal(folder.File("res"), VersionStore.Store.name);
    }

    [Fact]
    public void An_empty_store_opens_with_its_data_right_after_the_count()
    {
        // Four zero bytes are a count of 0, which is a valid store and not a damaged one.
        Assert.True(VersionStore.OpenResourceStore(folder.Write("res", [0, 0, 0, 0])));
        Assert.Equal(4, VersionStore.Store.DataStart);
        Assert.False(VersionStore.Store.HasFiles);
    }

    /// <summary>A store index of one entry: the name bytes, the length and the hash, then <paramref name="data"/>.</summary>
    private static byte[] Store(byte[] name, long len, string hash, byte[] data) =>
        [1, 0, 0, 0, (byte)name.Length, .. name, .. BitConverter.GetBytes(len), (byte)hash.Length, .. Encoding.ASCII.GetBytes(hash), .. data];

    /// <summary>
    /// Each case breaks one rule. The missing data promises 9 bytes and has 2; the long prefix sets
    /// bits beyond the 32nd; 0xC3 opens a two-byte character that 0x28 cannot finish. In the last
    /// case 10 + `long.MaxValue` overflows, and a wrapped negative sum would pass a plain
    /// comparison with the file's size, so the addition itself has to be guarded.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedStores => new()
    {
        { "negative count", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "index cut short", [1, 0, 0, 0, 1, (byte)'x'] },
        { "data missing", Store("x"u8.ToArray(), 9, "00000000", "ab"u8.ToArray()) },
        { "a text length of more than 32 bits", [1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "a name with a folder part", Store("../x"u8.ToArray(), 1, "00000000", "!"u8.ToArray()) },
        { "the store's own name", Store("res"u8.ToArray(), 1, "00000000", "!"u8.ToArray()) },
        { "the version list's name", Store("ver"u8.ToArray(), 1, "00000000", "!"u8.ToArray()) },
        { "a negative length", Store("x"u8.ToArray(), -1, "00000000", "!"u8.ToArray()) },
        { "a hash that is not 8 hexadecimal digits", Store("x"u8.ToArray(), 1, "0000000g", "!"u8.ToArray()) },
        { "broken UTF-8 in a name", Store([0xC3, 0x28], 1, "00000000", "!"u8.ToArray()) },
        {
            "lengths that add up past 64 bits",
            [2, 0, 0, 0, 1, (byte)'a', .. BitConverter.GetBytes(10L), 8, .. "00000000"u8, 1, (byte)'b', .. BitConverter.GetBytes(long.MaxValue), 8, .. "00000000"u8, .. new byte[10]]
        },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_or_missing_store_is_not_opened_and_the_open_one_stays(string what, byte[] bytes)
    {
        // A good store is opened first, so that the end of the test can show a failed open does
        // not replace it.
        Assert.True(VersionStore.OpenResourceStore(folder.Write("good", Store("g"u8.ToArray(), 1, "00000000", "!"u8.ToArray()))));

        Assert.False(VersionStore.OpenResourceStore(folder.Write("res", bytes)), what);
        // The log is read before the missing file is tried, so the single error belongs to the
        // damaged store.
        Assert.Contains($"'{folder.File("res")}' could not be opened: ", Assert.Single(log.Errors));
        Assert.False(VersionStore.OpenResourceStore(folder.File("missing")));
        Assert.Equal(["g"], VersionStore.Store.files.Select(f => f.name));
    }

    /// <summary>
    /// The bytes 2, 1, 0, 0 give 2 + 1 × 256 = 258. The last case reads as -2 and its fifth byte is
    /// ignored, so a negative number in the file is returned as it is.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData(new byte[0], -1)]
    [InlineData(new byte[] { 5 }, -1)]
    [InlineData(new byte[] { 5, 0, 0 }, -1)]
    [InlineData(new byte[] { 2, 1, 0, 0 }, 258)]
    [InlineData(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 9 }, -2)]
    public void The_version_number_is_the_first_int32_or_minus_one(byte[]? content, int expected)
    {
        // Null stands for a file that does not exist. Like an empty file, it gives -1 without an
        // error in the log.
        var path = content is null ? folder.File("ver") : folder.Write("ver", content);
        Assert.Equal(expected, VersionStore.ReadVersionNumber(path));
        // Only a file that exists but is too short to hold a number is a read failure.
        Assert.Equal(content is { Length: > 0 and < 4 } ? 1 : 0, log.Errors.Count);
    }
}
