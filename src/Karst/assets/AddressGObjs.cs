using Karst.Engine;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// The pool of one address: its given-back records in the order they came back (the most recent
/// last, handed out first). Records in use are not held here. Main thread only.
/// </summary>
public sealed class AddressGObjs
{
    /// <summary>The error logged when a record that is already idle is given back again.</summary>
    public const string DuplicateReset = " BUG _____ 回收了已经存在的资源";

    /// <summary>The given-back records, most recent last.</summary>
    public readonly List<AddressGObj> IdleObjs = [];

    /// <summary>The newest idle record, reactivated for an asynchronous request (its callback may run before this returns), or a new record loading.</summary>
    public AddressGObj GetAddressGObjAsync(string addressName, AddressInstSuccess<SceneObject> _loadSuccess, bool _Permanent)
    {
        if (TakeNewest() is { } idle)
        {
            idle.ReActiveAsync(_loadSuccess, _Permanent);
            return idle;
        }
        var record = new AddressGObj(addressName);
        record.LoadAsync(_loadSuccess, _Permanent);
        return record;
    }

    /// <summary>The newest idle record, active where it was parked and without a callback, or a new record made at once and parked.</summary>
    public AddressGObj GetAddressGObj(string addressName, bool _Permanent)
    {
        if (TakeNewest() is { } idle)
        {
            idle.ReActive(_Permanent);
            return idle;
        }
        var record = new AddressGObj(addressName);
        record.LoadNow(_Permanent);
        return record;
    }

    /// <summary>Parks a record and keeps it for reuse; a record already idle, or one already disposed, is refused with an error.</summary>
    public void ResetAddressGObj(AddressGObj _Address)
    {
        if (IdleObjs.Contains(_Address))
        {
            EngineLog.Error(DuplicateReset);
            return;
        }
        if (_Address.m_AssetState == AddressGObj.AssetState.Dispose)
        {
            // A disposed record has no instance or template left: reusing it would hand out nothing.
            EngineLog.Error($"{_Address.m_AddressName}: a disposed instance cannot be given back to the pool.");
            return;
        }
        _Address.Reset();
        IdleObjs.Add(_Address);
    }

    /// <summary>Destroys a record now, idle or in use.</summary>
    public void DisposeAddressGObj(AddressGObj _Address)
    {
        IdleObjs.Remove(_Address);
        _Address.Dispose();
    }

    /// <summary>
    /// One sweep of this address, from the newest idle record down: a permanent record ends the walk;
    /// a record due for disposal is destroyed and ends the walk (one destruction per sweep); others age.
    /// </summary>
    public void UpdateState()
    {
        for (var i = IdleObjs.Count - 1; i >= 0; i--)
        {
            var record = IdleObjs[i];
            if (record.Permanent)
            {
                return;
            }
            if (record.m_AssetState == AddressGObj.AssetState.Dispose)
            {
                IdleObjs.RemoveAt(i);
                record.Dispose();
                return;
            }
            record.UpdateState();
        }
    }

    /// <summary>Destroys every idle record, newest first; records in use are not touched.</summary>
    public void ClearAssets()
    {
        for (var i = IdleObjs.Count - 1; i >= 0; i--)
        {
            IdleObjs[i].Dispose();
        }
        IdleObjs.Clear();
    }

    private AddressGObj? TakeNewest()
    {
        if (IdleObjs.Count == 0)
        {
            return null;
        }
        var newest = IdleObjs[^1];
        IdleObjs.RemoveAt(IdleObjs.Count - 1);
        return newest;
    }
}
