namespace Brin;

/// <summary>One player's place in a ranking of <see cref="StageScoreResult"/>.</summary>
public class ScorePlayer_One
{
    public string? playerID;
    public string? name;
    public int rank;
    public double score;
}
