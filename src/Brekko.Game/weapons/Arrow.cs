namespace Brekko.Game.weapons;

/// <summary>A hit-scan projectile that sticks to what it hits for its whole life, and comes off when recycled.</summary>
public class Arrow : GunBullet
{
    public override void OnRecycle()
    {
        base.OnRecycle();
        // The pool parks it under its own root; a stuck arrow must not ride along with its target meanwhile.
        if (tr.Parent != null && tr.Parent.SceneObject.Name != Brekko.Engine.Pooling.ObjectPool.RootName) tr.SetParent(null, keepWorldPose: true);
    }
}
