using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using HotUpdateScripts.Frame.AppConstant;
using HotUpdateScripts.Online;
using Karst;
using Karst.Engine;
using Karst.Engine.Audio;
using Karst.Engine.Logging;
using Karst.Engine.Physics;
using Karst.Engine.Timing;

namespace HotUpdateScripts.Game;

/// <summary>
/// The arena and its rounds: reads the monster, level and wave tables, lays the walls and crates out
/// from the level table (models from the instance pool, their cells walls for the path finder),
/// warms the pool with one model of each kind, settles the player's session (login and identity
/// check), then runs rounds: waves of monsters come in at the gates and chase the ball, shots hit
/// them (hit sparks, damage numbers), kills play their effect and drop gold, and the round ends when
/// the ball's health runs out. Bound to the "Arena" object of the arena scene. Main thread.
/// </summary>
public sealed class ArenaGame : Behaviour
{
    /// <summary>Monsters in the arena at most; later spawns wait until there is room.</summary>
    public const int MaxMonsters = 45;

    /// <summary>Seconds between two monsters of one wave.</summary>
    public const float SpawnInterval = 0.4f;

    /// <summary>The seed of the round's randomness (spawn spread, critical hits), so that a round replays exactly.</summary>
    public const int Seed = 20250101;

    /// <summary>Seconds of real time the warming of the pool may take before the game goes on without the models that did not come.</summary>
    public const float WarmingPatience = 15f;

    /// <summary>Speed (units a second) above which the ball running into a wall or a crate thuds.</summary>
    public const float BumpSpeed = 3f;

    public enum Phase
    {
        Loading,
        Warming,
        Login,
        Playing,
        Over,
    }

    // Bound by class binding from the scene.
    private BallController? ball;
    private SceneObject? obstaclesObject;
    private PathGizmos? paths;
    private AudioClip? shotSound;
    private AudioClip? hitSound;
    private AudioClip? killSound;
    private AudioClip? coinSound;

    private readonly Dictionary<int, MonsterRecord> kinds = [];
    private readonly List<(int X, int Y)> gates = [];
    private readonly List<AddressGObj> warming = [];
    private readonly List<AddressGObj> gateBars = [];
    private readonly Queue<(MonsterRecord Kind, int Gate)> spawnQueue = [];
    private readonly HashSet<int> seenKinds = [];
    private MonsterRecord[]? monsterTable;
    private LevelRecord[]? levelTable;
    private WaveRecord[]? waveTable;
    // Seconds after which the wave table starts over: its last wave's second and a breather.
    private float wavePeriod;
    private (int X, int Y) startCell = (ArenaGrid.Width / 2, 3);
    private ArenaGrid? grid;
    private float warmingSince;
    private bool shown;
    private int nextWave;
    private int cycle;
    private float nextSpawn;
    private int gateTurn;
#if CONTENT_V2
    private SecondArena? secondArena;
#endif

    /// <summary>The arena of the running game; none before its scene has been bound.</summary>
    public static ArenaGame? Current { get; private set; }

    public Phase State { get; private set; } = Phase.Loading;

    public MonsterHerd? Herd { get; private set; }

    public ShotVolley? Volley { get; private set; }

    public Session Session { get; } = new();

    public BallController? Ball => ball;

    public int Score { get; private set; }

    public int Gold { get; private set; }

    public int Kills { get; private set; }

    /// <summary>Seconds of game time in the running round.</summary>
    public float RoundTime { get; private set; }

    /// <summary>Rounds begun so far.</summary>
    public int Rounds { get; private set; }

    /// <summary>Time spent in this arena's per-frame work so far (path finding included).</summary>
    public TimeSpan UpdateTime { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>Whether monsters leave the ball unhurt (for profiling a crowded arena, where it would not last).</summary>
    public bool Invulnerable { get; set; }

    /// <summary>The bars of the gate in the north wall (the level's "Bars" pieces), which open onto the second arena.</summary>
    public IReadOnlyList<AddressGObj> GateBars => gateBars;

#if CONTENT_V2
    /// <summary>Version 2's second arena beyond the gate, content by tag; none before the tables have arrived.</summary>
    public SecondArena? SecondArena => secondArena;
#endif

    /// <summary>The monster kinds of the table, by id.</summary>
    public IReadOnlyDictionary<int, MonsterRecord> Kinds => kinds;

    /// <summary>
    /// A short digest of the round's state: score, gold, kills, the round's time and the ball's and
    /// every monster's position rounded to a tenth, as text and as the first 16 hexadecimal digits of
    /// its SHA-256. Two runs of the same input give the same digest.
    /// </summary>
    public (string State, string Digest) StateDigest()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"score={Score};gold={Gold};kills={Kills};time={RoundTime:0.0};ball={Round(ball!.Position)};health={ball.Health:0}");
        foreach (var monster in Herd!.Active)
        {
            text.Append(CultureInfo.InvariantCulture, $";{monster.Kind.Id}@{Round(monster.Position)}/{monster.HitPoints}");
        }
        var state = text.ToString();
        return (state, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(state)))[..16]);
    }

    /// <summary>Sends in <paramref name="count"/> monsters of each kind in turn at once, spread over the gates (for profiling a crowded arena).</summary>
    public void Crowd(int count)
    {
        var all = kinds.Values.OrderBy(k => k.Id).ToArray();
        for (var i = 0; i < count; i++)
        {
            Herd!.Spawn(all[i % all.Length], gates[i % gates.Count]);
        }
    }

    private static string Round(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v.X, 1):0.0},{MathF.Round(v.Z, 1):0.0}");

    private void Awake()
    {
        Current = this;
        paths = new PathGizmos(SceneObject.GetOrAddComponent<DrawGizmosHelper>());
        Bus.Listen(GameMessages.RestartRequested, _ => StartRound());
        Bus.Listen(GameMessages.PauseRequested, args => Pause(args is [bool paused, ..] && paused));
        PlayerInput.Fired += OnFired;
        TXTReadManager<MonsterRecord>.GetData("Monster", rows => { monsterTable = rows; TablesArrived(); });
        TXTReadManager<LevelRecord>.GetData("Level", rows => { levelTable = rows; TablesArrived(); });
        TXTReadManager<WaveRecord>.GetData("Wave", rows => { waveTable = rows; TablesArrived(); });
    }

    private void OnDestroy()
    {
        PlayerInput.Fired -= OnFired;
        if (Current == this)
        {
            Current = null;
        }
    }

    private void OnApplicationQuit()
    {
        if (State == Phase.Playing)
        {
            Session.RoundLeft(won: false);
        }
    }

    private void TablesArrived()
    {
        if (monsterTable is null || levelTable is null || waveTable is null)
        {
            return;
        }
        foreach (var kind in monsterTable)
        {
            kinds[kind.Id] = kind;
        }
        wavePeriod = waveTable.Length > 0 ? waveTable.Max(w => w.Second) + 8 : 0;
        grid = new ArenaGrid();
        BuildLevel(levelTable);
        Herd = new MonsterHerd(grid);
        Volley = new ShotVolley(grid, Herd);
        Volley.MonsterHit += OnMonsterHit;
        Volley.WallHit += point => EffectManager.PlayEffect("HitSpark", (Transform?)null, point, Quaternion.Identity, false);
#if CONTENT_V2
        secondArena = new SecondArena(this, obstaclesObject?.Transform);
#endif
        ball?.Restart(ArenaGrid.CellCentre(startCell.X, startCell.Y));
        ball?.SceneObject.GetOrAddComponent<EngineHelper>().RegisterOnCollisionEnter(OnBallBumped);
        // One model of every kind and a shot, given back at once: later requests reuse them without loading.
        foreach (var address in kinds.Values.Select(k => k.Model).Append(Shot.Model).Distinct())
        {
            warming.Add(AddressMgr.InstantiateAsync(address, _ => { }, false));
        }
        State = Phase.Warming;
        warmingSince = Time.UnscaledTime;
        EngineLog.Info($"[Arena] {kinds.Count} monster kinds, {levelTable.Length} level pieces, {waveTable.Length} waves.");
    }

    private void BuildLevel(LevelRecord[] pieces)
    {
        foreach (var piece in pieces)
        {
            switch (piece.Name)
            {
                case "Gate":
                    gates.Add((piece.X0, piece.Y0));
                    break;
                case "Start":
                    startCell = (piece.X0, piece.Y0);
                    break;
                default:
                    for (var x = Math.Min(piece.X0, piece.X1); x <= Math.Max(piece.X0, piece.X1); x++)
                    {
                        for (var y = Math.Min(piece.Y0, piece.Y1); y <= Math.Max(piece.Y0, piece.Y1); y++)
                        {
                            if (Place(piece.Model, x, y) is { } placed && piece.Name == "Bars")
                            {
                                gateBars.Add(placed);
                            }
                        }
                    }
                    break;
            }
        }
        if (gates.Count == 0)
        {
            EngineLog.Error("The level table names no \"Gate\": monsters come in at the arena's corners.");
            gates.AddRange([(1, 1), (ArenaGrid.Width - 2, 1), (1, ArenaGrid.Height - 2), (ArenaGrid.Width - 2, ArenaGrid.Height - 2)]);
        }
    }

    /// <summary>Puts a model on cell (x, y) and makes the cell a wall for the path finder; the model's record, or none when it did not load.</summary>
    private AddressGObj? Place(string model, int x, int y)
    {
        var record = AddressMgr.Instantiate(model, true);
        if (record.gameObject is not { } block)
        {
            return null;
        }
        block.Transform.SetParent(obstaclesObject?.Transform, false);
        block.Transform.Position = ArenaGrid.CellCentre(x, y);
        grid!.Block(x, y);
        return record;
    }

    private void Update()
    {
        if (!shown && State == Phase.Login && AllLabelsShown())
        {
            // The level is laid, the pool warmed (its models parked) and every label shows its text: the
            // start screen over the arena goes, and the session begins. One line on the console, as the
            // player prints its own.
            shown = true;
            HandOverCover.Current?.Reveal();
            var elapsed = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Arena shown after {0:0.000} s: content version {1}.", elapsed.TotalSeconds, ContentVersion.Code));
            Session.Begin(StartRound);
        }
        switch (State)
        {
            case Phase.Warming when warming.All(r => r.gameObject is not null) || Time.UnscaledTime - warmingSince > WarmingPatience:
                if (warming.Any(r => r.gameObject is null))
                {
                    EngineLog.Error($"[Arena] models did not load within {WarmingPatience} s: {string.Join(", ", warming.Where(r => r.gameObject is null).Select(r => r.m_AddressName))}; the round starts without them.");
                }
                foreach (var record in warming)
                {
                    AddressMgr.ResetAddressGobj(record);
                }
                warming.Clear();
                State = Phase.Login;
                break;
            case Phase.Playing:
                RunFrame(Time.DeltaTime);
                break;
        }
#if CONTENT_V2
        secondArena?.Update(Time.UnscaledDeltaTime);
#endif
    }

    /// <summary>Whether every active localised label shows its text (they fill in shortly after they start).</summary>
    private static bool AllLabelsShown() => FindAll<LocalizedText>().All(l => l.text is not { } text || text.Content.Length > 0);

    private void StartRound()
    {
        if (State is not (Phase.Login or Phase.Over))
        {
            return;
        }
        Herd!.Clear();
        Volley!.Clear();
        spawnQueue.Clear();
        // Each round draws from a generator of its own, so that a round replays exactly.
        Herd.Random = Volley.Random = new Random(Seed + Rounds);
        Rounds++;
        Score = Gold = Kills = 0;
        RoundTime = 0;
        nextWave = 0;
        cycle = 0;
        nextSpawn = 0;
        gateTurn = 0;
        ball!.Restart(ArenaGrid.CellCentre(startCell.X, startCell.Y));
        State = Phase.Playing;
        Session.RoundEntered();
#if CONTENT_V2
        // While the first round plays, the second arena comes in the background.
        secondArena?.Fetch();
#endif
        Bus.Send(GameMessages.ScoreChanged, Score, Gold);
        Bus.Send(GameMessages.LevelStarted);
    }

    private void RunFrame(float dt)
    {
        if (dt <= 0)
        {
            return;
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        RoundTime += dt;
        Waves();
        Herd!.Update(ball!, RoundTime, dt, Invulnerable);
        paths!.Refresh(Herd.Active);
        Volley!.Update(dt);
        if (ball!.Dead)
        {
            State = Phase.Over;
            Session.RoundLeft(won: false);
            Bus.Send(GameMessages.LevelOver, Score, Gold);
        }
        UpdateTime += System.Diagnostics.Stopwatch.GetElapsedTime(started);
    }

    /// <summary>Queues the waves that are due (the table repeats, one more monster per wave each time round) and sends the queue in one by one.</summary>
    private void Waves()
    {
        var table = waveTable!;
        if (table.Length > 0)
        {
            while (table[nextWave].Second + (cycle * wavePeriod) <= RoundTime)
            {
                var wave = table[nextWave];
                if (kinds.TryGetValue(wave.Monster, out var kind))
                {
                    for (var i = 0; i < wave.Count + cycle; i++)
                    {
                        spawnQueue.Enqueue((kind, wave.Gate));
                    }
                }
                if (++nextWave == table.Length)
                {
                    nextWave = 0;
                    cycle++;
                }
            }
        }
        if (spawnQueue.Count > 0 && RoundTime >= nextSpawn && Herd!.Active.Count < MaxMonsters)
        {
            var (kind, gate) = spawnQueue.Dequeue();
            var at = gate >= 0 && gate < gates.Count ? gates[gate] : gates[gateTurn++ % gates.Count];
            Herd.Spawn(kind, at);
            nextSpawn = RoundTime + SpawnInterval;
            if (seenKinds.Add(kind.Id) && seenKinds.Count > 1)
            {
                Bus.Send(GameMessages.Toast, Localization.GetString("monster.new") + Localization.GetString("monster." + kind.Id.ToString(CultureInfo.InvariantCulture)));
            }
        }
    }

    private void OnFired()
    {
        if (State == Phase.Playing && !Paused && !ball!.Dead)
        {
            Volley!.Fire(ball);
            Play(shotSound, 0.5f);
        }
    }

    private void OnMonsterHit(Monster monster, int damage, bool critical, bool killed)
    {
        var at = monster.Position + new Vector3(0, 0.6f, 0);
        EffectManager.PlayEffect("HitSpark", (Transform?)null, at, Quaternion.Identity, false);
        Bus.Send(GameMessages.MonsterHit, monster, damage, critical);
        if (!killed)
        {
            Play(hitSound, 0.6f);
            return;
        }
        Kills++;
        Score += monster.Kind.Score;
        Gold += monster.Kind.Gold;
        EffectManager.PlayEffect("KillBurst", (Transform?)null, at, Quaternion.Identity, false);
        Play(killSound, 0.8f);
        Play(coinSound, 0.5f);
        Bus.Send(GameMessages.MonsterKilled, monster, monster.Kind.Gold);
        Bus.Send(GameMessages.ScoreChanged, Score, Gold);
        Herd!.Remove(monster);
    }

    private void Pause(bool paused)
    {
        if (State != Phase.Playing && paused)
        {
            return;
        }
        Paused = paused;
        AppSet.ChangeTimeScale(paused ? 0 : 1);
        Bus.Send(GameMessages.PauseChanged, paused);
    }

    /// <summary>The ball thuds when it runs into a wall or a crate at speed.</summary>
    private void OnBallBumped(Collision collision)
    {
        if (collision.SceneObject.CompareTag(AppTag.Obstacle) && collision.RelativeVelocity.LengthSquared() > BumpSpeed * BumpSpeed)
        {
            Play(hitSound, 0.3f);
        }
    }

    private static void Play(AudioClip? clip, float volume)
    {
        if (clip is not null && AudioSourRoot.AudioShot is { } source)
        {
            source.PlayOneShot(clip, volume);
        }
    }
}
