using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.modes.duel;

/// <summary>
/// The duel's lobby: a closed room where the players wait, unhurt, until the room is full; then the master
/// starts the duel. It also holds the lobby and fighting-area spawn points of both sides, and after the first
/// play-again choice the wait before the room takes new players for the next duel.
/// </summary>
public sealed class DuelLobbyManager : Behaviour
{
    public static DuelLobbyManager? instance;

    /// <summary>The duel has not started (or this player waits to play again); nobody can be hurt meanwhile.</summary>
    public static bool isWaiting;

    public Transform? teamA_lobby_points_container;
    public Transform? teamB_lobby_points_container;
    public Transform? teamA_game_points_container;
    public Transform? teamB_game_points_container;
    public SceneObject? lobbyUI_window;
    public SceneObject? LobbyEnvironment;
    public SceneObject? BackToLobbyButton;
    public SceneObject? LobbyRoomGO;
    public SceneObject? LobbyCanvas;
    public SceneObject? InstructionsPanel;
    public SceneObject? GameStartedMessage;
    public SceneObject? restartWaitingPanel;
    public UiLabel? playersCountText;
    public UiLabel? restartWaitingTimerText;
    public AudioClip? attentionAudioClip;
    public AudioClip? restartTriggerAudioClip;
    /// <summary>From the first play-again choice until the room takes players again.</summary>
    public float restartWaitSeconds = 9f;
    public float startDelay = 0.5f;

    [NonSerialized] public bool startGameTriggered;
    private bool subscribed;
    private AudioSource? audioSource;

    static DuelLobbyManager() => EngineLoop.Resetting += () => { instance = null; isWaiting = false; };

    protected override void OnCreate()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>();
        if (MultiplayerController.gameType != GameMode.Duel)
        {
            GameWindow.SetShown(lobbyUI_window, false);
            if (LobbyEnvironment != null)
            {
                LobbyEnvironment.SetActive(false);
                GameWindow.SetShown(LobbyCanvas, false);
                SceneObject.SetActive(false);
            }
            return;
        }
        isWaiting = true;
        GameWindow.SetShown(InstructionsPanel, true);
        GameWindow.SetShown(GameStartedMessage, false);
        GameWindow.SetShown(restartWaitingPanel, false);
        GameWindow.SetShown(BackToLobbyButton, true);
        GameController.PlayerJoined += OnPlayerJoined;
        GameController.PlayerDisconnected += OnPlayerDisconnected;
        DuelController.DuelStarted += OnDuelStarted;
        DuelController.DuelPlayAgain += OnPlayAgain;
        DuelController.DuelPlayAgainTriggered += OnDuelPlayAgainTriggered;
        MultiplayerController.MasterClientChanged += OnMasterServerSwitched;
        GameController.OurPlayerCreated += OnOurPlayerCreated;
        subscribed = true;
        if ((Online.CurrentRoom?.MaxPlayers ?? 0) >= 3) GameWindow.SetShown(lobbyUI_window, false);
    }

    protected override void OnDestroyed()
    {
        if (subscribed)
        {
            GameController.PlayerJoined -= OnPlayerJoined;
            GameController.PlayerDisconnected -= OnPlayerDisconnected;
            DuelController.DuelStarted -= OnDuelStarted;
            DuelController.DuelPlayAgain -= OnPlayAgain;
            DuelController.DuelPlayAgainTriggered -= OnDuelPlayAgainTriggered;
            MultiplayerController.MasterClientChanged -= OnMasterServerSwitched;
            GameController.OurPlayerCreated -= OnOurPlayerCreated;
        }
        if (ReferenceEquals(instance, this)) instance = null;
        isWaiting = false;
    }

    /// <summary>A random lobby point of side A for <see cref="TeamID.TeamA"/>, of side B for any other value.</summary>
    public Transform GetLobbyRespPoint(TeamID side) => Pick(side == TeamID.TeamA ? teamA_lobby_points_container : teamB_lobby_points_container);

    /// <summary>A random fighting-area point of side A for <see cref="TeamID.TeamA"/>, of side B for any other value.</summary>
    public Transform GetGameRespPoint(TeamID side) => Pick(side == TeamID.TeamA ? teamA_game_points_container : teamB_game_points_container);

    private Transform Pick(Transform? container)
    {
        if (container == null || container.ChildCount == 0)
        {
            Log.Warning("DuelLobbyManager: a point container is empty; using the manager's own place");
            return Transform;
        }
        return container.GetChild(SeededRandom.Range(0, container.ChildCount));
    }

    private void OnOurPlayerCreated(CharacterMotor player) => GameWindow.SetShown(lobbyUI_window, true);

    private void OnPlayerJoined(CharacterMotor player) => Refresh();

    private void OnPlayerDisconnected(CharacterMotor player) => Refresh();

    // A new master may find the room full and nobody starting it.
    private void OnMasterServerSwitched() => CheckGameStart();

    private void Refresh()
    {
        CheckGameStart();
        UpdPlayersCountText();
    }

    public void UpdPlayersCountText()
    {
        var room = Online.CurrentRoom;
        if (room == null || playersCountText == null || !GameController.instance) return;
        playersCountText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", GameController.instance!.Players.Count, room.MaxPlayers);
    }

    /// <summary>The master starts a waiting duel once the room is full and every character has arrived.</summary>
    public void CheckGameStart()
    {
        var duel = DuelController.instance;
        var room = Online.CurrentRoom;
        if (duel == null || !duel || duel.duelGameState != DuelGameState.Waiting || startGameTriggered || room == null) return;
        var hub = GameController.instance;
        if (!hub || room.PlayerCount != room.MaxPlayers || hub!.Players.Count < room.MaxPlayers || !Online.IsMasterClient) return;
        StartRoutine(StartDuelGameCrt());
    }

    public IEnumerator StartDuelGameCrt()
    {
        if (startGameTriggered) yield break;
        startGameTriggered = true;
        if (Online.CurrentRoom is { } room)
        {
            room.IsOpen = false;
            if (Online.IsMasterClient) room.IsVisible = false;
        }
        GameWindow.SetShown(BackToLobbyButton, false);
        yield return new WaitSeconds(startDelay);
        var duel = DuelController.instance;
        // Players may have left during the short wait; the next arrival checks again.
        var hub = GameController.instance;
        if (duel != null && duel && hub && Online.CurrentRoom is { } r && hub!.Players.Count >= r.MaxPlayers && Online.IsMasterClient) duel.StartDuelGame();
        else
        {
            startGameTriggered = false;
            GameWindow.SetShown(BackToLobbyButton, true);
            yield break;
        }
        isWaiting = false;
    }

    private void OnDuelStarted()
    {
        startGameTriggered = true;
        GameWindow.SetShown(LobbyRoomGO, false);
        GameWindow.SetShown(InstructionsPanel, false);
        GameWindow.SetShown(restartWaitingPanel, false);
        GameWindow.SetShown(GameStartedMessage, true);
        Play(attentionAudioClip);
        isWaiting = false;
        GameWindow.SetShown(BackToLobbyButton, false);
        if (GameStartedMessage != null) Announce(GameStartedMessage);
    }

    /// <summary>The message's punch, pause and rise; then it hides and takes its place back. The round message does the same.</summary>
    public static void Announce(SceneObject message)
    {
        var t = message.Transform;
        t.LocalScale = System.Numerics.Vector3.One;
        t.LocalPosition = System.Numerics.Vector3.Zero;
        var seq = Tween.Sequence();
        seq.Append(t.PunchScale(new System.Numerics.Vector3(0.3f), 0.4f, 10, 1f));
        seq.AppendInterval(1.21f);
        seq.Append(t.MoveYTo(450f, 0.3f, local: true));
        seq.OnComplete(() =>
        {
            if (!message) return;
            message.SetActive(false);
            t.LocalScale = System.Numerics.Vector3.One;
            t.LocalPosition = System.Numerics.Vector3.Zero;
        });
    }

    private void OnPlayAgain()
    {
        startGameTriggered = false;
        isWaiting = true;
        GameWindow.SetShown(LobbyRoomGO, true);
        GameWindow.SetShown(restartWaitingPanel, true);
        GameWindow.SetShown(InstructionsPanel, false);
        GameWindow.SetShown(GameStartedMessage, false);
        GameWindow.instance?.ShowMainUI(true);
        GameWindow.SetShown(BackToLobbyButton, true);
        CheckGameStart();
    }

    public void StartPlayAgainWaiting() => StartRoutine(StartPlayAgainWaitingCrt());

    public IEnumerator StartPlayAgainWaitingCrt()
    {
        var t = restartWaitSeconds;
        while (t > 0f)
        {
            if (restartWaitingTimerText != null) restartWaitingTimerText.text = t.ToString("F1", CultureInfo.CurrentCulture);
            yield return null;
            t -= Time.Delta;
        }
        if (restartWaitingTimerText != null) restartWaitingTimerText.text = 0.0.ToString("F1", CultureInfo.CurrentCulture);
        if (DuelController.instance is { } duel && duel) duel.duelGameState = DuelGameState.Waiting;
        if (Online.CurrentRoom is { } room)
        {
            room.IsOpen = true;
            room.IsVisible = true;
        }
        yield return new WaitSeconds(1f);
        WaitingRestartTimerFinished();
    }

    public void WaitingRestartTimerFinished()
    {
        GameWindow.SetShown(InstructionsPanel, true);
        GameWindow.SetShown(restartWaitingPanel, false);
        CheckGameStart();
    }

    private void OnDuelPlayAgainTriggered() => Play(restartTriggerAudioClip);

    private void Play(AudioClip? clip)
    {
        if (clip != null && audioSource != null && audioSource) audioSource.PlayOneShot(clip);
    }

    /// <summary>The lobby's leave button: there is no lobby to go back to inside the room, so it is the menu.</summary>
    public void BackToLobby()
    {
        isWaiting = false;
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }
}
