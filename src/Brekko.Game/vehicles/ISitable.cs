using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Net.Views;

namespace Brekko.Game.vehicles;

/// <summary>Something a character can sit in: its seats, its network view (which names it in seat calls) and its damage.</summary>
public interface ISitable
{
    /// <summary>The vehicle's scene object, or null once it is destroyed.</summary>
    SceneObject? GetSceneObject();

    bool IsDriverPlaceFree();

    /// <summary>The first free passenger seat, -1 when none is free or there are none.</summary>
    int GetPassengerPlaceIndex();

    bool HasAnyCrew();

    NetworkView? GetNetworkView();

    VehicleType VehicleType();

    void ApplyDamage(float damage, int fromWhom);

    Transform GetPassengerPivot(int index);

    IReadOnlyList<Transform> GetPassengerPlacePivotsList();

    /// <summary>The pose the seat asks of its occupants.</summary>
    PlayerSitAnimType PlayerSitAnimType();

    bool IsAlive();
}
