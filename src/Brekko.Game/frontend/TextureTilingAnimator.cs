using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Game.frontend;

/// <summary>
/// Scrolls a material's main texture by a fixed step every frame (not scaled by frame time, so it runs
/// faster at higher frame rates). Without a material it takes the shared material of its own renderer.
/// </summary>
public sealed class TextureTilingAnimator : Behaviour
{
    public Material? material;
    /// <summary>Texture units per frame.</summary>
    public Vector2 texOffsetSpeed;
    [NonSerialized] public Vector2 offset;

    protected override void OnCreate()
    {
        if (material == null && GetComponent<MeshRenderer>() is { } r) material = r.material ??= new Material();
    }

    protected override void OnUpdate()
    {
        offset += texOffsetSpeed;
        if (material == null) return;
        material.textureOffset = offset;
        material.MarkAnimated();
    }
}
