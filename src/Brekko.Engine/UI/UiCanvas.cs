using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen canvas covers the screen: its size in canvas units is the screen size
/// divided by the scale factor, with (0, 0) at the bottom-left. A world canvas is a panel of
/// <see cref="pixelSize"/> canvas units centred on its object and placed by the object's transform; it can
/// be turned to face the viewer. Canvases nested under another canvas are plain parts of the outer one.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    public CanvasMode mode = CanvasMode.ScreenOverlay;
    public CanvasScaling scaling = CanvasScaling.ScaleWithScreen;
    public Vector2 referenceResolution = new(800f, 600f);

    /// <summary>0 matches the reference width, 1 the height, values between blend them on a log scale.</summary>
    public float matchWidthOrHeight;

    public float constantScale = 1f;

    /// <summary>Higher orders draw later (on top) and are hit first.</summary>
    public int sortOrder;

    /// <summary>Size of a world canvas in canvas units.</summary>
    public Vector2 pixelSize = new(100f, 100f);

    /// <summary>A world canvas turns towards the viewer in <see cref="FaceViewers"/>.</summary>
    public bool faceViewer = true;

    private static readonly List<UiCanvas> Live = new(), FacingCanvases = new();
    private static long orderSeq;
    private long enableSeq;

    static UiCanvas() => EngineLoop.Resetting += Live.Clear;

    protected internal override void OnEnable()
    {
        enableSeq = orderSeq++;
        if (!Live.Contains(this)) Live.Add(this);
        UiEventSystem.EnsureInstalled();
    }

    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>Active root canvases in draw order: by sort order, then in the order they were enabled.</summary>
    public static List<UiCanvas> All() => All(new List<UiCanvas>());

    /// <summary>The same into a list of the caller's (cleared first), for passes that run every frame.</summary>
    internal static List<UiCanvas> All(List<UiCanvas> list)
    {
        list.Clear();
        foreach (var c in Live)
            if (c && c.IsActiveAndEnabled && c.IsRoot) list.Add(c);
        if (list.Count > 1) list.Sort(DrawOrder);
        return list;
    }

    private static readonly Comparison<UiCanvas> DrawOrder = static (a, b) =>
        a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.enableSeq.CompareTo(b.enableSeq);

    /// <summary>No canvas above it in the tree.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<UiCanvas>() != null) return false;
            return true;
        }
    }

    public bool IsWorld => mode == CanvasMode.World;

    /// <summary>Screen pixels per canvas unit (1 for a world canvas).</summary>
    public float ScaleFactor
    {
        get
        {
            if (IsWorld) return 1f;
            if (scaling == CanvasScaling.ConstantPixelSize)
                return constantScale > 0f && float.IsFinite(constantScale) ? constantScale : 1f;
            if (!(referenceResolution.X > 0f) || !(referenceResolution.Y > 0f)) return 1f;
            var logW = MathF.Log2(Screen.Width / referenceResolution.X);
            var logH = MathF.Log2(Screen.Height / referenceResolution.Y);
            var match = Math.Clamp(float.IsFinite(matchWidthOrHeight) ? matchWidthOrHeight : 0f, 0f, 1f);
            return MathF.Pow(2f, logW + (logH - logW) * match);
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size => IsWorld ? Vector2.Max(pixelSize, Vector2.Zero) : new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>A canvas point in screen pixels (screen canvases only; a world canvas returns the point unchanged).</summary>
    public Vector2 CanvasToScreen(Vector2 p) => IsWorld ? p : p * ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen) => IsWorld ? screen : screen / ScaleFactor;

    /// <summary>A canvas point in world space (world canvases: centred on the object, x right, y up, in its transform).</summary>
    public Vector3 CanvasToWorld(Vector2 p)
    {
        var size = Size;
        return Transform.TransformPoint(new Vector3(p.X - size.X * 0.5f, p.Y - size.Y * 0.5f, 0f));
    }

    /// <summary>Turns this world canvas so that its front (looked at along its forward axis) faces a viewer.</summary>
    public void FaceViewer(Vector3 viewer)
    {
        var dir = Transform.Position - viewer;
        if (dir.LengthSquared() < 1e-10f) return;
        Transform.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Turns every world canvas that faces the viewer; the renderer calls it with the camera position before drawing.</summary>
    public static void FaceViewers(Vector3 viewer)
    {
        foreach (var c in All(FacingCanvases))
            if (c.IsWorld && c.faceViewer) c.FaceViewer(viewer);
    }

    /// <summary>Lets layout groups and content fitters under this canvas place their children.</summary>
    public void RefreshLayout() => UiLayoutPass.Run(SceneObject);
}
