using Karst.Engine;
using Karst.Engine.Physics;

namespace Karst;

/// <summary>
/// Hands the physics contacts and triggers of its scene object to callbacks that script code
/// registers, one per event: registering replaces the callback, it does not add a second. Unset
/// callbacks are skipped; callbacks are not stored or copied with the object. Called on the fixed
/// step, on the main thread.
/// </summary>
public sealed class EngineHelper : Behaviour
{
    [NonSerialized]
    public Action<Collision>? ClllisionEnter;

    [NonSerialized]
    public Action<Collision>? ClllisionStay;

    [NonSerialized]
    public Action<Collision>? CollisionExit;

    [NonSerialized]
    public Action<Collider>? TriggerEnter;

    [NonSerialized]
    public Action<Collider>? TriggerStay;

    [NonSerialized]
    public Action<Collider>? TriggerExit;

    public void RegisterOnCollisionEnter(Action<Collision> _action) => ClllisionEnter = _action;

    public void RegisterOnCollisionStay(Action<Collision> _action) => ClllisionStay = _action;

    public void RegisterOnCollisionExit(Action<Collision> _action) => CollisionExit = _action;

    public void RegisterOnTriggerEnter(Action<Collider> _action) => TriggerEnter = _action;

    public void RegisterOnTriggerStay(Action<Collider> _action) => TriggerStay = _action;

    public void RegisterOnTriggerExit(Action<Collider> _action) => TriggerExit = _action;

    private void OnCollisionEnter(Collision collision) => ClllisionEnter?.Invoke(collision);

    private void OnCollisionStay(Collision collision) => ClllisionStay?.Invoke(collision);

    private void OnCollisionExit(Collision collision) => CollisionExit?.Invoke(collision);

    private void OnTriggerEnter(Collider other) => TriggerEnter?.Invoke(other);

    private void OnTriggerStay(Collider other) => TriggerStay?.Invoke(other);

    private void OnTriggerExit(Collider other) => TriggerExit?.Invoke(other);
}
