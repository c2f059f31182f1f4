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
        var matches = Candidates(name).ToArray();
        return matches.Length == 1 ? matches[0] : matches.FirstOrDefault(t => t.FullName == name);
    }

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
                if ((type.FullName == name || type.Name == name) && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract)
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
