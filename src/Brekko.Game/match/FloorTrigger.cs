using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;

namespace Brekko.Game.match;

/// <summary>
/// The fall-out floor under a map: the own character that falls into it comes back at a spawn point of its side.
/// Other players' copies are left to their owners, whose own floor sends them back.
/// </summary>
public sealed class FloorTrigger : Behaviour
{
    public const string PlayerTag = "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag)) return;
        var character = other.SceneObject.GetComponentInParent<CharacterMotor>();
        if (character == null || !character || !character.IsMine) return;
        character.RespawnAfterFall();
    }
}
