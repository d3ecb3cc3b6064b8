using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;

namespace Brekko.Game.sandbox.runner;

/// <summary>
/// Places the runner's obstacles ahead at gaps of at least one jump, drawing bigger kinds as the score grows,
/// and reuses those that have scrolled out.
/// </summary>
public sealed class KX_EnemySpawner : Behaviour
{
    /// <summary>The obstacles of this cabinet, inactive until used; their kinds decide what may appear.</summary>
    public List<KX_Enemy> enemyPrefabs = new();
    /// <summary>Where the first obstacle stands, along the ground.</summary>
    public float spawnX = 4f;
    /// <summary>Obstacles are placed until the newest stands this far ahead.</summary>
    public float aheadX = 8f;
    /// <summary>An obstacle this far behind is taken back.</summary>
    public float behindX = -5f;

    [NonSerialized] public KX_Enemy? lastEnemy;
    [NonSerialized] public readonly List<KX_Enemy> enemyInstances = new();

    /// <summary>Kinds allowed at a score: small below 300, mid from 300, big from 600, every kind from 1000.</summary>
    public static bool Allowed(EnemySizeType kind, float score) => kind switch
    {
        EnemySizeType.Small => true,
        EnemySizeType.Mid => score >= 300f,
        EnemySizeType.Big => score >= 600f,
        _ => score >= 1000f,
    };

    /// <summary>The gap from the newest obstacle to the next: about one jump and a bit, never less than one jump.</summary>
    public static float Gap(float jumpDistance, float r)
    {
        var d = jumpDistance + 1f;
        return MathF.Max(jumpDistance, d + d * (r - 0.5f) * 0.9f);
    }

    public void CreateFirstEnemy()
    {
        if (lastEnemy != null) return;
        var e = Take(EnemySizeType.Small, 0f);
        if (e == null) return;
        Place(e, spawnX + SeededRandom.Range(0f, 1f) * 0.6f);
    }

    public void CreateEnemy(float score, float jumpDistance)
    {
        if (jumpDistance < 0.00001f || lastEnemy == null) return;
        var e = Take(null, score);
        if (e == null) return;
        Place(e, lastEnemy.Transform.LocalPosition.X + Gap(jumpDistance, SeededRandom.Range(0f, 1f)));
    }

    /// <summary>Scrolls the obstacles and places new ones ahead.</summary>
    public void Step(float dx, float score, float jumpDistance)
    {
        for (var i = enemyInstances.Count - 1; i >= 0; i--)
        {
            var e = enemyInstances[i];
            var p = e.Transform.LocalPosition;
            e.Transform.LocalPosition = new Vector3(p.X - dx, p.Y, p.Z);
            if (p.X - dx < behindX) Recycle(i);
        }
        if (lastEnemy == null && Take(null, score) is { } fresh) Place(fresh, aheadX);
        var guard = 0;
        while (lastEnemy != null && lastEnemy.Transform.LocalPosition.X < aheadX && guard++ < 8)
        {
            var before = lastEnemy;
            CreateEnemy(score, jumpDistance);
            if (lastEnemy == before) break;
        }
    }

    public void OnRestart()
    {
        for (var i = enemyInstances.Count - 1; i >= 0; i--) Recycle(i);
        lastEnemy = null;
        CreateFirstEnemy();
    }

    private KX_Enemy? Take(EnemySizeType? kind, float score)
    {
        var free = enemyPrefabs.Where(e => e && !e.SceneObject.ActiveSelf && (kind == null ? Allowed(e.sizeType, score) : e.sizeType == kind)).ToList();
        return free.Count == 0 ? null : free[Math.Min(free.Count - 1, (int)(SeededRandom.Range(0f, 1f) * free.Count))];
    }

    private void Place(KX_Enemy e, float x)
    {
        e.Transform.LocalPosition = new Vector3(x, e.size.Y * 0.5f, 0f);
        e.SceneObject.SetActive(true);
        enemyInstances.Add(e);
        lastEnemy = e;
    }

    private void Recycle(int index)
    {
        var e = enemyInstances[index];
        enemyInstances.RemoveAt(index);
        if (e) e.SceneObject.SetActive(false);
        if (lastEnemy == e) lastEnemy = enemyInstances.Count > 0 ? enemyInstances[^1] : null;
    }
}
