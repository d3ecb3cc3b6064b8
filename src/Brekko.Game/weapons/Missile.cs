using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Net.Views;

namespace Brekko.Game.weapons;

/// <summary>
/// A rocket: it flies until it touches something that is not a trigger and not its shooter, then explodes
/// with radius damage, which only the shooter's client deals.
/// </summary>
public class Missile : BaseBulletScript
{
    public float damageRadius = 5f;
    /// <summary>Layers the flight is swept against, so a fast rocket cannot pass through a wall between two frames.</summary>
    public int sweepLayers = ~0;

    private static Collider[] touched = new Collider[64];

    public override void UpdatePosition()
    {
        var from = tr.Position;
        base.UpdatePosition();
        var to = tr.Position;
        if (from == to || !SceneObject.ActiveInHierarchy) return;
        if (Physics.LineCast(from, to, out var hit, sweepLayers, QueryTriggers.Ignore) && Hits(hit.Collider))
        {
            tr.Position = hit.Point;
            ShowBulletBoom();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Hits(other)) ShowBulletBoom();
    }

    /// <summary>Not a trigger and not the shooter's own body.</summary>
    private bool Hits(Collider other)
    {
        if (other.IsTrigger) return false;
        var view = other.SceneObject.GetComponent<NetworkView>();
        if (view != null && view.ViewId == parentViewID) return false;
        if (view == null && other.SceneObject.GetComponent<DamageReciver2>() is { } box && box.TargetPhViewId == parentViewID) return false;
        return true;
    }

    public override void ShowBulletBoom()
    {
        DamageInRadius();
        if (WeaponsPoolManager.instance is { } pool && pool) pool.ShowBulletHitFX(tr.Position, Vector3.UnitY, type);
        base.ShowBulletBoom();
    }

    /// <summary>Damage to every hit box in the radius, on the shooter's client (every client when there is no shooter view).</summary>
    public virtual void DamageInRadius()
    {
        if (parentView != null && parentView && !parentView.IsMine) return;
        var n = Physics.OverlapSphere(tr.Position, damageRadius, touched, triggers: QueryTriggers.Include);
        // No limit on the count: a full buffer means there may be more, and it grows to hold them all.
        if (n == touched.Length)
        {
            touched = Physics.OverlapSphere(tr.Position, damageRadius, triggers: QueryTriggers.Include);
            n = touched.Length;
            if (touched.Length < 64) Array.Resize(ref touched, 64);
        }
        for (var i = 0; i < n; i++)
        {
            var c = touched[i];
            if (c == null || !c) continue;
            var box = c.SceneObject.GetComponent<IDamageReciver>();
            if (box == null) continue;
            var view = c.SceneObject.GetComponent<NetworkView>();
            if (view != null && view.ViewId == parentViewID) continue;
            box.Damage(damage, parentViewID);
        }
        Array.Clear(touched, 0, n);
    }
}
