using System.Security.Cryptography;
using System.Text;

namespace Karst;

/// <summary>
/// AES in ECB mode with the UTF-8 bytes of a key string (16, 24 or 32 bytes), no initialisation
/// vector. Every call builds a fresh cipher and transforms the whole buffer; a failure is logged and
/// gives none.
/// </summary>
public static class CryptoHelper
{
    public static byte[]? AesEncrypt(byte[] toEncryptArray, string Key) => Run(toEncryptArray, Key, encrypt: true, PaddingMode.PKCS7);

    public static byte[]? AesDecrypt(byte[] toDecryptArray, string Key) => Run(toDecryptArray, Key, encrypt: false, PaddingMode.PKCS7);

    /// <summary>Enciphers whole 16-byte blocks without padding.</summary>
    public static byte[]? AesEncryptWithNoPadding(byte[] toEncryptArray, string Key) => Run(toEncryptArray, Key, encrypt: true, PaddingMode.None);

    /// <summary>Deciphers whole 16-byte blocks without removing any padding.</summary>
    public static byte[]? AesDecryptWithNoPadding(byte[] toDecryptArray, string Key) => Run(toDecryptArray, Key, encrypt: false, PaddingMode.None);

    /// <summary>The Base64 text of the ciphertext of the UTF-8 bytes of <paramref name="value"/>.</summary>
    public static string? EncryptStr(string value, string key)
    {
        try
        {
            var cipher = AesEncrypt(Encoding.UTF8.GetBytes(value), key);
            return cipher is null ? null : Convert.ToBase64String(cipher);
        }
        catch (ArgumentNullException e)
        {
            Log.PrintError(e.Message);
            return null;
        }
    }

    /// <summary>The UTF-8 text of the plaintext of a Base64 ciphertext.</summary>
    public static string? DecryptStr(string value, string key)
    {
        try
        {
            var plain = AesDecrypt(Convert.FromBase64String(value), key);
            return plain is null ? null : Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or ArgumentNullException)
        {
            Log.PrintError(e.Message);
            return null;
        }
    }

    private static byte[]? Run(byte[] data, string key, bool encrypt, PaddingMode padding)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentNullException.ThrowIfNull(key);
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            return encrypt ? aes.EncryptEcb(data, padding) : aes.DecryptEcb(data, padding);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log.PrintError(e.Message);
            return null;
        }
    }
}
