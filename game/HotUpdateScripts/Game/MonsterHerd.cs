using System.Diagnostics;
using System.Numerics;
using Karst.Engine;

namespace HotUpdateScripts.Game;

/// <summary>
/// The monsters of the arena: sends them in at the gates, finds their grid paths to the ball with the
/// shell's path finder (a new path when the ball has left the cell of the last one, or after a
/// while; at most <see cref="PathsPerFrame"/> searches a frame, the longest-waiting first), walks
/// them (straight at the ball when the way is clear), keeps them from piling up, and lets those that
/// reach the ball hurt it. Main thread.
/// </summary>
public sealed class MonsterHerd
{
    /// <summary>Path searches allowed in one frame; the rest wait for the next frames.</summary>
    public const int PathsPerFrame = 12;

    /// <summary>Seconds after which a path is searched again even if the ball stayed in its cell.</summary>
    public const float PathLifetime = 1.5f;

    /// <summary>Distance within which a monster walks straight at the ball when nothing is in between.</summary>
    public const float StraightRange = 4f;

    private const float SeparationStrength = 2.5f;

    private readonly ArenaGrid grid;
    private readonly Stack<Monster> idle = new();
    private readonly List<Monster> waiting = [];
    private readonly Dictionary<SceneObject, Monster> byModel = [];
    private long pathTicks;

    public MonsterHerd(ArenaGrid grid)
    {
        this.grid = grid;
    }

    /// <summary>Where the spread of a group and the monsters' animation phases come from.</summary>
    public Random Random { get; set; } = new(0);

    /// <summary>The monsters in the arena, in the order they came in.</summary>
    public List<Monster> Active { get; } = [];

    /// <summary>Path searches made so far.</summary>
    public int PathSearches { get; private set; }

    /// <summary>Time spent in the path finder so far.</summary>
    public TimeSpan PathTime => Stopwatch.GetElapsedTime(0, pathTicks);

    /// <summary>Sends a monster of <paramref name="kind"/> in at the centre of cell <paramref name="gate"/>, a little off so that a group spreads.</summary>
    public Monster Spawn(MonsterRecord kind, (int X, int Y) gate)
    {
        var monster = idle.TryPop(out var reused) ? reused : new Monster();
        var jitter = new Vector3((float)(Random.NextDouble() - 0.5) * 0.6f, 0, (float)(Random.NextDouble() - 0.5) * 0.6f);
        monster.Spawn(kind, ArenaGrid.CellCentre(gate.X, gate.Y) + jitter, (float)Random.NextDouble() * 6);
        Active.Add(monster);
        return monster;
    }

    /// <summary>The monster whose model is (or holds) <paramref name="model"/>, if it is alive.</summary>
    public Monster? Find(SceneObject model)
    {
        for (var t = model.Transform; t is not null; t = t.Parent)
        {
            if (byModel.TryGetValue(t.SceneObject, out var monster) && monster.Alive)
            {
                return monster;
            }
        }
        return null;
    }

    /// <summary>The nearest living monster within <paramref name="range"/> of <paramref name="from"/>, or none.</summary>
    public Monster? Nearest(Vector3 from, float range)
    {
        Monster? best = null;
        var bestDistance = range * range;
        foreach (var monster in Active)
        {
            var d = Vector3.DistanceSquared(monster.Position, from);
            if (monster.Alive && monster.ModelReady && d < bestDistance)
            {
                best = monster;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Takes a monster out of the arena (killed, or the round ended); its model goes back to the pool.</summary>
    public void Remove(Monster monster)
    {
        if (monster.gameObject is { } model)
        {
            byModel.Remove(model);
        }
        monster.Remove();
        Active.Remove(monster);
        idle.Push(monster);
    }

    public void Clear()
    {
        while (Active.Count > 0)
        {
            Remove(Active[^1]);
        }
    }

    /// <summary>One frame: paths, walking, pushing apart, touching the ball.</summary>
    public void Update(BallController ball, float now, float dt, bool harmless = false)
    {
        if (dt <= 0)
        {
            return;
        }
        var ballPosition = ball.Position;
        var ballCell = ArenaGrid.CellOf(ballPosition);
        FindPaths(ballPosition, ballCell, now);
        for (var i = 0; i < Active.Count; i++)
        {
            var monster = Active[i];
            if (monster.ModelReady && monster.gameObject is { } model)
            {
                byModel.TryAdd(model, monster);
            }
            var toBall = ballPosition - monster.Position;
            toBall.Y = 0;
            var straight = toBall.LengthSquared() < StraightRange * StraightRange && grid.ClearLine(monster.Position, ballPosition, monster.Kind.Radius * 0.8f);
            monster.Walk(ballPosition, straight, Separation(i), dt, grid);
            var reach = monster.Kind.Radius + BallController.Radius;
            if (!harmless && toBall.LengthSquared() < reach * reach && now >= monster.TouchCooldown)
            {
                monster.TouchCooldown = now + 1f;
                ball.Hurt(monster.Kind.Damage, monster.Position);
            }
        }
    }

    /// <summary>Searches paths for the monsters that need one, those waiting longest first, within the frame's budget.</summary>
    private void FindPaths(Vector3 ballPosition, (int X, int Y) ballCell, float now)
    {
        waiting.Clear();
        foreach (var monster in Active)
        {
            if (monster.PathGoal != ballCell || now - monster.PathTime > PathLifetime)
            {
                waiting.Add(monster);
            }
        }
        waiting.Sort(static (a, b) => a.PathTime.CompareTo(b.PathTime));
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < waiting.Count && i < PathsPerFrame; i++)
        {
            var monster = waiting[i];
            monster.TakePath(ArenaGrid.FindPath(monster.Position, ballPosition), ballCell, now);
            PathSearches++;
        }
        pathTicks += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>A push away from the monsters that overlap monster <paramref name="index"/>.</summary>
    private Vector3 Separation(int index)
    {
        var self = Active[index];
        var push = Vector3.Zero;
        for (var j = 0; j < Active.Count; j++)
        {
            if (j == index)
            {
                continue;
            }
            var other = Active[j];
            var apart = self.Position - other.Position;
            apart.Y = 0;
            var reach = self.Kind.Radius + other.Kind.Radius;
            var d2 = apart.LengthSquared();
            if (d2 < reach * reach)
            {
                var d = MathF.Sqrt(d2);
                push += d > 1e-4f ? apart / d * (reach - d) * SeparationStrength : new Vector3(index - j, 0, 0) * 0.01f;
            }
        }
        return push;
    }
}
