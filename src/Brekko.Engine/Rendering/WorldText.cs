using Brekko.Engine.UI;

namespace Brekko.Engine.Rendering;

/// <summary>
/// Text standing in the scene as a flat panel at its object's transform, drawn by every camera that sees
/// its layer (render-target cameras too) within the 3D picture, so nearer geometry hides it. It reads
/// from the side its forward axis points away from: looked at along +Z, its x runs right and its y up.
/// </summary>
public sealed class WorldText : Behaviour
{
    internal static readonly ComponentSet<WorldText> Active = new();

    public string text = "";
    /// <summary>Height of one line in world units (times the object's scale).</summary>
    public float size = 0.25f;
    public Color color = Color.White;
    public UiAlignment alignment = UiAlignment.MiddleCenter;
    /// <summary>Lines wrap at this width in world units; 0 never wraps.</summary>
    public float maxWidth;
    public bool bold;
    /// <summary>Drawn from behind as well (mirrored there); off, its back shows nothing.</summary>
    public bool twoSided;

    static WorldText() => EngineLoop.Resetting += Active.Clear;

    /// <summary>Every enabled text of an active object.</summary>
    public static IReadOnlyList<WorldText> All => Active.Items;

    /// <summary>Whether a camera with this culling mask draws it.</summary>
    public bool VisibleTo(int cullingMask) => (cullingMask & (1 << SceneObject.Layer)) != 0;

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
