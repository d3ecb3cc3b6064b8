using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Game.sandbox;

/// <summary>
/// A mirror: its own camera draws, at a rate chosen from the measured frame rate and only while the player can
/// see the glass, into a picture of this mirror's own, shown turned left to right as a mirror shows things.
/// </summary>
public sealed class InvMirror : InventoryObject
{
    public const float CheckOptimizationPeriodMiddle = 0.7f;

    public Camera? myCam;
    [NonSerialized] public bool _isRenderingEnabled;
    [NonSerialized] public RenderTarget? myRenderTexture;
    [NonSerialized] public Texture? notSupportedTexture;
    public MeshRenderer? _renderer;
    /// <summary>Size of the picture in pixels (the software renderer pays for every one).</summary>
    public Vector2 textureSize = new(160f, 320f);
    [NonSerialized] public float bufTime = float.NegativeInfinity;
    [NonSerialized] public float bufRenderTime = float.NegativeInfinity;

    public int targetRenderFPS => LiveScreen.TargetRenderFps(LiveScreen.CurrentFps);
    public float RenderPeriod => 1f / targetRenderFPS;
    public int MinAllowedFps => LiveScreen.MinAllowedFps;
    public float CheckOptimizationPeriod => LiveScreen.CheckPeriod(LiveScreen.CurrentFps, CheckOptimizationPeriodMiddle);

    /// <summary>Drawings of this mirror's camera so far, on this client.</summary>
    public int Renders { get; private set; }

    protected override void OnStart()
    {
        if (myCam != null && myCam) myCam.Enabled = false;
        myRenderTexture ??= new RenderTarget(Math.Clamp((int)textureSize.X, 16, 1024), Math.Clamp((int)textureSize.Y, 16, 1024));
        var m = LiveScreen.OwnSurface(_renderer);
        // A mirror shows the world turned left to right.
        m.textureTiling = new Vector2(-1f, 1f);
        m.textureOffset = new Vector2(1f, 0f);
        m.lit = false;
        _isRenderingEnabled = true;
        EnableCamRender();
    }

    protected override void OnUpdate()
    {
        var now = Time.Now;
        if (CheckOptimizationPeriod <= now - bufTime)
        {
            bufTime = now;
            CheckOptimisation();
        }
        if (_isRenderingEnabled && now - bufRenderTime >= RenderPeriod && myCam != null && myCam && myRenderTexture != null)
        {
            bufRenderTime = now;
            myRenderTexture.Render(myCam, readBack: false);
            Renders++;
        }
    }

    public void CheckOptimisation()
    {
        var viewer = LiveScreen.Viewer;
        if (LiveScreen.CurrentFps < MinAllowedFps || viewer == null || _renderer == null || !_renderer)
        {
            DisableCamRender();
            return;
        }
        var surface = _renderer.Transform;
        if (LiveScreen.InView(viewer, surface.Position) && LiveScreen.Facing(viewer, Transform.Forward)) EnableCamRender();
        else DisableCamRender();
    }

    public void EnableCamRender()
    {
        _isRenderingEnabled = true;
        LiveScreen.Show(_renderer, myRenderTexture?.Texture);
    }

    public void DisableCamRender()
    {
        _isRenderingEnabled = false;
        LiveScreen.Show(_renderer, notSupportedTexture);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        myRenderTexture?.Release();
    }
}
