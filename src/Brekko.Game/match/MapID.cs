namespace Brekko.Game.match;

/// <summary>
/// The maps. Each value's name is also the name of its scene, and the value travels as one byte in the
/// room property "mp", so names and numbers must never change once released.
/// </summary>
public enum MapID : byte
{
    Farmyard = 0,
    HenhouseHills = 1,
    GrainSilos = 2,
    OldMill = 3,
    DustyCanyon = 4,
    PepperDesert = 5,
    FrozenPond = 6,
    SnowyRidge = 7,
    HarbourDocks = 8,
    LighthouseIsle = 9,
    DowntownBlocks = 10,
    RooftopRun = 11,
    SubwayYard = 12,
    ScrapYard = 13,
    BuildingSite = 14,
    MushroomForest = 15,
    PineCamp = 16,
    SwampVillage = 17,
    VolcanoBase = 18,
    MoonOutpost = 19,
    ToyFactory = 20,
    KitchenTable = 21,
    Supermarket = 22,
    SchoolYard = 23,
    DesertRaceway = 24,
    Airfield = 25,
    CastleRuins = 26,
    PirateCove = 27,
    JungleTemple = 28,
    SandboxFlats = 29,
}
