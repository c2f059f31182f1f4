using ZstdSharp.Unsafe;

namespace Karst;

/// <summary>
/// Makes the forms <see cref="ContentDecoder"/> reads: a compressed copy of a file (one zstd frame)
/// and a patch from an earlier file, zstd's "patch from" method: one frame whose reference prefix is
/// the earlier file, with long-distance matching and a window that holds the earlier file and the
/// new one together, so that whatever the two share costs a few bytes. Each frame records the
/// file's length. The standard tool decodes both (<c>zstd -d</c>, <c>zstd -d --patch-from=BASE</c>).
/// The content builder's side; any thread.
/// </summary>
public static unsafe class ContentEncoder
{
    /// <summary>The zstd level: the strongest before the "ultra" levels, whose windows a player would have to allow for.</summary>
    public const int Level = 19;

    /// <summary>Largest hash table of a patch's encoder (2^30 entries, the encoder's limit).</summary>
    private const int MaxHashLog = 30;

    /// <summary>The compressed copy of <paramref name="file"/>.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> file) => Encode(file, default, patch: false);

    /// <summary>The patch that makes <paramref name="file"/> from <paramref name="baseFile"/>.</summary>
    public static byte[] Patch(ReadOnlySpan<byte> baseFile, ReadOnlySpan<byte> file) => Encode(file, baseFile, patch: true);

    private static byte[] Encode(ReadOnlySpan<byte> file, ReadOnlySpan<byte> baseFile, bool patch)
    {
        var context = Methods.ZSTD_createCCtx();
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, Level));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1));
            Check(Methods.ZSTD_CCtx_setPledgedSrcSize(context, (ulong)file.Length));
            fixed (byte* source = file)
            fixed (byte* reference = baseFile)
            {
                if (patch)
                {
                    Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, ContentForms.PatchWindowLog(baseFile.Length, file.Length)));
                    Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
                    // The encoder indexes no more of a prefix than its end of 2^max(hashLog + 3, chainLog + 1) bytes: the level's
                    // tables hold 32 MB, so a larger base gets a larger hash table, or the patch would carry what the base's start holds.
                    var tables = Methods.ZSTD_getCParams(Level, (ulong)file.Length, (nuint)baseFile.Length);
                    var baseBits = 64 - (int)long.LeadingZeroCount(Math.Max(1, baseFile.Length));
                    if (Math.Max(tables.hashLog + 3, tables.chainLog + 1) < baseBits)
                    {
                        Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_hashLog, Math.Min(baseBits - 3, MaxHashLog)));
                    }
                    Check(Methods.ZSTD_CCtx_refPrefix_advanced(context, reference, (nuint)baseFile.Length, ZSTD_dictContentType_e.ZSTD_dct_rawContent));
                }
                // In pieces, as the standard tool feeds its encoder, into a growing buffer.
                var encoded = new MemoryStream();
                var block = new byte[Methods.ZSTD_CStreamOutSize()];
                var piece = (int)Methods.ZSTD_CStreamInSize();
                fixed (byte* destination = block)
                {
                    for (var at = 0; ; at += piece)
                    {
                        var last = at + piece >= file.Length;
                        var input = new ZSTD_inBuffer_s { src = source + at, size = (nuint)Math.Min(piece, file.Length - at), pos = 0 };
                        nuint remaining;
                        do
                        {
                            var output = new ZSTD_outBuffer_s { dst = destination, size = (nuint)block.Length, pos = 0 };
                            remaining = Methods.ZSTD_compressStream2(context, &output, &input, last ? ZSTD_EndDirective.ZSTD_e_end : ZSTD_EndDirective.ZSTD_e_continue);
                            Check(remaining);
                            encoded.Write(block, 0, (int)output.pos);
                        }
                        while (last ? remaining != 0 : input.pos < input.size);
                        if (last)
                        {
                            return encoded.ToArray();
                        }
                    }
                }
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
    }

    private static void Check(nuint result)
    {
        if (Methods.ZSTD_isError(result))
        {
            throw new InvalidOperationException($"zstd refused to encode: {Methods.ZSTD_getErrorName(result)}");
        }
    }
}
