/*
 * Picks the score panel of the current mode at start and fills its labels from GameController. The
 * static events of GameController are taken at creation and given back at destruction. The own
 * character's creation lights its side's marker after a short wait. A creation or a kill rewrites
 * only the battle royale alive text, while a disconnect goes through UpdateFragsCount, which
 * chooses by mode between alive counts, team scores and the own frags. That method and the flag
 * counter are public, so other code can push the numbers too.
 */
using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;

namespace Brekko.Game.match;

/// <summary>The score panel of the HUD: the panel of the room's mode, the own side's marker and its numbers.</summary>
public sealed class FragsWidget : Behaviour
{
    public SceneObject? DeathMatchPanel;
    public SceneObject? TeamFightPanel;
    public SceneObject? ZombieSurvPanel;
    public SceneObject? BattleRoyalePvPPanel;
    public SceneObject? BattleRoyaleTeamsPanel;
    public SceneObject? CaptureFlagPanel;
    public SceneObject? PlantBombPanel;
    public UiLabel? fragsCount;
    public UiLabel? TeamA_fragsCount;
    public UiLabel? TeamB_fragsCount;
    public UiLabel? BRPvPAlivesCount;
    public UiLabel? battleRoyalePvPalivesText;
    public UiLabel? timelLabel;
    public UiLabel? curZWave;
    public SceneObject? teamA_indc;
    public SceneObject? teamB_indc;
    public SceneObject? OtherPlayersListBtn;

    protected override void OnCreate()
    {
        Write(fragsCount, 0);
        // These events are static and outlive the widget, so each one taken here needs its removal
        // in OnDestroyed, or a destroyed widget would still be called.
        GameController.OurPlayerCreated += OnOurPlayerCreated;
        GameController.PlayerKilled += OnPlayerKilled;
        GameController.PlayerDisconnected += OnPlayerDisconnected;
    }

    protected override void OnDestroyed()
    {
        GameController.OurPlayerCreated -= OnOurPlayerCreated;
        GameController.PlayerKilled -= OnPlayerKilled;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
    }

    protected override void OnStart()
    {
        foreach (var o in new[] { teamA_indc, teamB_indc, DeathMatchPanel, TeamFightPanel, ZombieSurvPanel, CaptureFlagPanel, PlantBombPanel })
            GameWindow.SetShown(o, false);
        var mode = MultiplayerController.gameType;
        // A mode without a panel here, such as Sandbox or Duel, gives null, so no panel is picked
        // for it.
        GameWindow.SetShown(mode switch
        {
            GameMode.PvP => DeathMatchPanel,
            GameMode.TeamFight => TeamFightPanel,
            GameMode.CaptureFlag => CaptureFlagPanel,
            GameMode.BattleRoyalePvP => BattleRoyalePvPPanel,
            GameMode.BattleRoyaleTeams => BattleRoyaleTeamsPanel,
            GameMode.PlantBomb => PlantBombPanel,
            _ => null,
        }, true);
        GameWindow.SetShown(timelLabel?.SceneObject, mode is GameMode.PvP or GameMode.TeamFight);
    }

    private void OnOurPlayerCreated(CharacterMotor player)
    {
        StartRoutine(MarkSide(player));
        Write(battleRoyalePvPalivesText, Alive(null));
    }

    private IEnumerator MarkSide(CharacterMotor player)
    {
        // The side is read two frames after the creation event; the character can be gone by then,
        // which the check below covers.
        yield return null;
        yield return null;
        if (!player) yield break;
        GameWindow.SetShown(player.myTeam == TeamID.TeamA ? teamA_indc : teamB_indc, true);
    }

    private void OnPlayerKilled(CharacterMotor player) => Write(battleRoyalePvPalivesText, Alive(null));

    private void OnPlayerDisconnected(CharacterMotor player) => UpdateFragsCount();

    public void UpdateFragsCount()
    {
        var hub = GameController.instance;
        switch (MultiplayerController.gameType)
        {
            case GameMode.BattleRoyaleTeams:
                Write(TeamA_fragsCount, Alive(TeamID.TeamA));
                Write(TeamB_fragsCount, Alive(TeamID.TeamB));
                break;
            case GameMode.BattleRoyalePvP:
                Write(BRPvPAlivesCount, Alive(null));
                break;
            case GameMode.TeamFight:
                // Without a hub the team labels keep their last numbers, whereas the alive counts
                // above fall to 0.
                if (!hub) return;
                Write(TeamA_fragsCount, hub!.teamScores.TeamAScore);
                Write(TeamB_fragsCount, hub.teamScores.TeamBScore);
                break;
            default:
                if (hub && hub!.OurPlayer) Write(fragsCount, hub.OurPlayer!.fragsCount);
                break;
        }
    }

    public void UpdateCaptuedFlagsCount(int score1, int score2)
    {
        // These are the same two labels that TeamFight and BattleRoyaleTeams write, so the mode
        // decides what they mean.
        Write(TeamA_fragsCount, score1);
        Write(TeamB_fragsCount, score2);
    }

    /// <summary>
    /// Null counts both sides: with three alive in TeamA and two in TeamB, Alive(null) gives 5 and
    /// Alive(TeamID.TeamA) gives 3.
    /// </summary>
    private static int Alive(TeamID? team)
    {
        var hub = GameController.instance;
        if (!hub) return 0;
        var n = 0;
        foreach (var p in hub!.Players)
            if (p && p.IsAlive && (team == null || p.myTeam == team)) n++;
        return n;
    }

    private static void Write(UiLabel? label, int value)
    {
        if (label == null) return;
        var text = value.ToString(CultureInfo.InvariantCulture);
        // The label is assigned only when its text differs, so repeated events with the same
        // number leave it untouched.
        if (label.text != text) label.text = text;
    }
}
