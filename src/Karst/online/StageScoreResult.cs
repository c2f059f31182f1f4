namespace Brin;

/// <summary>A reply of the game's servers with a stage's ranking and the player's own place.</summary>
public class StageScoreResult : OperationResult
{
    public List<ScorePlayer_One> rankList = [];
    public ScorePlayer_One? selfRank;
}
