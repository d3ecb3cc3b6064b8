namespace Brekko.Game.vehicles;

/// <summary>The wheel models; a value's name is its template under "Prefabs/Wheels/".</summary>
public enum WheelType
{
    Wheel1 = 0,
    Wheel2 = 1,
    Wheel3 = 2,
    Wheel4 = 3,
    Wheel5 = 4,
    Wheel6 = 5,
    WheelStockCar = 6,
    WheelMonster = 7,
    WheelAPC4x4 = 8,
    NotVis = 9,
    BikeW1 = 10,
    Bicycle1 = 11,
    LowCar = 12,
    MonsterWheel2 = 13,
    F1_1 = 14,
    TPaper = 15,
}
