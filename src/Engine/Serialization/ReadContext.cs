using Karst.Engine.Assets;

namespace Karst.Engine.Serialization;

/// <summary>What a read needs besides the JSON: the file name for errors and how references resolve.</summary>
internal sealed class ReadContext(string file)
{
    public string File { get; } = file;

    /// <summary>Objects and components of the same file by local id.</summary>
    public Dictionary<long, EngineObject> Locals { get; } = [];

    /// <summary>Live objects outside a copied hierarchy, by instance id.</summary>
    public Dictionary<long, EngineObject> Live { get; } = [];

    public IAssetResolver? Assets { get; init; }

    /// <summary>Component types by the names a copied document uses; searched before the loaded assemblies.</summary>
    public IReadOnlyDictionary<string, Type>? KnownTypes { get; init; }

    public SceneFormatException Error(string place, string problem, Exception? inner = null) => new(File, place, problem, inner);
}
