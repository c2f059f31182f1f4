using System.Numerics;
using Karst;
using Karst.Engine;
using Karst.Engine.Rendering;

namespace HotUpdateScripts.Game;

/// <summary>
/// One monster: an entity whose model comes from the instance pool (the address of its kind in the
/// monster table), tinted with its kind's colour, walking the grid path that the herd gives it
/// towards the ball. Its scene object carries a sphere collider on the "Entity" layer, which shots
/// find with a ray cast. Main thread.
/// </summary>
public sealed class Monster : EntityBase
{
    private const float FlashSeconds = 0.12f;

    private readonly List<StarNode> path = [];
    private MeshRenderer[] bodies = [];
    private Transform? visual;
    private Vector3 visualScale = Vector3.One;
    private Transform[] wings = [];
    private float flash;
    private float phase;

    public MonsterRecord Kind { get; private set; } = null!;

    public int HitPoints { get; private set; }

    /// <summary>Where the monster stands; while its model loads, where it will appear.</summary>
    public Vector3 Position { get; private set; }

    public bool Alive => HitPoints > 0;

    /// <summary>The cell of the ball when the path was found; a new path is due when the ball leaves it.</summary>
    public (int X, int Y) PathGoal { get; private set; } = (-1, -1);

    /// <summary>The cells still ahead on the path, the next first.</summary>
    public IReadOnlyList<StarNode> Path => path;

    /// <summary>Game time (seconds) when the path was found.</summary>
    public float PathTime { get; private set; } = float.NegativeInfinity;

    /// <summary>Game time until which touching the ball does no further damage.</summary>
    public float TouchCooldown { get; set; }

    /// <summary>Sends the monster in at <paramref name="position"/>; its model is asked from the pool and shows once it arrives.</summary>
    public void Spawn(MonsterRecord kind, Vector3 position, float phaseOffset)
    {
        Kind = kind;
        HitPoints = kind.HitPoints;
        Position = position;
        phase = phaseOffset;
        flash = 0;
        TouchCooldown = 0;
        path.Clear();
        PathGoal = (-1, -1);
        PathTime = float.NegativeInfinity;
        this.position = position;
        InstantiateModel(kind.Model);
    }

    public override void InstantiateSuccess(SceneObject _obj)
    {
        base.InstantiateSuccess(_obj);
        _obj.Layer = AppLayers.Entity;
        visual = _obj.Transform.Find("Visual");
        visualScale = visual?.LocalScale ?? Vector3.One;
        wings = [.. _obj.GetComponentsInChildren<Transform>(true).Where(t => t.Name.StartsWith("BodyWing", StringComparison.Ordinal))];
        bodies = [.. _obj.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.SceneObject.Name.StartsWith("Body", StringComparison.Ordinal))];
        Tint(Kind.Colour);
    }

    /// <summary>Takes a new path (the herd found it); the first cell is walked to first.</summary>
    public void TakePath(List<StarNode> found, (int X, int Y) goal, float now)
    {
        path.Clear();
        path.AddRange(found);
        PathGoal = goal;
        PathTime = now;
    }

    /// <summary>
    /// Walks towards <paramref name="target"/> for <paramref name="dt"/> seconds, straight when the way
    /// is clear, else along the path, pushed by <paramref name="push"/> (per second); a step that would
    /// end in a blocked cell of <paramref name="grid"/> slides along it or is not taken.
    /// </summary>
    public void Walk(Vector3 target, bool straight, Vector3 push, float dt, ArenaGrid grid)
    {
        var goal = target;
        if (!straight)
        {
            while (path.Count > 0 && Vector3.DistanceSquared(Flat(Position), ArenaGrid.ToWorld(path[0])) < 0.04f)
            {
                path.RemoveAt(0);
            }
            goal = path.Count > 0 ? ArenaGrid.ToWorld(path[0]) : target;
        }
        var step = Flat(goal) - Flat(Position);
        var length = step.Length();
        var move = length > 1e-4f ? step / length * MathF.Min(Kind.Speed * dt, length) : Vector3.Zero;
        var from = Flat(Position);
        var delta = move + (push * dt);
        Position = !grid.IsBlocked(from + delta) ? from + delta
            : !grid.IsBlocked(from + new Vector3(delta.X, 0, 0)) ? from + new Vector3(delta.X, 0, 0)
            : !grid.IsBlocked(from + new Vector3(0, 0, delta.Z)) ? from + new Vector3(0, 0, delta.Z)
            : from;
        if (ModelReady)
        {
            Animate(move, dt);
        }
    }

    /// <summary>Takes <paramref name="damage"/>; true when that killed the monster.</summary>
    public bool Hit(int damage)
    {
        HitPoints = Math.Max(0, HitPoints - damage);
        flash = FlashSeconds;
        return HitPoints == 0;
    }

    /// <summary>Gives the model back to the pool; the monster object can be sent in again.</summary>
    public void Remove()
    {
        HitPoints = 0;
        path.Clear();
        bodies = [];
        wings = [];
        if (visual is not null)
        {
            // The model goes back to the pool as it came, for the next monster that takes it.
            visual.LocalScale = visualScale;
            visual.LocalPosition = Vector3.Zero;
            visual = null;
        }
        Reset();
    }

    private void Animate(Vector3 move, float dt)
    {
        phase += dt;
        var bob = Kind.Name switch
        {
            "Bat" => 0.55f + (0.18f * MathF.Sin(phase * 9)),
            "Golem" => MathF.Abs(MathF.Sin(phase * 5)) * 0.06f,
            _ => 0,
        };
        var squash = Kind.Name == "Slime" ? 1 + (0.12f * MathF.Sin(phase * 8)) : 1;
        position = Position;
        if (visual is not null)
        {
            // Only the visual part bobs and squashes: the collider that shots hit stays at shot height.
            visual.LocalPosition = new Vector3(0, bob, 0);
            visual.LocalScale = visualScale * new Vector3(1 / MathF.Sqrt(squash), squash, 1 / MathF.Sqrt(squash));
        }
        for (var i = 0; i < wings.Length; i++)
        {
            // The wings beat: left and right mirror each other.
            var side = wings[i].LocalPosition.X < 0 ? 1 : -1;
            wings[i].LocalEulerAngles = new Vector3(0, 0, side * (20 + (35 * MathF.Sin(phase * 16))));
        }
        if (move.LengthSquared() > 1e-8f)
        {
            localEulerAngles = new Vector3(0, MathF.Atan2(move.X, move.Z) * 180 / MathF.PI, 0);
        }
        if (flash > 0)
        {
            flash -= dt;
            Tint(flash > 0 ? Color.White : Kind.Colour);
        }
    }

    private void Tint(Color colour)
    {
        foreach (var body in bodies)
        {
            body.Color = colour;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
