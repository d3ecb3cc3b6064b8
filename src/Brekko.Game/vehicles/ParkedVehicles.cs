using Brekko.Engine;
using Brekko.Game.match;

namespace Brekko.Game.vehicles;

/// <summary>
/// The vehicles a map scene parks: they stay in the modes that offer vehicles (the sandbox, free play and
/// single play) and go at once in the others, on every client alike since the mode is the room's. They are
/// the map's, not placed objects: their templates' sandbox wrappers come off, so they neither count against
/// the players' limits nor get grabbed, evicted or removed.
/// </summary>
public sealed class ParkedVehicles : Behaviour
{
    public static bool Offered(GameMode mode) => mode is GameMode.Sandbox or GameMode.FreeMode or GameMode.Single;

    protected override void OnCreate()
    {
        if (Offered(MultiplayerController.gameType)) return;
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }

    protected override void OnStart()
    {
        foreach (var wrapper in SceneObject.GetComponentsInChildren<InventoryCarObject>(includeInactive: true))
            DestroyImmediate(wrapper);
    }
}
