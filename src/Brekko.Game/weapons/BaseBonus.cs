using System.Numerics;
using Brekko.Engine.Audio;
using Brekko.Engine.Tweening;
using Brekko.Game.frontend;

namespace Brekko.Game.weapons;

/// <summary>A pick-up lying in the world; the character collects it by walking into its trigger.</summary>
public class BaseBonus : PooledObject
{
    /// <summary>Subjects of the room's pick-up decisions: a point's bonus is its index + 1; drops count from here.</summary>
    public const int DropIdBase = 1 << 20;

    public AudioClip? firedSound;
    /// <summary>The room-wide id of this showing of the bonus, which decides who collects it (0: not networked).</summary>
    [NonSerialized] public int bonusId;
    [NonSerialized] public BonusType bonusType;

    public override void OnSpawn() { }

    /// <summary>Grows from <paramref name="from"/> to <paramref name="to"/> over 0.3 s.</summary>
    public void AnimateScale(float from, float to)
    {
        Transform.LocalScale = new Vector3(from);
        Transform.ScaleTo(to, 0.3f);
    }

    /// <summary>Kept for the death drops, which call it; the templates' triggers stay as they are.</summary>
    public void SetAsTrigger(bool isTrigger) { }
}
