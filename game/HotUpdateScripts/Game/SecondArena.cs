#if CONTENT_V2
using System.Numerics;
using Karst;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.Tweening;

namespace HotUpdateScripts.Game;

/// <summary>
/// Version 2's second arena, north of the first beyond a gate in its wall. Its content (the floor,
/// the pillars and their textures, and its layout table "Arena2") is the content tag
/// <see cref="Tag"/>, which the start-up update leaves out: the first round fetches it in the
/// background (the display's chip shows its progress), then the arena is laid out from its table
/// and the gate's bars sink into the floor, so that the ball can roll through. Monsters keep to the
/// first arena, whose grid ends at the gate. The camera follows the ball north and back. Main thread.
/// </summary>
public sealed class SecondArena
{
    /// <summary>The content tag that carries the second arena.</summary>
    public const string Tag = "arena2";

    /// <summary>The second arena's layout: pieces as the level table has them, on grid rows past the first arena's.</summary>
    public const string Table = "Arena2";

    /// <summary>How far north the camera moves while the ball is in the second arena.</summary>
    public const float CameraShift = 8f;

    /// <summary>Seconds the gate's bars take to sink.</summary>
    public const float OpenSeconds = 0.8f;

    private readonly ArenaGame arena;
    private readonly Transform? parent;
    private float cameraShift;

    public SecondArena(ArenaGame arena, Transform? parent)
    {
        this.arena = arena;
        this.parent = parent;
    }

    public enum Stage
    {
        Closed,
        Downloading,
        Building,
        Open,
        Failed,
    }

    public Stage State { get; private set; } = Stage.Closed;

    /// <summary>Asks for the tag (again, after a failure); does nothing while it comes or once the arena is open.</summary>
    public void Fetch()
    {
        if (State is not (Stage.Closed or Stage.Failed))
        {
            return;
        }
        State = Stage.Downloading;
        ContentTags.Download(Tag, progress => Bus.Send(GameMessages.ContentProgress, Tag, progress), Downloaded);
    }

    /// <summary>Moves the camera after the ball when it is north of the gate; called every frame.</summary>
    public void Update(float dt)
    {
        if (State != Stage.Open || arena.Ball is not { } ball)
        {
            return;
        }
        var wanted = ball.Position.Z > ArenaGrid.MinZ + (ArenaGrid.Height * ArenaGrid.CellSize) - 1 ? CameraShift : 0;
        if (MathF.Abs(wanted - cameraShift) < 1e-3f)
        {
            return;
        }
        cameraShift += Math.Clamp(wanted - cameraShift, -12 * dt, 12 * dt);
        CameraMgr.SetPosition(GameEntry.CameraPosition + new Vector3(0, 0, cameraShift));
    }

    private void Downloaded(string error)
    {
        if (error.Length > 0)
        {
            State = Stage.Failed;
            EngineLog.Warning($"[Arena] the second arena did not come: {error}");
            Bus.Send(GameMessages.ContentStored, Tag, error);
            Bus.Send(GameMessages.Toast, Localization.GetString("arena2.failed") + error);
            return;
        }
        State = Stage.Building;
        TXTReadManager<LevelRecord>.GetData(Table, Build);
    }

    private void Build(LevelRecord[] pieces)
    {
        foreach (var piece in pieces)
        {
            if (piece.Name == "Floor")
            {
                Put(piece.Model, (ArenaGrid.CellCentre(piece.X0, piece.Y0) + ArenaGrid.CellCentre(piece.X1, piece.Y1)) / 2);
                continue;
            }
            for (var x = Math.Min(piece.X0, piece.X1); x <= Math.Max(piece.X0, piece.X1); x++)
            {
                for (var y = Math.Min(piece.Y0, piece.Y1); y <= Math.Max(piece.Y0, piece.Y1); y++)
                {
                    Put(piece.Model, ArenaGrid.CellCentre(x, y));
                }
            }
        }
        foreach (var bars in arena.GateBars)
        {
            if (bars.gameObject is { } sinking)
            {
                var t = sinking.Transform;
                t.TweenLocalPosition(t.LocalPosition - new Vector3(0, 1.3f, 0), OpenSeconds).SetTarget(t).OnComplete(() => AddressMgr.ResetAddressGobj(bars));
            }
        }
        State = Stage.Open;
        EngineLog.Info($"[Arena] the second arena is laid out ({pieces.Length} pieces) and the gate opens.");
        Bus.Send(GameMessages.ContentStored, Tag, string.Empty);
        Bus.Send(GameMessages.Toast, Localization.GetString("arena2.open"));
    }

    private void Put(string model, Vector3 at)
    {
        var record = AddressMgr.Instantiate(model, true);
        if (record.gameObject is { } placed)
        {
            placed.Transform.SetParent(parent, false);
            placed.Transform.Position = at;
        }
        else
        {
            EngineLog.Error($"[Arena] the second arena's model {model} did not load.");
        }
    }
}
#endif
