namespace Brekko.Game.frontend;

/// <summary>Old arena names; only value 0 is ever written (as "SelectedArenaId").</summary>
public enum ArenaID
{
    Location1 = 0,
    Location3 = 1,
    Arena2 = 2,
}
