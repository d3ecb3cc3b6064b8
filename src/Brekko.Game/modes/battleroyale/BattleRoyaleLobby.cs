using Brekko.Engine;
using Brekko.Game.match;

namespace Brekko.Game.modes.battleroyale;

/// <summary>
/// The battle royale's waiting lobby. For now it holds the waiting flag the match hub and the character
/// read: set while the lobby waits, cleared when the battle royale starts or the lobby goes.
/// </summary>
public sealed class BattleRoyaleLobby : Behaviour
{
    /// <summary>The scene's battle royale has not left its lobby yet; false in every other mode.</summary>
    public static bool isWaiting;

    static BattleRoyaleLobby() => EngineLoop.Resetting += () => isWaiting = false;

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType is not (GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams))
        {
            SceneObject.SetActive(false);
            return;
        }
        isWaiting = true;
        GameController.BattleRoyaleStarted += OnBattleRoyaleStarted;
    }

    protected override void OnDestroyed()
    {
        GameController.BattleRoyaleStarted -= OnBattleRoyaleStarted;
        isWaiting = false;
    }

    private void OnBattleRoyaleStarted() => isWaiting = false;
}
