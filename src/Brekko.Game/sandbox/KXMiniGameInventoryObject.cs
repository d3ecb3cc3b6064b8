using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.sandbox.runner;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.sandbox;

/// <summary>
/// The arcade cabinet: a press of the interact control reaches every client, and each runs this cabinet's own
/// runner with it. The runner is drawn by its orthographic camera into this cabinet's own picture, shown on
/// its screen, at a rate chosen from the frame rate and only while the screen can be seen.
/// </summary>
public sealed class KXMiniGameInventoryObject : InventoryObject
{
    public const float CheckOptimizationPeriodMiddle = 0.7f;

    public KX_GameController? _kxGameWindow;
    public Camera? runnerCamera;
    public MeshRenderer? screen;
    public Vector2 textureSize = new(224f, 160f);
    [NonSerialized] public RenderTarget? picture;
    [NonSerialized] private bool rendering = true;
    [NonSerialized] private float bufTime = float.NegativeInfinity, bufRenderTime = float.NegativeInfinity;

    /// <summary>Drawings of the runner so far, on this client.</summary>
    public int Renders { get; private set; }

    protected override void OnStart()
    {
        if (runnerCamera != null && runnerCamera) runnerCamera.Enabled = false;
        picture = new RenderTarget(Math.Clamp((int)textureSize.X, 16, 1024), Math.Clamp((int)textureSize.Y, 16, 1024));
        LiveScreen.OwnSurface(screen).lit = false;
        LiveScreen.Show(screen, picture.Texture);
    }

    public override void Interact()
    {
        if (View is { } v && v && Online.InRoom) v.Rpc("InteractR", CallTarget.All, interactionState);
        else InteractR(interactionState);
    }

    [NetCall(From.Anyone)]
    public override void InteractR(bool state)
    {
        if (_kxGameWindow != null && _kxGameWindow) _kxGameWindow.OnInvItemInteractionBtn();
    }

    protected override void OnUpdate()
    {
        var now = Time.Now;
        var fps = LiveScreen.CurrentFps;
        if (LiveScreen.CheckPeriod(fps, CheckOptimizationPeriodMiddle) <= now - bufTime)
        {
            bufTime = now;
            var viewer = LiveScreen.Viewer;
            rendering = fps >= LiveScreen.MinAllowedFps && viewer != null && screen != null && screen
                && LiveScreen.InView(viewer, screen.Transform.Position) && LiveScreen.Facing(viewer, Transform.Forward);
        }
        if (!rendering || picture == null || runnerCamera == null || !runnerCamera) return;
        if (now - bufRenderTime < 1f / LiveScreen.TargetRenderFps(fps)) return;
        bufRenderTime = now;
        picture.Render(runnerCamera, readBack: false);
        Renders++;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        picture?.Release();
    }
}
