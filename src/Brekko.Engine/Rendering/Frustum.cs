using System.Numerics;

namespace Brekko.Engine.Rendering;

/// <summary>The six planes of a view-projection volume, normals pointing inside.</summary>
public readonly struct Frustum
{
    private readonly Vector4[] planes;

    /// <summary>Planes of a combined view-projection matrix (row vectors, clip depth -w..w).</summary>
    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
        for (var i = 0; i < 6; i++)
        {
            var len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0f) planes[i] /= len;
        }
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public bool Intersects(Bounds b)
    {
        if (planes == null) return true;
        foreach (var p in planes)
        {
            var r = b.Extents.X * MathF.Abs(p.X) + b.Extents.Y * MathF.Abs(p.Y) + b.Extents.Z * MathF.Abs(p.Z);
            var d = p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W;
            if (d < -r) return false;
        }
        return true;
    }

    public bool Contains(Vector3 point)
    {
        if (planes == null) return true;
        foreach (var p in planes)
            if (p.X * point.X + p.Y * point.Y + p.Z * point.Z + p.W < 0f) return false;
        return true;
    }
}
