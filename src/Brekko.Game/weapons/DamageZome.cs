using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;

namespace Brekko.Game.weapons;

/// <summary>A trigger zone that hurts the local player's own hit boxes every <see cref="damagePeriod"/> while they stay in it.</summary>
public sealed partial class DamageZome : Behaviour
{
    public float damagePeriod = 0.25f;
    public float damageVal;
    [NonSerialized] public List<TrgTarget> targets = new();

    protected override void OnEnable()
    {
        if (damagePeriod < 0.01f) damagePeriod = 0.25f;
        targets.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        targets.RemoveAll(t => t.damageReciver == null || !t.damageReciver);
        if (OwnBox(other) is { } box) targets.Add(new TrgTarget { lastDmgTime = -10f, damageReciver = box });
    }

    protected override void OnTriggerExit(Collider other)
    {
        targets.RemoveAll(t => t.damageReciver == null || !t.damageReciver);
        if (OwnBox(other) is { } box) targets.RemoveAll(t => t.damageReciver == box);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var now = Time.SinceSceneLoad;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.damageReciver == null || !t.damageReciver || now - t.lastDmgTime <= damagePeriod) continue;
            t.damageReciver.Damage(damageVal, 0);
            t.lastDmgTime = now;
        }
    }

    // Each client tracks only its own character, so every player is hurt exactly once, by their own client.
    private static DamageReciver2? OwnBox(Collider other) =>
        other.SceneObject.GetComponent<DamageReciver2>() is { } box && box.TargetNetworkView is { } v && v && v.IsMine ? box : null;
}
