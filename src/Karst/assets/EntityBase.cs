using System.Numerics;
using System.Reflection;
using Karst.Engine;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// A world object whose scene object (its model) comes asynchronously from the instance pool. Until
/// the model arrives, transform and object settings are held and other work is queued; on arrival the
/// held settings are applied and the queue runs in the order the work was asked for. <see cref="Reset"/>
/// gives the model back to the pool, <see cref="Dispose"/> destroys it; the entity can then ask for
/// another. Main thread only.
/// </summary>
public class EntityBase
{
    /// <summary>The message of the error that <see cref="SetFieldValue"/> raises for a name the class does not declare.</summary>
    public const string MissingField = "Cant Find Field {0} In {1} ,Field Need  DeclaredOnly | NonPublic | Instance";

    private const string NoRecordOnReset = "m_AddressGObj  == null  Checking !!!";
    private const string NoRecordOnDispose = "m_AddressGObj  == null  Checking !!! ";

    /// <summary>Work waiting for the model, in the order asked for.</summary>
    internal readonly Queue<EntityEvent> EventQueues = new();

    private bool changeLayer;
    private int m_CacheLayer = -1;
    private bool changeStatic;
    private bool m_CacheisStatic;
    private bool changeTag;
    private string? m_Cachetag;
    private bool changePos;
    private Vector3 m_CachePos;
    private bool changeLocalPos;
    private Vector3 m_CacheLocalPos;
    private bool changeLocalScale;
    private Vector3 m_CacheLocalScale = Vector3.One;
    private bool changeRotation;
    private Quaternion m_CacheRotation = Quaternion.Identity;
    private bool changeLocalEuler;
    private Vector3 m_CacheLocalEuler;

    /// <summary>For subclasses; the base does not use it.</summary>
    public float StateTimer { get; set; }

    /// <summary>For subclasses; the base does not use it.</summary>
    public bool IsActive { get; set; }

    /// <summary>True while the model is there.</summary>
    public bool ModelReady { get; set; }

    /// <summary>The pool record of the model.</summary>
    public AddressGObj? m_AddressGObj;

    /// <summary>The model, once it has arrived.</summary>
    public SceneObject? gameObject;

    /// <summary>The model's transform, once it has arrived.</summary>
    public Transform? transform;

    /// <summary>Where a given-back model is parked.</summary>
    public readonly Vector3 ConstRestPos = new(-5000, -5000, 0);

    private AddressInstSuccess<SceneObject>? onModel;

    /// <summary>The model's arrival handler bound once, so that asking the pool again makes no new delegate.</summary>
    private protected AddressInstSuccess<SceneObject> ModelHandler => onModel ??= InstantiateSuccess;

    public virtual void InstantiateModel(string _Path) => InstantiateModel(_Path, false);

    /// <summary>Asks the pool for the model; it arrives in <see cref="InstantiateSuccess"/>.</summary>
    public virtual void InstantiateModel(string _Path, bool _Permanent) =>
        m_AddressGObj = AddressMgr.InstantiateAsync(_Path, ModelHandler, _Permanent);

    /// <summary>The model's load progress, 0 to 1.</summary>
    public float GetProgress() => m_AddressGObj?.GetProgress() ?? 0f;

    /// <summary>The model has arrived: it goes under the pool root, takes the held settings, and the queued work runs.</summary>
    public virtual void InstantiateSuccess(SceneObject _obj)
    {
        gameObject = _obj;
        transform = _obj.Transform;
        ModelReady = true;
        SetParent();
        InitField();
        DealEvent();
    }

    /// <summary>Puts the model under the pool root (<see cref="RootTools.Pool"/>), not keeping its world position.</summary>
    public virtual void SetParent() => SetParent(RootTools.Pool, false);

    /// <summary>Sets the model's parent (with <paramref name="_worldSpace"/>, keeping its world position); held until the model is there.</summary>
    public void SetParent(Transform? _root, bool _worldSpace)
    {
        if (ModelReady)
        {
            transform!.SetParent(_root, _worldSpace);
        }
        else
        {
            EventQueues.Enqueue(EntityEvent.Parent(_root, _worldSpace));
        }
    }

    /// <summary>Sets the model's index among its siblings; held until the model is there.</summary>
    public void SetSiblingIndex(int _index)
    {
        if (ModelReady)
        {
            transform!.SetSiblingIndex(_index);
        }
        else
        {
            EventQueues.Enqueue(EntityEvent.Sibling(_index));
        }
    }

    /// <summary>Runs <paramref name="_action"/> now if the model is there, else when it arrives.</summary>
    public void AddEvent(Action _action)
    {
        if (ModelReady)
        {
            _action();
        }
        else
        {
            EventQueues.Enqueue(EntityEvent.Run(_action));
        }
    }

    /// <summary>Adds a component of type <typeparamref name="T"/> to the model and stores it in the field <paramref name="_field"/> of <paramref name="_entity"/>; held until the model is there.</summary>
    public void AddComponent<T>(object _entity, string _field) where T : Component =>
        AddEvent(() => SetFieldValue(_entity, _field, gameObject!.AddComponent<T>()));

    /// <summary>Finds the model's component of type <typeparamref name="T"/> (or none) and stores it in the field <paramref name="_field"/> of <paramref name="_entity"/>; held until the model is there.</summary>
    public void GetComponent<T>(object _entity, string _field) where T : class =>
        AddEvent(() => SetFieldValue(_entity, _field, gameObject!.GetComponent<T>()));

    /// <summary>Stores a value into a non-public instance field that the run-time class of <paramref name="_entity"/> itself declares.</summary>
    /// <exception cref="MissingFieldException">The class declares no such field.</exception>
    public void SetFieldValue(object _entity, string _field, object? _value)
    {
        var type = _entity.GetType();
        var field = type.GetField(_field, BindingFlags.DeclaredOnly | BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new MissingFieldException(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingField, _field, type.FullName));
        field.SetValue(_entity, _value);
    }

    /// <summary>A direction through the model's inverse rotation.</summary>
    /// <exception cref="InvalidOperationException">The model is not there.</exception>
    public Vector3 InverseTransformDirection(Vector3 _dir) =>
        ModelReady && transform is not null ? transform.InverseTransformDirection(_dir) : throw new InvalidOperationException();

    /// <summary>
    /// A held setting's setter: applies <paramref name="value"/> to the model's <paramref name="target"/>
    /// when the model is there, then always keeps it in <paramref name="cache"/> and sets its change flag.
    /// </summary>
    private void Hold<TValue, TTarget>(ref TValue cache, ref bool changed, TValue value, TTarget? target, Action<TTarget, TValue> apply)
        where TTarget : class
    {
        if (ModelReady)
        {
            apply(target!, value);
        }
        cache = value;
        changed = true;
    }

    public int layer
    {
        get => ModelReady ? gameObject!.Layer : m_CacheLayer;
        set => Hold(ref m_CacheLayer, ref changeLayer, value, gameObject, static (o, v) => o.Layer = v);
    }

    public bool isStatic
    {
        get => ModelReady ? gameObject!.IsStatic : m_CacheisStatic;
        set => Hold(ref m_CacheisStatic, ref changeStatic, value, gameObject, static (o, v) => o.IsStatic = v);
    }

    public string? tag
    {
        get => ModelReady ? gameObject!.Tag : m_Cachetag;
        set => Hold(ref m_Cachetag, ref changeTag, value, gameObject, static (o, v) => o.Tag = v!);
    }

    public Vector3 position
    {
        get => ModelReady ? transform!.Position : m_CachePos;
        set => Hold(ref m_CachePos, ref changePos, value, transform, static (o, v) => o.Position = v);
    }

    public Vector3 localPosition
    {
        get => ModelReady ? transform!.LocalPosition : m_CacheLocalPos;
        set => Hold(ref m_CacheLocalPos, ref changeLocalPos, value, transform, static (o, v) => o.LocalPosition = v);
    }

    public Vector3 localScale
    {
        get => ModelReady ? transform!.LocalScale : m_CacheLocalScale;
        set => Hold(ref m_CacheLocalScale, ref changeLocalScale, value, transform, static (o, v) => o.LocalScale = v);
    }

    public Quaternion rotation
    {
        get => ModelReady ? transform!.Rotation : m_CacheRotation;
        set => Hold(ref m_CacheRotation, ref changeRotation, value, transform, static (o, v) => o.Rotation = v);
    }

    public Vector3 localEulerAngles
    {
        get => ModelReady ? transform!.LocalEulerAngles : m_CacheLocalEuler;
        set => Hold(ref m_CacheLocalEuler, ref changeLocalEuler, value, transform, static (o, v) => o.LocalEulerAngles = v);
    }

    /// <summary>Applies the held settings to the model in this order: position, local position, local Euler angles, rotation, layer, local scale, static flag, tag. The flags stay set.</summary>
    public void InitField()
    {
        var t = transform!;
        var obj = gameObject!;
        if (changePos)
        {
            t.Position = m_CachePos;
        }
        if (changeLocalPos)
        {
            t.LocalPosition = m_CacheLocalPos;
        }
        if (changeLocalEuler)
        {
            t.LocalEulerAngles = m_CacheLocalEuler;
        }
        if (changeRotation)
        {
            t.Rotation = m_CacheRotation;
        }
        if (changeLayer)
        {
            obj.Layer = m_CacheLayer;
        }
        if (changeLocalScale)
        {
            t.LocalScale = m_CacheLocalScale;
        }
        if (changeStatic)
        {
            obj.IsStatic = m_CacheisStatic;
        }
        if (changeTag)
        {
            obj.Tag = m_Cachetag!;
        }
    }

    /// <summary>Clears the eight change flags.</summary>
    public void ResetField() =>
        changeLayer = changeStatic = changeTag = changePos = changeLocalPos = changeLocalScale = changeRotation = changeLocalEuler = false;

    /// <summary>Clears the change flags and forgets the model and its record, without telling the pool.</summary>
    public void ResetFiled()
    {
        ResetField();
        gameObject = null;
        transform = null;
        m_AddressGObj = null;
    }

    /// <summary>Does nothing here; subclasses advance by <paramref name="_millisecond"/>.</summary>
    public virtual void Update(float _millisecond)
    {
    }

    /// <summary>Gives the model back to the pool: parked and under the pool root (held if the model is still on its way).</summary>
    public virtual void Reset()
    {
        position = ConstRestPos;
        SetParent(RootTools.Pool, false);
        if (m_AddressGObj is not null)
        {
            AddressMgr.ResetAddressGobj(m_AddressGObj);
            ResetFiled();
        }
        else
        {
            EngineLog.Warning(NoRecordOnReset);
        }
        ModelReady = false;
    }

    /// <summary>Destroys the model through the pool, which gives its template up.</summary>
    public virtual void Dispose()
    {
        position = ConstRestPos;
        if (m_AddressGObj is not null)
        {
            AddressMgr.DisposeAddressGObj(m_AddressGObj);
            ResetFiled();
        }
        else
        {
            EngineLog.Warning(NoRecordOnDispose);
        }
        ModelReady = false;
    }

    /// <summary>Runs as many queued pieces of work as are queued now, in order; work they ask for runs at once, the model being there.</summary>
    public void DealEvent()
    {
        var count = EventQueues.Count;
        for (var i = 0; i < count; i++)
        {
            EventQueues.Dequeue().Apply(this);
        }
    }
}
