using Karst.Engine;

namespace Karst.Bundles;

/// <summary>
/// The component on the manager's scene object (kept across scene loads): it keeps the progress of
/// running scene loads current each frame, and shuts the manager down when the object is destroyed
/// (the application ends).
/// </summary>
public sealed class BundleManagerBehaviour : Behaviour
{
    internal BundleManager? Manager { get; set; }

    private void Update() => Manager?.UpdateProgress();

    private void OnDestroy() => Manager?.OnSceneObjectDestroyed(this);
}
