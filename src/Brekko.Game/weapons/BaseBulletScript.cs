using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Pooling;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Net.Views;

namespace Brekko.Game.weapons;

/// <summary>
/// The base of every pooled projectile. Each client flies its own copy of a shot; only the copy marked
/// <see cref="isOriginal"/> (spawned on the shooter's own client) deals damage.
/// </summary>
public class BaseBulletScript : PooledObject
{
    /// <summary>Units per second.</summary>
    public float speed = 100f;
    public float damage = 5f;
    /// <summary>Own impact effect; without one the pool manager's effect for <see cref="type"/> shows.</summary>
    public SceneObject? hitFXPrefab;
    public float hitFXRecycleTime = 1f;
    /// <summary>The shooter's view id: the source id of the damage.</summary>
    [NonSerialized] public int parentViewID;
    [NonSerialized] public NetworkView? parentView;
    public BulletType type;
    public bool isCollider;
    /// <summary>This copy belongs to the shooter's own client and deals damage.</summary>
    [NonSerialized] public bool isOriginal;
    /// <summary>Seconds of flight before recycling.</summary>
    public float lifeTime = 2f;
    [NonSerialized] public float bufLifeTime;
    [NonSerialized] public float lifeCounter;
    /// <summary>Layers a hit-scan ray can hit.</summary>
    public int targetLayers = ~0;
    [NonSerialized] public Vector3 currentDir;

    private Transform? _tr;

    public Transform tr => _tr ??= Transform;

    public override void OnSpawn()
    {
        bufLifeTime = lifeTime;
        lifeCounter = 0f;
        currentDir = tr.Forward;
    }

    /// <summary>The damage of this flight; also fixes the direction after the spread was added.</summary>
    public virtual void SetDamage(float val)
    {
        damage = val;
        currentDir = tr.Forward;
    }

    public void SetParentView(NetworkView? pView)
    {
        if (pView == null || !pView) return;
        parentViewID = pView.ViewId;
        parentView = pView;
    }

    protected override void OnUpdate()
    {
        UpdatePosition();
        lifeCounter += Time.Delta;
        if (bufLifeTime <= lifeCounter)
        {
            OnRecycle();
            lifeCounter = 0f;
        }
    }

    public virtual void UpdatePosition() => tr.Position += currentDir * (speed * Time.Delta);

    protected override void OnTriggerEnter(Engine.Physics.Collider other) => ShowBulletBoom();

    public virtual void ShowBulletBoom() => OnRecycle();

    public virtual void RaycastForTarget() { }

    /// <summary>The impact effect at a point, its up axis along the direction.</summary>
    public virtual void CreateHitFX(Vector3 position, Vector3 up)
    {
        var pool = WeaponsPoolManager.instance;
        if (hitFXPrefab != null)
        {
            var fx = ObjectPool.Spawn(hitFXPrefab, position, Quat.FromToRotation(Vector3.UnitY, up));
            if (fx != null && pool != null && pool) pool.RecycleAfter(fx, hitFXRecycleTime);
            return;
        }
        if (pool != null && pool) pool.ShowBulletHitFX(position, up, type);
    }

    public void DamageTarget(IDamageReciver target) => target.Damage(damage, parentViewID);
}
