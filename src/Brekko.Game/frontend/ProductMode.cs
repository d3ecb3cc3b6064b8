namespace Brekko.Game.frontend;

/// <summary>The shop's tabs; the values are bound to the tab buttons.</summary>
public enum ProductMode
{
    WeaponsCat1 = 0,
    Players = 1,
    Hats = 2,
    Shoes = 3,
    Eyes = 4,
    Smiles = 5,
    Vehicles = 6,
    Pets = 7,
    OtherVehicles = 8,
    WeaponsCat2 = 9,
    Bodyguards = 10,
    Horses = 11,
    GunSkins = 12,
    Tails = 13,
    Attachments = 14,
    Skins = 15,
}
