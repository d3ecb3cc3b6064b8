namespace Brekko.Game.match;

/// <summary>The room's game mode; travels as one byte in the room property "md".</summary>
public enum GameMode : byte
{
    PvP = 0,
    TeamFight = 1,
    Sandbox = 2,
    ZombieSurvival = 3,
    CaptureFlag = 4,
    BattleRoyalePvP = 5,
    BattleRoyaleTeams = 6,
    Campaign = 7,
    PlantBomb = 8,
    Duel = 9,
    FreeMode = 10,
    Single = 11,
    EliteSquad = 12,
    Z_WaVe = 13,
}
