using System.Numerics;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Logging;
using Main.UIFrame;

namespace Karst;

/// <summary>
/// A UI element that follows a world object (its owner) across the screen and pops floating numbers
/// up over it: <see cref="ShowText"/> takes a <see cref="UIHudLabel"/> from the instance pool, puts it
/// under this element and runs it with the curves of the number's kind; a finished label goes back to
/// the pool. Each frame the element moves to where <see cref="RootTools.MainCamera"/> shows the
/// owner, in the canvas <see cref="UIRoot.UICanvasRect"/>. Labels still in flight when this element is
/// destroyed go with it. Main thread only.
/// </summary>
public sealed class UIHudText : Behaviour
{
    /// <summary>The pool address of the label template.</summary>
    public const string LabelAddress = "Assets/HotUpdateResources/Prefab/Views/HUD/UIHudLabel" + ObjectTemplate.Extension;

    /// <summary>The curves of each kind of number (set in the element's stored data); kinds without their own use <see cref="EHudType.EHT_Default"/>'s.</summary>
    public HudCurveDictionary CurveHash = [];

    /// <summary>The followed world object.</summary>
    [NonSerialized]
    public Transform? mOwner;

    /// <summary>Stays empty: labels are not tracked once shown.</summary>
    [NonSerialized]
    public LinkedList<UIHudLabel> mLabelList = new();

    [NonSerialized]
    public RectTransform? m_Rect;

    private Action<UIHudLabel>? cycle;

    /// <summary>Follows <paramref name="owner"/> from the next frame on.</summary>
    public void Init(Transform owner)
    {
        mOwner = owner;
        TakeRect();
    }

    /// <summary>
    /// Pops up <paramref name="value"/> over the owner, holding for <paramref name="duration"/> seconds
    /// before it rises and fades by the curves of <paramref name="hudType"/>. A label that cannot be made
    /// (no template at the address, or one without a <see cref="UIHudLabel"/>) is logged and nothing is shown.
    /// </summary>
    /// <exception cref="KeyNotFoundException"><see cref="CurveHash"/> has curves neither for the kind nor for <see cref="EHudType.EHT_Default"/>; the label goes back to the pool.</exception>
    public void ShowText(EHudType hudType, double value, float duration)
    {
        if (TakeLabel(value) is not { } record)
        {
            return;
        }
        var made = record.gameObject!;
        made.Name = UIHudLabel.TextForm(value);
        made.Transform.SetParent(Transform, true);
        // Only the position is kept: the label takes the canvas's scale and turn, as UI elements do
        // (a camera canvas is scaled far below 1, which would blow a world-sized label up).
        made.Transform.LocalScale = Vector3.One;
        made.Transform.LocalRotation = Quaternion.Identity;
        if (!CurveHash.TryGetValue(hudType, out var curve) && !CurveHash.TryGetValue(EHudType.EHT_Default, out curve))
        {
            AddressMgr.ResetAddressGobj(record);
            throw new KeyNotFoundException($"The HUD text '{SceneObject.Name}' has no curves for {hudType} and none for {EHudType.EHT_Default}: add them to its CurveHash.");
        }
        if (made.GetComponent<UIHudLabel>() is not { } label)
        {
            EngineLog.Error($"The HUD label template '{LabelAddress}' has no UIHudLabel component on its root; the number {UIHudLabel.TextForm(value)} is not shown.");
            AddressMgr.DisposeAddressGObj(record);
            return;
        }
        label.Show(value, duration, curve, cycle ??= Cycle, record, TakeRect());
    }

    /// <summary>The end handler of every label: stops it and gives its object back to the pool, which parks it.</summary>
    public void Cycle(UIHudLabel label)
    {
        var record = label.m_Address;
        label.OnReset();
        if (record is not null)
        {
            AddressMgr.ResetAddressGobj(record);
        }
    }

    private void Awake() => TakeRect();

    private void Update()
    {
        if (!IsAlive(mOwner) || !IsAlive(RootTools.MainCamera) || !IsAlive(UIRoot.UICanvasRect) || m_Rect is null)
        {
            return;
        }
        var screen = RootTools.MainCamera.WorldToScreenPoint(mOwner!.Position);
        if (RectTransformTool.TryScreenToUI(UIRoot.UICanvasRect, new Vector2(screen.X, screen.Y), out var local))
        {
            m_Rect.AnchoredPosition = local;
        }
    }

    private void OnDestroy() => mOwner = null;

    private RectTransform? TakeRect()
    {
        m_Rect = Transform as RectTransform;
        if (m_Rect is null)
        {
            EngineLog.Error($"The HUD text '{SceneObject.Name}' has no rectangle transform, so it cannot follow its owner: make it a UI element.");
        }
        return m_Rect;
    }

    /// <summary>
    /// A label object from the pool. A given-back label that was destroyed meanwhile (it was parked
    /// under a HUD text that has gone) is dropped from the pool and the next one tried.
    /// </summary>
    private static AddressGObj? TakeLabel(double value)
    {
        while (true)
        {
            var reusing = AddressMgr.Instance.m_AllAddress.TryGetValue(LabelAddress, out var pool) && pool.IdleObjs.Count > 0;
            var record = AddressMgr.Instantiate(LabelAddress, false);
            if (record.gameObject is not null)
            {
                return record;
            }
            AddressMgr.DisposeAddressGObj(record);
            if (!reusing)
            {
                EngineLog.Error($"No HUD label could be made from '{LabelAddress}' (see the error before); the number {UIHudLabel.TextForm(value)} is not shown.");
                return null;
            }
        }
    }
}
