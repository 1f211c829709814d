namespace MergeArena.Services.Config;

/// <summary>One entry of the online leaderboard: a player's name and score.</summary>
[Serializable]
public struct Score
{
    public string name;
    public int score;

    public Score(string name, int score)
    {
        this.name = name;
        this.score = score;
    }
}
