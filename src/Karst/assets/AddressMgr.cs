using Karst.Engine;

namespace Karst;

/// <summary>
/// The instance pool: scene objects made from templates by address, handed out at once or when
/// their template has loaded, given back to be parked and reused (last in, first out), and destroyed
/// by a sweep of the timer service once they have waited <see cref="AssetTime.RetainTime"/> unused.
/// One instance per process, made on first use; it registers its sweep with <see cref="TimeMgr"/>,
/// which must have been started. Main thread only.
/// </summary>
public sealed class AddressMgr
{
    private static AddressMgr? instance;

    /// <summary>The pool of each address (exact match), made at its first request and never removed.</summary>
    internal readonly Dictionary<string, AddressGObjs> m_AllAddress = new(StringComparer.Ordinal);

    private AddressMgr()
    {
        TimeMgr.AddInterEvent(UpdateState, AssetTime.updateTime, -1);
    }

    /// <summary>The process's pool, made (and its sweep registered) on first use.</summary>
    public static AddressMgr Instance => instance ??= new AddressMgr();

    /// <summary>An instance of the address: reused at once when one is idle (the callback runs before this returns), else loaded; the callback then runs when the template has loaded.</summary>
    public static AddressGObj InstantiateAsync(string addressName, AddressInstSuccess<SceneObject> _loadSuccess, bool _Permanent = false) =>
        Instance.ToInstantiateAsync(addressName, _loadSuccess, _Permanent);

    /// <summary>An instance of the address with its scene object already made (a new one is parked at (-5000, -5000, 0)).</summary>
    public static AddressGObj Instantiate(string addressName, bool _Permanent = false) => Instance.ToInstantiate(addressName, _Permanent);

    /// <summary>Gives an instance back to be parked and reused.</summary>
    public static void ResetAddressGobj(AddressGObj _addressGObj) => Instance.ToResetAddressGobj(_addressGObj);

    /// <summary>Destroys an instance now and gives its template up.</summary>
    public static void DisposeAddressGObj(AddressGObj _addressGObj) => Instance.ToDisposeAddressGObj(_addressGObj);

    public AddressGObj ToInstantiateAsync(string addressName, AddressInstSuccess<SceneObject> _loadSuccess, bool _Permanent) =>
        PoolOf(addressName).GetAddressGObjAsync(addressName, _loadSuccess, _Permanent);

    public AddressGObj ToInstantiate(string addressName, bool _Permanent) => PoolOf(addressName).GetAddressGObj(addressName, _Permanent);

    public void ToResetAddressGobj(AddressGObj _addressGObj)
    {
        if (m_AllAddress.TryGetValue(_addressGObj.m_AddressName, out var pool))
        {
            pool.ResetAddressGObj(_addressGObj);
        }
    }

    public void ToDisposeAddressGObj(AddressGObj _addressGObj)
    {
        if (m_AllAddress.TryGetValue(_addressGObj.m_AddressName, out var pool))
        {
            pool.DisposeAddressGObj(_addressGObj);
        }
    }

    /// <summary>Destroys every idle instance of every address; instances in use stay.</summary>
    public void ClearAssets()
    {
        foreach (var pool in m_AllAddress.Values)
        {
            pool.ClearAssets();
        }
    }

    /// <summary>The sweep, every <see cref="AssetTime.updateTime"/> ms: each address's idle records, in the dictionary's order.</summary>
    internal void UpdateState(int _i, float _millisecond)
    {
        foreach (var pool in m_AllAddress.Values)
        {
            pool.UpdateState();
        }
    }

    /// <summary>Forgets the process's pool, as in a fresh process (tests start each case from one).</summary>
    internal static void ResetManager() => instance = null;

    private AddressGObjs PoolOf(string addressName)
    {
        if (!m_AllAddress.TryGetValue(addressName, out var pool))
        {
            pool = new AddressGObjs();
            m_AllAddress.Add(addressName, pool);
        }
        return pool;
    }
}
