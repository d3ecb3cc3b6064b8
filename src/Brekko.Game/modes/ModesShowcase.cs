using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.modes.duel;
using Brekko.Net.Client;

namespace Brekko.Game.modes;

/// <summary>
/// Opens a map alone (offline, a room of one, which is full at once) and plays a battle royale or a duel through
/// its real rules for pictures of their windows: "royale" puts three more chickens into the arena, one of them
/// kills the own one and the standings open; "duel" puts an opponent on side B and wins five rounds against it,
/// so the result window shows.
/// </summary>
public sealed class ModesShowcase : Behaviour
{
    public GameMode mode = GameMode.BattleRoyalePvP;
    public MapID map = MapID.HenhouseHills;
    public string show = "royale";
    public string[] otherNames = ["Rooster", "Henrietta", "Chick"];

    protected override void OnStart()
    {
        SceneObject.KeepAcrossLoads();
        MultiplayerController.gameType = mode;
        var controller = MultiplayerController.instance;
        if (controller == null) return;
        controller.selectedMapID = map;
        Online.OfflineMode = true;
        controller.CreateSingleRoom();
        StartRoutine(show == "duel" ? Duel() : Royale());
    }

    private static GameController? Hub => GameController.instance ? GameController.instance : null;

    private CharacterMotor? Other(int i, TeamID team, Vector3 at)
    {
        var obj = Online.Instantiate(GameController.PlayerTemplate, at, Quaternion.Identity, GameController.CreationData(team));
        return obj?.GetComponent<CharacterMotor>();
    }

    private static void Hit(CharacterMotor victim, CharacterMotor from) => victim.ApplyDamage(1000f, from.ViewID);

    private IEnumerator Royale()
    {
        while (Hub?.OurPlayer == null || modes.battleroyale.BattleRoyaleLobby.isWaiting) yield return null;
        yield return new WaitSeconds(0.5f);
        var me = Hub!.OurPlayer!;
        var others = new List<CharacterMotor>();
        for (var i = 0; i < otherNames.Length; i++)
            if (Other(i, TeamID.None, me.Transform.Position + new Vector3(3f * (i + 1), 0f, 4f)) is { } o) others.Add(o);
        yield return new WaitSeconds(0.5f);
        for (var i = 0; i < others.Count; i++) others[i].playerInfo.name = otherNames[i];
        others[0].fragsCount = 3;
        others[0].playerInfo.killAssistsCount = 1;
        others[1].fragsCount = 1;
        me.fragsCount = 2;
        me.playerInfo.killAssistsCount = 2;
        if (others.Count > 2) Hit(others[2], others[1]);
        yield return new WaitSeconds(0.3f);
        Hit(me, others[0]);
    }

    private IEnumerator Duel()
    {
        while (Hub?.OurPlayer == null || DuelController.instance == null || !DuelLobbyManager.instance) yield return null;
        var duel = DuelController.instance!;
        var lobby = DuelLobbyManager.instance!;
        duel.betweenRoundsSeconds = 0.3f;
        var me = Hub!.OurPlayer!;
        var rival = Other(0, TeamID.TeamB, lobby.GetLobbyRespPoint(TeamID.TeamB).Position);
        if (rival == null) yield break;
        yield return new WaitSeconds(0.5f);
        // A room of one player never fills a duel's two places: the master's start is called as the full room would.
        StartRoutine(lobby.StartDuelGameCrt());
        while (duel.duelGameState != DuelGameState.Playing) yield return null;
        rival.Transform.Position = lobby.GetGameRespPoint(TeamID.TeamB).Position;
        rival.playerInfo.name = otherNames[0];
        me.fragsCount = 5;
        me.playerInfo.score = 50;
        rival.fragsCount = 1;
        rival.playerInfo.score = 10;
        var lost = false;
        var respawning = false;
        while (duel.duelGameState == DuelGameState.Playing)
        {
            // The rival's own client would bring it back for the next round; here this client owns it.
            if (duel.roundClosed && !rival.IsAlive && Online.Time >= duel.nextRoundAt && !respawning) { respawning = true; rival.Respawn(); }
            if (rival.IsAlive) respawning = false;
            if (!duel.roundClosed && rival.IsAlive && me.IsAlive)
            {
                // One round to the rival, the others to the own side: 5 - 1.
                if (!lost) { lost = true; Hit(me, rival); }
                else Hit(rival, me);
            }
            yield return null;
        }
    }
}
