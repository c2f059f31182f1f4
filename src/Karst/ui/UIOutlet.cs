using Karst.Engine;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// Names for the UI objects of a view, filled in its stored data, so script code reaches them by
/// name: <see cref="GetObj"/> for the object, <see cref="Get{T}"/> for one of its components
/// (script code asks for buttons, images, texts, input fields and rectangle transforms). Main thread only.
/// </summary>
public sealed class UIOutlet : Behaviour
{
    /// <summary>The start of the error logged for a name without an entry; the name follows it.</summary>
    public const string NotFoundMessage = "没有找到对象，请在UIOutlet中设置：";

    /// <summary>One named object.</summary>
    public sealed class OutletInfo
    {
        public string Name = string.Empty;

        /// <summary>What kind of component the entry is for; descriptive only.</summary>
        public string ComponentType = string.Empty;

        public SceneObject? gameObject;
    }

    public List<OutletInfo> OutletInfos = [];

    /// <summary>The object of the first entry named exactly <paramref name="name"/>; none, with an error logged, when no entry has that name.</summary>
    public SceneObject? GetObj(string name)
    {
        foreach (var info in OutletInfos)
        {
            if (info.Name == name)
            {
                return IsAlive(info.gameObject) ? info.gameObject : null;
            }
        }
        EngineLog.Error(NotFoundMessage + name);
        return null;
    }

    /// <summary>The component <typeparamref name="T"/> of the object named <paramref name="name"/>, or none (an error is logged only when the name has no entry).</summary>
    public T? Get<T>(string name) where T : class => GetObj(name)?.GetComponent<T>();
}
