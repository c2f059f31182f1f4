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
/// left where the number began, so the number stays there when the monster moves on or dies. Bound to
/// "Numbers", a layer of the UI root's canvas below the display. Main thread.
/// </summary>
public sealed class DamageNumbers : Behaviour
{
    public const string HudTextAddress = "Assets/HotUpdateResources/Prefab/Views/HUD/UIHudText.template.json";

    /// <summary>The layer below the display's.</summary>
    public const int Order = 9;

    /// <summary>Seconds a number holds still before it rises and fades, by kind.</summary>
    public const float HitHold = 0.1f;
    public const float GoldHold = 0.25f;

    private static readonly Color HitColour = new(1f, 0.95f, 0.8f);
    private static readonly Color CriticalColour = new(1f, 0.42f, 0.2f);
    private static readonly Color GoldColour = new(1f, 0.82f, 0.29f);
    private static readonly Color HurtColour = new(1f, 0.3f, 0.35f);

    private readonly List<(AddressGObj Record, Transform Marker, float Until)> showing = [];
    private readonly Stack<Transform> markers = new();
    private Transform? markerRoot;

    /// <summary>Numbers shown so far, by kind.</summary>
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
                // Damage taken shows with its minus, gold gained with its plus.
                Show(monster.Position + new Vector3(0, 1.1f, 0), critical ? EHudType.EHT_MonsterBehurt_Critical : EHudType.EHT_MonsterBehurt_Normal, -damage, HitHold, critical ? CriticalColour : HitColour);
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
                Show(monster.Position + new Vector3(0, 0.6f, 0), EHudType.EHT_DropGold, gold, GoldHold, GoldColour);
                GoldShown++;
            }
        });
        Bus.Listen(GameMessages.BallHurt, args =>
        {
            if (args is [int damage, Vector3 at, ..])
            {
                Show(at + new Vector3(0, 1.2f, 0), EHudType.EHT_PlayerBehurt, -damage, HitHold, HurtColour);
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

    private void Show(Vector3 at, EHudType kind, int value, float hold, Color colour)
    {
        var record = AddressMgr.Instantiate(HudTextAddress, false);
        if (record.gameObject is not { } element || element.GetComponent<UIHudText>() is not { } hud)
        {
            AddressMgr.DisposeAddressGObj(record);
            return;
        }
        element.Transform.SetParent(Transform, false);
        element.Transform.LocalScale = Vector3.One;
        var marker = markers.TryPop(out var reused) ? reused : new SceneObject("Marker").Transform;
        marker.SetParent(markerRoot, false);
        marker.Position = at;
        hud.Init(marker);
        hud.ShowText(kind, value, hold);
        // The label just made is the element's last child: it takes the colour of its kind (labels come back from the pool in any colour).
        var labels = element.GetComponentsInChildren<UIHudLabel>();
        if (labels.Length > 0 && labels[^1].Label is { } text)
        {
            text.Color = colour;
        }
        var curve = hud.CurveHash.TryGetValue(kind, out var own) ? own : hud.CurveHash[EHudType.EHT_Default];
        showing.Add((record, marker, Time.RealtimeSinceStartup + hold + curve.MaxTime + 0.1f));
    }
}
