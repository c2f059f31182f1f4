using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Karst.Engine.Assets;
using Karst.Engine.Bundles;

namespace Karst.Bundles;

/// <summary>
/// The content builder's map from asset and scene paths to the bundles that hold them, with each
/// bundle's dependencies. It travels as the text asset <see cref="AssetPath"/> inside a bundle file
/// named <see cref="BundleName"/>, so it is found, updated and packed into the resource store like
/// any other bundle. The JSON is <c>{"format": 1, "bundles": [{"name", "dependencies", "assets", "scenes"}]}</c>
/// (see docs/bundle-format.md).
/// </summary>
public sealed class BundleManifest
{
    /// <summary>The file name of the bundle that carries the manifest.</summary>
    public const string BundleName = "manifest";

    /// <summary>The manifest's asset path inside that bundle.</summary>
    public const string AssetPath = "bundles.json";

    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;

    public List<BundleInfo> Bundles { get; set; } = [];

    public string ToJson() => JsonSerializer.Serialize(this, BundleManifestJson.Default.BundleManifest);

    /// <summary>Reads and checks a manifest.</summary>
    /// <exception cref="InvalidDataException">Malformed JSON, another format, a bundle named twice or without a name, an unknown or circular dependency, or a path held by two bundles.</exception>
    public static BundleManifest Parse(string json)
    {
        BundleManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(json, BundleManifestJson.Default.BundleManifest);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The bundle manifest is not valid JSON: {e.Message}", e);
        }
        if (manifest is null)
        {
            throw new InvalidDataException("The bundle manifest is empty.");
        }
        if (manifest.Format != CurrentFormat)
        {
            throw new InvalidDataException($"The bundle manifest has format {manifest.Format}; this manager reads format {CurrentFormat}.");
        }
        _ = new BundleMap(manifest);
        return manifest;
    }

    /// <summary>Writes the manifest bundle file (<see cref="BundleName"/> holding <see cref="AssetPath"/>) at <paramref name="path"/>.</summary>
    public void WriteBundle(string path)
    {
        var writer = new AssetBundleWriter(BundleName);
        writer.AddAsset(AssetPath, Encoding.UTF8.GetBytes(ToJson()));
        writer.WriteToFile(path);
    }
}

/// <summary>
/// The manifest's JSON form, made when the project is built: the player reads the manifest at every
/// start, and a reflection-made form took some 20 ms of that start to build.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BundleManifest))]
internal sealed partial class BundleManifestJson : JsonSerializerContext;

/// <summary>One bundle of the manifest: its file name, the bundles it needs, and the asset and scene paths it holds.</summary>
public sealed class BundleInfo
{
    public string Name { get; set; } = string.Empty;

    public List<string> Dependencies { get; set; } = [];

    public List<string> Assets { get; set; } = [];

    public List<string> Scenes { get; set; } = [];
}

/// <summary>The lookups the manager works from, made from a checked manifest.</summary>
internal sealed class BundleMap
{
    public BundleMap(BundleManifest manifest)
    {
        foreach (var bundle in manifest.Bundles)
        {
            if (!IsPlainName(bundle.Name) || bundle.Name == BundleManifest.BundleName || !Bundles.TryAdd(bundle.Name, bundle))
            {
                throw new InvalidDataException($"The bundle manifest names a bundle '{bundle.Name}' that is not a plain file name, is reserved, or is named twice.");
            }
            Claim(AssetBundles, bundle.Assets, bundle.Name);
            Claim(SceneBundles, bundle.Scenes, bundle.Name);
        }
        var state = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var name in Bundles.Keys)
        {
            CheckDependencies(name, state);
        }
    }

    public Dictionary<string, BundleInfo> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Asset path to the name of its bundle.</summary>
    public Dictionary<string, string> AssetBundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Scene path to the name of its bundle.</summary>
    public Dictionary<string, string> SceneBundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle names are file names in the update folder: no folder part, nothing that leads out of it.</summary>
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name is not "." and not ".." && name.IndexOfAny(['/', '\\', ':']) < 0;

    private static void Claim(Dictionary<string, string> lookup, List<string> paths, string bundle)
    {
        foreach (var path in paths)
        {
            var normalized = AssetNames.Normalize(path);
            if (!lookup.TryAdd(normalized, bundle))
            {
                throw new InvalidDataException($"The bundle manifest puts '{normalized}' in both '{lookup[normalized]}' and '{bundle}'.");
            }
        }
    }

    /// <summary>Depth-first walk; a bundle met again while its own walk is open closes a circle.</summary>
    private void CheckDependencies(string name, Dictionary<string, bool> done)
    {
        if (done.TryGetValue(name, out var finished))
        {
            if (!finished)
            {
                throw new InvalidDataException($"The bundle manifest's dependencies go round in a circle through '{name}'.");
            }
            return;
        }
        done[name] = false;
        foreach (var dependency in Bundles[name].Dependencies)
        {
            if (!Bundles.ContainsKey(dependency))
            {
                throw new InvalidDataException($"The bundle '{name}' depends on '{dependency}', which the manifest does not list.");
            }
            CheckDependencies(dependency, done);
        }
        done[name] = true;
    }
}
