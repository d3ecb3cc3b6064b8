using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Game.match;

/// <summary>
/// A map's overview point: when the scene starts the scene camera is put here, so a map opened on its own
/// (the program's --scene) shows the whole ground. The camera rigs take the camera over once a match runs.
/// </summary>
public sealed class MapOverview : Behaviour
{
    protected override void OnStart()
    {
        var cam = Camera.Main;
        if (cam) cam!.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
    }
}
