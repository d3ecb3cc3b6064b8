using Brekko.Game.character;

namespace Brekko.Game.vehicles;

/// <summary>A vehicle told when its driver sits down and gets up.</summary>
public interface IPlayerSittableVehicle
{
    void OnPlayerSitMe(CharacterMotor player);

    void OnPlayerLeaveMe(CharacterMotor player);
}
