using System.Numerics;
using Karst;
using Karst.Engine.Physics;

namespace HotUpdateScripts.Game;

/// <summary>
/// The shots in flight: launched from the ball at the nearest monster in range (or straight ahead),
/// they fly until they hit a monster (found with a ray cast on the monsters' layer), a wall or a
/// crate (a blocked cell of the grid), or run out of range. Hits do damage, one in five a critical
/// double. Main thread.
/// </summary>
public sealed class ShotVolley
{
    public const float Speed = 18f;
    public const float Range = 11f;
    public const float AimRange = 9f;
    public const int Damage = 10;
    public const int CriticalChance = 5;

    private readonly List<Shot> flying = [];
    private readonly Stack<Shot> idle = new();
    private readonly ArenaGrid grid;
    private readonly MonsterHerd herd;

    public ShotVolley(ArenaGrid grid, MonsterHerd herd)
    {
        this.grid = grid;
        this.herd = herd;
    }

    /// <summary>Where critical hits come from.</summary>
    public Random Random { get; set; } = new(0);

    public int Fired { get; private set; }

    public int Hits { get; private set; }

    public IReadOnlyList<Shot> Flying => flying;

    /// <summary>Raised for each hit: the monster, the damage, whether it was critical, and whether it killed.</summary>
    public event Action<Monster, int, bool, bool>? MonsterHit;

    /// <summary>Raised where a shot ended on a wall or a crate.</summary>
    public event Action<Vector3>? WallHit;

    /// <summary>Fires one shot from the ball.</summary>
    public void Fire(BallController ball)
    {
        var from = ball.Position;
        var target = herd.Nearest(from, AimRange);
        var direction = ball.Facing;
        if (target is not null)
        {
            var toTarget = target.Position - from;
            toTarget.Y = 0;
            if (toTarget.LengthSquared() > 1e-6f)
            {
                direction = Vector3.Normalize(toTarget);
            }
        }
        var shot = idle.TryPop(out var reused) ? reused : new Shot();
        shot.Launch(from + (direction * (BallController.Radius + 0.15f)), direction, Range);
        flying.Add(shot);
        Fired++;
    }

    /// <summary>Moves every shot for <paramref name="dt"/> seconds and settles what it hit.</summary>
    public void Update(float dt)
    {
        for (var i = flying.Count - 1; i >= 0; i--)
        {
            var shot = flying[i];
            var distance = MathF.Min(Speed * dt, MathF.Max(shot.Range, 0));
            if (Physics.Raycast(shot.Position, shot.Direction, out var hit, distance, AppLayers.RayEntity) && herd.Find(hit.SceneObject) is { } monster)
            {
                var critical = Random.Next(CriticalChance) == 0;
                var damage = critical ? Damage * 2 : Damage;
                Hits++;
                MonsterHit?.Invoke(monster, damage, critical, monster.Hit(damage));
                End(i);
                continue;
            }
            shot.Advance(distance);
            if (grid.IsBlocked(shot.Position))
            {
                WallHit?.Invoke(shot.Position - (shot.Direction * 0.3f));
                End(i);
            }
            else if (shot.Range <= 0)
            {
                End(i);
            }
        }
    }

    public void Clear()
    {
        for (var i = flying.Count - 1; i >= 0; i--)
        {
            End(i);
        }
    }

    private void End(int index)
    {
        var shot = flying[index];
        flying.RemoveAt(index);
        shot.Reset();
        idle.Push(shot);
    }
}
