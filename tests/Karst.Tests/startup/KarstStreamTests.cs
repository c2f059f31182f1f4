/*
 * Checks a read-only stream that decrypts an AES package on the fly, block by block, at whatever
 * position is asked for. Most cases encrypt a known byte pattern with CryptoHelper, open a
 * KarstStream over the result and compare what it reads with the pattern. The stream exposes the
 * whole package, so its length and its last bytes include the padding. Later cases cover windows
 * into an array, very large positions, unsuitable keys, truncated packages and agreement with
 * other AES implementations.
 */
using System.Diagnostics;
using Karst.Tests.Support;

namespace Karst.Tests.startup;

public sealed class KarstStreamTests
{
    private const string Key = TestSettings.PackageKey;

    /// <summary>
    /// Runs before each test, as xUnit builds a new instance for each one, so the settings are in
    /// place before a stream or cipher is used.
    /// </summary>
    public KarstStreamTests() => TestSettings.Install();

    /// <summary>
    /// Byte i is (i * 7 + 3) mod 256: 3, 10, 17 and so on, with index 36 giving 255 and index 37
    /// wrapping to 6. The pattern repeats only after 256 bytes, so neighbouring 16-byte blocks
    /// differ and a read from the wrong block shows up.
    /// </summary>
    private static byte[] Plain(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3))];

    private static KarstStream Stream(byte[] plain) => new(CryptoHelper.AesEncrypt(plain, Key)!, Key);

    [Theory]
    [InlineData(32, 48)] // a whole number of blocks gains a whole padding block
    [InlineData(33, 48)]
    [InlineData(47, 48)]
    [InlineData(1, 16)]
    [InlineData(0, 16)]
    public void Package_length_rounds_up_and_always_pads(int assembly, int package)
    {
        // The length is (assembly / 16 + 1) * 16 in whole-number division: 33 / 16 is 2, giving
        // 48, and 0 gives 16.
        Assert.Equal(package, Stream(Plain(assembly)).Length);
    }

    [Fact]
    public void The_padding_block_and_the_very_last_byte_read_back_and_the_end_reads_nothing()
    {
        var stream = Stream(Plain(32));
        var tail = new byte[16];
        // The 32 plaintext bytes fill positions 0 to 31, so 32 to 47 is pure padding. PKCS7 fills
        // it with the number of padding bytes, hence sixteen times the value 16.
        stream.Position = 32;
        Assert.Equal(16, stream.Read(tail, 0, 16));
        Assert.All(tail, b => Assert.Equal(16, b));

        // Position 47 holds the last byte. Reading it moves the position to 48, which equals
        // Length, and from there ReadByte gives -1 and Read gives 0.
        stream.Position = stream.Length - 1;
        Assert.Equal(16, stream.ReadByte());
        Assert.Equal(-1, stream.ReadByte());
        Assert.Equal(0, stream.Read(tail, 0, 16));
    }

    [Theory]
    // start, count: inside one block, across blocks, from a block edge, the whole assembly
    [InlineData(5, 3)]
    [InlineData(10, 30)]
    [InlineData(16, 16)]
    [InlineData(0, 100)]
    [InlineData(99, 1)]
    public void Reads_across_blocks_return_exactly_the_plaintext(int start, int count)
    {
        // 100 bytes make a package of 112. Start 10 with count 30 covers bytes 10 to 39, so it
        // takes the end of block 0, all of block 1 and the start of block 2. Start 99 reads the
        // last byte before the padding.
        var plain = Plain(100);
        var stream = Stream(plain);
        stream.Seek(start, SeekOrigin.Begin);
        var read = new byte[count];
        Assert.Equal(count, stream.Read(read, 0, count));
        Assert.Equal(plain.AsSpan(start, count).ToArray(), read);
        Assert.Equal(start + count, stream.Position);
    }

    [Fact]
    public void Random_reads_and_seeks_match_the_plaintext()
    {
        var plain = Plain(5000);
        // The reference keeps its padding, since the stream hands that out too: 5000 bytes become
        // 313 blocks, or 5008 bytes. Comparing with the bare plaintext would fail near the end.
        var padded = CryptoHelper.AesDecryptWithNoPadding(CryptoHelper.AesEncrypt(plain, Key)!, Key)!;
        var stream = Stream(plain);
        // The fixed seed makes the same sequence of steps on each run, so a failure can be
        // repeated. The position carries over from step to step, so an error in one step also
        // shows in later reads.
        var random = new Random(1234);
        for (var i = 0; i < 2000; i++)
        {
            switch (random.Next(4))
            {
                case 0:
                    // Targets run up to 19 bytes past the end, which is allowed and must simply
                    // read as empty.
                    stream.Seek(random.Next((int)stream.Length + 20), SeekOrigin.Begin);
                    break;
                case 1:
                    // Steps back by 0 to Position bytes, so the target never falls before the
                    // start, where Seek would throw.
                    stream.Seek(-random.Next((int)stream.Position + 1), SeekOrigin.Current);
                    break;
                case 2:
                    var at = (int)stream.Position;
                    var expected = at < padded.Length ? padded[at] : -1;
                    Assert.Equal(expected, stream.ReadByte());
                    break;
                default:
                    var start = (int)stream.Position;
                    var buffer = new byte[random.Next(1, 300)];
                    var n = stream.Read(buffer, 0, buffer.Length);
                    // The count is clamped at both ends: from 5000 a request for 100 gives 8, and
                    // from 5020 the difference is -12, which becomes 0.
                    Assert.Equal(Math.Max(0, Math.Min(buffer.Length, padded.Length - start)), n);
                    // AsSpan throws for a start beyond the array even when the length is 0, so the
                    // start is capped at the array's length.
                    Assert.Equal(padded.AsSpan(Math.Min(start, padded.Length), n).ToArray(), buffer.AsSpan(0, n).ToArray());
                    break;
            }
        }
    }

    [Fact]
    public void Unenciphered_mode_hands_out_the_stored_bytes_and_sub_ranges_keep_the_absolute_block_grid()
    {
        var cipher = CryptoHelper.AesEncrypt(Plain(64), Key)!;
        var raw = new KarstStream(cipher, Key) { Encrypted = false };
        var read = new byte[cipher.Length];
        raw.ReadExactly(read);
        Assert.Equal(cipher, read);

        // The window covers bytes 20 to 49 and so begins in the middle of block 1, which spans 16
        // to 31. Decryption must use the blocks of the whole array; blocks counted from byte 20
        // would give garbage.
        var window = new KarstStream(cipher, Key, 20, 30, publiclyVisible: true);
        var part = new byte[30];
        window.ReadExactly(part);
        Assert.Equal(Plain(64).AsSpan(20, 30).ToArray(), part);
        // Seek answers with the index in the whole array, so the start of this window is 20 and
        // not 0.
        Assert.Equal(0, window.Seek(0, SeekOrigin.Begin) - 20);
        // The buffer is available because publiclyVisible was set; the raw stream was built
        // without it, and GetBuffer refuses there. The segment and ToArray expose the stored
        // cipher bytes, not the plaintext.
        Assert.True(window.TryGetBuffer(out var segment));
        Assert.Equal((20, 30), (segment.Offset, segment.Count));
        Assert.Equal(cipher.AsSpan(20, 30).ToArray(), window.ToArray());
        Assert.Throws<UnauthorizedAccessException>(() => raw.GetBuffer());
    }

    [Fact]
    public void Positions_far_past_the_end_stay_positive_and_reads_there_return_nothing()
    {
        var cipher = CryptoHelper.AesEncrypt(Plain(100), Key)!;
        var stream = new KarstStream(cipher, Key);
        var window = new KarstStream(cipher, Key, 32, 64);
        var buffer = new byte[8];

        // Each of these wrapped a 32-bit position round to a negative one.
        stream.Seek(int.MaxValue, SeekOrigin.Begin);
        // Two steps of 2147483647 add up to 4294967294, which fits only in a long.
        Assert.Equal(2L * int.MaxValue, stream.Seek(int.MaxValue, SeekOrigin.Current));
        Assert.Equal(-1, stream.ReadByte());
        Assert.Equal(0, stream.Read(buffer, 0, buffer.Length));
        Assert.Equal(stream.Length + int.MaxValue, stream.Seek(int.MaxValue, SeekOrigin.End));
        Assert.Equal(-1, stream.ReadByte());
        // The window begins at byte 32, so this position lies at array index 2147483679, already
        // past the range of an int.
        window.Position = int.MaxValue;
        Assert.Equal(int.MaxValue, window.Position);
        Assert.Equal(0, window.Read(buffer, 0, buffer.Length));
        Assert.Equal(-1, window.ReadByte());

        // The stream must still work after such excursions: byte 5 is 5 * 7 + 3 = 38.
        stream.Seek(5, SeekOrigin.Begin);
        Assert.Equal(Plain(100)[5], stream.ReadByte());
    }

    [Fact]
    public void Write_and_bad_arguments_fail_with_their_texts()
    {
        var stream = Stream(Plain(40));
        // The texts are part of what is checked. StartsWith is used for the argument exceptions to
        // which .NET can append the parameter name; Equal is used where the message stands alone.
        Assert.False(stream.CanWrite);
        Assert.Equal("KarstStream does not support write method!", Assert.Throws<NotSupportedException>(() => stream.Write([1], 0, 1)).Message);
        Assert.Equal("offset < 0 from the beginning of stream is invalid", Assert.Throws<IOException>(() => stream.Seek(-1, SeekOrigin.Begin)).Message);
        Assert.Equal("offset is before the stream which is invalid", Assert.Throws<IOException>(() => stream.Seek(-1, SeekOrigin.Current)).Message);
        Assert.Equal("invalid seek origin", Assert.Throws<ArgumentException>(() => stream.Seek(0, (SeekOrigin)7)).Message);
        // This is one more than int.MaxValue. A single offset is limited to the int range, though
        // repeated seeks may take the position beyond it.
        Assert.StartsWith("offset > stream length is invalid", Assert.Throws<ArgumentOutOfRangeException>(() => stream.Seek(2147483648, SeekOrigin.Begin)).Message);
        Assert.StartsWith("buffer == null", Assert.Throws<ArgumentNullException>(() => stream.Read(null!, 0, 1)).Message);
        Assert.StartsWith("offset < 0", Assert.Throws<ArgumentOutOfRangeException>(() => stream.Read(new byte[4], -1, 1)).Message);
        Assert.StartsWith("count < 0", Assert.Throws<ArgumentOutOfRangeException>(() => stream.Read(new byte[4], 0, -1)).Message);
        Assert.Equal("invalid buffer length", Assert.Throws<ArgumentException>(() => stream.Read(new byte[4], 2, 3)).Message);
        Assert.StartsWith("value < 0 is invalid", Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = -1).Message);
        Assert.StartsWith("value < capcacity is invalid", Assert.Throws<ArgumentOutOfRangeException>(() => stream.Capacity = 1).Message);
        Assert.False(stream.IsExpandable);
    }

    [Fact]
    public void A_disposed_stream_logs_and_still_reads()
    {
        using var log = new LogCapture();
        var stream = Stream(Plain(20));
        stream.Dispose();
        Assert.False(stream.CanRead);
        // 3 is the first byte of the pattern: Dispose turns CanRead off and makes reads log an
        // error, but the data stays readable.
        Assert.Equal(3, stream.ReadByte());
        Assert.Contains(log.Errors, m => m.EndsWith("stream is closed", StringComparison.Ordinal));
    }

    [Fact]
    public void Short_keys_fall_back_to_the_start_up_key_then_to_the_default_key()
    {
        var plain = Plain(20);
        Assert.Throws<ArgumentNullException>(() => new KarstStream(new byte[16], null!));
        // With no start-up object to take a key from, a short key has nowhere to fall back to and
        // the constructor throws.
        MainScript.Instance = null;
        Assert.Throws<InvalidOperationException>(() => new KarstStream(new byte[16], "short"));

        using var host = new Karst.Engine.Hosting.HeadlessHost();
        var main = new Karst.Engine.SceneObject("MainScript").AddComponent<MainScript>();
        Karst.Engine.Logging.EngineLog.Enabled = true;
        MainScript.Instance = main;
        try
        {
            main.key = "AnotherKey000016";
            // Fifteen characters count as short, so the start-up object's 16-character key must be
            // the one used. Next, that key is short as well, and only the default key can decrypt
            // the package.
            Assert.Equal(plain[..4], Read(new KarstStream(CryptoHelper.AesEncrypt(plain, main.key)!, "15-characters!!"), 4));
            main.key = "short";
            Assert.Equal(plain[..4], Read(new KarstStream(CryptoHelper.AesEncrypt(plain, TestSettings.DefaultKey)!, "x"), 4));
        }
        finally
        {
            // The instance is static and would otherwise leak into whichever test runs next.
            MainScript.Instance = null;
        }

        static byte[] Read(Stream s, int n)
        {
            var b = new byte[n];
            s.ReadExactly(b);
            return b;
        }
    }

    [Fact]
    public void A_key_of_twenty_characters_fails_in_the_cipher_and_surfaces_as_a_read_error()
    {
        using var log = new LogCapture();
        // Twenty characters isn't short, so no fallback replaces the key and construction
        // succeeds. AES takes only 16, 24 or 32 bytes, so the failure appears at the first read.
        var stream = new KarstStream(new byte[32], "twenty-characters-20");
        Assert.Throws<InvalidDataException>(() => stream.ReadByte());
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void A_package_cut_inside_a_block_reads_its_whole_blocks_and_refuses_the_cut_one_as_invalid_data()
    {
        using var log = new LogCapture();
        var plain = Plain(100);
        // The package of 112 bytes shrinks to 107: six whole blocks, or 96 bytes, and 11 bytes of
        // a seventh that can't be decrypted.
        var cut = CryptoHelper.AesEncrypt(plain, Key)![..^5];
        var stream = new KarstStream(cut, Key);
        var read = new byte[96];

        Assert.Equal(96, stream.Read(read, 0, 96));
        Assert.Equal(plain[..96], read);
        Assert.Throws<InvalidDataException>(() => stream.Read(read, 0, 10));
        // A refused read leaves the position where it was.
        Assert.Equal(96, stream.Position);
        stream.Position = 100;
        Assert.Throws<InvalidDataException>(() => stream.ReadByte());
        // Bytes 90 to 95 lie in a whole block, but the range runs on to 99; the call fails as a
        // whole and doesn't return a shorter result.
        Assert.Throws<InvalidDataException>(() => new KarstStream(cut, Key).GetBytesAt(90, 10));
        Assert.Contains(log.Errors, e => e.Contains("not a whole number of 16-byte blocks", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(TestSettings.PackageKey, "aes-128-ecb")]
    [InlineData("TwentyFourCharacterKey24", "aes-192-ecb")]
    [InlineData("ThirtyTwoCharacterKeyForAes256!!", "aes-256-ecb")]
    public void The_package_cipher_is_standard_aes_ecb_with_pkcs7(string key, string cipherName)
    {
        var plain = Plain(1000);
        var package = CryptoHelper.AesEncrypt(plain, key)!;
        using (var aes = System.Security.Cryptography.Aes.Create())
        {
            // The key's UTF-8 bytes are the AES key as they stand, with no derivation step, so the
            // length of the text selects the 128, 192 or 256-bit variant.
            aes.Key = System.Text.Encoding.UTF8.GetBytes(key);
            Assert.Equal(plain, aes.DecryptEcb(package, System.Security.Cryptography.PaddingMode.PKCS7));
        }
        if (OpenSsl.Path is not { } openssl)
        {
            return; // the .NET check above already covers the format; openssl adds an independent one
        }
        var file = System.IO.Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, package);
            var hexKey = Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(key));
            var run = Process.Start(new ProcessStartInfo(openssl, ["enc", "-d", "-" + cipherName, "-K", hexKey, "-in", file])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            using var output = new MemoryStream();
            // Output is drained before the wait, because a child process that fills its pipe would
            // block and never exit. The base stream is used since the plaintext is binary, not
            // text.
            run.StandardOutput.BaseStream.CopyTo(output);
            run.WaitForExit();
            Assert.Equal(0, run.ExitCode);
            Assert.Equal(plain, output.ToArray());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Cipher_helpers_log_and_return_none_on_a_bad_key_and_round_trip_text()
    {
        using var log = new LogCapture();
        Assert.Null(CryptoHelper.AesEncrypt([1, 2, 3], "bad"));
        Assert.Null(CryptoHelper.AesEncryptWithNoPadding([1, 2, 3], Key));
        // One error for the bad key and one for three bytes that don't fill a block when no
        // padding is added. Both calls return null and don't throw.
        Assert.Equal(2, log.Errors.Count);
        var text = CryptoHelper.EncryptStr("怪物|Monster|1", Key)!;
        Assert.Equal("怪物|Monster|1", CryptoHelper.DecryptStr(text, Key));
        Assert.Null(CryptoHelper.DecryptStr("not base64!", Key));
    }
}
