namespace Karst.Engine;

/// <summary>
/// The 32 named layers of the project. Layers 0 to 5 have built-in names; the project names the rest.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] BuiltIn = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];
    private static string[] names = Defaults();

    /// <summary>The layer number of a name, or -1 for an unknown (or empty) name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        return Array.IndexOf(names, name);
    }

    /// <summary>The name of a layer number; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] : string.Empty;

    /// <summary>A mask with the bit of each named layer set; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>Names the project's layers: entries by number; null or empty leaves the built-in name or none.</summary>
    public static void Configure(IReadOnlyList<string?> layerNames) => names = Named(layerNames);

    /// <summary>The table of names that <see cref="Configure"/> would make, by layer number.</summary>
    internal static string[] Named(IReadOnlyList<string?> layerNames)
    {
        if (layerNames.Count > Count)
        {
            throw new ArgumentException($"A project has at most {Count} layers; {layerNames.Count} were given.", nameof(layerNames));
        }
        var table = Defaults();
        for (var i = 0; i < layerNames.Count; i++)
        {
            if (!string.IsNullOrEmpty(layerNames[i]))
            {
                table[i] = layerNames[i]!;
            }
        }
        return table;
    }

    private static string[] Defaults()
    {
        var table = new string[Count];
        Array.Fill(table, string.Empty);
        BuiltIn.CopyTo(table, 0);
        return table;
    }
}
