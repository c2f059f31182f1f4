using Karst.Engine;
using Karst.Engine.Assets;

namespace Karst;

/// <summary>The built-in settings object "EncryptionRules": whether the text tables are enciphered.</summary>
public sealed class EncryptionScriptObject : SettingsAsset
{
    public const string ResourceName = "EncryptionRules";

    private static EncryptionScriptObject? instance;

    /// <summary>Whether the text tables are stored enciphered.</summary>
    public bool Encryption;

    /// <summary>The cached settings object, loaded from the built-in resources when none is cached (or it was destroyed).</summary>
    public static EncryptionScriptObject? Instance
    {
        get
        {
            if (!IsAlive(instance))
            {
                instance = Resources.Load(ResourceName, typeof(EncryptionScriptObject)) as EncryptionScriptObject;
            }
            return instance;
        }
    }
}
