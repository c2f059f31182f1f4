using System.Collections.Concurrent;
using System.Reflection;

namespace Karst.ScriptRuntime.Domain;

/// <summary>
/// A type of the script assembly. Method look-ups are cached, misses included. For fields, properties,
/// constructors and subclass tests use <see cref="ReflectionType"/>, the ordinary reflected type. Any thread.
/// </summary>
public sealed class ScriptType
{
    private const BindingFlags DeclaredMembers =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly ScriptDomain domain;
    // Made on the first look-up: most script types (closures, helpers) are never asked, and a script has thousands.
    private ConcurrentDictionary<(string Name, int ArgumentCount), ScriptMethod?>? methods;
    private readonly Lazy<ScriptMethod?> defaultConstructor;
    private readonly Lazy<(Type? BaseType, Type? Interface)> shared;

    internal ScriptType(ScriptDomain domain, Type type)
    {
        this.domain = domain;
        ReflectionType = type;
        defaultConstructor = new Lazy<ScriptMethod?>(() =>
            type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is { } constructor
                ? domain.GetScriptMethod(constructor)
                : null);
        shared = new Lazy<(Type?, Type?)>(() =>
            (FindSharedBaseType(type), type.GetInterfaces().FirstOrDefault(i => i.Assembly != type.Assembly)));
    }

    /// <summary>The reflected type: fields, properties and methods of any visibility, base type, subclass tests, constructors.</summary>
    public Type ReflectionType { get; }

    public string Name => ReflectionType.Name;

    /// <summary>Namespace + "." + name (nested types: "Namespace.Outer+Inner").</summary>
    public string FullName => ReflectionType.FullName!;

    /// <summary>The direct base type: a script type or an engine, shell or base-library type; null for interfaces.</summary>
    public Type? BaseType => ReflectionType.BaseType;

    /// <summary>
    /// The first type up the base chain that lives outside the script assembly (an engine, shell or
    /// base-library class), leaving out the roots every class, struct and enum has (object, ValueType, Enum);
    /// null when there is none.
    /// </summary>
    public Type? SharedBaseType => shared.Value.BaseType;

    /// <summary>The first interface the type implements that lives outside the script assembly; null when there is none.</summary>
    public Type? SharedInterface => shared.Value.Interface;

    /// <summary>The parameterless instance constructor of any visibility; null when the type has none (structs, static classes).</summary>
    public ScriptMethod? DefaultConstructor => defaultConstructor.Value;

    /// <summary>
    /// The method named <paramref name="name"/> with <paramref name="argumentCount"/> parameters, of any
    /// visibility, instance or static, looked for on this type first and then up the base chain (engine and
    /// shell bases included); the most derived one wins. Open generic methods are left out. Null when absent.
    /// </summary>
    public ScriptMethod? GetMethod(string name, int argumentCount)
    {
        ArgumentNullException.ThrowIfNull(name);
        return LazyInitializer.EnsureInitialized(ref methods)
            .GetOrAdd((name, argumentCount), static (key, self) => self.FindMethod(key.Name, key.ArgumentCount), this);
    }

    /// <summary>The instance constructor that accepts <paramref name="arguments"/>, of any visibility.</summary>
    internal ScriptMethod FindConstructor(object?[] arguments)
    {
        var constructor = ReflectionType
            .GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .FirstOrDefault(c => Accepts(c.GetParameters(), arguments));
        if (constructor is null)
        {
            var given = string.Join(", ", arguments.Select(a => a?.GetType().Name ?? "null"));
            throw new MissingMethodException($"The script type {FullName} has no constructor that takes ({given}).");
        }
        return domain.GetScriptMethod(constructor);
    }

    public override string ToString() => FullName;

    private ScriptMethod? FindMethod(string name, int argumentCount)
    {
        for (var type = ReflectionType; type is not null; type = type.BaseType)
        {
            var method = type.GetMethods(DeclaredMembers)
                .FirstOrDefault(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == argumentCount);
            if (method is not null)
            {
                return domain.GetScriptMethod(method);
            }
        }
        return null;
    }

    private static Type? FindSharedBaseType(Type type)
    {
        for (var baseType = type.BaseType; baseType is not null; baseType = baseType.BaseType)
        {
            if (baseType == typeof(object) || baseType == typeof(ValueType) || baseType == typeof(Enum))
            {
                return null;
            }
            if (baseType.Assembly != type.Assembly)
            {
                return baseType;
            }
        }
        return null;
    }

    private static bool Accepts(ParameterInfo[] parameters, object?[] arguments) =>
        parameters.Length == arguments.Length
        && parameters.Zip(arguments).All(pair => pair.Second is null
            ? !pair.First.ParameterType.IsValueType || Nullable.GetUnderlyingType(pair.First.ParameterType) is not null
            : pair.First.ParameterType.IsInstanceOfType(pair.Second));
}
