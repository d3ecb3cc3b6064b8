using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.sandbox;

namespace Brekko.Game.match;

/// <summary>
/// The fall-out floor under a map: the own character that falls into it comes back at a spawn point of its side,
/// and a placed object (or placed vehicle) this client owns is destroyed through its hit points. Other players'
/// characters and objects are left to their owners, whose own floor deals with them.
/// </summary>
public sealed class FloorTrigger : Behaviour
{
    public const string PlayerTag = "Player";
    /// <summary>Damage that destroys whatever placed object falls in.</summary>
    public const float FallDamage = 100000f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag))
        {
            // A many-part object touches with each collider; its owner sends its destruction once.
            if (other.SceneObject.GetComponentInParent<InventoryItem>() is { } placed && placed && placed.IsMine && !placed.IsBeingDestroyed)
                placed.ApplyDamage(FallDamage, 0);
            return;
        }
        var character = other.SceneObject.GetComponentInParent<CharacterMotor>();
        if (character == null || !character || !character.IsMine) return;
        character.RespawnAfterFall();
    }
}
