using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.weapons;
using Brekko.Net.Views;

namespace Brekko.Game.sandbox;

/// <summary>
/// What both portals of a pair do with something that enters one of them: characters and thrown grenades go
/// through, moved by the client that owns them, and come out of the partner keeping their speed relative to it.
/// </summary>
public static class PortalPassage
{
    /// <summary>Seconds after coming out of a portal during which its partner does not send the same thing back.</summary>
    public const float ReentryGuard = 0.5f;

    /// <summary>One portal's memory of the last thing that passed into it.</summary>
    public sealed class Memory
    {
        public float lastTrigTime = float.NegativeInfinity;
        public SceneObject? lastTrigGO;
    }

    /// <summary>Carries the collider's object from one portal to the other; false when it is left alone.</summary>
    public static bool Carry(InventoryObject entered, Memory enteredMemory, InventoryObject partner, Memory partnerMemory, Transform? partnerOut,
        Collider other, AudioSource? sound, AudioSource? partnerSound)
    {
        var go = other.SceneObject;
        if (go.GetComponentInParent<InventoryObject>() != null) return false;
        var grenade = go.GetComponentInParent<BaseGrenade>();
        var character = go.GetComponentInParent<CharacterMotor>();
        if (grenade == null && character == null) return false;
        // Only the client that owns a body moves it; the others see it arrive through its stream.
        var view = go.GetComponentInChildren<NetworkView>() ?? go.GetComponentInParent<NetworkView>();
        if (view != null && view && !view.IsMine) return false;
        var now = Time.Now;
        if (partnerMemory.lastTrigGO == go && now - partnerMemory.lastTrigTime < ReentryGuard) return false;
        enteredMemory.lastTrigGO = go;
        enteredMemory.lastTrigTime = now;

        var from = entered.Transform;
        var to = partner.Transform;
        var body = go.GetComponentInParent<PhysicsBody>();
        if (body != null && body && !body.IsKinematic)
        {
            var velocity = to.TransformDirection(from.InverseTransformDirection(body.Velocity));
            var moved = body.Transform;
            moved.Position = to.TransformPoint(from.InverseTransformPoint(moved.Position));
            body.Velocity = velocity;
        }
        else if (go.GetComponent<CharacterMotor>() is { } walker)
        {
            var exit = partnerOut ?? to;
            walker.Transform.SetPositionAndRotation(exit.Position, exit.Rotation);
            Physics.SyncTransforms();
            if (walker.IsMine && FPSCamera.instance) FPSCamera.instance!.ResetInitAngles();
        }
        else return false;
        if (sound != null && sound) sound.Play();
        if (partnerSound != null && partnerSound) partnerSound.Play();
        return true;
    }
}
