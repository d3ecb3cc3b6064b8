using Brekko.Engine.Audio;

namespace Brekko.Game.character;

/// <summary>The character's pick-up, jump and landing sounds, set on the template.</summary>
[Serializable]
public sealed class BonusSounds
{
    /// <summary>Medicine pick-up.</summary>
    public AudioClip? lifeHeart;
    /// <summary>Ammunition, armor and other pick-ups.</summary>
    public AudioClip? ammo;
    public AudioClip? jump;
    /// <summary>Landing after a long fall.</summary>
    public AudioClip? grounded;
    /// <summary>Document pick-up.</summary>
    public AudioClip? secretDoc;
}
