namespace Brekko.Game.match;

/// <summary>The team-fight scores of both sides.</summary>
public struct TeamsScores
{
    public int TeamAScore;
    public int TeamBScore;

    public TeamsScores(int teamA, int teamB)
    {
        TeamAScore = teamA;
        TeamBScore = teamB;
    }
}
