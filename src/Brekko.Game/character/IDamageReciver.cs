namespace Brekko.Game.character;

/// <summary>A hit box: weapons, projectiles and damage areas call it on the collider they hit.</summary>
public interface IDamageReciver
{
    void Damage(float val, int fromWhom);

    void Heal(float val);
}
