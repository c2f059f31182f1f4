using System.Numerics;
using Karst.Engine;
using Karst.Engine.Physics;
using Karst.Engine.Timing;

namespace HotUpdateScripts.Game;

/// <summary>
/// The player's ball (tag "Ball"): rolls where the controls point, kept out of walls and crates by
/// its rigid body; monsters that reach it take health, which comes back slowly while nothing hurts
/// it. Version 2's code adds a dash on a double tap of a direction. Bound to the "Ball" object of the
/// arena scene by class binding. Main thread.
/// </summary>
public sealed class BallController : Behaviour
{
    public const float Radius = 0.5f;
    public const int MaxHealth = 100;

    private const float RegenDelay = 3f;
    private const float RegenPerSecond = 4f;
    private const float Acceleration = 40f;

#if CONTENT_V2
    /// <summary>Seconds within which a second move start makes a dash.</summary>
    public const float DoubleTapSeconds = 0.3f;

    private const float DashSpeed = 22f;
    private const float DashSeconds = 0.18f;
    private const float DashCooldown = 0.6f;

    // Timers count the frame time, not the clock, so that a replayed round dashes in the same frames.
    private float sinceMoveStart = float.PositiveInfinity;
    private float dashLeft;
    private float dashCooldown;
    private Vector3 dashDirection;
#endif

    // Bound by class binding from the scene.
    private SceneObject? modelObject;
    private Rigidbody? body;
    private float speed = 6.5f;

    private Vector3 facing = Vector3.UnitZ;
    private Vector3 knock;
    private float health = MaxHealth;
    private float sinceHurt = float.PositiveInfinity;

    /// <summary>Where the ball is, on the floor (y is its centre's height).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>The direction the ball last rolled in (its shots go this way when no monster is near).</summary>
    public Vector3 Facing => facing;

    public float Health => health;

    public bool Dead => health <= 0;

    /// <summary>Dashes made so far, and the ball's positions where the last one began and where it ended.</summary>
    public int Dashes { get; private set; }

    public (Vector3 From, Vector3 To) LastDash { get; private set; }

    /// <summary>Puts the ball back at its start with full health, at rest.</summary>
    public void Restart(Vector3 at)
    {
        Transform.Position = new Vector3(at.X, Radius, at.Z);
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
        }
        knock = Vector3.Zero;
        health = MaxHealth;
        Bus.Send(GameMessages.BallHealth, 1f);
    }

    /// <summary>A monster at <paramref name="from"/> reached the ball: it loses <paramref name="damage"/> and is pushed away.</summary>
    public void Hurt(int damage, Vector3 from)
    {
        if (Dead || Dashing)
        {
            return;
        }
        health = MathF.Max(0, health - damage);
        sinceHurt = 0;
        var away = Position - from;
        away.Y = 0;
        knock = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) * 7f : Vector3.Zero;
        Bus.Send(GameMessages.BallHealth, health / MaxHealth);
        Bus.Send(GameMessages.BallHurt, damage, Position);
    }

    private bool Dashing =>
#if CONTENT_V2
        dashLeft > 0;
#else
        false;
#endif

    private void Awake()
    {
        body ??= GetComponent<Rigidbody>();
#if CONTENT_V2
        PlayerInput.MoveStarted += OnMoveStarted;
#endif
    }

    private void OnDestroy()
    {
#if CONTENT_V2
        PlayerInput.MoveStarted -= OnMoveStarted;
#endif
    }

    private void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0 || body is null)
        {
            return;
        }
        sinceHurt += dt;
#if CONTENT_V2
        sinceMoveStart += dt;
        dashCooldown -= dt;
#endif
        var input = PlayerInput.Move;
        var wanted = Dead ? Vector3.Zero : new Vector3(input.X, 0, input.Y) * speed;
        var velocity = body.Velocity;
        velocity.Y = 0;
        velocity += Vector3.Clamp(wanted - velocity, new Vector3(-Acceleration * dt), new Vector3(Acceleration * dt));
#if CONTENT_V2
        if (Dashing)
        {
            velocity = dashDirection * DashSpeed;
            dashLeft -= dt;
        }
        else if (Dashes > 0 && LastDash.To == LastDash.From)
        {
            LastDash = (LastDash.From, Position);
        }
#endif
        body.Velocity = velocity + knock;
        knock *= MathF.Max(0, 1 - (8 * dt));
        if (input.LengthSquared() > 0.01f)
        {
            facing = Vector3.Normalize(new Vector3(input.X, 0, input.Y));
        }
        Roll(velocity, dt);
        // The ball rolls on the floor: nothing lifts it or lets it sink.
        var p = Transform.Position;
        if (MathF.Abs(p.Y - Radius) > 1e-3f)
        {
            Transform.Position = new Vector3(p.X, Radius, p.Z);
        }
        if (!Dead && sinceHurt > RegenDelay && health < MaxHealth)
        {
            health = MathF.Min(MaxHealth, health + (RegenPerSecond * dt));
            Bus.Send(GameMessages.BallHealth, health / MaxHealth);
        }
    }

    /// <summary>Turns the model as a ball rolling at <paramref name="velocity"/> turns.</summary>
    private void Roll(Vector3 velocity, float dt)
    {
        var distance = velocity.Length() * dt;
        if (modelObject?.Transform is not { } model || distance < 1e-5f)
        {
            return;
        }
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, velocity));
        model.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, distance / Radius) * model.Rotation);
    }

#if CONTENT_V2
    /// <summary>A second move start soon after the first dashes the ball in the new direction.</summary>
    private void OnMoveStarted(Vector2 direction)
    {
        var doubleTap = sinceMoveStart <= DoubleTapSeconds;
        sinceMoveStart = 0;
        if (!doubleTap || Dead || dashCooldown > 0 || direction.LengthSquared() < 1e-6f)
        {
            return;
        }
        dashDirection = Vector3.Normalize(new Vector3(direction.X, 0, direction.Y));
        dashLeft = DashSeconds;
        dashCooldown = DashCooldown;
        sinceMoveStart = float.PositiveInfinity;
        Dashes++;
        LastDash = (Position, Position);
        Karst.EffectManager.PlayEffect("DashBurst", (Transform?)null, Position, Quaternion.Identity, false);
    }
#endif
}
