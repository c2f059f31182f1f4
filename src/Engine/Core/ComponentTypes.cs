using System.Collections.Concurrent;
using System.Reflection;

namespace Karst.Engine;

/// <summary>
/// Finds component types by the text that scenes and script code use: a full name
/// ("Karst.Engine.Camera") or, when it is unambiguous, a short name ("Camera"). Assemblies loaded
/// later (the hot-fix assembly) are searched too.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> Registered = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Cache.Clear();
    }

    /// <summary>Makes a type findable under its names even if its assembly is not otherwise visible.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Registered[type.FullName!] = type;
        Registered[type.Name] = type;
        Cache.Clear();
    }

    public static bool TryResolve(string name, out Type type)
    {
        type = Cache.GetOrAdd(name, Search)!;
        return type is not null;
    }

    /// <summary>The component type of that name; a missing or ambiguous name fails with an error that says so.</summary>
    public static Type Resolve(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (TryResolve(name, out var type))
        {
            return type;
        }
        var candidates = Candidates(name).Select(t => t.FullName).ToArray();
        throw new ArgumentException(candidates.Length > 1
            ? $"The component type name '{name}' is ambiguous: {string.Join(", ", candidates)}. Use the full name."
            : $"No component type named '{name}' is loaded.", nameof(name));
    }

    private static Type? Search(string name)
    {
        if (Registered.TryGetValue(name, out var registered))
        {
            return registered;
        }
        // A full name is looked up in each assembly's own type table: listing every type of every
        // loaded assembly, as a short name needs, took most of the start scene's load.
        if (name.Contains('.') && ByFullName(name) is { } named)
        {
            return named;
        }
        var matches = Candidates(name).ToArray();
        return matches.Length == 1 ? matches[0] : matches.FirstOrDefault(t => t.FullName == name);
    }

    /// <summary>The first component type of that full name in the loaded assemblies (in their order, as the search by listing finds it), or none.</summary>
    private static Type? ByFullName(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
            Type? type;
            try
            {
                type = assembly.GetType(name, throwOnError: false);
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
            {
                continue;
            }
            if (type is not null && IsComponent(type))
            {
                return type;
            }
        }
        return null;
    }

    private static bool IsComponent(Type type) => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract;

    private static IEnumerable<Type> Candidates(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
            foreach (var type in SafeTypes(assembly))
            {
                if ((type.FullName == name || type.Name == name) && IsComponent(type))
                {
                    yield return type;
                }
            }
        }
    }

    private static Type[] SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.Where(t => t is not null)!];
        }
    }
}
