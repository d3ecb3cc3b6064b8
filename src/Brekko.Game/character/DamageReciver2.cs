using Brekko.Engine;
using Brekko.Net.Views;

namespace Brekko.Game.character;

/// <summary>
/// A hit box on a collider of a character, vehicle or other damageable object. It sums the hits it takes and
/// hands the sum to the <see cref="IDestroyable"/> above it at most once per <see cref="dmgPeriod"/>, so
/// automatic fire sends about nine damage calls a second per hit box rather than one per bullet.
/// </summary>
public class DamageReciver2 : Behaviour, IDamageReciver
{
    /// <summary>Least game time between two forwards, in seconds.</summary>
    public float dmgPeriod = 0.11f;

    private IDestroyable? _myTarget;
    private bool targetLooked;
    private NetworkView? _targetNetworkView;
    private bool viewLooked;
    /// <summary>Game time of the last forward.</summary>
    [NonSerialized] public float lastDmgSendTime;
    /// <summary>Damage taken and not yet forwarded.</summary>
    [NonSerialized] public float acumulatedDmg;
    // The attacker of the last waiting hit: the sum is reported as its when the period ends.
    private int waitingFrom;

    /// <summary>The damageable object on this object or above it, or null.</summary>
    public IDestroyable? MyTarget
    {
        get
        {
            if (!targetLooked || _myTarget is EngineObject { } gone && !gone)
            {
                targetLooked = true;
                _myTarget = GetComponentInParent<IDestroyable>();
            }
            return _myTarget;
        }
    }

    /// <summary>The network view on this object or above it.</summary>
    public NetworkView? TargetNetworkView
    {
        get
        {
            if (!viewLooked)
            {
                viewLooked = true;
                _targetNetworkView = GetComponentInParent<NetworkView>();
            }
            return _targetNetworkView;
        }
    }

    /// <summary>The id of <see cref="TargetNetworkView"/>, -1 without one.</summary>
    public int TargetPhViewId => TargetNetworkView is { } v && v ? v.ViewId : -1;

    public virtual void Damage(float dmg, int fromWhom)
    {
        var target = MyTarget;
        if (target == null) return;
        acumulatedDmg += dmg;
        waitingFrom = fromWhom;
        if (Time.Now - lastDmgSendTime < dmgPeriod || !SceneObject.ActiveInHierarchy) return;
        Forward(target, fromWhom);
    }

    public virtual void Heal(float val) => MyTarget?.ApplyHeal(val);

    // The last hits of a burst wait for their period and then go on their own: without this they would
    // count only if another hit came later.
    protected override void OnUpdate()
    {
        if (acumulatedDmg == 0f || Time.Now - lastDmgSendTime < dmgPeriod || !SceneObject.ActiveInHierarchy) return;
        if (MyTarget is { } target) Forward(target, waitingFrom);
    }

    private void Forward(IDestroyable target, int fromWhom)
    {
        var sum = acumulatedDmg;
        lastDmgSendTime = Time.Now;
        acumulatedDmg = 0f;
        target.ApplyDamage(sum, fromWhom);
    }
}
