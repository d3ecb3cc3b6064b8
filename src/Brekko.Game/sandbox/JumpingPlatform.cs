using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.vehicles;

namespace Brekko.Game.sandbox;

/// <summary>
/// A jump pad: a character that steps on it is thrown upward, a vehicle along the pad's launch direction. Every
/// client plays the sound; only the client that owns the character or vehicle launches it.
/// </summary>
public sealed class JumpingPlatform : Behaviour
{
    /// <summary>Its forward axis is the vehicles' launch direction; without it vehicles are left alone.</summary>
    public Transform? dir;
    public float velocity = 5f;
    public AudioSource? audioSource;

    /// <summary>Launches made by this client, for its own characters and vehicles.</summary>
    public int Launches { get; private set; }

    /// <summary>Characters and vehicles that touched the pad here (each played the sound), whoever owns them.</summary>
    public int Touches { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.SceneObject;
        if (go.GetComponentInParent<CharacterMotor>() is { } character && character)
        {
            // The character's own capsule, not the hit boxes under it, so one step is one launch.
            if (character.SceneObject != go) return;
            PlaySFX();
            Touches++;
            if (!character.IsMine) return;
            character.JumpOnPlatform(velocity);
            Launches++;
            return;
        }
        if (dir == null || !dir || go.GetComponentInParent<Vehicle>() is not { } vehicle || !vehicle) return;
        PlaySFX();
        Touches++;
        if (!vehicle.IsMine) return;
        vehicle.JumpOnPlatform(velocity, dir.Forward);
        Launches++;
    }

    public void PlaySFX()
    {
        if (audioSource != null && audioSource) audioSource.Play();
    }
}
