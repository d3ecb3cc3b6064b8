using Brekko.Engine;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.modes.elitesquad;
using Brekko.Net.Client;

namespace Brekko.Game.modes.monsters;

/// <summary>
/// Where every spawner's request ends: only the master creates, only once the mission has left its lobby, and
/// only while the scene holds fewer monsters than the cap for the number of players (bosses have a cap of their
/// own). The monsters are room objects, so whoever is master runs them, a new master included.
/// </summary>
public sealed class ESZombieManager : Behaviour
{
    public static ESZombieManager? instance;

    public int maxBossZombCount = 3;

    static ESZombieManager() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The monster cap for a number of players.</summary>
    public static int CapFor(int players) => players switch
    {
        < 2 => 10,
        2 => 13,
        3 => 16,
        4 => 19,
        _ => 15,
    };

    public int CurMaxZCount => CapFor(GameController.instance is { } hub && hub ? hub.Players.Count : 0);

    private static bool MayCreate => !EliteSquadLobby.isWaiting && Online.InRoom && Online.IsMasterClient;

    public SceneObject? CreateMonster(InvItemPrefabData? monsterInfo, Transform? point)
    {
        if (!MayCreate || monsterInfo == null || point == null) return null;
        if (BotController.All.Count >= CurMaxZCount) return null;
        return Create(monsterInfo, point);
    }

    public SceneObject? CreateBossMonster(InvItemPrefabData? monsterInfo, Transform? point)
    {
        if (!MayCreate || monsterInfo == null || point == null) return null;
        if (BotController.CountBosses() >= maxBossZombCount) return null;
        return Create(monsterInfo, point);
    }

    private static SceneObject? Create(InvItemPrefabData info, Transform point) =>
        string.IsNullOrEmpty(info.id) ? null : Online.InstantiateRoomObject(info.id, point.Position, point.Rotation);
}
