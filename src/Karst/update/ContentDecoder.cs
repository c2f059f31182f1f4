using System.Runtime.InteropServices;
using System.Security.Cryptography;
using ZstdSharp.Unsafe;

namespace Karst;

/// <summary>
/// Decodes a compressed copy or a patch of a content file (<see cref="ContentForms"/>) while its bytes
/// arrive: each block handed to <see cref="Write"/> is decoded at once into the output stream, so
/// nothing but the decoder's window is held in memory. The decoder holds the manifest's word for
/// both ends and keeps to it: the form's bytes may not run past the length vouched for, the output
/// is cut at the file's vouched length (a frame that decodes to more is refused at that length, and
/// nothing past it is written), a patch is refused unless its base has the SHA-256 the patch names,
/// and <see cref="Finish"/> refuses a form whose length or SHA-256 differ, a frame that was cut short,
/// and an output whose length or SHA-256 is not the file's. Every refusal is a
/// <see cref="ContentDecodeException"/> saying what was wrong; the output then holds bytes to be thrown away.
/// A download that resumes makes a fresh decoder and hands it the encoded bytes it kept before the
/// new ones: the zstd state cannot be stored, and replaying a partial form is far quicker than
/// fetching it. One thread at a time (the download's).
/// </summary>
public sealed unsafe class ContentDecoder : IDisposable
{
    /// <summary>Largest base a patch is applied to: the base lies whole in memory while the patch is decoded.</summary>
    public const long MaxBaseBytes = 1L << 30;

    private const int OutputBlock = 128 * 1024;

    private readonly ManifestFile target;
    private readonly ManifestForm form;
    private readonly Stream output;
    private readonly string what;
    private readonly byte[] block = GC.AllocateUninitializedArray<byte>(OutputBlock, pinned: true);
    private readonly IncrementalHash encodedHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly IncrementalHash decodedHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private ZSTD_DCtx_s* context;
    private byte* baseBytes;
    private bool frameEnded;

    /// <summary>
    /// A decoder of <paramref name="form"/>, a compressed copy or a patch of <paramref name="target"/>,
    /// writing the file's bytes to <paramref name="output"/> (left open). A patch takes
    /// <paramref name="baseFile"/>, read from its position to its end; it must be the base the patch names.
    /// </summary>
    /// <exception cref="ContentDecodeException">A patch without a base, or whose base is not the one it names; a compressed copy given a base.</exception>
    public ContentDecoder(ManifestFile target, ManifestForm form, Stream output, Stream? baseFile = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(form);
        ArgumentNullException.ThrowIfNull(output);
        this.target = target;
        this.form = form;
        this.output = output;
        what = form.Base is null ? $"the compressed copy of '{target.Name}'" : $"the patch of '{target.Name}' from {form.Base[..Math.Min(form.Base.Length, ContentForms.BaseDigits)]}";
        context = Methods.ZSTD_createDCtx();
        try
        {
            var windowLog = ContentForms.CompressedWindowLog;
            if (form.Base is not null)
            {
                var baseLength = LoadBase(baseFile ?? throw new ContentDecodeException($"{what} needs its base file, and none was given"));
                windowLog = Math.Max(windowLog, ContentForms.PatchWindowLog(baseLength, target.Length));
            }
            else if (baseFile is not null)
            {
                throw new ContentDecodeException($"{what} is no patch: it takes no base file");
            }
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, windowLog));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Bytes of the form handed over so far.</summary>
    public long EncodedBytes { get; private set; }

    /// <summary>Bytes of the file written so far.</summary>
    public long DecodedBytes { get; private set; }

    /// <summary>Decodes the next bytes of the form and writes what they make.</summary>
    /// <exception cref="ContentDecodeException">The form runs past its vouched length or past the end of its frame, is no valid zstd frame, or decodes to more than the file's length (the output then holds the file's length).</exception>
    public void Write(ReadOnlySpan<byte> encoded)
    {
        ObjectDisposedException.ThrowIf(context is null, this);
        if (encoded.IsEmpty)
        {
            return;
        }
        if (EncodedBytes + encoded.Length > form.Length)
        {
            throw new ContentDecodeException($"{what} runs past the {form.Length} bytes the signed manifest vouches for");
        }
        if (frameEnded)
        {
            throw new ContentDecodeException($"{what} goes on after the end of its zstd frame");
        }
        EncodedBytes += encoded.Length;
        encodedHash.AppendData(encoded);
        fixed (byte* source = encoded)
        fixed (byte* destination = block)
        {
            var input = new ZSTD_inBuffer_s { src = source, size = (nuint)encoded.Length, pos = 0 };
            bool filled;
            do
            {
                // One byte more than the file still lacks: a frame that goes on past the file's length shows itself at once.
                var room = (nuint)Math.Min(OutputBlock, target.Length - DecodedBytes + 1);
                var decoded = new ZSTD_outBuffer_s { dst = destination, size = room, pos = 0 };
                var result = Methods.ZSTD_decompressStream(context, &decoded, &input);
                if (Methods.ZSTD_isError(result))
                {
                    throw new ContentDecodeException($"{what} is no valid zstd frame{(form.Base is null ? "" : " for its base")}: {ErrorName(result)}");
                }
                var count = (long)decoded.pos;
                if (DecodedBytes + count > target.Length)
                {
                    Emit((int)(target.Length - DecodedBytes));
                    throw new ContentDecodeException($"{what} decodes to more than the {target.Length} bytes the signed manifest vouches for '{target.Name}': stopped at that length");
                }
                Emit((int)count);
                filled = decoded.pos == decoded.size;
                if (result == 0)
                {
                    frameEnded = true;
                    if (input.pos < input.size)
                    {
                        throw new ContentDecodeException($"{what} goes on after the end of its zstd frame");
                    }
                    break;
                }
            }
            while (input.pos < input.size || filled);
        }
    }

    /// <summary>Ends the form: checks that all of it came, as vouched, in one whole frame, and that the output is the file.</summary>
    /// <exception cref="ContentDecodeException">The form's length or SHA-256 differ from the manifest's, its frame was cut short, or the output's length or SHA-256 are not the file's.</exception>
    public void Finish()
    {
        ObjectDisposedException.ThrowIf(context is null, this);
        if (EncodedBytes != form.Length)
        {
            throw new ContentDecodeException($"{what} holds {EncodedBytes} bytes, but the signed manifest vouches for {form.Length}");
        }
        var encodedSha = Convert.ToHexStringLower(encodedHash.GetHashAndReset());
        if (encodedSha != form.Sha256)
        {
            throw new ContentDecodeException($"the SHA-256 of {what} is {encodedSha}, but the signed manifest says {form.Sha256}");
        }
        if (!frameEnded)
        {
            throw new ContentDecodeException($"{what} ends inside its zstd frame after {EncodedBytes} bytes: it was cut short");
        }
        if (DecodedBytes != target.Length)
        {
            throw new ContentDecodeException($"{what} decodes to {DecodedBytes} bytes, but the signed manifest vouches for {target.Length} of '{target.Name}'");
        }
        var decodedSha = Convert.ToHexStringLower(decodedHash.GetHashAndReset());
        if (decodedSha != target.Sha256)
        {
            throw new ContentDecodeException($"{what} decodes to bytes whose SHA-256 is {decodedSha}, but the signed manifest says {target.Sha256} for '{target.Name}'");
        }
    }

    /// <summary>Decodes the whole of <paramref name="encoded"/> into <paramref name="output"/> and checks the result (<see cref="Write"/>, then <see cref="Finish"/>).</summary>
    /// <exception cref="ContentDecodeException">As <see cref="Write"/> and <see cref="Finish"/>.</exception>
    public static void Decode(ManifestFile target, ManifestForm form, Stream encoded, Stream output, Stream? baseFile = null)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        using var decoder = new ContentDecoder(target, form, output, baseFile);
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = encoded.Read(buffer)) > 0)
        {
            decoder.Write(buffer.AsSpan(0, read));
        }
        decoder.Finish();
    }

    public void Dispose()
    {
        if (context is not null)
        {
            Methods.ZSTD_freeDCtx(context);
            context = null;
        }
        if (baseBytes is not null)
        {
            NativeMemory.Free(baseBytes);
            baseBytes = null;
        }
        encodedHash.Dispose();
        decodedHash.Dispose();
    }

    /// <summary>Reads the base into memory, hashing it, checks it is the patch's, and makes it the frame's reference prefix.</summary>
    private long LoadBase(Stream baseFile)
    {
        var length = baseFile.Length - baseFile.Position;
        if (length > MaxBaseBytes)
        {
            throw new ContentDecodeException($"the base of {what} is {length} bytes long, more than a patch is applied to");
        }
        baseBytes = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var into = new Span<byte>(baseBytes, (int)length);
        var read = 0;
        while (read < length)
        {
            var count = baseFile.Read(into[read..]);
            if (count == 0)
            {
                throw new ContentDecodeException($"the base of {what} ended after {read} of its {length} bytes");
            }
            read += count;
        }
        hash.AppendData(into);
        var sha = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (!string.Equals(sha, form.Base, StringComparison.OrdinalIgnoreCase))
        {
            throw new ContentDecodeException($"{what} applies to the base whose SHA-256 is {form.Base}, but the file given as its base has {sha}");
        }
        Check(Methods.ZSTD_DCtx_refPrefix_advanced(context, baseBytes, (nuint)length, ZSTD_dictContentType_e.ZSTD_dct_rawContent));
        return length;
    }

    private void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }
        output.Write(block, 0, count);
        decodedHash.AppendData(block, 0, count);
        DecodedBytes += count;
    }

    private void Check(nuint result)
    {
        if (Methods.ZSTD_isError(result))
        {
            throw new ContentDecodeException($"the zstd decoder for {what} cannot be set up: {ErrorName(result)}");
        }
    }

    private static string ErrorName(nuint result) => Methods.ZSTD_getErrorName(result);
}

/// <summary>A compressed copy or patch that the decoder refused; the message says what was wrong.</summary>
public sealed class ContentDecodeException(string reason) : Exception(reason);
