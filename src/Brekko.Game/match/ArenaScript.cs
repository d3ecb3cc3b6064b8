using Brekko.Engine;
using Brekko.Engine.Maths;

namespace Brekko.Game.match;

/// <summary>
/// The map's spawn points by mode and side. A small stand-in holding only what the match hub asks of it;
/// the map configuration replaces it.
/// </summary>
public sealed class ArenaScript : Behaviour
{
    public static ArenaScript? instance;

    public Transform? RespawnPointsContainer;
    public Transform? TeamAPointsContainer;
    public Transform? TeamBPointsContainer;
    public Transform? BattleRoyalePvPLobbyPointsContainer;
    public Transform? BattleRoyaleTeamALobbyPointsContainer;
    public Transform? BattleRoyaleTeamBLobbyPointsContainer;
    public Transform? EliteSquadLobbyPointsContainer;
    public Transform? HiddenPoint;

    protected override void OnCreate() => instance = this;

    public Transform GetRandomRespawnPoint() => Pick(RespawnPointsContainer);
    public Transform GetTeamRespawnPoint(TeamID team) => Pick(team == TeamID.TeamA ? TeamAPointsContainer : TeamBPointsContainer);
    public Transform GetBattleRoyalePvPLobbyPoint() => Pick(BattleRoyalePvPLobbyPointsContainer);
    public Transform GetBattleRoyaleTeamsLobbyPoint(TeamID team) =>
        Pick(team == TeamID.TeamA ? BattleRoyaleTeamALobbyPointsContainer : BattleRoyaleTeamBLobbyPointsContainer);
    public Transform GetEliteSquadLobbyPoint() => Pick(EliteSquadLobbyPointsContainer);
    public Transform? GetHiddedRespawnPoint() => HiddenPoint;

    private Transform Pick(Transform? container)
    {
        if (container == null || container.ChildCount == 0) return Transform;
        return container.GetChild(SeededRandom.Range(0, container.ChildCount));
    }
}
