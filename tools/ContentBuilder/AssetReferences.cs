using System.Text.Json;
using Karst.Engine.Assets;
using Karst.Engine.Serialization;

namespace Karst.ContentBuilder;

/// <summary>The asset paths a scene, template or settings file refers to through <c>{"asset": "path"}</c> values.</summary>
internal static class AssetReferences
{
    /// <summary>Whether the file is one of the engine's JSON formats, whose references tie bundles together.</summary>
    public static bool IsReferencing(string address) =>
        address.EndsWith(Karst.Engine.Scenes.BuildSceneList.Extension, StringComparison.OrdinalIgnoreCase) ||
        address.EndsWith(ObjectTemplate.Extension, StringComparison.OrdinalIgnoreCase) ||
        address.EndsWith(SettingsAsset.Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The referenced paths in the order they appear, with forward slashes.</summary>
    /// <exception cref="BuildException">The file is not valid JSON.</exception>
    public static IReadOnlyList<string> In(string file)
    {
        try
        {
            using var document = ContentJson.Parse(file, File.ReadAllBytes(file));
            var found = new List<string>();
            Walk(document.RootElement, found);
            return found;
        }
        catch (SceneFormatException e)
        {
            throw new BuildException($"'{file}' is not valid JSON ({e.Place}): {e.Problem}", e);
        }
    }

    private static void Walk(JsonElement element, List<string> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String)
                {
                    found.Add(AssetNames.Normalize(asset.GetString()!));
                }
                foreach (var property in element.EnumerateObject())
                {
                    Walk(property.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Walk(item, found);
                }
                break;
        }
    }
}
