using System.Numerics;

namespace Brekko.Engine.Rendering;

/// <summary>
/// Draws one primitive mesh at its object's transform. Static renderers are merged with others of the
/// same look into big meshes by the backend; after changing a static renderer call <see cref="MarkStaticChanged"/>.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    internal static readonly ComponentSet<MeshRenderer> Active = new();
    private static int staticVersion;

    public PrimitiveShape shape = PrimitiveShape.Box;
    /// <summary>The shared material (null: plain white, lit).</summary>
    public Material? material;
    /// <summary>Tint multiplied with the material's colour.</summary>
    public Color color = Color.White;
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>Never moves: merged into the map's static meshes.</summary>
    public bool isStatic;

    private bool ownsMaterial;

    /// <summary>Grows whenever the set of static renderers or one of them changes.</summary>
    public static int StaticVersion => staticVersion;

    /// <summary>The enabled renderers of active objects.</summary>
    public static IReadOnlyList<MeshRenderer> All => Active.Items;

    /// <summary>The material this renderer alone uses; copied from the shared one on first use.</summary>
    public Material OwnMaterial
    {
        get
        {
            if (!ownsMaterial || material == null)
            {
                material = material?.Copy() ?? new Material();
                ownsMaterial = true;
                if (isStatic) MarkStaticChanged();
            }
            return material;
        }
    }

    /// <summary>Material colour (with its "_TintColor") times this renderer's tint.</summary>
    public Color EffectiveColor => (material?.TintedColor ?? Color.White) * color;

    public MeshData Mesh => PrimitiveMeshes.Get(shape);

    /// <summary>World-space box around the mesh.</summary>
    public Bounds WorldBounds => Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>Tells the backend to merge the static meshes again.</summary>
    public static void MarkStaticChanged() => staticVersion++;

    protected internal override void OnEnable()
    {
        Active.Add(this);
        if (isStatic) staticVersion++;
    }

    protected internal override void OnDisable()
    {
        Active.Remove(this);
        if (isStatic) staticVersion++;
    }

    internal static void ResetAll()
    {
        Active.Clear();
        staticVersion++;
    }

    static MeshRenderer() => EngineLoop.Resetting += ResetAll;

    /// <summary>Whether a camera with this culling mask draws the renderer.</summary>
    public bool VisibleTo(int cullingMask) => (cullingMask & (1 << SceneObject.Layer)) != 0;

    internal Matrix4x4 WorldMatrix => Transform.LocalToWorldMatrix;
}
