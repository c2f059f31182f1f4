using System.Text;
using Karst.Engine.Assets;
using Karst.Engine.Serialization;

namespace Karst.ContentBuilder;

/// <summary>
/// Enciphers the text tables when the encryption rules (the settings object "EncryptionRules" the
/// player ships) say so: each table's text becomes the Base64 of its UTF-8 bytes enciphered under
/// the content key of the player settings, as the player's table reader deciphers it. Any thread.
/// </summary>
internal static class TableCipher
{
    /// <summary>The switch of the encryption rules file.</summary>
    /// <exception cref="BuildException">The file is missing or is not an encryption rules object.</exception>
    public static bool ReadSwitch(string rulesFile)
    {
        if (!File.Exists(rulesFile))
        {
            throw new BuildException($"The encryption rules '{rulesFile}' do not exist; name the player's {EncryptionScriptObject.ResourceName}{SettingsAsset.Extension} with --encryption-rules.");
        }
        try
        {
            // Loads the shell's assembly, where the settings type lives, before the file names it.
            var type = typeof(EncryptionScriptObject);
            return SettingsAsset.Parse(rulesFile, File.ReadAllBytes(rulesFile)) is EncryptionScriptObject rules
                ? rules.Encryption
                : throw new BuildException($"The encryption rules '{rulesFile}' are not a {type.FullName}.");
        }
        catch (SceneFormatException e)
        {
            throw new BuildException($"The encryption rules cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The content key the tables are enciphered with.</summary>
    /// <exception cref="BuildException">The player settings name no content key.</exception>
    public static string KeyOf(PlayerSettings settings, string settingsFile) =>
        settings.ContentKey?.Build() ?? throw new BuildException(
            $"The encryption rules ask for enciphered tables, but '{settingsFile}' names no content key " +
            $"({ContentKey.TableField}, {ContentKey.StartField}, {ContentKey.StrideField}); add them, or switch the rules' Encryption off.");

    /// <summary>Enciphers every table of the catalog into <paramref name="made"/> by address; returns how many.</summary>
    /// <exception cref="BuildException">A table cannot be read or enciphered.</exception>
    public static int Encipher(ContentCatalog catalog, string key, Dictionary<string, byte[]> made)
    {
        var count = 0;
        foreach (var file in catalog.Files.Where(f => f.SourcePath is not null && TXTTables.IsTablePath(f.Address)))
        {
            string text;
            try
            {
                text = new TextAsset(File.ReadAllBytes(file.SourcePath!)).Text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new BuildException($"The table '{file.SourcePath}' cannot be read: {e.Message}", e);
            }
            var cipher = CryptoHelper.EncryptStr(text, key) ?? throw new BuildException($"The table '{file.Address}' could not be enciphered with the content key.");
            made[file.Address] = Encoding.UTF8.GetBytes(cipher);
            count++;
        }
        return count;
    }
}
