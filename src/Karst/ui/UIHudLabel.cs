using System.Globalization;
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// One floating HUD number, on the label template that <see cref="UIHudText"/> takes from the
/// instance pool. From <see cref="Show"/> on, each frame it scales its text by the curves'
/// <see cref="HudCurve.CurveScale"/>; after the hold time it rises by <see cref="HudCurve.CurveY"/>
/// (times 20) and fades by <see cref="HudCurve.CurveAlpha"/>; once the curves have run out it calls
/// its end handler. Timing is real time, so the game's time scale does not touch it. Main thread only.
/// </summary>
public sealed class UIHudLabel : Behaviour
{
    /// <summary>The text element that shows the number (set in the template).</summary>
    public Text? Label;

    [NonSerialized]
    public RectTransform? m_Rect;

    [NonSerialized]
    public bool mEnable;

    /// <summary>Real time of the <see cref="Show"/>, in seconds since start-up.</summary>
    [NonSerialized]
    public float mBeginTime;

    /// <summary>Seconds the number holds its place before it rises and fades.</summary>
    [NonSerialized]
    public float mDuration;

    [NonSerialized]
    public float mCurveMaxTime;

    [NonSerialized]
    public HudCurve? mCurve;

    /// <summary>Called with this label in the first frame after its curves have run out.</summary>
    [NonSerialized]
    public Action<UIHudLabel>? mHandler;

    /// <summary>The offset from the HUD text: x stays 0, y is the rise.</summary>
    [NonSerialized]
    public Vector2 mPos;

    [NonSerialized]
    public Vector3 mScale;

    [NonSerialized]
    public Color mColor = Color.White;

    /// <summary>The pool record this label's object belongs to.</summary>
    [NonSerialized]
    public AddressGObj? m_Address;

    /// <summary>The rectangle the label stands against: the HUD text's.</summary>
    [NonSerialized]
    public RectTransform? m_Parent;

    /// <summary>What a label shows for a value: "+" and the value above 0, the value (with its minus) below 0, else (0, NaN) "0".</summary>
    public static string ValueText(double value) =>
        value > 0 ? "+" + TextForm(value) : value < 0 ? TextForm(value) : "0";

    /// <summary>A value as text: whole numbers without decimals, others with up to 15 significant digits.</summary>
    public static string TextForm(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>Starts the label: it shows the value and runs its curves from now, calling <paramref name="cycleHandler"/> when they are done.</summary>
    public void Show(double value, float duration, HudCurve curve, Action<UIHudLabel> cycleHandler, AddressGObj? _addressObj, RectTransform? _Parent)
    {
        m_Rect = Transform as RectTransform;
        m_Parent = _Parent;
        mEnable = true;
        mBeginTime = Time.RealtimeSinceStartup;
        mDuration = duration;
        mCurve = curve;
        mHandler = cycleHandler;
        m_Address = _addressObj;
        mCurveMaxTime = curve.MaxTime;
        if (IsAlive(Label))
        {
            Label!.Content = ValueText(value);
        }
        else
        {
            EngineLog.Error($"The HUD label '{SceneObject.Name}' has no text element: set its UIHudLabel's Label in the template. The number {TextForm(value)} is not shown.");
        }
    }

    /// <summary>Stops the label and forgets its run; the pool record and the rectangles stay.</summary>
    public void OnReset()
    {
        mEnable = false;
        mBeginTime = 0f;
        mDuration = 0f;
        mCurve = null;
        mHandler = null;
    }

    private void Update()
    {
        if (!mEnable || mCurve is null)
        {
            return;
        }
        var now = Time.RealtimeSinceStartup;
        var scale = Math.Clamp(mCurve.CurveScale.Evaluate(now - mBeginTime), 0.001f, 10f);
        mScale = new Vector3(scale);
        var t = now - mBeginTime - mDuration;
        if (IsAlive(Label))
        {
            Label!.Transform.LocalScale = mScale;
            mColor = Label.Color;
            mColor.A = mCurve.CurveAlpha.Evaluate(t);
            Label.Color = mColor;
        }
        mPos.Y = mCurve.CurveY.Evaluate(t) * 20f;
        Place();
        if (t > mCurveMaxTime)
        {
            mHandler?.Invoke(this);
        }
    }

    /// <summary>
    /// Puts the label's pivot <see cref="mPos"/> from the pivot of <see cref="m_Parent"/>, in its
    /// units: over the HUD text (whose child the label is), whatever the HUD text's own place.
    /// </summary>
    private void Place()
    {
        if (m_Rect is null)
        {
            return;
        }
        if (IsAlive(m_Parent))
        {
            m_Rect.Position = m_Parent!.TransformPoint(new Vector3(mPos, 0f));
        }
        else
        {
            m_Rect.AnchoredPosition = mPos;
        }
    }
}
