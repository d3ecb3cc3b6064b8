namespace Brekko.Engine.Navigation;

/// <summary>
/// Gives a map its walkable grid: when created it loads the navigation document kept beside the scene
/// (<see cref="document"/>, a path under the content folder; empty: "scenes/&lt;scene&gt;.nav.json") and makes it
/// the active grid; when there is none, or <see cref="bakeOnStart"/> is on, it bakes one from the scene's
/// fixed colliders at start. The tool that rebuilds the documents bakes with the same settings.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public NavBuildSettings settings = new();
    public string document = "";
    /// <summary>Bake at start even when a document exists (for maps whose geometry is made at run time).</summary>
    public bool bakeOnStart;

    /// <summary>The grid this surface put in use, or null.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>The document's full path, or null when the path leaves the content folder.</summary>
    public string? DocumentPath
    {
        get
        {
            var rel = string.IsNullOrEmpty(document) ? $"scenes/{Scenes.ActiveName}.nav.json" : document;
            var root = Path.GetFullPath(Resources.ContentRoot);
            var full = Path.GetFullPath(Path.Combine(root, rel));
            if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Log.Warning($"navigation document '{rel}' lies outside the content folder; ignored");
                return null;
            }
            return full;
        }
    }

    protected internal override void OnCreate()
    {
        if (bakeOnStart) return;
        var path = DocumentPath;
        if (path == null || !File.Exists(path)) return;
        Grid = NavGridDocument.Load(path);
        if (Grid != null) NavMesh.Active = Grid;
    }

    protected internal override void OnStart()
    {
        if (Grid != null) return;
        Grid = NavMesh.Bake(settings);
    }

    /// <summary>Bakes again from the current fixed colliders and puts the new grid in use.</summary>
    public NavGrid? Rebuild()
    {
        var g = NavMesh.Bake(settings);
        if (g != null) Grid = g;
        return g;
    }
}
