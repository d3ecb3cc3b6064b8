using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.modes.elitesquad;

/// <summary>
/// The mission's waiting lobby: the squad's names and a count-down from the room's start time. Every client
/// counts down; the master starts the mission when it runs out with at least one player, at once when the
/// room is full, or when anyone presses start-now. A new master decides again what the old one left.
/// </summary>
public sealed class EliteSquadLobby : RoomLobby
{
    /// <summary>The mission's lobby waits: monsters are not spawned, the start is accepted.</summary>
    public static bool isWaiting;
    public UiToggle? ShowSecretsLocationToggle;
    public SceneObject? EliteSquadLobbyBorder;
    public SceneObject? loadingPanel;

    static EliteSquadLobby() => EngineLoop.Resetting += () => isWaiting = false;

    protected override bool Waiting { get => isWaiting; set => isWaiting = value; }

    protected override int FewestPlayers => 1;

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType != GameMode.EliteSquad)
        {
            EliteSquadLobbyBorder?.SetActive(false);
            SceneObject.SetActive(false);
            isWaiting = false;
            return;
        }
        ElitSquadeGameManager.EliteSquadStarted += OnEliteSquadGameStarted;
        Open();
        if (ShowSecretsLocationToggle != null) ShowSecretsLocationToggle.ValueChanged += _ => OnShowSecretsLocationToggle();
        GameWindow.SetShown(ShowSecretsLocationToggle?.SceneObject, Online.IsMasterClient);
        UpdateList();
    }

    protected override void OnDestroyed()
    {
        ElitSquadeGameManager.EliteSquadStarted -= OnEliteSquadGameStarted;
        base.OnDestroyed();
    }

    protected override void OnMasterServerSwitched()
    {
        GameWindow.SetShown(ShowSecretsLocationToggle?.SceneObject, Online.IsMasterClient);
        base.OnMasterServerSwitched();
    }

    protected override void TooFewPlayers()
    {
        Log.Error("NOT ENOUGH PLAYERS----------------");
        BackToLobby();
    }

    /// <summary>Half a second after the room closed the master writes the mission's start.</summary>
    protected override void BeginMode()
    {
        if (ElitSquadeGameManager.instance is { } m && m) m.StartEliteSquadGame();
    }

    public void OnEliteSquadGameStarted()
    {
        isWaiting = false;
        EliteSquadLobbyBorder?.SetActive(false);
        SceneObject.SetActive(false);
    }

    /// <summary>The start-now button: on the master it starts; elsewhere it asks the master.</summary>
    public void OnStartNowBtn()
    {
        GameWindow.SetShown(loadingPanel, true);
        if (Online.IsMasterClient) StartRoutine(StartGame());
        else if (ElitSquadeGameManager.instance is { } m && m) m.StartEliteSquadGame();
    }

    public void OnShowSecretsLocationToggle()
    {
        if (ShowSecretsLocationToggle == null || !Online.IsMasterClient || Online.CurrentRoom is not { } room) return;
        room.SetProperties(new PropertyTable { [ElitSquadeGameManager.SecretsLocationKey] = ShowSecretsLocationToggle.IsOn });
    }
}
