using System.Numerics;
using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// One pooled instance of an address: the scene object made from the address's template, the
/// request handle that holds the template, and where the instance stands (<see cref="AssetState"/>).
/// The record owns both: disposing it destroys the scene object and gives the template up. Records
/// in use are held by their callers; given-back ones by the idle list of their address. Main thread only.
/// </summary>
public sealed class AddressGObj
{
    /// <summary>Where an instance stands. <c>None</c> is never assigned by the pool.</summary>
    public enum AssetState
    {
        None = 0,
        Loading = 1,
        Active = 2,
        Reset = 3,
        Dispose = 4,
    }

    /// <summary>The address (the template's asset path).</summary>
    public string m_AddressName { get; set; }

    /// <summary>Where given-back instances wait, far off screen: (-5000, -5000, 0).</summary>
    private readonly Vector3 m_ResetPos = new(-5000, -5000, 0);

    /// <summary>Milliseconds counted by the sweep while the record is idle.</summary>
    internal float timer;

    /// <summary>Set by every request; a permanent idle record is never aged and stops the sweep's walk of its address.</summary>
    internal bool Permanent;

    public AssetState m_AssetState { get; set; }

    /// <summary>The template's request handle; one use of it belongs to this record.</summary>
    internal AssetRequest? m_AssetRequest;

    private SceneObject? _gamobject;

    /// <summary>The callback of the pending asynchronous request, cleared once the load has been handled.</summary>
    internal AddressInstSuccess<SceneObject>? m_AddressInstSuccess;

    internal AddressGObj(string addressName)
    {
        m_AddressName = addressName;
    }

    /// <summary>The instance's scene object; none while loading, after a failed load and once destroyed.</summary>
    public SceneObject? gameObject => EngineObject.IsAlive(_gamobject) ? _gamobject : null;

    /// <summary>The template load's progress, 0 to 1 (exactly 1 once done).</summary>
    public float GetProgress() => m_AssetRequest?.Progress ?? 0f;

    /// <summary>Starts the asynchronous load of the address for a new record; the callback runs when the load completes.</summary>
    internal void LoadAsync(AddressInstSuccess<SceneObject> _loadSuccess, bool _Permanent)
    {
        m_AssetState = AssetState.Loading;
        m_AddressInstSuccess = _loadSuccess;
        Permanent = _Permanent;
        try
        {
            m_AssetRequest = BundleManager.Instance.LoadAssetAsync(m_AddressName, typeof(ObjectTemplate));
            m_AssetRequest.Completed += InstSuccess;
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    /// <summary>Loads and instantiates the address at once for a new record, parking the instance.</summary>
    internal void LoadNow(bool _Permanent)
    {
        m_AssetState = AssetState.Active;
        Permanent = _Permanent;
        try
        {
            m_AssetRequest = BundleManager.Instance.LoadAsset(m_AddressName, typeof(ObjectTemplate));
            _gamobject = Make();
            _gamobject.Transform.Position = m_ResetPos;
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    /// <summary>
    /// The completion handler of the asynchronous load. Given back before the load finished: the
    /// instance is made and parked, and the first requester is never called. Still loading: the
    /// instance is made and handed to the stored callback, then the record turns active.
    /// </summary>
    internal void InstSuccess(AsyncOperation action)
    {
        try
        {
            switch (m_AssetState)
            {
                case AssetState.Reset:
                    _gamobject = Make();
                    _gamobject.Transform.Position = m_ResetPos;
                    break;
                case AssetState.Loading:
                    _gamobject = Make();
                    ReActiveAsync(m_AddressInstSuccess, Permanent);
                    break;
            }
            m_AddressInstSuccess = null;
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    /// <summary>
    /// Takes a new asynchronous request: with the instance already made, the callback runs now (while
    /// the state is still the old one) and the record turns active; otherwise it waits for the load.
    /// An idle instance that was destroyed meanwhile is made again from the loaded template.
    /// </summary>
    internal void ReActiveAsync(AddressInstSuccess<SceneObject>? _loadSuccess, bool _Permanent)
    {
        m_AddressInstSuccess = _loadSuccess;
        Permanent = _Permanent;
        Remake(park: false);
        if (m_AssetRequest is { Progress: 1f } && gameObject is { } made)
        {
            m_AddressInstSuccess?.Invoke(made);
            m_AssetState = AssetState.Active;
        }
        else
        {
            m_AssetState = AssetState.Loading;
        }
    }

    /// <summary>
    /// Takes a new synchronous request. A record whose load is still running finishes it now, and one
    /// whose idle instance was destroyed makes it again, so that the caller gets a record with its
    /// (parked) instance as a synchronous request promises.
    /// </summary>
    internal void ReActive(bool _Permanent)
    {
        if (m_AssetRequest is { IsDone: false })
        {
            try
            {
                // Loading the same path again shares the handle and completes it now (the completion
                // handler makes and parks the instance); the extra use is given back at once.
                BundleManager.Instance.LoadAsset(m_AddressName, typeof(ObjectTemplate)).Release();
            }
            catch (Exception e)
            {
                LogFailure(e);
            }
        }
        Remake(park: true);
        Permanent = _Permanent;
        m_AssetState = AssetState.Active;
    }

    /// <summary>
    /// Makes the instance again when the load is done but the instance is gone (something destroyed
    /// the idle object): the completion handler has already run and will not make it. Placed as a new
    /// request of that kind places it.
    /// </summary>
    private void Remake(bool park)
    {
        if (m_AssetRequest is not { IsDone: true } || gameObject is not null)
        {
            return;
        }
        try
        {
            _gamobject = Make();
            if (park)
            {
                _gamobject.Transform.Position = m_ResetPos;
            }
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    /// <summary>Gives the instance back: the timer starts from 0 and the instance is parked, still active.</summary>
    internal void Reset()
    {
        timer = 0;
        m_AssetState = AssetState.Reset;
        if (gameObject is { } made)
        {
            made.Transform.Position = m_ResetPos;
        }
    }

    /// <summary>Ends the record: the instance is destroyed and the template given up.</summary>
    internal void Dispose()
    {
        m_AssetState = AssetState.Dispose;
        if (gameObject is { } made)
        {
            EngineObject.Destroy(made);
        }
        _gamobject = null;
        if (m_AssetRequest is { } request)
        {
            BundleManager.Instance.UnloadAsset(request);
            m_AssetRequest = null;
        }
    }

    /// <summary>The sweep's step for an idle record: it ages by the sweep step and turns <c>Dispose</c> once it reaches the retain time.</summary>
    internal void UpdateState()
    {
        if (m_AssetState != AssetState.Reset)
        {
            return;
        }
        timer += AssetTime.updateTime;
        if (timer >= AssetTime.RetainTime)
        {
            m_AssetState = AssetState.Dispose;
        }
    }

    private SceneObject Make()
    {
        var template = m_AssetRequest?.Asset as ObjectTemplate
            ?? throw new InvalidOperationException(m_AssetRequest is { Error.Length: > 0 } failed ? failed.Error : $"'{m_AddressName}' is not an object template.");
        return EngineObject.Instantiate(template);
    }

    private void LogFailure(Exception e) => EngineLog.Error(m_AddressName + " \r\n " + e.Message);
}
