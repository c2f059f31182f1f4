using System.Text.Json;
using Karst.Engine.Serialization;

namespace Karst.Engine.Assets;

/// <summary>
/// A settings record stored as an asset: a file <c>{"type": "Full.Type.Name", "fields": {...}}</c>
/// whose type derives from this class. Loaded like any asset, or made with <see cref="Create{T}"/>.
/// </summary>
public abstract class SettingsAsset : EngineObject
{
    public const string Extension = ".asset.json";

    public static T Create<T>() where T : SettingsAsset, new() => new();

    /// <summary>Reads a settings file; an unknown type, a type that is not a settings asset, or a bad field fails naming the file.</summary>
    public static SettingsAsset Parse(string assetPath, byte[] data)
    {
        using var document = ContentJson.Parse(assetPath, data);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeNode) || typeNode.ValueKind != JsonValueKind.String)
        {
            throw new SceneFormatException(assetPath, "type", "a settings asset needs a \"type\" naming its class.");
        }
        var typeName = typeNode.GetString()!;
        var type = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .Select(a => a.GetType(typeName, throwOnError: false))
            .FirstOrDefault(t => t is not null);
        if (type is null || !typeof(SettingsAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new SceneFormatException(assetPath, "type", $"'{typeName}' is not a loaded settings asset type.");
        }
        var asset = (SettingsAsset)Activator.CreateInstance(type, nonPublic: true)!;
        if (root.TryGetProperty("fields", out var fields))
        {
            ValueReader.FillFields(asset, fields, new ReadContext(assetPath) { Assets = AssetDatabase.Resolver }, "fields");
        }
        asset.Name = AssetNames.NameOf(assetPath);
        return asset;
    }
}
