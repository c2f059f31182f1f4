using TypeDescriptor = System.ComponentModel.TypeDescriptor;
using System.Globalization;
using System.Runtime.CompilerServices;
using Karst.Engine;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// Finds script objects on scene objects (through the adaptor components that carry them), the scene
/// object of a script object, components anywhere in the loaded scenes, and converts values for
/// script code. An adaptor whose script object is not yet set is never returned. Main thread.
/// </summary>
public static class Tools
{
    static Tools()
    {
        VectorTextConverter.Install();
    }

    /// <summary>The script objects on <paramref name="gameObject"/> whose class's full name, or else short name, is <paramref name="typeName"/>.</summary>
    public static object[] GetHotComponent(SceneObject gameObject, string typeName)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ArgumentNullException.ThrowIfNull(typeName);
        return [.. ScriptObjects(gameObject.Components).Where(o => Named(o, typeName))];
    }

    /// <summary>The script objects on <paramref name="gameObject"/> of exactly the class <paramref name="type"/> (no subclasses).</summary>
    public static object[] GetHotComponent(SceneObject gameObject, Type type)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return GetHotComponent(gameObject.Components, type);
    }

    /// <summary>The script objects of exactly <paramref name="type"/> carried by the given adaptor components.</summary>
    public static object[] GetHotComponent(Component[] adapters, Type type) => GetHotComponent((IEnumerable<Component>)adapters, type);

    /// <inheritdoc cref="GetHotComponent(Component[], Type)"/>
    public static object[] GetHotComponent(List<Component> adapters, Type type) => GetHotComponent((IEnumerable<Component>)adapters, type);

    /// <summary>As <see cref="GetHotComponent(SceneObject, string)"/>, over the object and all its descendants, inactive ones included, depth first.</summary>
    public static object[] GetHotComponentInChildren(SceneObject gameObject, string typeName)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ArgumentNullException.ThrowIfNull(typeName);
        return [.. gameObject.Transform.Hierarchy(includeInactive: true)
            .SelectMany(t => ScriptObjects(t.SceneObject.Components))
            .Where(o => Named(o, typeName))];
    }

    /// <summary>Destroys (at the end of the frame) every adaptor component on the object that carries <paramref name="hotObject"/>.</summary>
    public static void DestroyHotComponent(SceneObject gameObject, object hotObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        foreach (var component in gameObject.Components.ToArray())
        {
            if (component is IScriptObjectCarrier { ScriptObject: { } carried } && Equals(carried, hotObject))
            {
                EngineObject.Destroy(component);
            }
        }
    }

    /// <summary>The scene object of the component that carries <paramref name="instance"/>.</summary>
    /// <exception cref="InvalidOperationException">The script object's class does not derive from the component base, or nothing carries it.</exception>
    public static SceneObject FindGOForHotClass(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (instance is not Component component)
        {
            throw new InvalidOperationException($"{instance.GetType().FullName} does not derive from the engine's component base, so no scene object carries it.");
        }
        return component.Host?.SceneObject
            ?? throw new InvalidOperationException($"The script object {instance.GetType().FullName} is carried by no component yet.");
    }

    /// <summary>Every component of type <typeparamref name="T"/> on every object of the scenes in <see cref="ClassBindMgr.LoadedScenes"/>, active or not.</summary>
    public static List<T> FindObjectsOfTypeAll<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var scene in ClassBindMgr.LoadedScenes)
        {
            foreach (var root in scene.GetRootObjects())
            {
                found.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
            }
        }
        return found;
    }

    /// <summary>
    /// <paramref name="value"/> converted to <paramref name="destinationType"/> through the type converters
    /// (the primitives, enumerations, and the engine's vectors and colours from text such as "1, 2, 3" or
    /// "#RRGGBB"): unchanged when it is none or already of that type; the type's default for the empty
    /// text; on a failure the two logged messages and the type's default.
    /// </summary>
    public static object? ConvertSimpleType(object? value, Type destinationType)
    {
        ArgumentNullException.ThrowIfNull(destinationType);
        if (value is null || destinationType.IsInstanceOfType(value))
        {
            return value;
        }
        if (value is not "")
        {
            try
            {
                var destination = TypeDescriptor.GetConverter(destinationType);
                if (destination.CanConvertFrom(value.GetType()))
                {
                    return destination.ConvertFrom(null, CultureInfo.CurrentCulture, value);
                }
                var source = TypeDescriptor.GetConverter(value.GetType());
                if (!source.CanConvertTo(destinationType))
                {
                    Log.PrintError("无法转换成类型：'" + value + "' ==> " + destinationType);
                }
                return source.ConvertTo(null, CultureInfo.CurrentCulture, value, destinationType);
            }
            catch (Exception e) when (e is NotSupportedException or FormatException or ArgumentException or InvalidCastException or OverflowException)
            {
                Log.PrintError("类型转换出错：'" + value + "' ==> " + destinationType + "\n" + e.Message);
            }
        }
        return destinationType.IsValueType ? Activator.CreateInstance(destinationType) : null;
    }

    /// <summary>
    /// The first script object of exactly the class <typeparamref name="T"/> on the object, or none;
    /// allocates nothing. Script code may ask this every frame: the class is compared by its type handle
    /// (no <see cref="Type"/> objects of the collectible script assembly), and the standard adaptor is
    /// recognised by its exact class before the far dearer interface test of other carriers.
    /// </summary>
    // Kept out of the woven script code that calls it, which is compiled once and without the profile
    // that gives this loop its fast paths for the component classes it meets (inlined there, a look-up
    // was measured at twice the time).
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static T? FirstHotComponent<T>(SceneObject gameObject)
        where T : class
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            object? carried;
            if (component is ComponentAdapter.Adaptor adaptor)
            {
                carried = adaptor.ScriptObject;
            }
            else if (component is IScriptObjectCarrier carrier)
            {
                carried = carrier.ScriptObject;
            }
            else
            {
                continue;
            }
            if (carried is not null && carried.GetType() == typeof(T) && !component.IsDestroyed)
            {
                return Unsafe.As<T>(carried);
            }
        }
        return null;
    }

    private static object[] GetHotComponent(IEnumerable<Component> adapters, Type type)
    {
        ArgumentNullException.ThrowIfNull(adapters);
        ArgumentNullException.ThrowIfNull(type);
        return [.. ScriptObjects(adapters).Where(o => o.GetType() == type)];
    }

    private static IEnumerable<object> ScriptObjects(IEnumerable<Component> components)
    {
        foreach (var component in components)
        {
            if (component is IScriptObjectCarrier { ScriptObject: { } carried } && !component.IsDestroyed)
            {
                yield return carried;
            }
        }
    }

    private static bool Named(object scriptObject, string typeName)
    {
        var type = scriptObject.GetType();
        return type.FullName == typeName || type.Name == typeName;
    }
}
