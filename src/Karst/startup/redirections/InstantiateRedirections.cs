using System.Numerics;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// Copies as script code makes them: the engine's copy, then the fix-up of the script components in
/// it. A copy whose hierarchy carries no script object (a template, or a plain object) has its class
/// bindings bound; otherwise the bindings of already bound objects are dropped, every carried script
/// object gets its own shallow copy in the clone, started like a new one, and the remaining bindings are
/// bound. Copying a script object itself copies its scene object and hands back the copy of that script
/// object. Called by woven script code; main thread.
/// </summary>
public static class InstantiateRedirections
{
    public const string NotSupportedMessage = "Karst不支持这种Instantiate";

    internal const string CopyWarning =
        "复制带热更组件的对象时，引擎可能会警告用普通构造函数创建了组件，可以忽略 / "
        + "Copying an object that carries script components may make the engine warn about a component created with a plain constructor: it can be ignored";

    private const string FrameworkBehaviour = "Karst.Core.KarstBehaviour";
    private const string FrameworkReset = "ResetKarstBehaviour";

    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent, bool keepWorldPosition) =>
        FixUp(null, EngineObject.Instantiate(template, parent, keepWorldPosition), null, out _);

    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent) =>
        FixUp(null, EngineObject.Instantiate(template, position, rotation, parent), null, out _);

    public static T Instantiate<T>(T original, Transform? parent, bool keepWorldPosition)
        where T : EngineObject =>
        Copy(original, source => EngineObject.Instantiate(source, parent, keepWorldPosition));

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent)
        where T : EngineObject =>
        Copy(original, source => EngineObject.Instantiate(source, position, rotation, parent));

    private static T Copy<T>(T original, Func<EngineObject, EngineObject> copy)
        where T : EngineObject
    {
        HotTypes.Alive(original);
        if (HotTypes.IsScript(original.GetType()) && original is Component script)
        {
            // A carried script object is no part of its scene object for the engine: copy the object, hand back the copy of the script object.
            var source = script.SceneObject;
            FixUp(source, (SceneObject)copy(source), original.GetType(), out var copied);
            return (T)copied!;
        }
        var clone = copy(original);
        FixUp(RootOf(original), RootOf(clone), null, out _);
        return (T)clone;
    }

    private static SceneObject RootOf(EngineObject copied) => copied is Component component ? component.SceneObject : (SceneObject)copied;

    private static SceneObject FixUp(SceneObject? source, SceneObject clone, Type? requested, out object? copied)
    {
        copied = null;
        var cloneCarriers = Carriers(clone);
        if (cloneCarriers.Count == 0 || source is null)
        {
            ClassBindMgr.DoBind(Bindings(clone));
            return clone;
        }
        foreach (var carrier in cloneCarriers)
        {
            foreach (var binding in carrier.SceneObject.GetComponents<ClassBind>())
            {
                EngineObject.DestroyImmediate(binding);
            }
        }
        var domain = HotTypes.Domain;
        var sourceCarriers = Carriers(source);
        for (var i = 0; i < Math.Min(sourceCarriers.Count, cloneCarriers.Count); i++)
        {
            if (((IScriptObjectCarrier)sourceCarriers[i]).ScriptObject is not { } original)
            {
                continue;
            }
            Log.PrintWarning(CopyWarning);
            var copy = domain.ShallowClone(original);
            var carrier = cloneCarriers[i];
            var type = HotTypes.Of(copy.GetType());
            if (carrier is ComponentAdapter.Adaptor adaptor)
            {
                adaptor.SetScriptObject(domain, copy);
            }
            else
            {
                ScriptComponents.CarryOnCustom(carrier, copy, domain);
            }
            if (DerivesFrom(copy.GetType(), FrameworkBehaviour) && type.GetMethod(FrameworkReset, 0) is { } reset)
            {
                domain.Invoke(reset, copy);
            }
            if (carrier is ComponentAdapter.Adaptor started)
            {
                started.Awake();
            }
            else
            {
                ScriptComponents.StartCustom(carrier, copy, type);
            }
            if (copied is null && requested is not null && copy.GetType() == requested)
            {
                copied = copy;
            }
        }
        ClassBindMgr.DoBind(Bindings(clone));
        return clone;
    }

    /// <summary>The components that carry script objects, depth first, inactive objects included.</summary>
    private static List<Component> Carriers(SceneObject root) =>
        [.. root.Transform.Hierarchy(includeInactive: true).SelectMany(t => t.SceneObject.Components).Where(c => c is IScriptObjectCarrier && !c.IsDestroyed)];

    private static List<ClassBind> Bindings(SceneObject root) => [.. root.GetComponentsInChildren<ClassBind>(includeInactive: true)];

    private static bool DerivesFrom(Type type, string fullName)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.FullName == fullName)
            {
                return true;
            }
        }
        return false;
    }
}
