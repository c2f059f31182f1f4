using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// The text cipher of the text tables, which script code also calls for its own data: AES-256 in
/// ECB mode with PKCS#7 padding under the content key, texts as Base64 of the ciphertext of their
/// UTF-8 bytes. Whether anything is enciphered is the switch of the built-in settings object
/// "EncryptionRules", read on every call: with it off every operation returns its argument. A
/// failure (no settings object, no content key, text that is not Base64 or does not decipher) is
/// logged and gives none. Main thread only.
/// </summary>
public static class Encryption
{
    /// <summary>The key before it is built: anything shorter than 32 characters.</summary>
    private const string Placeholder = "";

    private static IReadOnlyList<string> table = [];
    private static int index;
    private static int stride;
    private static string key = Placeholder;
    private static bool configured;

    /// <summary>Switch off: <paramref name="jsonStr"/>. On: the Base64 text of its UTF-8 bytes enciphered under the content key.</summary>
    public static string? Encrypt(string jsonStr) => UnderSwitch(jsonStr, CryptoHelper.EncryptStr);

    /// <summary>Switch off: <paramref name="_str"/>. On: the UTF-8 text of the Base64 ciphertext <paramref name="_str"/> deciphered.</summary>
    public static string? Decrypt(string _str) => UnderSwitch(_str, CryptoHelper.DecryptStr);

    /// <summary>Switch off: <paramref name="_bytes"/>. On: the bytes enciphered under the content key.</summary>
    public static byte[]? Encrypt(byte[] _bytes) => UnderSwitch(_bytes, CryptoHelper.AesEncrypt);

    /// <summary>Switch off: <paramref name="_bytes"/>. On: the bytes deciphered under the content key.</summary>
    public static byte[]? Decrypt(byte[] _bytes) => UnderSwitch(_bytes, CryptoHelper.AesDecrypt);

    /// <summary>
    /// The content key: built on first use from the content key settings of the player settings
    /// (see <see cref="ContentKey"/>) and kept. Empty, with an error logged, when the player
    /// settings name no content key.
    /// </summary>
    public static string GetKey()
    {
        if (key.Length == ContentKey.KeyLength)
        {
            return key;
        }
        if (!configured)
        {
            Configure(CurrentSettings());
        }
        if (table.Count == 0)
        {
            EngineLog.Error("Encryption: the player settings name no content key (" +
                $"{ContentKey.TableField}, {ContentKey.StartField}, {ContentKey.StrideField}); enciphered text cannot be read or written.");
            return key;
        }
        key = ContentKey.Build(table, ref index, ref stride) ?? Placeholder;
        return key;
    }

    /// <summary>Takes the key's table, start index and stride from <paramref name="settings"/> (none: no key) and forgets a built key.</summary>
    internal static void Configure(ContentKey? settings)
    {
        table = settings?.Table ?? [];
        index = settings?.Start ?? 0;
        stride = settings?.Stride ?? 0;
        key = Placeholder;
        configured = true;
    }

    private static ContentKey? CurrentSettings()
    {
        try
        {
            return PlayerSettings.Current.ContentKey;
        }
        catch (PlayerSettingsException e)
        {
            EngineLog.Error($"Encryption: the player settings cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>With the switch off, <paramref name="value"/> as it is; on, <paramref name="cipher"/> applied to it under the content key; none when the switch cannot be read.</summary>
    private static T? UnderSwitch<T>(T value, Func<T, string, T?> cipher) where T : class => Switch() switch
    {
        false => value,
        true => cipher(value, GetKey()),
        null => null,
    };

    /// <summary>The switch of "EncryptionRules"; none (and an error logged) when that settings object is missing.</summary>
    private static bool? Switch()
    {
        if (EncryptionScriptObject.Instance is { } rules)
        {
            return rules.Encryption;
        }
        EngineLog.Error($"Encryption: the built-in settings object \"{EncryptionScriptObject.ResourceName}\" is missing " +
            $"(Data/Resources/{EncryptionScriptObject.ResourceName}.asset.json beside the player); nothing is enciphered or deciphered.");
        return null;
    }
}
