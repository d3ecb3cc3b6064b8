using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Game.frontend;

/// <summary>Scrolls the texture of one of a renderer's materials at a rate in texture units per second (water, conveyors).</summary>
public sealed class AnimatedUVsOffset : Behaviour
{
    public const string MainTextureName = "_MainTex";

    /// <summary>Which of the renderer's materials; a renderer has one, so only 0 reaches it.</summary>
    public int materialIndex;
    public Vector2 uvAnimationRate = Vector2.One;
    public string textureName = MainTextureName;
    public MeshRenderer? renderer;
    [NonSerialized] public Vector2 uvOffset;

    protected override void OnCreate()
    {
        if (!renderer) renderer = GetComponent<MeshRenderer>();
    }

    // After the others have moved, as the texture follows whatever this frame did to the object.
    protected override void OnLateUpdate()
    {
        uvOffset += Time.Delta * uvAnimationRate;
        if (!renderer || !renderer!.Enabled || materialIndex != 0) return;
        // Only the main texture exists on our materials; other names are kept for documents that name it.
        if (textureName != MainTextureName) return;
        var own = renderer.OwnMaterial;
        own.textureOffset = uvOffset;
        own.MarkAnimated();
    }
}
