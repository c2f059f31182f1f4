/*
 * Checks the `Encryption` calls in their three states: switched off, switched on with a content
 * key, and lacking the key or the settings object. The switch sits on the shared
 * `EncryptionScriptObject.Instance`, so the tests that depend on it set it first, while
 * `Encryption.Configure` replaces the key. Ciphertext is compared with what the platform's own AES
 * gives for the same key, and failures are read from the captured error log, since the calls
 * return null instead of throwing.
 */
using System.Security.Cryptography;
using System.Text;
using Karst.Engine;
using Karst.Tests.Support;

namespace Karst.Tests.Services;

public sealed class EncryptionTests() : DevelopmentContent(encrypted: false)
{
    /// <summary>Random texts of every kind of character: ASCII, Chinese, an emoji (a surrogate pair), and the empty text.</summary>
    public static TheoryData<string> Texts()
    {
        // The fixed seed repeats the same texts on each run, so a failing row can be run again.
        var random = new Random(15);
        const string Alphabet = "abcXYZ019 |,\"\n\t{}:竞技场史莱姆蝙蝠金币😀";
        var data = new TheoryData<string> { "", "{\"gold\":120,\"name\":\"玩家\"}" };
        for (var i = 0; i < 6; i++)
        {
            // A lower bound for the text: an emoji adds two chars, so a text of length 4 aiming
            // for 5 can end at 6.
            var length = random.Next(1, 200);
            var text = new StringBuilder();
            while (text.Length < length)
            {
                var at = random.Next(Alphabet.Length);
                // The index may hit either half of the emoji's surrogate pair. Both halves append
                // the whole emoji, because a lone surrogate has no UTF-8 form and would not
                // survive the round trip.
                text.Append(char.IsSurrogate(Alphabet[at]) ? "😀" : Alphabet[at].ToString());
            }
            data.Add(text.ToString());
        }
        return data;
    }

    private static void Switch(bool on) => EncryptionScriptObject.Instance!.Encryption = on;

    [Theory]
    [MemberData(nameof(Texts))]
    public void With_the_switch_off_every_operation_returns_its_argument(string text)
    {
        Switch(false);
        // `Same` compares references: the argument itself comes back, not an equal copy.
        Assert.Same(text, Encryption.Encrypt(text));
        Assert.Same(text, Encryption.Decrypt(text));
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Same(bytes, Encryption.Encrypt(bytes));
        Assert.Same(bytes, Encryption.Decrypt(bytes));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void With_the_switch_on_texts_and_bytes_round_trip_as_AES_256_ECB_under_the_content_key(string text)
    {
        Switch(true);
        var cipher = Encryption.Encrypt(text)!;

        // ECB takes no initialisation vector, so equal text and key give equal ciphertext and the
        // two results can be compared directly.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key.Build()!);
        Assert.Equal(Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7)), cipher);
        Assert.Equal(text, Encryption.Decrypt(cipher));
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(bytes, Encryption.Decrypt(Encryption.Encrypt(bytes)!));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Text_that_is_not_Base64_or_not_enciphered_under_the_key_logs_and_gives_none()
    {
        Switch(true);
        Assert.Null(Encryption.Decrypt("not base64!"));
        // Valid Base64 of exactly one 16-byte block, so neither the decoding nor the length can be
        // what refuses it.
        Assert.Null(Encryption.Decrypt(Convert.ToBase64String(new byte[16])));
        Assert.Equal(2, Log.Errors.Count);
    }

    /// <summary>
    /// The start itself is not used, the first entry is start plus stride. In the first row 60 + 2
    /// gives 62, the step to 64 turns the walk back to 60, and from there it moves by -4, the
    /// stride doubled and reversed. In the second row 1 - 1 gives 0, the step to -1 turns to 1, and
    /// then it moves by +2.
    /// </summary>
    [Theory]
    [InlineData(60, 2, new[] { 62, 60, 56, 52, 48, 44, 40, 36, 32, 28, 24, 20, 16, 12, 8, 4 })]
    [InlineData(1, -1, new[] { 0, 1, 3, 5, 7, 9, 11, 13, 15, 17, 19, 21, 23, 25, 27, 29 })]
    public void The_key_walks_the_table_by_the_stride_and_turns_back_at_its_ends(int start, int stride, int[] entries)
    {
        // Two characters per entry: sixteen steps make the 32 characters.
        var table = Enumerable.Range(0, ContentKey.TableLength).Select(i => $"{(char)('a' + i / 26)}{(char)('A' + i % 26)}").ToArray();
        Encryption.Configure(new ContentKey(table, start, stride));
        Assert.Equal(string.Concat(entries.Select(i => table[i])), Encryption.GetKey());
        // The same object twice: the key is kept after the first call, not built again.
        Assert.Same(Encryption.GetKey(), Encryption.GetKey());
    }

    [Fact]
    public void Without_a_content_key_the_switch_on_logs_the_missing_settings_and_gives_none()
    {
        Switch(true);
        Encryption.Configure(null);
        Assert.Null(Encryption.Encrypt("text"));
        Assert.Contains(Log.Errors, e => e.Contains(ContentKey.TableField, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_EncryptionRules_settings_object_nothing_is_enciphered_and_the_error_says_which_file_is_missing()
    {
        // The file, the loaded resources and the live object all have to go, or the settings could
        // still be found in one of them.
        File.Delete(Folder.File($"Resources/{EncryptionScriptObject.ResourceName}.asset.json"));
        Resources.UnloadAll();
        EngineObject.DestroyImmediate(EncryptionScriptObject.Instance);

        Assert.Null(Encryption.Encrypt("text"));
        Assert.Null(Encryption.Decrypt([1, 2, 3]));
        Assert.All(Log.Errors, e => Assert.Contains("EncryptionRules.asset.json", e));
        // One error for each call: the second failure is reported again, not swallowed as a
        // repeat.
        Assert.Equal(2, Log.Errors.Count);
    }
}
