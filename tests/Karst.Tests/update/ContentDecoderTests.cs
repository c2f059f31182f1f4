/*
 * Checks that ContentDecoder rebuilds a file from a zstd-compressed copy or from a patch against
 * an earlier file, and refuses bad input without writing too much. The tests share two tables,
 * Earlier and Now, encode them with ContentEncoder and describe target and encoded bytes with
 * Describe and FormOf. Decode feeds the bytes piece by piece and hands back both the output so far
 * and the refusal, so one helper serves good and bad cases. One test takes its patch from the zstd
 * tool instead, as a check against another encoder.
 */
using System.Security.Cryptography;
using System.Text;

namespace Karst.Tests.update;

/// <summary>The decoder of compressed copies and patches: what it rebuilds, and each form it refuses with the output held to the vouched length.</summary>
public sealed class ContentDecoderTests : IDisposable
{
    private static readonly byte[] Earlier = Table(seed: 1, rows: 4000);
    /// <summary>
    /// Must stay below Earlier: static fields are initialised in the order they are written, and
    /// this one reads the other.
    /// </summary>
    private static readonly byte[] Now = Changed(Earlier);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A table-like file: rows of words and numbers, as content tables are.</summary>
    private static byte[] Table(int seed, int rows)
    {
        // The fixed seed gives the same rows on each call, while another seed gives a table of the
        // same shape with other bytes, used as the wrong base.
        var random = new Random(seed);
        var text = new StringBuilder();
        for (var i = 0; i < rows; i++)
        {
            text.Append(i).Append('|').Append("monster").Append(random.Next(100)).Append('|').Append(random.Next(1000, 9999)).Append('|').Append(random.NextDouble()).Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The file with one row changed and a row added at the end.</summary>
    private static byte[] Changed(byte[] file) => [.. file[..1000], .. "7|dragon|12|0.5\n"u8, .. file[1000..], .. "4000|imp|3|0.25\n"u8];

    private static ManifestFile Describe(byte[] file) => ContentManifest.Describe("textasset", file);

    /// <summary>
    /// Length and hash are those of the encoded bytes, not of the file they decode to. A base hash
    /// marks the form as a patch; null marks it as a compressed copy.
    /// </summary>
    private static ManifestForm FormOf(byte[] encoded, byte[]? baseFile = null) =>
        new(encoded.Length, ContentManifest.Sha256Hex(encoded), baseFile is null ? null : ContentManifest.Sha256Hex(baseFile));

    /// <summary>Decodes <paramref name="encoded"/> in pieces of <paramref name="piece"/> bytes; returns the output.</summary>
    private static byte[] Decode(ManifestFile target, ManifestForm form, byte[] encoded, byte[]? baseFile, int piece, out ContentDecodeException? refusal)
    {
        using var output = new MemoryStream();
        refusal = null;
        try
        {
            // Built inside the try because a refusal may come from the constructor, from a write
            // or from Finish. Exceptions of other types pass through and fail the test.
            using var decoder = new ContentDecoder(target, form, output, baseFile is null ? null : new MemoryStream(baseFile));
            for (var at = 0; at < encoded.Length; at += piece)
            {
                // The last piece is cut to what remains: 10 bytes in pieces of 4 go in as 4, 4 and
                // 2.
                decoder.Write(encoded.AsSpan(at, Math.Min(piece, encoded.Length - at)));
            }
            // Finish tells the decoder that no more bytes follow, without which a frame cut short
            // could not be told from one still arriving.
            decoder.Finish();
        }
        catch (ContentDecodeException e)
        {
            refusal = e;
        }
        // Returned after a refusal too, so that a test can see how much was written before it.
        return output.ToArray();
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 4096)]
    [InlineData(true, 7)]
    [InlineData(true, 1 << 20)]
    public void A_compressed_copy_and_a_patch_fed_in_pieces_of_any_size_rebuild_the_file(bool patch, int piece)
    {
        var encoded = patch ? ContentEncoder.Patch(Earlier, Now) : ContentEncoder.Compress(Now);

        var decoded = Decode(Describe(Now), FormOf(encoded, patch ? Earlier : null), encoded, patch ? Earlier : null, piece, out var refusal);

        Assert.Null(refusal);
        Assert.Equal(Now, decoded);
        // The patch holds what the earlier file lacks, a small part of what even the compressed copy holds.
        Assert.True(!patch || encoded.Length * 10 < ContentEncoder.Compress(Now).Length, $"patch of {encoded.Length} bytes");
    }

    [Fact]
    public void A_patch_from_a_base_larger_than_the_encoders_usual_tables_reaches_back_to_the_bases_start()
    {
        // 33 MB whose first megabyte only is not zeros: a patch that cannot reach it carries that megabyte.
        var earlier = new byte[33 << 20];
        // Random bytes do not compress, so a patch that had to carry this megabyte would be about
        // a megabyte long.
        new Random(3).NextBytes(earlier.AsSpan(0, 1 << 20));
        var now = earlier.ToArray();
        // A single changed byte near the end is all that the patch has to express.
        now[^10] = 7;

        var patch = ContentEncoder.Patch(earlier, now);
        var decoded = Decode(ContentManifest.Describe("big", now), FormOf(patch, earlier), patch, earlier, 1 << 20, out var refusal);

        Assert.Null(refusal);
        Assert.True(decoded.AsSpan().SequenceEqual(now));
        // The limit is 16 KB, far below the random megabyte, so staying under it proves that the
        // patch refers back to the start of the base.
        Assert.True(patch.Length < 16 << 10, $"patch of {patch.Length} bytes");
    }

    /// <summary>
    /// The first string selects an arm of the switch in the test below, so a new row needs an arm
    /// of the same name; without one the switch throws.
    /// </summary>
    public static TheoryData<string, string> BadForms => new()
    {
        // case, a piece of the refusal
        { "a frame cut short", "ends inside its zstd frame" },
        { "a frame that decodes to more than vouched", "decodes to more than the" },
        { "a patch given another base", "applies to the base whose SHA-256 is" },
        { "a patch given no base", "needs its base file" },
        { "a compressed copy given a base", "takes no base file" },
        { "bytes past the vouched length", "runs past the" },
        { "a second frame after the first", "goes on after the end of its zstd frame" },
        { "bytes changed on the server", "the SHA-256 of the compressed copy" },
        { "a frame that is no zstd frame", "is no valid zstd frame" },
        { "an output that is not the file", "decodes to bytes whose SHA-256 is" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public void A_bad_form_is_refused_and_nothing_past_the_files_vouched_length_is_written(string @case, string refusal)
    {
        var compressed = ContentEncoder.Compress(Now);
        var patch = ContentEncoder.Patch(Earlier, Now);
        var target = Describe(Now);
        // Each arm spoils one thing and keeps the rest consistent. For the cut and doubled frames
        // the form describes the spoilt bytes, so length and hash agree and the frame itself must
        // give the refusal. For the extra byte the form still describes the good copy, so the
        // input is one byte longer than vouched.
        var (vouched, form, encoded, baseFile) = @case switch
        {
            "a frame cut short" => (target, FormOf(compressed[..^5]), compressed[..^5], null),
            "a frame that decodes to more than vouched" => (Describe(Now[..^100]), FormOf(compressed), compressed, null),
            "a patch given another base" => (target, FormOf(patch, Earlier), patch, Table(seed: 2, rows: 4000)),
            "a patch given no base" => (target, FormOf(patch, Earlier), patch, null),
            "a compressed copy given a base" => (target, FormOf(compressed), compressed, Earlier),
            "bytes past the vouched length" => (target, FormOf(compressed), [.. compressed, 0], null),
            "a second frame after the first" => (target, FormOf([.. compressed, .. compressed]), [.. compressed, .. compressed], null),
            "bytes changed on the server" => (target, FormOf(compressed) with { Sha256 = ContentManifest.Sha256Hex(patch) }, compressed, null),
            "a frame that is no zstd frame" => (target, FormOf(Now), Now, null),
            "an output that is not the file" => (target with { Sha256 = ContentManifest.Sha256Hex(Earlier) }, FormOf(compressed), compressed, null),
            _ => throw new ArgumentOutOfRangeException(nameof(@case)),
        };

        var decoded = Decode(vouched, form, encoded, baseFile, 1000, out var refused);

        Assert.NotNull(refused);
        Assert.Contains(refusal, refused.Message, StringComparison.Ordinal);
        // Holds for every case, whatever was refused: the output may be short but not longer than
        // the target's length.
        Assert.True(decoded.Length <= vouched.Length, $"{decoded.Length} bytes written for a file of {vouched.Length}");
        if (@case == "a frame that decodes to more than vouched")
        {
            // The target is described 100 bytes shorter than what the frame holds, so the output
            // must stop at exactly that length, with the right bytes up to there.
            Assert.Equal(Now[..^100], decoded);
        }
    }

    [SkippableFact]
    public void A_patch_made_by_the_standard_zstd_tool_decodes_to_the_same_file()
    {
        // Skips the test, rather than failing it, on a machine without the tool.
        Skip.If(ZstdTool.Executable is null, ZstdTool.MissingMessage);
        var earlier = folder.Write("earlier", Earlier);
        var now = folder.Write("now", Now);
        // The tool works on files, so both tables are written out first; the result is then
        // decoded with Earlier as its base.
        ZstdTool.Run("-19", $"--patch-from={earlier}", now, "-o", folder.File("now.zst"));
        var patch = File.ReadAllBytes(folder.File("now.zst"));

        var decoded = Decode(Describe(Now), FormOf(patch, Earlier), patch, Earlier, 64 * 1024, out var refusal);

        Assert.Null(refusal);
        Assert.Equal(SHA256.HashData(Now), SHA256.HashData(decoded));
    }
}
