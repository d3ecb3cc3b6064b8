using Brekko.Engine;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;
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
public sealed class BattleRoyaleLobby : RoomLobby
{
    /// <summary>The scene's battle royale has not left its lobby yet; false in every other mode.</summary>
    public static bool isWaiting;

    public UiLabel? NotEnoughPlayersText;

    private Tween? pulse;
    private NetworkView? view;

    static BattleRoyaleLobby() => EngineLoop.Resetting += () => isWaiting = false;

    private static bool IsRoyale => MultiplayerController.gameType is GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams;

    protected override bool Waiting { get => isWaiting; set => isWaiting = value; }

    protected override int FewestPlayers => 2;

    protected override void OnCreate()
    {
        if (!IsRoyale)
        {
            SceneObject.SetActive(false);
            isWaiting = false;
            return;
        }
        view = GetComponent<NetworkView>();
        GameController.BattleRoyaleStarted += OnBattleRoyaleStarted;
        Open();
        if (NotEnoughPlayersText != null)
            pulse = NotEnoughPlayersText.Transform.ScaleTo(1.3f, 0.7f).SetLoops(-1, LoopMode.YoYo);
        UpdateList();
    }

    protected override void OnDestroyed()
    {
        GameController.BattleRoyaleStarted -= OnBattleRoyaleStarted;
        pulse?.Kill();
        base.OnDestroyed();
    }

    /// <summary>
    /// Once the battle royale runs, a new master takes over the survivor check (a master that left as the last
    /// but one would otherwise leave the match without an end); before, what the lobby left undecided.
    /// </summary>
    protected override void OnMasterServerSwitched()
    {
        if (Online.IsMasterClient && !isWaiting)
        {
            if (GameController.instance) GameController.instance!.CheckBattleRoyaleAlives();
            return;
        }
        base.OnMasterServerSwitched();
    }

    public override void UpdateList()
    {
        base.UpdateList();
        var hub = GameController.instance;
        GameWindow.SetShown(NotEnoughPlayersText?.SceneObject, (hub ? hub!.Players.Count : 0) < 2);
    }

    protected override void TooFewPlayers() => view?.Rpc(nameof(BattleRoyaleCancelledR), Brekko.Net.Protocol.CallTarget.All);

    [NetCall(From.Master)]
    private void BattleRoyaleCancelledR()
    {
        if (!isWaiting || Leaving) return;
        Log.Error("NOT ENOUGH PLAYERS----------------");
        BackToLobby();
    }

    protected override void BeginMode()
    {
        if (GameController.instance) GameController.instance!.StartBattleRoyaleGame();
        isWaiting = false;
    }

    public void OnBattleRoyaleStarted()
    {
        SceneObject.SetActive(false);
        isWaiting = false;
    }
}
