namespace Brekko.Game.character;

/// <summary>The head skins. The selected skin is stored by its name, and each catalogue skin's id is one of these names.</summary>
public enum SkinType
{
    Brekko = 0,
    Melvin = 1,
    Melvin2 = 2,
    Roger = 3,
    Ulli = 4,
    Cloe = 5,
}
