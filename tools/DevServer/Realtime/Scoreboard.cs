namespace Karst.DevServer;

/// <summary>One row of a board: the player's id and name, the score, and whether the player is simulated.</summary>
public sealed record BoardEntry(string Id, string Name, long Score, bool Bot);

/// <summary>The two boards the realtime stand-in broadcasts: this round's scores and the best scores of all time, highest first.</summary>
public sealed record Board(IReadOnlyList<BoardEntry> ThisRound, IReadOnlyList<BoardEntry> AllTime);

/// <summary>The outcome of a score report: accepted with the player's rank this round and best score, or refused with why.</summary>
public sealed record ScoreReply(bool Accepted, int Rank = 0, long Best = 0, string? Error = null);

/// <summary>
/// The arena's scores: per player the round being played, its score, and the best score of all time;
/// a few simulated players whose scores climb and whose rounds end now and then. Players are keyed
/// by their player id, so a player who reconnects keeps the row. Thread-safe.
/// </summary>
public sealed class Scoreboard
{
    /// <summary>The prefix of simulated players' ids, which real players cannot claim.</summary>
    public const string BotPrefix = "bot-";

    /// <summary>The largest score a report may name.</summary>
    public const long MaxScore = 1_000_000_000;

    private static readonly string[] BotNames = ["石灰岩", "Stalactite", "溶洞", "Sinkhole", "钟乳石", "Cave Pearl", "暗河", "Doline"];

    private readonly object gate = new();
    private readonly Dictionary<string, Player> players = new(StringComparer.Ordinal);
    private readonly Random random;
    private long version;

    /// <param name="bots">How many simulated players there are.</param>
    /// <param name="seed">The seed of their moves, for repeatable runs.</param>
    public Scoreboard(int bots, int seed = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bots);
        random = new Random(seed);
        for (var i = 1; i <= bots; i++)
        {
            var name = BotNames[(i - 1) % BotNames.Length] + (i > BotNames.Length ? $" {(i - 1) / BotNames.Length + 1}" : "");
            players[BotPrefix + i] = new Player(BotPrefix + i, name, Bot: true) { Round = 1 };
        }
    }

    /// <summary>Grows with every change, so that a broadcast can be skipped when nothing changed.</summary>
    public long Version
    {
        get
        {
            lock (gate)
            {
                return version;
            }
        }
    }

    /// <summary>Makes (or finds again) the row of a real player and names it <paramref name="name"/>.</summary>
    public void Join(string playerId, string name)
    {
        lock (gate)
        {
            if (players.TryGetValue(playerId, out var known))
            {
                known.Name = name;
            }
            else
            {
                players[playerId] = new Player(playerId, name, Bot: false);
            }
            version++;
        }
    }

    /// <summary>
    /// Records that <paramref name="playerId"/> has <paramref name="score"/> in its round
    /// <paramref name="round"/> (a higher round starts a new one). Refused: an unknown player, a round
    /// below 1 or older than the one being played, a score below 0 or above <see cref="MaxScore"/>.
    /// </summary>
    public ScoreReply Report(string playerId, long round, long score)
    {
        if (round < 1)
        {
            return new ScoreReply(false, Error: "the round must be a whole number from 1");
        }
        if (score is < 0 or > MaxScore)
        {
            return new ScoreReply(false, Error: $"the score must be a whole number from 0 to {MaxScore}");
        }
        lock (gate)
        {
            if (!players.TryGetValue(playerId, out var player) || player.Bot)
            {
                return new ScoreReply(false, Error: "the player has not joined");
            }
            if (round < player.Round)
            {
                return new ScoreReply(false, Error: $"round {round} is over: the player is in round {player.Round}");
            }
            player.Round = round;
            player.Score = score;
            player.Best = Math.Max(player.Best, score);
            version++;
            return new ScoreReply(true, RankOf(player), player.Best);
        }
    }

    /// <summary>One step of the simulated players: each gains a little; now and then one's round ends and it starts over.</summary>
    public void MoveBots()
    {
        lock (gate)
        {
            foreach (var bot in players.Values.Where(p => p.Bot))
            {
                if (bot.Score > 0 && random.Next(20) == 0)
                {
                    bot.Round++;
                    bot.Score = 0;
                }
                else
                {
                    bot.Score += random.Next(0, 31);
                    bot.Best = Math.Max(bot.Best, bot.Score);
                }
            }
            version++;
        }
    }

    /// <summary>Both boards as they stand, highest score first (ties by name).</summary>
    public Board Snapshot() => Snapshot(out _);

    /// <summary>Both boards as they stand, and the <see cref="Version"/> they stand at.</summary>
    public Board Snapshot(out long at)
    {
        lock (gate)
        {
            at = version;
            return new Board(
                [.. players.Values.OrderByDescending(p => p.Score).ThenBy(p => p.Name, StringComparer.Ordinal).Select(p => new BoardEntry(p.Id, p.Name, p.Score, p.Bot))],
                [.. players.Values.OrderByDescending(p => p.Best).ThenBy(p => p.Name, StringComparer.Ordinal).Select(p => new BoardEntry(p.Id, p.Name, p.Best, p.Bot))]);
        }
    }

    private int RankOf(Player player) => 1 + players.Values.Count(p => p.Score > player.Score);

    private sealed record Player(string Id, string Name, bool Bot)
    {
        public string Name { get; set; } = Name;

        public long Round { get; set; }

        public long Score { get; set; }

        public long Best { get; set; }
    }
}
