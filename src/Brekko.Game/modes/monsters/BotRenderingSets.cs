using Brekko.Engine.Rendering;

namespace Brekko.Game.modes.monsters;

/// <summary>The renderers a monster's damage flash tints, and the colour it flashes towards.</summary>
[Serializable]
public sealed class BotRenderingSets
{
    public MeshRenderer[] renderers = [];
    public Color damageColor = new(1f, 0.2f, 0.2f);
    public Color emissionFlashColor = Color.White;
}
