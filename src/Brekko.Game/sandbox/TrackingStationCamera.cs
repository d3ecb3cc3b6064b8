/*
 * Drives a camera by hand: the engine camera component stays disabled, and OnUpdate draws it into
 * the target that the monitor passes in through SetRenderTexture. OnCreate finds the monitor
 * through the parent, and OnStart then detaches from that parent, so the order of the two matters.
 * CheckOptimisation runs periodically and turns drawing on or off, switching the monitor's screen
 * along with it. Damage and removal go to the monitor, which acts for the pair.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.frontend;
using Brekko.Net.Client;

namespace Brekko.Game.sandbox;

/// <summary>
/// The surveillance camera: it stands apart from its monitor, draws into the monitor's picture at a rate chosen
/// from the frame rate while either of the two can be seen, and shares the monitor's hit points and removal.
/// </summary>
public sealed class TrackingStationCamera : InventoryObject, ILinkedPlaceable
{
    public const float CheckOptimizationPeriodMiddle = 0.8f;

    public Camera? myCam;
    public TrackingStation? trackingStation;
    public MeshRenderer? _renderer;
    [NonSerialized] public Texture? notSupportedTexture;
    [NonSerialized] public bool _isRenderingEnabled;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first update runs the check at
    /// once instead of waiting a period.
    /// </summary>
    [NonSerialized] public float bufTime = float.NegativeInfinity;
    [NonSerialized] public float bufRenderTime = float.NegativeInfinity;
    [NonSerialized] private RenderTarget? target;

    public int targetRenderFPS => LiveScreen.TargetRenderFps(LiveScreen.CurrentFps);
    /// <summary>
    /// Seconds between drawings; a target of 20 per second gives 0.05.
    /// </summary>
    public float RenderPeriod => 1f / targetRenderFPS;
    public int MinAllowedFps => LiveScreen.MinAllowedFps;
    public float CheckOptimizationPeriod => LiveScreen.CheckPeriod(LiveScreen.CurrentFps, CheckOptimizationPeriodMiddle);

    /// <summary>Drawings of this camera so far, on this client.</summary>
    public int Renders { get; private set; }

    public bool IsCarriedPart => true;
    /// <summary>
    /// The link runs one way: the monitor names this camera as its part, and the camera names none.
    /// </summary>
    public InventoryObject? LinkedPart => null;
    public void PlaceLinkedPart(Vector3 position, Vector3 euler) { }

    protected override void OnCreate()
    {
        base.OnCreate();
        // Must run while still parented, since OnStart clears the parent; a reference already set
        // is kept.
        trackingStation ??= Transform.Parent?.SceneObject.GetComponentInParent<TrackingStation>();
        if (myCam != null && myCam) myCam.Enabled = false;
    }

    protected override void OnStart()
    {
        // From now on it stands where it is, and moves apart from its monitor.
        Transform.SetParent(null, keepWorldPose: true);
        if (myCam != null && myCam) myCam.Enabled = false;
        if (Device.IsWeakDevice)
        {
            _isRenderingEnabled = false;
            LiveScreen.Show(_renderer, notSupportedTexture);
            if (trackingStation != null && trackingStation) trackingStation.SetAsNotSupported(notSupportedTexture);
            if (myCam != null && myCam) myCam.SceneObject.SetActive(false);
            Enabled = false;
            return;
        }
        _isRenderingEnabled = true;
    }

    public void SetRenderTexture(Material? material, RenderTarget texture)
    {
        // Until this is set OnUpdate draws nothing, as when the monitor got no picture from the
        // pool.
        target = texture;
        if (_renderer != null && _renderer && material != null) _renderer.material = material;
    }

    public void SetAsNotSupported(Texture? texture) { }

    protected override void OnUpdate()
    {
        var now = Time.Now;
        // Checked before drawing, so a change of the flag already counts in this same update.
        if (CheckOptimizationPeriod <= now - bufTime)
        {
            bufTime = now;
            CheckOptimisation();
        }
        if (_isRenderingEnabled && target != null && now - bufRenderTime >= RenderPeriod && myCam != null && myCam)
        {
            // Restarting from now, not from the missed due time, means a long frame costs one
            // drawing and no burst to catch up.
            bufRenderTime = now;
            target.Render(myCam, readBack: false);
            Renders++;
        }
    }

    public void CheckOptimisation()
    {
        var viewer = LiveScreen.Viewer;
        if (LiveScreen.CurrentFps < MinAllowedFps || viewer == null)
        {
            DisableCamRender();
            return;
        }
        var monitor = trackingStation != null && trackingStation ? trackingStation : null;
        // Null when the monitor or its renderer is gone; then only the camera's own body can count
        // as seen.
        var screen = monitor?._renderer is { } r && r ? r.Transform : null;
        var bodySeen = LiveScreen.InView(viewer, Transform.Position);
        var screenSeen = screen != null && LiveScreen.InView(viewer, screen.Position);
        if (!bodySeen && !screenSeen)
        {
            DisableCamRender();
            return;
        }
        // Either half passing is enough, and it need not be the half that is in view.
        var facing = LiveScreen.Facing(viewer, Transform.Forward) || (monitor != null && LiveScreen.Facing(viewer, monitor.Transform.Forward));
        if (facing) EnableCamRender();
        else DisableCamRender();
    }

    public void EnableCamRender()
    {
        _isRenderingEnabled = true;
        if (trackingStation != null && trackingStation) trackingStation.OnEnableCamRender();
    }

    public void DisableCamRender()
    {
        _isRenderingEnabled = false;
        if (trackingStation != null && trackingStation)
        {
            trackingStation.SetAsNotSupported(notSupportedTexture);
            trackingStation.OnDisableCamRender();
        }
    }

    public override void ApplyDamage(float val, int fromWhom)
    {
        // The camera keeps no hit points of its own, so without a monitor the damage is dropped.
        if (trackingStation != null && trackingStation) trackingStation.ApplyDamage(val, fromWhom);
    }

    public override void CallNetworkDestroy()
    {
        if (trackingStation == null || !trackingStation)
        {
            // With no monitor left to remove the pair, only this object is destroyed, by a direct
            // call.
            EngineObject.Destroy(SceneObject);
            return;
        }
        trackingStation.RemoveWithPart(this);
    }
}
