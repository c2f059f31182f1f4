using System.Globalization;
using System.Reflection;
using Karst.Bundles;
using Karst.Engine;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// Declares, in a scene or template, script classes to create for its scene object with the values of
/// their fields (see <see cref="ClassData"/> and <see cref="FieldType"/>). <see cref="ClassBindMgr"/>
/// binds it; after its first activation pass it removes itself, and the script objects live on in the
/// adaptor components that carry them. Every failure is logged and skips as little as possible. Main thread.
/// </summary>
public sealed class ClassBind : Component
{
    private const BindingFlags DeclaredMember = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    internal const string MultiLevelWarning =
        "该热更类继承自另一个热更类（多层继承引擎组件基类），引擎接下来可能会警告用普通构造函数创建了组件，可以忽略 / "
        + "This script class derives from another script class on top of the engine's component base: the engine's "
        + "warning about a component created with a plain constructor, if it follows, can be ignored";

    /// <summary>The classes to create, in order; a new binding holds one empty entry.</summary>
    public ClassData[] scriptsToBind = [new ClassData()];

    private static ScriptDomain Domain => MainScript.Appdomain
        ?? throw new InvalidOperationException("No script domain: the hot-fix assembly is bound only after MainScript.Load.");

    private string ObjectName => SceneObject.Name;

    /// <summary>Binds this component now (for objects made by script code after the scenes were bound).</summary>
    public void BindSelf() => ClassBindMgr.DoBind(this);

    /// <summary>Creates the script object of <paramref name="classData"/> and the component that carries it; none when the class is missing.</summary>
    public object? AddClass(ClassData classData)
    {
        ArgumentNullException.ThrowIfNull(classData);
        var domain = Domain;
        if (!domain.LoadedTypes.TryGetValue(classData.FullName, out var scriptType))
        {
            Log.PrintError("自动绑定" + ObjectName + "出错：" + classData.FullName + "不存在，已跳过");
            return null;
        }
        var type = scriptType.ReflectionType;
        var isComponentClass = typeof(Component).IsAssignableFrom(type);
        var instance = isComponentClass ? domain.AllocateUninitialized(scriptType) : domain.Instantiate(scriptType);
        if (isComponentClass && ScriptComponents.CustomAdaptorBase(type) is { } adaptorBase)
        {
            if (ScriptComponents.AddCustomAdaptor(SceneObject, adaptorBase, instance, domain) is null)
            {
                return null;
            }
        }
        else
        {
            var adaptor = SceneObject.AddComponent<ComponentAdapter.Adaptor>();
            adaptor.Enabled = false;
            adaptor.isComponent = isComponentClass;
            adaptor.SetScriptObject(domain, instance);
            FindField(type, "_gameObject")?.SetValue(instance, SceneObject);
        }
        classData.Added = true;
        if (isComponentClass)
        {
            ScriptComponents.RunConstructor(domain, scriptType, instance);
        }
        return instance;
    }

    /// <summary>Assigns the values of <paramref name="classData"/> to the first script object of its class on this object.</summary>
    public void SetVal(ClassData classData)
    {
        ArgumentNullException.ThrowIfNull(classData);
        if (Target(classData) is not var (type, _, target))
        {
            return;
        }
        classData.BoundData = false;
        foreach (var field in classData.fields)
        {
            if (field is null || !TryObtain(classData, type, field, out var value))
            {
                continue;
            }
            if (classData.BoundData)
            {
                Assign(classData, type, target, field.fieldName, value);
            }
        }
    }

    /// <summary>Starts the script object of <paramref name="classData"/> when it asks to be started, then removes this binding.</summary>
    public void Active(ClassData classData)
    {
        ArgumentNullException.ThrowIfNull(classData);
        if (Target(classData) is var (type, carrier, target) && classData.activeAfter)
        {
            if (!classData.BoundData && classData.fields.Count > 0)
            {
                Log.PrintError("自动绑定" + ObjectName + "出错：" + classData.FullName + "没有成功绑定数据，自动激活成功，但可能会抛出空异常！");
            }
            try
            {
                if (carrier is Behaviour behaviour)
                {
                    behaviour.Enabled = true;
                }
                if (FindMethod(carrier.GetType(), "Awake") is { } carrierAwake)
                {
                    carrierAwake.Invoke(carrierAwake.IsStatic ? null : carrier, BindingFlags.DoNotWrapExceptions, null, null, null);
                    classData.Activated = true;
                }
                else if (FindMethod(type, "Awake") is not { } scriptAwake)
                {
                    Log.PrintError(classData.FullName + ScriptComponents.NoAwakeMessage);
                }
                else if (!classData.Activated)
                {
                    scriptAwake.Invoke(scriptAwake.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, null, null, null);
                }
            }
            catch (Exception e)
            {
                // A script that fails to start must not stop the other bindings.
                Log.PrintError("自动绑定" + ObjectName + "出错：" + classData.FullName + "启动失败：" + e);
            }
            classData.Activated = true;
        }
        Remove();
    }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Remove() => Destroy(this);

    /// <summary>
    /// The "Root/Path/Below" fallback: the root object named before the first "/" (in the loaded
    /// scenes) and the path below it, which reaches inactive descendants. Logs and returns none when
    /// there is no such object.
    /// </summary>
    public SceneObject? FindSubSceneObject(ClassField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var slash = field.value.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0)
        {
            var rootName = field.value[..slash];
            var below = field.value[(slash + 1)..];
            foreach (var scene in ClassBindMgr.LoadedScenes)
            {
                foreach (var root in scene.GetRootObjects())
                {
                    if (root.Name == rootName && root.ActiveSelf && root.Transform.Find(below) is { } found)
                    {
                        return found.SceneObject;
                    }
                }
            }
        }
        Log.PrintError("自动绑定" + ObjectName + "出错：" + field.value + "对象被隐藏或不存在，无法获取，已跳过");
        return null;
    }

    /// <summary>The class of <paramref name="classData"/>, the live component on this object that carries an object of it, and that object; none when either is missing.</summary>
    private (Type Type, Component Carrier, object Target)? Target(ClassData classData)
    {
        if (!Domain.LoadedTypes.TryGetValue(classData.FullName, out var scriptType))
        {
            return null;
        }
        var type = scriptType.ReflectionType;
        return Carrier(type) is { } carrier && carrier is IScriptObjectCarrier { ScriptObject: { } target } ? (type, carrier, target) : null;
    }

    private Component? Carrier(Type type)
    {
        foreach (var component in SceneObject.Components)
        {
            if (component is IScriptObjectCarrier { ScriptObject: { } carried } && carried.GetType() == type && !component.IsDestroyed)
            {
                return component;
            }
        }
        return null;
    }

    /// <summary>Obtains the value of one field; false when the field is skipped entirely (not assigned at all).</summary>
    private bool TryObtain(ClassData classData, Type type, ClassField field, out object? value)
    {
        value = null;
        try
        {
            switch (field.fieldType)
            {
                case FieldType.Number:
                    if (MemberType(type, field.fieldName) is { } numberType && ParseNumber(numberType, field.value) is { } number)
                    {
                        value = number;
                        classData.BoundData = true;
                    }
                    return true;
                case FieldType.String:
                    value = field.value;
                    classData.BoundData = true;
                    return true;
                case FieldType.Bool:
                    field.value = field.value.ToLower(CultureInfo.CurrentCulture);
                    value = field.value == "true";
                    classData.BoundData = true;
                    return true;
                case FieldType.SceneObject:
                    if ((field.gameObject ?? FindSceneObject(field)) is not { } found)
                    {
                        return false;
                    }
                    value = found;
                    classData.BoundData = true;
                    return true;
                case FieldType.EngineComponent:
                    return TryObtainComponent(classData, type, field, out value);
                case FieldType.HotUpdateResource:
                    value = BundleManager.Instance.LoadAsset(field.value, typeof(EngineObject)).Asset;
                    classData.BoundData = true;
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception e)
        {
            Log.PrintError("自动绑定" + ObjectName + "出错：" + classData.FullName + "." + field.fieldName + "获取值" + field.value + "出错：" + e.Message + "，已跳过");
            value = null;
            return true;
        }
    }

    private bool TryObtainComponent(ClassData classData, Type type, ClassField field, out object? value)
    {
        value = null;
        if (field.gameObject is null)
        {
            var dot = field.value.IndexOf('.', StringComparison.Ordinal);
            if (dot >= 0)
            {
                field.value = field.value[..dot];
            }
        }
        if ((field.gameObject ?? FindSceneObject(field)) is not { } owner)
        {
            return false;
        }
        if (MemberType(type, field.fieldName) is not { } memberType)
        {
            Log.PrintError("自动绑定" + ObjectName + "出错：" + classData.FullName + "." + field.fieldName + "赋值出错：" + field.fieldName + "不存在");
            return true;
        }
        var shortName = memberType.Name;
        if (!Domain.IsScriptType(memberType))
        {
            value = owner.Components.FirstOrDefault(c => !c.IsDestroyed && (c.GetType().FullName ?? string.Empty).Contains(shortName, StringComparison.Ordinal));
        }
        else
        {
            value = owner.Components.OfType<IScriptObjectCarrier>().Select(c => c.ScriptObject).FirstOrDefault(o => o is not null && o.GetType().Name == shortName);
        }
        if (value is not null)
        {
            classData.BoundData = true;
        }
        return true;
    }

    /// <summary>"${this}", then the engine's global find (active objects), then the "/" fallback (which logs a miss).</summary>
    private SceneObject? FindSceneObject(ClassField field) =>
        field.value == "${this}" ? SceneObject : SceneObject.Find(field.value) ?? FindSubSceneObject(field);

    private void Assign(ClassData classData, Type type, object target, string name, object? value)
    {
        try
        {
            if (FindField(type, name) is { } info)
            {
                info.SetValue(info.IsStatic ? null : target, value);
            }
            else if (FindProperty(type, name) is { } property)
            {
                property.SetValue(property.GetMethod?.IsStatic == true ? null : target, value);
            }
            else
            {
                Log.PrintError("自动绑定" + ObjectName + "出错：" + classData.FullName + "不存在" + name + "，已跳过");
            }
        }
        catch (Exception e) when (e is ArgumentException or TargetException or MethodAccessException or TargetInvocationException or FieldAccessException)
        {
            var message = e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
            Log.PrintError("自动绑定" + ObjectName + "出错：" + classData.FullName + "." + name + "赋值出错：" + message + "，已跳过");
        }
    }

    // Numbers are parsed as the member's type, in this order of types, with the current culture.
    private static object? ParseNumber(Type type, string text) => type.FullName switch
    {
        "System.SByte" => sbyte.Parse(text, CultureInfo.CurrentCulture),
        "System.Byte" => byte.Parse(text, CultureInfo.CurrentCulture),
        "System.Int16" => short.Parse(text, CultureInfo.CurrentCulture),
        "System.UInt16" => ushort.Parse(text, CultureInfo.CurrentCulture),
        "System.Int32" => int.Parse(text, CultureInfo.CurrentCulture),
        "System.UInt32" => uint.Parse(text, CultureInfo.CurrentCulture),
        "System.Int64" => long.Parse(text, CultureInfo.CurrentCulture),
        "System.UInt64" => ulong.Parse(text, CultureInfo.CurrentCulture),
        "System.Single" => float.Parse(text, CultureInfo.CurrentCulture),
        "System.Decimal" => decimal.Parse(text, CultureInfo.CurrentCulture),
        "System.Double" => double.Parse(text, CultureInfo.CurrentCulture),
        _ => null,
    };

    /// <summary>The type of the field or property (declared on the class or a base class, of any visibility) that a binding named <paramref name="name"/> fills; none when the class has no such member.</summary>
    public static Type? MemberType(Type type, string name) => FindField(type, name)?.FieldType ?? FindProperty(type, name)?.PropertyType;

    internal static FieldInfo? FindField(Type type, string name) =>
        Declared(type, t => t.GetField(name, DeclaredMember));

    private static PropertyInfo? FindProperty(Type type, string name) =>
        Declared(type, t => t.GetProperty(name, DeclaredMember));

    internal static MethodInfo? FindMethod(Type type, string name) =>
        Declared(type, t => t.GetMethod(name, DeclaredMember, Type.EmptyTypes));

    // The most derived declaration wins: the class itself, then each base class in turn.
    private static T? Declared<T>(Type type, Func<Type, T?> find)
        where T : MemberInfo
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (find(t) is { } member)
            {
                return member;
            }
        }
        return null;
    }
}
