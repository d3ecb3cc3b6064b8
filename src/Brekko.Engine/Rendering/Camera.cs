using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Rendering;

/// <summary>
/// Looks along its object's +Z. Projection and the world/viewport/screen conversions are computed here,
/// from the camera's own matrices, so they agree with what the backend draws. A camera with a
/// <see cref="target"/> draws into that render target every frame instead of the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    internal static readonly ComponentSet<Camera> Active = new();

    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float near = 0.3f;
    public float far = 1000f;
    public bool orthographic;
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    /// <summary>Layers drawn: bit n set draws layer n.</summary>
    public int cullingMask = -1;
    public CameraClear clear = CameraClear.Sky;
    public Color clearColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Screen cameras draw in rising depth order; later ones draw over earlier ones.</summary>
    public int depth;
    [NonSerialized] public RenderTarget? target;

    static Camera() => EngineLoop.Resetting += Active.Clear;

    /// <summary>Every enabled camera of an active object.</summary>
    public static IReadOnlyList<Camera> All => Active.Items;

    /// <summary>The enabled camera tagged "MainCamera", else the screen camera of lowest depth, else none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            // By index: the painter, the renderer and the plates ask every frame, and a foreach over the
            // read-only list would box its enumerator each time.
            var items = Active.Items;
            for (var i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c.target != null) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                if (best == null || c.depth < best.depth) best = c;
            }
            return best;
        }
    }

    /// <summary>Pixel width of what the camera draws into (its target, else the screen).</summary>
    public int PixelWidth => target?.Width ?? Screen.Width;
    public int PixelHeight => target?.Height ?? Screen.Height;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World to camera space: camera at the origin looking along +Z, Y up (scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ProjectionMatrix => Projection(Aspect);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Left-handed projection to clip space with depth -w..w (the OpenGL range), for row vectors.</summary>
    public Matrix4x4 Projection(float aspect)
    {
        var n = MathF.Max(near, 1e-4f);
        var f = MathF.Max(far, n + 1e-3f);
        if (!(aspect > 0f)) aspect = 1f;
        if (orthographic)
        {
            var size = MathF.Max(orthographicSize, 1e-4f);
            return new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var fov = Math.Clamp(fieldOfView, 1e-2f, 179f) * Mathx.Deg2Rad;
        var y = 1f / MathF.Tan(fov * 0.5f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    public Frustum Frustum => new(ViewProjectionMatrix);

    /// <summary>x, y in 0..1 from the lower left; z the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var viewPos = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(viewPos, 1f), ProjectionMatrix);
        var w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0f ? -1e-7f : 1e-7f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, viewPos.Z);
    }

    /// <summary>Pixels from the lower left of the camera's picture; z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at a viewport point and a distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        var start = Vector3.Dot(ray.Origin - Transform.Position, Transform.Forward);
        return ray.Origin + ray.Direction * ((viewport.Z - start) / MathF.Max(along, 1e-6f));
    }

    /// <summary>A ray from the near plane through a viewport point (0..1 from the lower left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var ndc = new Vector2(viewport.X * 2f - 1f, viewport.Y * 2f - 1f);
        if (!Matrix4x4.Invert(ViewProjectionMatrix, out var inv)) return new Ray(Transform.Position, Transform.Forward);
        var a = Vector4.Transform(new Vector4(ndc, -1f, 1f), inv);
        var b = Vector4.Transform(new Vector4(ndc, 1f, 1f), inv);
        var pa = new Vector3(a.X, a.Y, a.Z) / a.W;
        var pb = new Vector3(b.X, b.Y, b.Z) / b.W;
        return new Ray(pa, pb - pa);
    }

    /// <summary>A ray through a pixel (from the lower left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / MathF.Max(PixelWidth, 1), screen.Y / MathF.Max(PixelHeight, 1)));

    /// <summary>The colour the camera clears to.</summary>
    public Color BackgroundColor => clear == CameraClear.Sky ? RenderSettings.skyColor : clearColor;

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
