using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Physics;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.sandbox;

/// <summary>
/// The exit portal of a pair: it leaves its entry's template at creation so the two can stand apart, works in
/// both directions, and passes damage and removal to the entry, so the pair lives and dies as one.
/// </summary>
public sealed class PortalOutObj : InventoryObject, ILinkedPlaceable
{
    public Transform? outPos;
    public PortalInvObj? portalIn;
    public AudioSource? audioSource;

    [NonSerialized] internal readonly PortalPassage.Memory memory = new();

    public float lastTrigTime => memory.lastTrigTime;
    public SceneObject? lastTrigGO => memory.lastTrigGO;

    public bool IsCarriedPart => true;

    public InventoryObject? LinkedPart => null;

    public void PlaceLinkedPart(System.Numerics.Vector3 position, System.Numerics.Vector3 euler) { }

    protected override void OnCreate()
    {
        base.OnCreate();
        portalIn ??= Transform.Parent?.SceneObject.GetComponentInParent<PortalInvObj>();
        Transform.SetParent(null, keepWorldPose: true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (portalIn == null || !portalIn) return;
        PortalPassage.Carry(this, memory, portalIn, portalIn.memory, portalIn.outPos, other, audioSource, portalIn.audioSource);
    }

    public void PlaySFX()
    {
        if (audioSource != null && audioSource) audioSource.Play();
    }

    public override void ApplyDamage(float val, int fromWhom)
    {
        if (portalIn != null && portalIn) portalIn.ApplyDamage(val, fromWhom);
    }

    public override void CallNetworkDestroy()
    {
        if (portalIn == null || !portalIn)
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        portalIn.RemoveWithPart(this);
    }
}
