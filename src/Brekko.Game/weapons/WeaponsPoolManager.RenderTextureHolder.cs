using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Game.weapons;

public sealed partial class WeaponsPoolManager
{
    /// <summary>A render texture with the material that shows it; free while its owner is none or destroyed.</summary>
    [Serializable]
    public struct RenderTextureHolder
    {
        public RenderTarget? renderTexture;
        public Material? renderTextureMat;
        public SceneObject? owner;
    }
}
