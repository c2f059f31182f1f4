using System.Reflection;
using System.Runtime.Loader;
using Mono.Cecil;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>
/// Resolves the script's references for Cecil to the assemblies of the default load context, where the
/// script's context sends them too. Each assembly is read once for the process and the same definition is
/// handed out every time, so resolved members compare equal and the cost is paid once.
/// </summary>
internal sealed class SharedAssemblyResolver : IAssemblyResolver
{
    private readonly Dictionary<string, AssemblyDefinition> definitions = new(StringComparer.OrdinalIgnoreCase);

    private SharedAssemblyResolver()
    {
    }

    public static SharedAssemblyResolver Instance { get; } = new();

    /// <summary>
    /// Cecil's lazily read definitions are not thread-safe and are shared by every domain: every use of
    /// Cecil that may resolve into them (reading, checking, weaving and writing a script) holds this.
    /// </summary>
    public static Lock Gate { get; } = new();

    public AssemblyDefinition Resolve(AssemblyNameReference name) => Resolve(name, new ReaderParameters());

    public AssemblyDefinition Resolve(AssemblyNameReference name, ReaderParameters parameters)
    {
        lock (Gate)
        {
            if (definitions.TryGetValue(name.Name, out var known))
            {
                return known;
            }
            var definition = Read(name);
            definitions[name.Name] = definition;
            return definition;
        }
    }

    public void Dispose()
    {
        // The definitions live for the process, like the default context's assemblies they describe.
    }

    private AssemblyDefinition Read(AssemblyNameReference reference)
    {
        Assembly assembly;
        try
        {
            assembly = AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(reference.FullName));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            throw new AssemblyResolutionException(reference, e);
        }
        var parameters = new ReaderParameters(ReadingMode.Deferred) { AssemblyResolver = this, InMemory = true };
        var simpleName = assembly.GetName().Name!;
        AssemblyDefinition definition;
        if (SharedAssemblyImages.TryGet(simpleName, out var image))
        {
            definition = AssemblyDefinition.ReadAssembly(new MemoryStream(image, writable: false), parameters);
        }
        else if (!string.IsNullOrEmpty(assembly.Location))
        {
            definition = AssemblyDefinition.ReadAssembly(assembly.Location, parameters);
        }
        else
        {
            throw new AssemblyResolutionException(reference, new FileNotFoundException(
                $"'{simpleName}' is loaded but has no file to read its metadata from; register its image with {nameof(SharedAssemblyImages)}.{nameof(SharedAssemblyImages.Register)}."));
        }
        if (definition.MainModule.Mvid != assembly.ManifestModule.ModuleVersionId)
        {
            throw new AssemblyResolutionException(reference, new FileLoadException(
                $"The image read for '{simpleName}' is not the build that is loaded (module ids differ)."));
        }
        return definition;
    }
}
