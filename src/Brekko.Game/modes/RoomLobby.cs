using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.modes;

/// <summary>
/// A mode's waiting lobby: the names of everyone in the room and a count-down from the room's start time. Every
/// client counts down, but the master alone decides: it starts the mode when the count-down runs out with enough
/// players (or at once when the room is full), and ends the lobby when there are fewer. A new master decides
/// again what the old one left undecided. A client that comes after the count-down ran out closes the room and
/// goes back to the menu.
/// </summary>
public abstract class RoomLobby : Behaviour
{
    /// <summary>The lobby panel, shown while the lobby waits.</summary>
    public SceneObject? window;
    public UiLabel? countDownText;
    public Transform? playersListContainer;
    public SceneObject? PlayerRowPrefab;
    /// <summary>Seconds from the room's start time to the end of the lobby.</summary>
    public float lobbySeconds = 35f;
    /// <summary>How long a client that came too late shows the lobby before it leaves.</summary>
    public float tooLateDelay = 2.1f;
    /// <summary>Between the decision to start and the start call.</summary>
    public float startDelay = 0.5f;

    private readonly List<TeamJoiningPlayerRow> _playersList = new();
    private bool startTriggered;
    private bool countDownOver;
    private bool leaving;
    private Routine? CountDownCrt;

    /// <summary>This client's count-down has run out (the master's decision follows).</summary>
    public bool CountDownOver => countDownOver;

    /// <summary>The mode's own flag that its lobby waits, which its rules read.</summary>
    protected abstract bool Waiting { get; set; }

    /// <summary>The fewest players the master starts the mode with.</summary>
    protected abstract int FewestPlayers { get; }

    /// <summary>This client goes back to the menu.</summary>
    protected bool Leaving => leaving;

    /// <summary>Shows the lobby and starts its count-down; a mode calls it as it is created in a room of the mode.</summary>
    protected void Open()
    {
        GameWindow.SetShown(window, true);
        GameController.PlayerJoined += OnPlayerJoined;
        GameController.PlayerDisconnected += OnPlayerDisconnected;
        MultiplayerController.MasterClientChanged += OnMasterServerSwitched;
        Waiting = true;
        if (PlayerRowPrefab != null) ObjectPool.CreatePool(PlayerRowPrefab, 4);
        CountDownCrt = StartRoutine(StartCountDown());
    }

    protected override void OnDestroyed()
    {
        GameController.PlayerJoined -= OnPlayerJoined;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
        MultiplayerController.MasterClientChanged -= OnMasterServerSwitched;
        Waiting = false;
    }

    private void OnPlayerJoined(CharacterMotor player) => UpdateList();

    private void OnPlayerDisconnected(CharacterMotor player) => UpdateList();

    /// <summary>A new master takes over the start or the end of a lobby whose count-down ran out, and the start of a full room.</summary>
    protected virtual void OnMasterServerSwitched()
    {
        if (!Online.IsMasterClient || !Waiting) return;
        if (countDownOver) DecideAtTheEnd();
        else if (RoomIsFull()) StartRoutine(StartGame());
    }

    public virtual void UpdateList()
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
        // Known is what counts, not the sign: a server whose clock started moments ago has start times below 0.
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
                StartRoutine(StartGame());
                yield break;
            }
        }
        if (countDownText != null) countDownText.text = 0.0.ToString("F1", CultureInfo.CurrentCulture);
        countDownOver = true;
        CountDownCrt = null;
        DecideAtTheEnd();
    }

    // Only the master's count of players counts; the others wait for its start or its end.
    private void DecideAtTheEnd()
    {
        if (!Online.IsMasterClient || startTriggered || leaving) return;
        var count = GameController.instance ? GameController.instance!.Players.Count(p => p) : 0;
        if (count < FewestPlayers) TooFewPlayers();
        else StartRoutine(StartGame());
    }

    /// <summary>The master's count-down ran out with fewer than <see cref="FewestPlayers"/>.</summary>
    protected abstract void TooFewPlayers();

    private static bool RoomIsFull()
    {
        var room = Online.CurrentRoom;
        var hub = GameController.instance;
        return room != null && hub && room.MaxPlayers > 0 && hub!.Players.Count >= room.MaxPlayers;
    }

    /// <summary>The start, on the master: the room closes, and a moment later the mode begins.</summary>
    protected IEnumerator StartGame()
    {
        if (startTriggered) yield break;
        startTriggered = true;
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
        BeginMode();
    }

    /// <summary>The master starts the mode for the room.</summary>
    protected abstract void BeginMode();

    public void BackToLobby()
    {
        leaving = true;
        Waiting = false;
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }
}
