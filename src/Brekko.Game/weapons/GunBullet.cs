using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Engine.Pooling;
using Brekko.Engine.Rendering;
using Brekko.Game.character;

namespace Brekko.Game.weapons;

/// <summary>
/// A hit-scan bullet: the moment the weapon sets its damage it casts one line 500 units ahead; the shooter's
/// copy damages the hit box it finds at once, every copy shows the impact at once, and the visible bullet
/// is recycled when it has flown to the hit point.
/// </summary>
public class GunBullet : BaseBulletScript
{
    public const float Range = 500f;
    /// <summary>Object tag of a character's body-part colliders.</summary>
    public const string BodyPartTag = "BodyPart";

    public TrailRenderer? _trailRenderer;
    /// <summary>Leaves a bullet hole on world hits.</summary>
    public bool makesHole = true;
    [NonSerialized] public bool showHole;
    [NonSerialized] public bool showBloodFX;
    [NonSerialized] public IDamageReciver? targetDamageReciver;
    /// <summary>Sticks to what it hits (arrows).</summary>
    public bool setTargetAsParent;

    public override void OnSpawn()
    {
        base.OnSpawn();
        _trailRenderer?.Clear();
        if (hitFXPrefab != null) ObjectPool.CreatePool(hitFXPrefab, 1);
    }

    public override void OnRecycle()
    {
        base.OnRecycle();
        targetDamageReciver = null;
        _trailRenderer?.Clear();
    }

    public override void UpdatePosition()
    {
        if (setTargetAsParent && tr.Parent != null && !IsPoolRoot(tr.Parent)) return;
        base.UpdatePosition();
    }

    private static bool IsPoolRoot(Transform t) => t.Parent == null && t.SceneObject.Name == ObjectPool.RootName;

    public override void SetDamage(float val)
    {
        base.SetDamage(val);
        RaycastForTarget();
    }

    public override void RaycastForTarget()
    {
        showHole = true;
        showBloodFX = false;
        var from = tr.Position;
        if (!FirstHitPastShooter(from, tr.Forward, out var hit)) return;
        targetDamageReciver = hit.Collider.GetComponentInParent<IDamageReciver>();
        if (targetDamageReciver != null)
        {
            showHole = false;
            if (hit.Collider.CompareTag(BodyPartTag))
            {
                showBloodFX = true;
                if (isOriginal) ShowTextDamage?.Invoke(damage, hit.Point);
            }
        }
        var t = Vector3.Distance(from, hit.Point) / MathF.Max(speed, 1e-3f) + Time.Delta * 0.7f;
        DamageTargetAndBoom(t, hit, showHole, showBloodFX);
    }

    private static readonly RayHit[] Hits = new RayHit[64];

    /// <summary>
    /// The nearest hit along the shot that is not the shooter's own body: at some turns the muzzle sits inside the
    /// shooter's hit boxes, and the shot hit (and hurt) its own shooter.
    /// </summary>
    private bool FirstHitPastShooter(Vector3 from, Vector3 direction, out RayHit hit)
    {
        var shooter = parentView != null && parentView ? parentView.SceneObject : null;
        // A mounted gun's gunner sits inside its vehicle: the shot leaves through the vehicle's own boxes.
        var ride = shooter?.GetComponent<CharacterMotor>() is { isInCar: true, seatVehicle: { } v } && v ? v.SceneObject : null;
        var n = Physics.RayCastAll(from, direction, Hits, Range, targetLayers, QueryTriggers.Include);
        var best = -1;
        for (var i = 0; i < n; i++)
        {
            var c = Hits[i].Collider;
            if (c == null || !c) continue;
            if (shooter != null && (c.SceneObject.CompareTag(BodyPartTag) || c.SceneObject.CompareTag("Player"))
                && c.SceneObject.GetComponentInParent<CharacterMotor>() is { } owner && owner && owner.SceneObject == shooter) continue;
            if (ride != null && c.SceneObject.GetComponentInParent<vehicles.Vehicle>() is { } hitRide && hitRide.SceneObject == ride) continue;
            if (best < 0 || Hits[i].Distance < Hits[best].Distance) best = i;
        }
        hit = best >= 0 ? Hits[best] : default;
        Array.Clear(Hits, 0, n);
        return best >= 0;
    }

    /// <summary>The shooter's copy hit a body part: the floating damage number (the HUD listens).</summary>
    public static event Action<float, Vector3>? ShowTextDamage;

    public void DamageTargetAndBoom(float t, RayHit hit, bool showHo, bool showBloodF)
    {
        bufLifeTime = t;
        if (isOriginal) targetDamageReciver?.Damage(damage, parentViewID);
        ShowBulletBoom(hit, showHo, showBloodF);
        if (!setTargetAsParent) return;
        bufLifeTime = lifeTime;
        tr.SetParent(hit.Collider.Transform, keepWorldPose: true);
        tr.Position = hit.Point;
    }

    public virtual void ShowBulletBoom(RayHit hit, bool showHole, bool showBlood)
    {
        var pool = WeaponsPoolManager.instance;
        if (showBlood)
        {
            if (pool != null && pool) pool.ShowBloodParticles(hit.Point, hit.Normal);
        }
        else
        {
            CreateHitFX(hit.Point, hit.Normal);
        }
        if (showHole && makesHole && pool != null && pool) pool.ShowBulletHole(hit, showBlood);
    }
}
