/*
 * Keeps the duel's HUD in step with the match through static events, which it subscribes to in
 * duel mode only. Joining players get an item under their side's container and an entry in the
 * list; deaths, respawns and departures look that entry up again. Score changes rewrite the score
 * label, and a finished round starts a coroutine that announces the next one. The window appears
 * with the local player's character, hides when the duel is decided and returns on play again.
 */
using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.modes.duel;

/// <summary>The duel's HUD widget: both sides' players with their portraits, the round score, and the next round's number after each round.</summary>
public sealed class DuelFragsWidget : Behaviour
{
    public SceneObject? window;
    public SceneObject? listItemPrefab;
    public Transform? listA_Container;
    public Transform? listB_Container;
    public UiLabel? gameScore;
    public SceneObject? raundFinishedAlertMessage;
    public UiLabel? currentRoundIndex;
    /// <summary>Before the next round's number shows after a round.</summary>
    public float roundMessageDelay = 1.2f;

    /// <summary>
    /// Ties a character to its widget item, so that later events, which carry only the character,
    /// can reach the item.
    /// </summary>
    public sealed record PlayerItem(CharacterMotor player, DuelPlayerFragWidgetItem playerDeathmatchListItem);

    [NonSerialized] public readonly List<PlayerItem> list = new();
    /// <summary>
    /// Stays false outside duel mode, where OnCreate returns before adding handlers and OnDestroyed
    /// has none to remove.
    /// </summary>
    private bool subscribed;

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType != GameMode.Duel)
        {
            SceneObject.SetActive(false);
            GameWindow.SetShown(window, false);
            return;
        }
        GameWindow.SetShown(window, false);
        GameWindow.SetShown(raundFinishedAlertMessage, false);
        GameController.PlayerJoined += OnNewPlayerConnected;
        GameController.PlayerDisconnected += OnPlayerDisonnected;
        GameController.PlayerKilled += OnPlayerKilled;
        CharacterMotor.PlayerRespawned += OnPlayerRespawned;
        DuelController.ScoreChanged += OnScoreChanged;
        DuelController.RaundFinished += OnRaundFinished;
        DuelController.DuelGameFinished += OnDuelGameFinished;
        DuelController.DuelPlayAgain += OnPlayDuelGameAgain;
        GameController.OurPlayerCreated += OnOurPlayerCreated;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        GameController.PlayerJoined -= OnNewPlayerConnected;
        GameController.PlayerDisconnected -= OnPlayerDisonnected;
        GameController.PlayerKilled -= OnPlayerKilled;
        CharacterMotor.PlayerRespawned -= OnPlayerRespawned;
        DuelController.ScoreChanged -= OnScoreChanged;
        DuelController.RaundFinished -= OnRaundFinished;
        DuelController.DuelGameFinished -= OnDuelGameFinished;
        DuelController.DuelPlayAgain -= OnPlayDuelGameAgain;
        GameController.OurPlayerCreated -= OnOurPlayerCreated;
    }

    private void OnOurPlayerCreated(CharacterMotor player) => GameWindow.SetShown(window, true);

    private void OnNewPlayerConnected(CharacterMotor player)
    {
        if (listItemPrefab == null) return;
        // A player on neither side gets no parent container.
        var parent = player.myTeam switch { TeamID.TeamB => listB_Container, TeamID.TeamA => listA_Container, _ => null };
        var obj = SceneObject.Instantiate(listItemPrefab, parent: parent);
        obj.SetActive(true);
        var item = obj.GetComponent<DuelPlayerFragWidgetItem>();
        if (item == null) return;
        item.SetData(player);
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        list.Add(new PlayerItem(player, item));
    }

    /// <summary>
    /// Compares by reference, so a character whose engine object is already destroyed still finds
    /// its entry; a player without an item gives null and the callers do nothing.
    /// </summary>
    private PlayerItem? Find(CharacterMotor player) => list.FirstOrDefault(i => ReferenceEquals(i.player, player));

    private void OnPlayerDisonnected(CharacterMotor player)
    {
        if (Find(player) is not { } item) return;
        // The item's object may already be gone; the list entry is removed either way.
        if (item.playerDeathmatchListItem) Destroy(item.playerDeathmatchListItem.SceneObject);
        list.Remove(item);
    }

    private void OnPlayerKilled(CharacterMotor player) => Find(player)?.playerDeathmatchListItem.SetAsKilled();

    private void OnPlayerRespawned(CharacterMotor player) => Find(player)?.playerDeathmatchListItem.SetAsAlive();

    private void OnScoreChanged(TeamsScores score)
    {
        if (gameScore != null) gameScore.text = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", score.TeamAScore, score.TeamBScore);
    }

    /// <summary>
    /// A round that decides the duel does not raise this event, so no next round is announced after
    /// it.
    /// </summary>
    private void OnRaundFinished(TeamID winnerTeam) => StartRoutine(RoundMessage());

    private IEnumerator RoundMessage()
    {
        yield return new WaitSeconds(roundMessageDelay);
        // The controller's index equals the rounds played by now, so one more is the coming round:
        // after 2 : 1 it is 3 and the label shows 4.
        if (currentRoundIndex != null && DuelController.instance is { } duel && duel)
            currentRoundIndex.text = (duel.currentRoundIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (raundFinishedAlertMessage == null) yield break;
        // The message must be active for its animation to be seen; Announce hides it again and
        // restores its place at the end.
        raundFinishedAlertMessage.SetActive(true);
        DuelLobbyManager.Announce(raundFinishedAlertMessage);
    }

    private void OnDuelGameFinished(TeamID winnerTeam) => GameWindow.SetShown(window, false);

    /// <summary>
    /// The items were kept while the window was hidden, so the players still in the room reappear
    /// without being added again.
    /// </summary>
    private void OnPlayDuelGameAgain() => GameWindow.SetShown(window, true);
}
