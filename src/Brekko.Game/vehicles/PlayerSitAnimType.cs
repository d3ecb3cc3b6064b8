namespace Brekko.Game.vehicles;

/// <summary>The pose a seat asks of the character sitting in it.</summary>
public enum PlayerSitAnimType
{
    Sitting = 0,
    Lying = 1,
    Standing = 2,
    SitingInCar = 3,
}
