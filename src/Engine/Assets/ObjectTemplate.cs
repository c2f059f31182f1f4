using System.Text.Json;
using Karst.Engine.Serialization;

namespace Karst.Engine.Assets;

/// <summary>
/// A stored scene object hierarchy (one root) to make copies of with
/// <see cref="EngineObject.Instantiate(ObjectTemplate, Transform?, bool)"/>. The file is checked
/// when the template is made, so a bad template fails at load, not at every copy.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    public const string Extension = ".template.json";

    private readonly JsonDocument document;

    private ObjectTemplate(JsonDocument document, string assetPath)
    {
        this.document = document;
        AssetPath = assetPath;
        Name = AssetNames.NameOf(assetPath);
    }

    /// <summary>The path the template was loaded from.</summary>
    public string AssetPath { get; }

    internal JsonElement Root => document.RootElement;

    /// <summary>Parses a template file; an invalid one fails with an error naming the file and the place.</summary>
    public static ObjectTemplate Parse(string assetPath, byte[] data)
    {
        var document = ContentJson.Parse(assetPath, data);
        try
        {
            return Check(document, assetPath);
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    private static ObjectTemplate Check(JsonDocument document, string assetPath)
    {
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) ||
            objects.ValueKind != JsonValueKind.Array || objects.GetArrayLength() != 1)
        {
            throw new SceneFormatException(assetPath, "objects", "a template holds exactly one root object.");
        }
        var template = new ObjectTemplate(document, assetPath);
        // Build once, detached, to check every type, field and reference; the result is thrown away.
        var check = ObjectGraphReader.Read(root, template.NewContext());
        foreach (var obj in check)
        {
            obj.IsDestroyed = true;
        }
        return template;
    }

    internal ReadContext NewContext() => new(AssetPath) { Assets = AssetDatabase.Resolver };

    internal override void OnDestroyedByEngine() => document.Dispose();
}
