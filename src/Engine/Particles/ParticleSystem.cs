using System.Numerics;
using Karst.Engine.Rendering;
using Karst.Engine.Textures;

namespace Karst.Engine.Particles;

/// <summary>
/// Emits and moves particles on scaled game time (a time scale of 0 freezes them) and draws each as a
/// quad facing the camera, fading out over its life. <see cref="Play"/> starts a cycle after the start
/// delay; a looping system repeats its cycle, another stops emitting after <see cref="MainModule.Duration"/>
/// and stops playing when its last particle dies. <see cref="Stop"/> stops emitting (living particles
/// finish their lives); <see cref="Clear"/> removes the living particles. Main thread only.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const float Gravity = 9.81f;
    private static Texture2D? defaultTexture;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private MainModule main = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private EmissionModule emission = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private ShapeModule shape = new();
    [SerializeField] private Texture2D? texture;
    [SerializeField] private bool fadeOut = true;
    [SerializeField] private int randomSeed;

    private readonly List<Particle> particles = [];
    private Random random = new();
    private bool playing;
    private bool emitting;
    private float delayLeft;
    private float cycleTime;
    private float emitDebt;
    private int[] burstsFired = [];

    public MainModule Main => main;

    public EmissionModule Emission => emission;

    public ShapeModule Shape => shape;

    /// <summary>The particles' texture; none draws soft round dots.</summary>
    public Texture2D? Texture
    {
        get => texture;
        set => texture = value;
    }

    /// <summary>Particles fade to transparent over their life.</summary>
    public bool FadeOut
    {
        get => fadeOut;
        set => fadeOut = value;
    }

    /// <summary>Seed for repeatable emission; 0 picks a new seed for each run.</summary>
    public int RandomSeed
    {
        get => randomSeed;
        set
        {
            randomSeed = value;
            random = value == 0 ? new Random() : new Random(value);
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping system has emitted its cycle and its last particle died.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while the system still emits (its start delay counts).</summary>
    public bool IsEmitting => emitting;

    public int ParticleCount => particles.Count;

    /// <summary>Seconds into the current cycle (after the start delay).</summary>
    public float Time => cycleTime;

    /// <summary>The living particles (positions in the simulation space).</summary>
    public IReadOnlyList<Particle> Particles => particles;

    public void Play()
    {
        if (playing && emitting)
        {
            return;
        }
        playing = true;
        emitting = true;
        delayLeft = main.StartDelay.Sample(random);
        StartCycle();
    }

    /// <summary>Stops emitting and playing; living particles move on until they die.</summary>
    public void Stop()
    {
        playing = false;
        emitting = false;
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear() => particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && particles.Count < main.MaxParticles; i++)
        {
            particles.Add(NewParticle());
        }
    }

    /// <summary>Advances the system by <paramref name="seconds"/> of game time; the frame loop calls it with the scaled frame time.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        Age(seconds);
        if (emitting)
        {
            EmitFor(seconds);
        }
        if (playing && !emitting && particles.Count == 0)
        {
            playing = false;
        }
    }

    private void Awake()
    {
        if (randomSeed != 0)
        {
            random = new Random(randomSeed);
        }
        if (main.PlayOnAwake)
        {
            Play();
        }
    }

    private void Update() => Simulate(Timing.Time.DeltaTime);

    private void StartCycle()
    {
        cycleTime = 0;
        emitDebt = 0;
        // Pooled effects play again and again: keep the counts' array when the bursts are the same.
        if (burstsFired.Length == emission.Bursts.Count)
        {
            Array.Clear(burstsFired);
        }
        else
        {
            burstsFired = new int[emission.Bursts.Count];
        }
    }

    private void EmitFor(float seconds)
    {
        if (delayLeft > 0)
        {
            var used = Math.Min(delayLeft, seconds);
            delayLeft -= used;
            seconds -= used;
            if (seconds <= 0)
            {
                return;
            }
        }
        while (seconds > 0 && emitting)
        {
            var step = Math.Min(seconds, main.Duration - cycleTime);
            var from = cycleTime;
            cycleTime += step;
            seconds -= step;
            if (emission.Enabled)
            {
                emitDebt += emission.RateOverTime * step;
                var whole = (int)emitDebt;
                emitDebt -= whole;
                Emit(whole);
                FireBursts(from, cycleTime);
            }
            if (cycleTime >= main.Duration - 1e-6f)
            {
                if (main.Loop)
                {
                    StartCycle();
                }
                else
                {
                    emitting = false;
                }
            }
        }
    }

    private void FireBursts(float from, float to)
    {
        for (var b = 0; b < emission.Bursts.Count && b < burstsFired.Length; b++)
        {
            var burst = emission.Bursts[b];
            var cycles = burst.Cycles <= 0 ? int.MaxValue : burst.Cycles;
            while (burstsFired[b] < cycles)
            {
                var at = burst.Time + (burstsFired[b] * Math.Max(0.0001f, burst.Interval));
                // A burst at the very start of a cycle fires with the first step.
                if (at > to || (at < from && from > 0 && at != 0))
                {
                    break;
                }
                Emit(burst.Count);
                burstsFired[b]++;
            }
        }
    }

    private void Age(float seconds)
    {
        var gravity = new Vector3(0, -Gravity * main.GravityModifier * seconds, 0);
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * seconds;
            particles[i] = p;
        }
    }

    private Particle NewParticle()
    {
        var (position, direction) = shape.Sample(random);
        var velocity = direction * main.StartSpeed.Sample(random);
        if (main.SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformVector(velocity);
        }
        var color = main.RandomColor ? Color.Lerp(main.StartColor, main.StartColorMax, random.NextSingle()) : main.StartColor;
        return new Particle(position, velocity, main.StartSize.Sample(random), color, 0, Math.Max(0.0001f, main.StartLifetime.Sample(random)));
    }

    internal override void AddDraws(RenderList list, Camera camera)
    {
        if (particles.Count == 0)
        {
            return;
        }
        var tex = IsAlive(texture) ? texture! : DefaultTexture;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var local = main.SimulationSpace == ParticleSimulationSpace.Local;
        var m = Transform.LocalToWorldMatrix;
        var uv = new Rect(0, 0, 1, 1);
        foreach (var p in particles)
        {
            var center = local ? Vector3.Transform(p.Position, m) : p.Position;
            var half = p.Size / 2f;
            var r = right * half;
            var u = up * half;
            var color = p.Color;
            if (fadeOut)
            {
                color.A *= 1f - (p.Age / p.Lifetime);
            }
            list.AddQuad(new QuadDraw(center - r - u, center - r + u, center + r + u, center + r - u, uv, color, tex, SortingOrder));
        }
    }

    /// <summary>A soft white dot, made once.</summary>
    internal static Texture2D DefaultTexture
    {
        get
        {
            if (defaultTexture is { IsDestroyed: false })
            {
                return defaultTexture;
            }
            const int Size = 32;
            var t = new Texture2D(Size, Size) { Name = "Default-Particle" };
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(Size / 2f)) / (Size / 2f);
                    var a = Math.Clamp(1 - d, 0, 1);
                    t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(a * a * 255)));
                }
            }
            t.Apply();
            return defaultTexture = t;
        }
    }
}

/// <summary>One living particle.</summary>
public record struct Particle(Vector3 Position, Vector3 Velocity, float Size, Color Color, float Age, float Lifetime);
