using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.modes.elitesquad;

/// <summary>
/// The mission's waiting lobby: the squad's names and a count-down from the room's start time. Every client
/// counts down; the master starts the mission when it runs out with at least one player, at once when the
/// room is full, or when anyone presses start-now. A new master decides again what the old one left.
/// </summary>
public sealed class EliteSquadLobby : Behaviour
{
    public SceneObject? window;
    /// <summary>The mission's lobby waits: monsters are not spawned, the start is accepted.</summary>
    public static bool isWaiting;
    public UiLabel? countDownText;
    public UiToggle? ShowSecretsLocationToggle;
    public Transform? playersListContainer;
    public SceneObject? PlayerRowPrefab;
    public SceneObject? EliteSquadLobbyBorder;
    public SceneObject? loadingPanel;
    public float lobbySeconds = 35f;
    public float tooLateDelay = 2.1f;
    public float startDelay = 0.5f;

    private readonly List<TeamJoiningPlayerRow> _playersList = new();
    private bool startGametriggered;
    private bool countDownOver;
    private bool leaving;
    private Routine? CountDownCrt;

    static EliteSquadLobby() => EngineLoop.Resetting += () => isWaiting = false;

    public bool CountDownOver => countDownOver;

    protected override void OnCreate()
    {
        startGametriggered = false;
        if (MultiplayerController.gameType != GameMode.EliteSquad)
        {
            EliteSquadLobbyBorder?.SetActive(false);
            SceneObject.SetActive(false);
            isWaiting = false;
            return;
        }
        GameWindow.SetShown(window, true);
        GameController.PlayerJoined += OnPlayerJoined;
        GameController.PlayerDisconnected += OnPlayerDisconnected;
        ElitSquadeGameManager.EliteSquadStarted += OnEliteSquadGameStarted;
        MultiplayerController.MasterClientChanged += OnMasterServerSwitched;
        isWaiting = true;
        if (PlayerRowPrefab != null) ObjectPool.CreatePool(PlayerRowPrefab, 4);
        CountDownCrt = StartRoutine(StartCountDown());
        if (ShowSecretsLocationToggle != null) ShowSecretsLocationToggle.ValueChanged += _ => OnShowSecretsLocationToggle();
        GameWindow.SetShown(ShowSecretsLocationToggle?.SceneObject, Online.IsMasterClient);
        UpdateList();
    }

    protected override void OnDestroyed()
    {
        GameController.PlayerJoined -= OnPlayerJoined;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
        ElitSquadeGameManager.EliteSquadStarted -= OnEliteSquadGameStarted;
        MultiplayerController.MasterClientChanged -= OnMasterServerSwitched;
        isWaiting = false;
    }

    private void OnPlayerJoined(CharacterMotor player) => UpdateList();

    private void OnPlayerDisconnected(CharacterMotor player) => UpdateList();

    private void OnMasterServerSwitched()
    {
        GameWindow.SetShown(ShowSecretsLocationToggle?.SceneObject, Online.IsMasterClient);
        if (!Online.IsMasterClient || !isWaiting) return;
        if (countDownOver) DecideAtTheEnd();
        else if (RoomIsFull()) StartRoutine(StartEliteSquadGame());
    }

    public void UpdateList()
    {
        foreach (var row in _playersList)
            if (row) ObjectPool.Recycle(row.SceneObject);
        _playersList.Clear();
        var hub = GameController.instance;
        if (hub == null || !hub || PlayerRowPrefab == null || playersListContainer == null) return;
        foreach (var p in hub.Players)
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

    public IEnumerator StartCountDown()
    {
        while (!GameController.instance || !GameController.instance!.isJoinedRoom) yield return null;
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
                CountDownCrt = null;
                StartRoutine(StartEliteSquadGame());
                yield break;
            }
        }
        if (countDownText != null) countDownText.text = 0.0.ToString("F1", CultureInfo.CurrentCulture);
        countDownOver = true;
        CountDownCrt = null;
        DecideAtTheEnd();
    }

    private void DecideAtTheEnd()
    {
        if (!Online.IsMasterClient || startGametriggered || leaving) return;
        var count = GameController.instance ? GameController.instance!.Players.Count(p => p) : 0;
        if (count < 1)
        {
            Log.Error("NOT ENOUGH PLAYERS----------------");
            BackToLobby();
            return;
        }
        StartRoutine(StartEliteSquadGame());
    }

    private static bool RoomIsFull()
    {
        var room = Online.CurrentRoom;
        var hub = GameController.instance;
        return room != null && hub && room.MaxPlayers > 0 && hub!.Players.Count >= room.MaxPlayers;
    }

    /// <summary>The start: the room closes, and half a second later the master writes the mission's start.</summary>
    public IEnumerator StartEliteSquadGame()
    {
        if (startGametriggered) yield break;
        startGametriggered = true;
        if (CountDownCrt != null)
        {
            StopRoutine(CountDownCrt);
            CountDownCrt = null;
        }
        if (Online.CurrentRoom is { } room && Online.IsMasterClient)
        {
            room.IsOpen = false;
            room.IsVisible = false;
        }
        yield return new WaitSeconds(startDelay);
        if (ElitSquadeGameManager.instance is { } m && m) m.StartEliteSquadGame();
    }

    public void OnEliteSquadGameStarted()
    {
        isWaiting = false;
        EliteSquadLobbyBorder?.SetActive(false);
        SceneObject.SetActive(false);
    }

    public void BackToLobby()
    {
        leaving = true;
        isWaiting = false;
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }

    /// <summary>The start-now button: on the master it starts; elsewhere it asks the master.</summary>
    public void OnStartNowBtn()
    {
        GameWindow.SetShown(loadingPanel, true);
        if (Online.IsMasterClient) StartRoutine(StartEliteSquadGame());
        else if (ElitSquadeGameManager.instance is { } m && m) m.StartEliteSquadGame();
    }

    public void OnShowSecretsLocationToggle()
    {
        if (ShowSecretsLocationToggle == null || !Online.IsMasterClient || Online.CurrentRoom is not { } room) return;
        room.SetProperties(new PropertyTable { [ElitSquadeGameManager.SecretsLocationKey] = ShowSecretsLocationToggle.IsOn });
    }
}
