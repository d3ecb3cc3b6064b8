/*
 * Turns a living character's entry into the trigger zone into requests for monsters. The entry
 * handler decides whether the zone may fire, SpawnZombies picks the points, and SpawnMob draws a
 * monster for one point and hands it to ESZombieManager, which has the last word on creating it.
 */
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.modes.monsters;

/// <summary>Spawns monsters when a character walks into its zone: on the first entry, or on every one.</summary>
public sealed class ESZombieSpawnTrigger : Behaviour
{
    public SpawnZType spawnZType = SpawnZType.RandomOne;
    public bool isBossType;
    public Transform? spawnPointsContainer;
    public InvItemPrefabData[] allowedMonsters = [];
    public bool spawnOnEveryTriggerEvent2 = true;
    [NonSerialized] public bool activated;

    private Transform[]? _spawnPoints;

    /// <summary>
    /// Read once and kept, so children added to the container after the first use are not seen.
    /// </summary>
    public Transform[] SpawnPoints => _spawnPoints ??= ESZombieSpawnEmitter.Children(spawnPointsContainer);

    /// <summary>A living character's own collider (the tag "Player"), whoever's it is.</summary>
    internal static bool IsCharacter(Collider other) =>
        other.SceneObject.Tag == "Player" && other.SceneObject.GetComponent<CharacterMotor>() is { } c && c && c.IsAlive;

    protected override void OnTriggerEnter(Collider other)
    {
        // The flag blocks only repeat entries with spawnOnEveryTriggerEvent2 off; the character
        // test applies to every entry, so a monster or prop does not use up the single firing.
        if (activated && !spawnOnEveryTriggerEvent2 || !IsCharacter(other)) return;
        activated = true;
        SpawnZombies();
    }

    public void SpawnZombies()
    {
        if (MultiplayerController.gameType != GameMode.EliteSquad) return;
        var points = SpawnPoints;
        if (points.Length == 0) return;
        if (spawnZType == SpawnZType.AllAtTime)
        {
            foreach (var p in points) SpawnMob(p);
            return;
        }
        SpawnMob(points[SeededRandom.Range(0, points.Length)]);
    }

    public void SpawnMob(Transform point)
    {
        // Drawn anew for each point, so one AllAtTime wave can mix kinds, and the manager checks
        // its cap at each call.
        if (allowedMonsters.Length == 0 || ESZombieManager.instance is not { } m || !m) return;
        var info = allowedMonsters[SeededRandom.Range(0, allowedMonsters.Length)];
        if (isBossType) m.CreateBossMonster(info, point);
        else m.CreateMonster(info, point);
    }
}
