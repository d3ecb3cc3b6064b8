using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.vehicles;

namespace Brekko.Game.character;

/// <summary>
/// The base of every camera rig. Rigs sit on the scene camera's own object and move that transform;
/// the camera switcher keeps at most one of them enabled.
/// </summary>
public class BaseCamera : Behaviour
{
    /// <summary>The culling mask the scene camera gets while this rig is enabled.</summary>
    public int RenderLayers = -1;
    [NonSerialized] public Camera? cam;
    [NonSerialized] public bool isInSniperMode;

    /// <summary>Takes the scene camera, gives it this rig's layers and enables the rig.</summary>
    public virtual void Enable()
    {
        TakeCamera();
        if (cam != null) cam.cullingMask = RenderLayers;
        Enabled = true;
    }

    public virtual void Disable() { }

    public virtual void SetTarget(Transform? target) { }

    public virtual void EnterSniperMode() { }

    protected void TakeCamera()
    {
        var switcher = CarOrPlayerSwitcher.instance;
        cam = switcher != null && switcher.cam != null ? switcher.cam : cam ?? GetComponent<Camera>();
    }
}
