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
            var bound = Methods.ZSTD_compressBound((nuint)file.Length);
            var encoded = new byte[bound];
            fixed (byte* source = file)
            fixed (byte* reference = baseFile)
            fixed (byte* destination = encoded)
            {
                if (patch)
                {
                    Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, ContentForms.PatchWindowLog(baseFile.Length, file.Length)));
                    Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
                    Check(Methods.ZSTD_CCtx_refPrefix_advanced(context, reference, (nuint)baseFile.Length, ZSTD_dictContentType_e.ZSTD_dct_rawContent));
                }
                var written = Methods.ZSTD_compress2(context, destination, bound, source, (nuint)file.Length);
                Check(written);
                return encoded[..(int)written];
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
