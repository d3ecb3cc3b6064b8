using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.weapons;
using Brekko.Net.Client;

namespace Brekko.Game.sandbox;

/// <summary>
/// The surveillance monitor: it claims one of the pool's pictures for its camera to draw into and shows it on its
/// screen; with every picture taken it keeps its plain screen. Its camera stands apart and goes when it goes.
/// </summary>
public sealed class TrackingStation : PairCarrier
{
    public TrackingStationCamera? trackingStationCamera;
    public MeshRenderer? _renderer;
    [NonSerialized] public RenderTarget? currentRenderTexture;

    public override InventoryObject? LinkedPart => trackingStationCamera != null && trackingStationCamera ? trackingStationCamera : null;

    protected override void OnStart()
    {
        var pool = WeaponsPoolManager.instance;
        if (pool == null || !pool || pool.GetRenderTexture(SceneObject) is not { renderTexture: { } texture } slot) return;
        if (_renderer != null && _renderer && slot.renderTextureMat != null) _renderer.material = slot.renderTextureMat;
        currentRenderTexture = texture;
        if (trackingStationCamera != null && trackingStationCamera) trackingStationCamera.SetRenderTexture(slot.renderTextureMat, texture);
    }

    public void SetAsNotSupported(Texture? texture) => LiveScreen.Show(_renderer, texture);

    public void OnDisableCamRender() => LiveScreen.Show(_renderer, trackingStationCamera != null && trackingStationCamera ? trackingStationCamera.notSupportedTexture : null);

    public void OnEnableCamRender()
    {
        if (currentRenderTexture != null) LiveScreen.Show(_renderer, currentRenderTexture.Texture);
    }
}
