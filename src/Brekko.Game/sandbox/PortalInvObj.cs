using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Net.Client;
using Brekko.Net.Views;

namespace Brekko.Game.sandbox;

/// <summary>
/// The entry portal of a pair: it carries its exit in its template, keeps the pair's hit points, and when it
/// goes every client removes the exit with it. A map save keeps the pair as this one object with the exit's pose.
/// </summary>
public sealed class PortalInvObj : PairCarrier
{
    public PortalOutObj? portalOut;
    public AudioSource? audioSource;
    public Transform? outPos;

    [NonSerialized] internal readonly PortalPassage.Memory memory = new();

    public float lastTrigTime => memory.lastTrigTime;
    public SceneObject? lastTrigGO => memory.lastTrigGO;

    public override InventoryObject? LinkedPart => portalOut != null && portalOut ? portalOut : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (portalOut == null || !portalOut)
        {
            // The exit is gone: this half of the pair is of no use any more.
            ApplyDamage(9999f, 0);
            return;
        }
        PortalPassage.Carry(this, memory, portalOut, portalOut.memory, portalOut.outPos, other, audioSource, portalOut.audioSource);
    }

    public void PlaySFX()
    {
        if (audioSource != null && audioSource) audioSource.Play();
    }
}
