namespace Brekko.Game.character;

/// <summary>How the ordinary shoot button fires; the current weapon sets it.</summary>
public enum ShootBtnMode
{
    ShootOnDown = 0,
    ShootOnUp = 1,
}
