namespace Brekko.Engine.Rendering;

/// <summary>A directional or point light. The backend lights with one directional light and a few point lights.</summary>
public sealed class Light : Behaviour
{
    internal static readonly ComponentSet<Light> Active = new();

    public LightType kind = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Distance at which a point light has faded out.</summary>
    public float range = 10f;
    public bool castShadows;

    static Light() => EngineLoop.Resetting += Active.Clear;

    /// <summary>The enabled lights of the scene.</summary>
    public static IReadOnlyList<Light> All => Active.Items;

    /// <summary>The brightest enabled directional light, or none.</summary>
    public static Light? Sun
    {
        get
        {
            Light? best = null;
            // By index: the renderer asks every frame, and a foreach over the read-only list boxes its enumerator.
            var items = Active.Items;
            for (var i = 0; i < items.Count; i++)
            {
                var l = items[i];
                if (l.kind == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
            }
            return best;
        }
    }

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
