using System.Collections.Concurrent;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>
/// Images of shared assemblies (engine, shell, libraries) for the weaver when they have no file to read
/// their metadata from, as in a single-file publish where <see cref="System.Reflection.Assembly.Location"/>
/// is empty. Register an image before the first script assembly that refers to it is loaded. Any thread.
/// </summary>
public static class SharedAssemblyImages
{
    private static readonly ConcurrentDictionary<string, byte[]> Images = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Makes <paramref name="image"/> (the assembly's file bytes) the source of the assembly's metadata.</summary>
    public static void Register(string assemblyName, byte[] image)
    {
        ArgumentException.ThrowIfNullOrEmpty(assemblyName);
        ArgumentNullException.ThrowIfNull(image);
        Images[assemblyName] = image;
    }

    internal static bool TryGet(string assemblyName, out byte[] image) => Images.TryGetValue(assemblyName, out image!);
}
