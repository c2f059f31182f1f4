using System.Numerics;
using HotUpdateScripts.Game;
using Karst;
using Karst.Engine;
using Karst.Engine.Timing;

namespace HotUpdateScripts.UI;

/// <summary>
/// The floating numbers over the arena, on the shell's floating HUD text: each hit shows its damage
/// where the shot struck (critical hits bigger, redder and along their own curve), each kill the gold
/// it drops floating up, and each bite the ball takes in red over the ball. A number stands on a HUD
/// text element (from the instance pool, template "Prefab/Views/HUD/UIHudText") that follows a marker
/// left where the number began, so the number stays there when the monster moves on or dies.
/// Numbers stay readable under a hail of hits: hits on one monster within <see cref="MergeSeconds"/>
/// of each other add up in one number, which pops again; a number that starts while an earlier one
/// on the same monster still rises stands a little aside; every number fades as it rises and stays
/// below the display's panels. Bound to "Numbers", a layer of the UI root's canvas below the display.
/// Main thread.
/// </summary>
public sealed class DamageNumbers : Behaviour
{
    public const string HudTextAddress = "Assets/HotUpdateResources/Prefab/Views/HUD/UIHudText.template.json";

    /// <summary>The layer below the display's.</summary>
    public const int Order = 9;

    /// <summary>Seconds a number holds still before it rises and fades, by kind.</summary>
    public const float HitHold = 0.1f;
    public const float GoldHold = 0.25f;

    /// <summary>Seconds of real time after a hit in which the next hit on the same monster adds to its number.</summary>
    public const float MergeSeconds = 0.4f;

    /// <summary>World units to the side by which a number stands from an earlier one of the same monster, in turn.</summary>
    private static readonly float[] Stagger = [0f, 0.7f, -0.7f];

    private static readonly Color HitColour = new(1f, 0.95f, 0.8f);
    private static readonly Color CriticalColour = new(1f, 0.42f, 0.2f);
    private static readonly Color GoldColour = new(1f, 0.82f, 0.29f);
    private static readonly Color HurtColour = new(1f, 0.3f, 0.35f);

    private readonly List<Number> showing = [];
    private readonly Stack<Transform> markers = new();
    private readonly Vector3[] corners = new Vector3[4];
    private Transform? markerRoot;

    /// <summary>Numbers shown so far, by kind (a hit added to a shown number counts too).</summary>
    public int HitsShown { get; private set; }

    public int CriticalsShown { get; private set; }

    public int GoldShown { get; private set; }

    public int HurtsShown { get; private set; }

    private void Awake()
    {
        Panel.Mount(this, Order);
        markerRoot = new SceneObject("HudMarkers").Transform;
        KeepAcrossScenes(markerRoot.SceneObject);
        Bus.Listen(GameMessages.MonsterHit, args =>
        {
            if (args is [Monster monster, int damage, bool critical, ..])
            {
                Hit(monster, damage, critical);
                if (critical)
                {
                    CriticalsShown++;
                }
                else
                {
                    HitsShown++;
                }
            }
        });
        Bus.Listen(GameMessages.MonsterKilled, args =>
        {
            if (args is [Monster monster, int gold, ..])
            {
                Show(null, monster.Position + new Vector3(0, 0.6f, 0), EHudType.EHT_DropGold, gold, GoldHold, GoldColour);
                GoldShown++;
            }
        });
        Bus.Listen(GameMessages.BallHurt, args =>
        {
            if (args is [int damage, Vector3 at, ..])
            {
                Show(null, at + new Vector3(0, 1.2f, 0), EHudType.EHT_PlayerBehurt, -damage, HitHold, HurtColour);
                HurtsShown++;
            }
        });
    }

    private void Update()
    {
        var now = Time.RealtimeSinceStartup;
        for (var i = showing.Count - 1; i >= 0; i--)
        {
            if (now >= showing[i].Until)
            {
                // Its number has run its curves and gone back to the pool: the element and the marker go too.
                AddressMgr.ResetAddressGobj(showing[i].Record);
                markers.Push(showing[i].Marker);
                showing.RemoveAt(i);
            }
        }
    }

    /// <summary>After the labels have taken their places: none rises into the display's panels.</summary>
    private void LateUpdate()
    {
        if (showing.Count == 0 || HudView.Current is not { } hud)
        {
            return;
        }
        var limit = hud.LowestEdge();
        foreach (var number in showing)
        {
            if (number.Label is not { mEnable: true, Label: { } text, m_Rect: { } rect })
            {
                continue;
            }
            text.RectTransform.GetWorldCorners(corners);
            var over = corners[1].Y - limit;
            if (over > 0)
            {
                rect.Position -= new Vector3(0, over, 0);
            }
        }
    }

    private void Hit(Monster monster, int damage, bool critical)
    {
        var now = Time.RealtimeSinceStartup;
        var open = showing.FindLast(n => n.Monster == monster);
        // The label must still be this number's own: a label that ran its curves goes back to the pool and may stand for another number by now.
        if (open is { Label: { mEnable: true } label } && label.m_Parent == open.Hud.m_Rect && now - open.LastHit <= MergeSeconds)
        {
            // Another hit on the same monster: its number grows and pops again, following the monster.
            open.Total += damage;
            open.Critical |= critical;
            open.LastHit = now;
            open.Marker.Position = HitPoint(monster, open.Side);
            Play(open, label, open.Critical ? EHudType.EHT_MonsterBehurt_Critical : EHudType.EHT_MonsterBehurt_Normal, -open.Total, HitHold, open.Critical ? CriticalColour : HitColour);
            return;
        }
        var side = showing.Count(n => n.Monster == monster) % Stagger.Length;
        if (Show(monster, HitPoint(monster, side), critical ? EHudType.EHT_MonsterBehurt_Critical : EHudType.EHT_MonsterBehurt_Normal, -damage, HitHold, critical ? CriticalColour : HitColour) is { } shown)
        {
            shown.Total = damage;
            shown.Critical = critical;
            shown.Side = side;
        }
    }

    private static Vector3 HitPoint(Monster monster, int side) => monster.Position + new Vector3(Stagger[side], 1.1f, 0);

    /// <summary>A new number at <paramref name="at"/>; none when the pool gave no element.</summary>
    private Number? Show(Monster? monster, Vector3 at, EHudType kind, int value, float hold, Color colour)
    {
        var record = AddressMgr.Instantiate(HudTextAddress, false);
        if (record.gameObject is not { } element || element.GetComponent<UIHudText>() is not { } hud)
        {
            AddressMgr.DisposeAddressGObj(record);
            return null;
        }
        element.Transform.SetParent(Transform, false);
        element.Transform.LocalScale = Vector3.One;
        var marker = markers.TryPop(out var reused) ? reused : new SceneObject("Marker").Transform;
        marker.SetParent(markerRoot, false);
        marker.Position = at;
        hud.Init(marker);
        hud.ShowText(kind, value, hold);
        // The label just made is the element's last child (labels come back from the pool in any colour).
        var labels = element.GetComponentsInChildren<UIHudLabel>();
        var number = new Number(record, marker, hud, monster) { LastHit = Time.RealtimeSinceStartup };
        if (labels.Length > 0)
        {
            number.Label = labels[^1];
            Colour(labels[^1], colour);
        }
        number.Until = Time.RealtimeSinceStartup + hold + Curve(hud, kind).MaxTime + 0.1f;
        showing.Add(number);
        return number;
    }

    /// <summary>Shows <paramref name="value"/> on a number's label again, from the start of its curves.</summary>
    private static void Play(Number number, UIHudLabel label, EHudType kind, int value, float hold, Color colour)
    {
        var curve = Curve(number.Hud, kind);
        label.Show(value, hold, curve, number.Hud.Cycle, label.m_Address, number.Hud.m_Rect);
        Colour(label, colour);
        number.Until = Time.RealtimeSinceStartup + hold + curve.MaxTime + 0.1f;
    }

    private static HudCurve Curve(UIHudText hud, EHudType kind) => hud.CurveHash.TryGetValue(kind, out var own) ? own : hud.CurveHash[EHudType.EHT_Default];

    private static void Colour(UIHudLabel label, Color colour)
    {
        if (label.Label is { } text)
        {
            text.Color = colour;
        }
    }

    /// <summary>One number on the screen: its HUD text element, the marker it follows, and for a hit the monster and the damage it adds up.</summary>
    private sealed class Number(AddressGObj record, Transform marker, UIHudText hud, Monster? monster)
    {
        public AddressGObj Record { get; } = record;

        public Transform Marker { get; } = marker;

        public UIHudText Hud { get; } = hud;

        public Monster? Monster { get; } = monster;

        public UIHudLabel? Label { get; set; }

        public float Until { get; set; }

        public float LastHit { get; set; }

        public int Total { get; set; }

        public bool Critical { get; set; }

        public int Side { get; set; }
    }
}
