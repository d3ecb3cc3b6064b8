using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Views;

namespace Brekko.Game.modes.battleroyale;

/// <summary>
/// The battle royale's waiting lobby: the names of everyone in the room and a count-down from the room's start
/// time, while nobody can be hurt. Every client counts down, but the master alone decides: it starts the battle
/// royale when the count-down runs out with two players or more (or at once when the room is full), and sends
/// everyone back to the menu when there are fewer. A new master decides again what the old one left undecided.
/// </summary>
public sealed class BattleRoyaleLobby : Behaviour
{
    /// <summary>The lobby panel, shown while the lobby waits.</summary>
    public SceneObject? window;

    /// <summary>The scene's battle royale has not left its lobby yet; false in every other mode.</summary>
    public static bool isWaiting;

    public UiLabel? countDownText;
    public Transform? playersListContainer;
    public SceneObject? PlayerRowPrefab;
    public UiLabel? NotEnoughPlayersText;
    /// <summary>Seconds from the room's start time to the end of the lobby.</summary>
    public float lobbySeconds = 35f;
    /// <summary>How long a client that came too late shows the lobby before it leaves.</summary>
    public float tooLateDelay = 2.1f;
    /// <summary>Between the decision to start and the start call.</summary>
    public float startDelay = 0.5f;

    private readonly List<TeamJoiningPlayerRow> _playersList = new();
    private bool startBRtriggered;
    private bool countDownOver;
    private bool leaving;
    private Routine? CountDownCrt;
    private Tween? pulse;
    private NetworkView? view;

    /// <summary>This client's count-down has run out (the master's decision follows).</summary>
    public bool CountDownOver => countDownOver;

    static BattleRoyaleLobby() => EngineLoop.Resetting += () => isWaiting = false;

    private static bool IsRoyale => MultiplayerController.gameType is GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams;

    protected override void OnCreate()
    {
        startBRtriggered = false;
        if (!IsRoyale)
        {
            SceneObject.SetActive(false);
            isWaiting = false;
            return;
        }
        view = GetComponent<NetworkView>();
        GameWindow.SetShown(window, true);
        GameController.PlayerJoined += OnPlayerJoined;
        GameController.PlayerDisconnected += OnPlayerDisconnected;
        GameController.BattleRoyaleStarted += OnBattleRoyaleStarted;
        MultiplayerController.MasterClientChanged += OnMasterServerSwitched;
        isWaiting = true;
        if (PlayerRowPrefab != null) ObjectPool.CreatePool(PlayerRowPrefab, 4);
        CountDownCrt = StartRoutine(StartCountDown());
        if (NotEnoughPlayersText != null)
            pulse = NotEnoughPlayersText.Transform.ScaleTo(1.3f, 0.7f).SetLoops(-1, LoopMode.YoYo);
        UpdateList();
    }

    protected override void OnDestroyed()
    {
        GameController.PlayerJoined -= OnPlayerJoined;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
        GameController.BattleRoyaleStarted -= OnBattleRoyaleStarted;
        MultiplayerController.MasterClientChanged -= OnMasterServerSwitched;
        pulse?.Kill();
        isWaiting = false;
    }

    private void OnPlayerJoined(CharacterMotor player) => UpdateList();

    private void OnPlayerDisconnected(CharacterMotor player) => UpdateList();

    /// <summary>
    /// A new master takes over what the old one may have left undecided: the start or the cancel of a lobby
    /// whose count-down ran out, the start of a full room, and, once the battle royale runs, the survivor check
    /// (a master that left as the last but one would otherwise leave the match without an end).
    /// </summary>
    private void OnMasterServerSwitched()
    {
        if (!Online.IsMasterClient) return;
        if (!isWaiting)
        {
            if (GameController.instance) GameController.instance!.CheckBattleRoyaleAlives();
            return;
        }
        if (countDownOver) DecideAtTheEnd();
        else if (RoomIsFull()) StartRoutine(StartBattleRoyaleGame());
    }

    public void UpdateList()
    {
        foreach (var row in _playersList)
            if (row) ObjectPool.Recycle(row.SceneObject);
        _playersList.Clear();
        var hub = GameController.instance;
        var players = hub ? hub!.Players : null;
        if (players != null && PlayerRowPrefab != null && playersListContainer != null)
        {
            foreach (var p in players)
            {
                if (!p) continue;
                var obj = ObjectPool.Spawn(PlayerRowPrefab, playersListContainer);
                var row = obj?.GetComponent<TeamJoiningPlayerRow>();
                if (row == null) continue;
                _playersList.Add(row);
                obj!.Transform.SetParent(playersListContainer, false);
                obj.Transform.LocalScale = System.Numerics.Vector3.One;
                row.SetPlayerName(p.playerInfo.name ?? "");
            }
        }
        GameWindow.SetShown(NotEnoughPlayersText?.SceneObject, (players?.Count ?? 0) < 2);
    }

    public IEnumerator StartCountDown()
    {
        // Known is what counts, not the sign: a server whose clock started moments ago has start times below 0.
        while (!GameController.instance || !GameController.instance!.isJoinedRoom)
        {
            Log.Info("Waiting game start time");
            yield return null;
        }
        var t = GameController.instance!.GameStartTime - Online.Time + lobbySeconds;
        if (t <= 0)
        {
            Log.Error("Oh noooo, t < 0");
            if (Online.CurrentRoom != null) Online.CurrentRoom.IsOpen = false;
            yield return new WaitSeconds(tooLateDelay);
            BackToLobby();
            yield break;
        }
        while (t > 0)
        {
            if (countDownText != null) countDownText.text = t.ToString("F1", CultureInfo.CurrentCulture);
            yield return null;
            t -= Time.Delta;
            if (Online.IsMasterClient && RoomIsFull())
            {
                yield return null;
                StartRoutine(StartBattleRoyaleGame());
                CountDownCrt = null;
                yield break;
            }
        }
        if (countDownText != null) countDownText.text = 0.0.ToString("F1", CultureInfo.CurrentCulture);
        countDownOver = true;
        CountDownCrt = null;
        DecideAtTheEnd();
    }

    // Only the master's count of players counts; the others wait for its start or its cancel.
    private void DecideAtTheEnd()
    {
        if (!Online.IsMasterClient || startBRtriggered || leaving) return;
        var count = GameController.instance ? GameController.instance!.Players.Count(p => p) : 0;
        if (count < 2)
        {
            view?.Rpc(nameof(BattleRoyaleCancelledR), Brekko.Net.Protocol.CallTarget.All);
            return;
        }
        StartRoutine(StartBattleRoyaleGame());
    }

    [NetCall(From.Master)]
    private void BattleRoyaleCancelledR()
    {
        if (!isWaiting || leaving) return;
        Log.Error("NOT ENOUGH PLAYERS----------------");
        BackToLobby();
    }

    private static bool RoomIsFull()
    {
        var room = Online.CurrentRoom;
        var hub = GameController.instance;
        return room != null && hub && room.MaxPlayers > 0 && hub!.Players.Count >= room.MaxPlayers;
    }

    public IEnumerator StartBattleRoyaleGame()
    {
        if (startBRtriggered) yield break;
        startBRtriggered = true;
        if (CountDownCrt != null)
        {
            StopRoutine(CountDownCrt);
            CountDownCrt = null;
        }
        var room = Online.CurrentRoom;
        if (room != null)
        {
            room.IsOpen = false;
            if (Online.IsMasterClient) room.IsVisible = false;
        }
        yield return new WaitSeconds(startDelay);
        if (GameController.instance) GameController.instance!.StartBattleRoyaleGame();
        isWaiting = false;
    }

    public void OnBattleRoyaleStarted()
    {
        SceneObject.SetActive(false);
        isWaiting = false;
    }

    public void BackToLobby()
    {
        leaving = true;
        isWaiting = false;
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }
}
