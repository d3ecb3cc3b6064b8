namespace Brekko.Game.character;

/// <summary>Anything that takes damage and healing through its hit boxes.</summary>
public interface IDestroyable
{
    /// <summary>Takes damage from the object whose network view id is <paramref name="fromWhom"/> (0 or -1: no attacker).</summary>
    void ApplyDamage(float val, int fromWhom);

    void ApplyHeal(float val);
}
