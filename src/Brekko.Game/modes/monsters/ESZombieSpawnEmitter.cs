using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.modes.monsters;

/// <summary>
/// Spawns monsters every <see cref="spawnPeriod"/>: from the start, or once a character has walked into its
/// zone. Every client runs it; the manager creates only on the master.
/// </summary>
public sealed class ESZombieSpawnEmitter : Behaviour
{
    public float spawnPeriod = 5f;
    public Transform? spawnPointsContainer;
    public InvItemPrefabData[] allowedMonsters = [];
    public SpawnZType spawnZType = SpawnZType.RandomOne;
    public bool spawnIfActivated = true;
    public Collider? triggerCollider;

    private bool _activated;
    private bool enabledOnce;
    private Transform[]? _spawnPoints;

    public bool Activated => _activated;

    public Transform[] SpawnPoints => _spawnPoints ??= Children(spawnPointsContainer);

    internal static Transform[] Children(Transform? container)
    {
        if (container == null) return [];
        var list = new Transform[container.ChildCount];
        for (var i = 0; i < list.Length; i++) list[i] = container.GetChild(i);
        return list;
    }

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        if (spawnIfActivated) return;
        InvokeRepeating(nameof(SpawnZombie), 2f, spawnPeriod);
        if (triggerCollider != null) triggerCollider.Enabled = false;
    }

    // Any character arms the zone: the master's spawners react to its guests too, not only to its own player.
    protected override void OnTriggerEnter(Collider other)
    {
        if (!spawnIfActivated || _activated || !ESZombieSpawnTrigger.IsCharacter(other)) return;
        _activated = true;
        InvokeRepeating(nameof(SpawnZombie), 2f, spawnPeriod);
    }

    public void SpawnZombie()
    {
        if (MultiplayerController.gameType != GameMode.EliteSquad || ESZombieManager.instance is not { } m || !m) return;
        var points = SpawnPoints;
        if (points.Length == 0 || allowedMonsters.Length == 0) return;
        if (spawnZType == SpawnZType.RandomOne)
        {
            m.CreateMonster(allowedMonsters[SeededRandom.Range(0, allowedMonsters.Length)], points[SeededRandom.Range(0, points.Length)]);
            return;
        }
        if (spawnZType != SpawnZType.AllAtTime) return;
        foreach (var p in points) m.CreateMonster(allowedMonsters[SeededRandom.Range(0, allowedMonsters.Length)], p);
    }
}
