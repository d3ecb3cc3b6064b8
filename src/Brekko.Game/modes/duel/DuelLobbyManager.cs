using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.match;

namespace Brekko.Game.modes.duel;

/// <summary>
/// The duel's lobby: its waiting flag and the lobby and game spawn points of both sides. The rounds come
/// with the duel itself.
/// </summary>
public sealed class DuelLobbyManager : Behaviour
{
    public static DuelLobbyManager? instance;

    /// <summary>The duel has not started (or is waiting to be played again).</summary>
    public static bool isWaiting;

    public Transform? TeamALobbyPoints;
    public Transform? TeamBLobbyPoints;
    public Transform? TeamAGamePoints;
    public Transform? TeamBGamePoints;

    static DuelLobbyManager() => EngineLoop.Resetting += () => { instance = null; isWaiting = false; };

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType != GameMode.Duel)
        {
            SceneObject.SetActive(false);
            return;
        }
        instance = this;
        isWaiting = true;
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        isWaiting = false;
    }

    /// <summary>A random lobby point of side A for <see cref="TeamID.TeamA"/>, of side B for any other value.</summary>
    public Transform GetLobbyRespPoint(TeamID side) => Pick(side == TeamID.TeamA ? TeamALobbyPoints : TeamBLobbyPoints);

    public Transform GetGameRespPoint(TeamID side) => Pick(side == TeamID.TeamA ? TeamAGamePoints : TeamBGamePoints);

    private Transform Pick(Transform? container)
    {
        if (container == null || container.ChildCount == 0)
        {
            Log.Warning("DuelLobbyManager: a point container is empty; using the manager's own place");
            return Transform;
        }
        return container.GetChild(SeededRandom.Range(0, container.ChildCount));
    }
}
