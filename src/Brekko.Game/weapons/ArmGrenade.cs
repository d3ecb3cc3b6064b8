using Brekko.Engine.Audio;

namespace Brekko.Game.weapons;

/// <summary>A hand grenade (also smoke, molotov and launcher shells): a fuse of <see cref="BaseBulletScript.lifeTime"/> seconds unless it explodes on contact.</summary>
public class ArmGrenade : BaseGrenade
{
    /// <summary>The fuse's sound.</summary>
    public AudioSource? audioSource;

    public override void OnSpawn()
    {
        base.OnSpawn();
        audioSource?.Stop();
    }

    public override void Throw(float strength, float torque)
    {
        base.Throw(strength, torque);
        if (!explodeOnContact) Invoke(ExplodeMethod, lifeTime);
        FollowOwner(lifeTime);
        audioSource?.Play();
    }

    public override void Explode()
    {
        // A late fuse on a copy that already exploded and went back to the pool.
        if (!SceneObject.ActiveInHierarchy || WaitsForOwner) return;
        TellBlast();
        RaiseExploded(tr.Position, type);
        CreateHitFX(tr.Position, System.Numerics.Vector3.UnitY);
        DamageInRadius();
        base.Explode();
    }
}
