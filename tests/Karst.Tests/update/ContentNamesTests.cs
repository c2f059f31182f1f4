/*
 * Tests the rules for names that become paths: a name is either accepted and joined to its folder,
 * or refused with a reason and no path. The same table drives the reason, the joined path and the
 * check of a finished save path, so the three must agree. Partial file names are covered
 * separately, as they are built from a hash and a digest instead of the name itself.
 */
namespace Karst.Tests.update;

/// <summary>The one check that turns a name from the server into a path, and the partial file names made from it.</summary>
public sealed class ContentNamesTests
{
    /// <summary>
    /// Not created on disk by these tests; it serves to build and compare paths.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "karst-names", "DLC");

    /// <summary>
    /// The length limit counts UTF-8 bytes, not characters: 86 copies of a three-byte character
    /// make 258 bytes and are refused, while 255 ASCII letters just fit. The flag opens up "res"
    /// alone, and "x.PART" shows that the reserved ending is matched whatever its case.
    /// </summary>
    public static TheoryData<string, bool, string?> Names => new()
    {
        // name, whether "res" itself is allowed, the refusal (a piece of it) or none
        { "bundle.bin", false, null },
        { "名前.bundle", false, null },
        { new string('n', 255), false, null },
        { "res", true, null },
        { "res", false, "keeps for its own files" },
        { "ver", true, "keeps for its own files" },
        { "ver.tmp", true, "keeps for its own files" },
        { "ver.manifest", true, "keeps for its own files" },
        { "res.repack", true, "keeps for its own files" },
        { "x.PART", true, "keeps for its own files" },
        { "", false, "is empty" },
        { ".", false, "is no file name" },
        { "..", false, "is no file name" },
        { "../x", false, "has a folder part" },
        { "a/b", false, "has a folder part" },
        { "a\\b", false, "has a folder part" },
        { "/etc/passwd", false, "has a folder part" },
        { "a\0b", false, "holds a character" },
        { "a\nb", false, "holds a character" },
        { "a\ud800b", false, "not valid Unicode" },
        { new string('n', 256), false, "longer than 255 bytes" },
        { string.Concat(Enumerable.Repeat("名", 86)), false, "longer than 255 bytes" },
    };

    [Theory]
    // Not enumerated at discovery, where a lone surrogate would not survive serialisation.
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)]
    public void A_content_name_is_a_plain_file_name_that_stays_in_its_folder(string name, bool storeAllowed, string? refusal)
    {
        var why = ContentNames.Refusal(name, storeAllowed);
        var path = ContentNames.FileIn(Folder, name, storeAllowed);

        if (refusal is null)
        {
            Assert.Null(why);
            Assert.Equal(Path.Combine(Folder, name), path);
            Assert.Null(ContentNames.SavePathRefusal(Path.Combine(Folder, name), name, storeAllowed));
        }
        else
        {
            Assert.Contains(refusal, why);
            Assert.Null(path);
            // Joined by hand because Path.Combine drops the folder when the second part is rooted,
            // as with "/etc/passwd", and the check would then see a different path.
            Assert.NotNull(ContentNames.SavePathRefusal(Folder + "/" + name, name, storeAllowed));
        }
    }

    /// <summary>
    /// A path that would normalise to a fitting one is still refused: "DLC/./x.bin" fails although
    /// it means "DLC/x.bin". In the "sub/x.bin" row the path does end with the name, but the name
    /// itself has a folder part.
    /// </summary>
    [Theory]
    [InlineData("DLC/x.bin", "x.bin", true)]
    [InlineData("x.bin", "x.bin", true)]
    [InlineData("DLC/../x.bin", "x.bin", false)]
    [InlineData("DLC/./x.bin", "x.bin", false)]
    [InlineData("DLC/y.bin", "x.bin", false)]
    [InlineData("DLC/sub/x.bin", "sub/x.bin", false)]
    [InlineData("", "x.bin", false)]
    public void A_save_path_must_be_the_name_inside_its_folder(string savePath, string name, bool fits)
    {
        Assert.Equal(fits, ContentNames.SavePathRefusal(savePath, name) is null);
    }

    /// <summary>
    /// The hash is lower-cased, and a save path without a folder gets "./" in front so that the
    /// result stays relative.
    /// </summary>
    [Theory]
    [InlineData("/data/DLC/a.bin", "ABCDEF01", "a.bin", "/data/DLC/abcdef01.")]
    [InlineData("a.bin", "abcdef01", "a.bin", "./abcdef01.")]
    public void A_partial_file_lies_beside_its_save_path_named_by_hash_and_a_digest_of_the_name(string savePath, string hash, string name, string start)
    {
        var path = DownloadItem.MakeTempPath(savePath, hash, name);

        Assert.Equal(start + VersionStore.ComputeFileHash(name) + ".part", path);
        Assert.False(Path.IsPathRooted(path) && !Path.IsPathRooted(savePath), "a bare save path made a partial file at the root");
        // Two names with equal content hashes must not share one partial file, which is why the
        // digest of the name is part of it.
        Assert.NotEqual(path, DownloadItem.MakeTempPath(savePath, hash, "b.bin"));
        // The length does not grow with the name: 8 characters of hash, a dot, 8 of digest and 5
        // for ".part" make 22, even for a name of 245 characters.
        Assert.Equal(22, Path.GetFileName(DownloadItem.MakeTempPath(savePath, hash, new string('n', 245))).Length);
    }
}
