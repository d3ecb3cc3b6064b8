using Brekko.Engine;
using Brekko.Engine.Audio;

namespace Brekko.Game.character;

/// <summary>The character's one-shot voice: the death cry, played on the owner's copy.</summary>
public sealed class CharacterAudioController : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? deathSound;
    /// <summary>Kept with the voice; nothing plays it.</summary>
    public AudioClip? makeKillSound;

    public void PlayDeathSound()
    {
        if (audioSource && deathSound != null) audioSource!.PlayOneShot(deathSound);
    }

    public void PlayMakeKillSound() { }
}
