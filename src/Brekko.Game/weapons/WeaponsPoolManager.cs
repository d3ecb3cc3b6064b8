using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Engine.Pooling;
using Brekko.Engine.Rendering;
using Brekko.Game.character;
using Brekko.Net.Views;

namespace Brekko.Game.weapons;

/// <summary>
/// The scene's pools of projectiles and effects, one per map through the match rig: it hands out every
/// short-lived object of combat, returns them after their lifetimes through one list swept five times a
/// second, and holds a few shared templates other parts of the match read.
/// </summary>
public sealed partial class WeaponsPoolManager : Behaviour
{
    /// <summary>How often the timed-recycle list is swept, in seconds.</summary>
    public const float SweepPeriod = 0.2f;
    public const float BloodLifeTime = 0.8f;
    public const float HoleLifeTime = 1.8f;
    public const float KillFxLifeTime = 2.9f;
    /// <summary>Most hit boxes one radius damage reaches.</summary>
    public const int RadiusDamageLimit = 10;

    /// <summary>The scene's manager, set when it is created (before any start of the same load).</summary>
    public static WeaponsPoolManager? instance;

    public SceneObject? GunBulletPrefab;
    public SceneObject? InvisGunBulletPrefab;
    public SceneObject? FireGunBulletPrefab;
    public SceneObject? Missile_1Prefab;
    public SceneObject? JavelineMissilePrefab;
    public SceneObject? SmawMissilePrefab;
    public SceneObject? UfoMissilePrefab;
    public SceneObject? GrenadePrefab;
    public SceneObject? SmokeGrenadePrefab;
    public SceneObject? MolotovGrenadePrefab;
    public SceneObject? ArrowPrefab;
    public SceneObject? BlasterBulletPrefab;
    public SceneObject? BlasterBullet2Prefab;
    public SceneObject? GrenadeGunBulletPrefab;
    public SceneObject? bulletHolePrefab;
    public SceneObject? playerHitBulletHole;
    public SceneObject? bloodParticlesPrefab;
    public SceneObject? bulletParticlesPrefab;
    public SceneObject? missile1ExplosionPrefab;
    public SceneObject? grenadeExplosionPrefab;
    public SceneObject? smokeGrenadeExplosionPrefab;
    public SceneObject? molotovGrenadeExplosionPrefab;
    /// <summary>Burning vehicle (read by the vehicles).</summary>
    public SceneObject? carFire;
    public SceneObject? carExplosion;
    /// <summary>The fall trigger placed under the map by the arena (may be empty).</summary>
    public SceneObject? floorTriggerPrefab;
    public AudioClip? carBibikSound;
    /// <summary>Claimable render-texture slots of the surveillance camera.</summary>
    public RenderTextureHolder[] RenderTextureHolders = [];
    /// <summary>How many slots there are when the document lists none: each gets a picture of this size on first use.</summary>
    public int renderTextureSlots;
    public Vector2 renderTextureSize = new(256f, 160f);

    /// <summary>Pending timed recycles.</summary>
    [NonSerialized] public List<RecycleAfterItem> RecycleAfterList = new(64);
    [NonSerialized] public float _lastCheckTime;
    // The last objects handed out; overwritten by the next call.
    [NonSerialized] public BaseBulletScript? bullet;
    [NonSerialized] public SceneObject? fx;
    [NonSerialized] public SceneObject? bulletParticles;
    [NonSerialized] public SceneObject? hole;
    [NonSerialized] public Collider[] hitColliders = new Collider[RadiusDamageLimit];

    private bool poolsMade;

    static WeaponsPoolManager() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate() => instance = this;

    protected override void OnEnable()
    {
        if (poolsMade) return;
        poolsMade = true;
        SceneObject?[] templates =
        [
            GunBulletPrefab, InvisGunBulletPrefab, FireGunBulletPrefab, BlasterBulletPrefab, BlasterBullet2Prefab,
            Missile_1Prefab, JavelineMissilePrefab, SmawMissilePrefab, UfoMissilePrefab, ArrowPrefab,
            bloodParticlesPrefab, bulletParticlesPrefab, GrenadePrefab, SmokeGrenadePrefab, GrenadeGunBulletPrefab,
            MolotovGrenadePrefab, bulletHolePrefab, playerHitBulletHole, grenadeExplosionPrefab, missile1ExplosionPrefab,
            smokeGrenadeExplosionPrefab, molotovGrenadeExplosionPrefab, carFire, carExplosion,
        ];
        foreach (var t in templates)
            if (t != null) ObjectPool.CreatePool(t, 1);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnUpdate()
    {
        var now = Time.Now;
        if (now - _lastCheckTime < SweepPeriod) return;
        _lastCheckTime = now;
        for (var i = RecycleAfterList.Count - 1; i >= 0; i--)
        {
            var item = RecycleAfterList[i];
            if (now - item.createdTime <= item.lifeTime) continue;
            if (item.go != null && item.go) ObjectPool.Recycle(item.go);
            RecycleAfterList.RemoveAt(i);
        }
    }

    // ---- projectiles ----

    /// <summary>A replayed shot's projectile of a kind, placed and told whose it is.</summary>
    public BaseBulletScript? Shoot(BulletType bulletType, Vector3 position, Quaternion rotation, NetworkView shooter, bool isOriginal) =>
        CreateBullet<BaseBulletScript>(bulletType, position, rotation, shooter, isOriginal);

    /// <summary>
    /// A pooled projectile of a kind as <typeparamref name="T"/>, or null for a kind without a template here
    /// (smoke and molotov grenades, values from 14 up) or a template without that component.
    /// </summary>
    public T? CreateBullet<T>(BulletType bulletType, Vector3 position, Quaternion rotation, NetworkView shooter, bool isOriginal) where T : BaseBulletScript
    {
        var template = TemplateOf(bulletType);
        if (template == null) return null;
        var obj = ObjectPool.Spawn(template, position, rotation);
        var made = obj?.GetComponent<T>();
        bullet = made;
        if (made == null) return null;
        made.parentViewID = shooter != null && shooter ? shooter.ViewId : 0;
        made.parentView = shooter;
        made.isOriginal = isOriginal;
        // A document cannot name a field "type" (the key names the component), so the kind comes from the slot.
        made.type = bulletType;
        return made;
    }

    private SceneObject? TemplateOf(BulletType type) => type switch
    {
        BulletType.GunBullet => GunBulletPrefab,
        BulletType.Missile_1 => Missile_1Prefab,
        BulletType.Grenade => GrenadePrefab,
        BulletType.Arrow => ArrowPrefab,
        BulletType.BlasterBullet => BlasterBulletPrefab,
        BulletType.GrenadeGunBullet => GrenadeGunBulletPrefab,
        BulletType.FireGunBullet => FireGunBulletPrefab,
        BulletType.BlasterBullet2 => BlasterBullet2Prefab,
        BulletType.JavelineMissile => JavelineMissilePrefab,
        BulletType.SmawMissile => SmawMissilePrefab,
        BulletType.UfoMissile => UfoMissilePrefab,
        BulletType.InvisGunBullet => InvisGunBulletPrefab,
        _ => null,
    };

    /// <summary>A thrown hand grenade of kind 2, 4 or 5; any other kind spawns nothing.</summary>
    public SceneObject? SpawnGrenade(Vector3 position, Quaternion rotation, byte grenadeType)
    {
        var template = (BulletType)grenadeType switch
        {
            BulletType.Grenade => GrenadePrefab,
            BulletType.SmokeGrenade => SmokeGrenadePrefab,
            BulletType.MolotovGrenade => MolotovGrenadePrefab,
            _ => null,
        };
        if (template == null) return null;
        var made = ObjectPool.Spawn(template, position, rotation);
        // Its effect comes from its kind, which a template document cannot name.
        if (made?.GetComponent<BaseBulletScript>() is { } b) b.type = (BulletType)grenadeType;
        return made;
    }

    // ---- effects ----

    /// <summary>The impact or explosion effect of a projectile kind (none for arrows and invisible bullets).</summary>
    public void ShowBulletHitFX(Vector3 position, Vector3 flowDir, BulletType bulletType)
    {
        SceneObject? template;
        float life;
        var alongFlow = false;
        switch (bulletType)
        {
            case BulletType.GunBullet or BulletType.BlasterBullet or BulletType.FireGunBullet or BulletType.BlasterBullet2:
                (template, life, alongFlow) = (bulletParticlesPrefab, 0.8f, true);
                break;
            case BulletType.Missile_1 or BulletType.JavelineMissile or BulletType.SmawMissile or BulletType.UfoMissile:
                (template, life) = (missile1ExplosionPrefab, 2f);
                break;
            case BulletType.Grenade or BulletType.GrenadeGunBullet:
                (template, life) = (grenadeExplosionPrefab, 2f);
                break;
            case BulletType.SmokeGrenade:
                (template, life) = (smokeGrenadeExplosionPrefab, 10f);
                break;
            case BulletType.MolotovGrenade:
                (template, life) = (molotovGrenadeExplosionPrefab, 6f);
                break;
            default:
                return;
        }
        if (template == null) return;
        fx = alongFlow
            ? ObjectPool.Spawn(template, position, UpAlong(flowDir))
            : ObjectPool.Spawn(template, position, template.Transform.LocalRotation);
        if (fx != null) RecycleAfter(fx, life);
    }

    public void ShowBloodParticles(Vector3 position, Vector3 flowDir)
    {
        if (bloodParticlesPrefab == null) return;
        bulletParticles = ObjectPool.Spawn(bloodParticlesPrefab, position, UpAlong(flowDir));
        if (bulletParticles != null) RecycleAfter(bulletParticles, BloodLifeTime);
    }

    /// <summary>A hole at a hit, riding on the hit collider's object.</summary>
    public void ShowBulletHole(RayHit hit, bool isOnPlayer)
    {
        var template = isOnPlayer ? playerHitBulletHole : bulletHolePrefab;
        if (template == null) return;
        hole = ObjectPool.Spawn(template, hit.Point + hit.Normal * 0.01f, UpAlong(hit.Normal));
        if (hole == null) return;
        if (hit.Collider != null && hit.Collider) hole.Transform.SetParent(hit.Collider.Transform, keepWorldPose: true);
        RecycleAfter(hole, HoleLifeTime);
    }

    /// <summary>Looking along the direction with the world up, then the up axis turned onto it.</summary>
    private static Quaternion UpAlong(Vector3 dir) =>
        dir.LengthSquared() < 1e-10f ? Quaternion.Identity : Quat.FromToRotation(Vector3.UnitY, Vector3.Normalize(dir));

    /// <summary>Returns the object to the pool once <paramref name="time"/> seconds have passed (checked five times a second).</summary>
    public void RecycleAfter(SceneObject go, float time) => RecycleAfterList.Add(new RecycleAfterItem(go, Time.Now, time));

    public SceneObject? PlayPlayerKillFX(Vector3 position, Quaternion rotation, SceneObject? FXprefab)
    {
        if (FXprefab == null) return null;
        var made = ObjectPool.Spawn(FXprefab, position, rotation);
        if (made != null) RecycleAfter(made, KillFxLifeTime);
        return made;
    }

    /// <summary>The first free render-texture slot, now held by <paramref name="setThisOwner"/>; null when all are taken.</summary>
    public RenderTextureHolder? GetRenderTexture(SceneObject setThisOwner)
    {
        if (RenderTextureHolders.Length == 0 && renderTextureSlots > 0)
            RenderTextureHolders = new RenderTextureHolder[Math.Min(renderTextureSlots, 16)];
        for (var i = 0; i < RenderTextureHolders.Length; i++)
        {
            var slot = RenderTextureHolders[i];
            if (slot.owner != null && slot.owner) continue;
            // Each slot has a picture and a material of its own, made when first claimed.
            slot.renderTexture ??= new RenderTarget(Math.Clamp((int)renderTextureSize.X, 16, 1024), Math.Clamp((int)renderTextureSize.Y, 16, 1024));
            slot.renderTextureMat ??= new Material { lit = false, texture = slot.renderTexture.Texture };
            slot.owner = setThisOwner;
            RenderTextureHolders[i] = slot;
            return slot;
        }
        return null;
    }

    /// <summary>
    /// Damage to at most ten hit boxes in a sphere, dealt by the client that owns the shooter view (by every
    /// client without one, with source -1); hit boxes on the object carrying the shooter's view are spared.
    /// </summary>
    public void DamageInRadius(float damage, Vector3 position, float damageRadius, NetworkView? shooter)
    {
        if (shooter != null && shooter && !shooter.IsMine) return;
        var source = shooter != null && shooter ? shooter.ViewId : -1;
        var n = Physics.OverlapSphere(position, damageRadius, hitColliders, triggers: QueryTriggers.Include);
        for (var i = 0; i < n; i++)
        {
            var c = hitColliders[i];
            hitColliders[i] = null!;
            if (c == null || !c) continue;
            var box = c.SceneObject.GetComponent<IDamageReciver>();
            if (box == null) continue;
            var view = c.SceneObject.GetComponent<NetworkView>();
            if (view != null && view.ViewId == source) continue;
            box.Damage(damage, source);
        }
    }
}
