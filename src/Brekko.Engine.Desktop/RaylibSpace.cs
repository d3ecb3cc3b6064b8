using System.Numerics;
using Brekko.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Brekko.Engine.Desktop;

/// <summary>
/// The one place where the game's left-handed space meets raylib's right-handed one: Z is mirrored, which
/// is why meshes also reverse their triangle order. Matrices are also transposed, since raylib reads
/// System.Numerics matrices as column-vector matrices.
/// </summary>
internal static class RaylibSpace
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>S·M·S for a row-vector matrix, S the Z mirror: the same transform seen in mirrored space.</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return m;
    }

    /// <summary>A game world matrix as raylib wants it for DrawMesh.</summary>
    public static Matrix4x4 World(Matrix4x4 gameWorld) => Matrix4x4.Transpose(Mirror(gameWorld));

    public static Matrix4x4 View(Matrix4x4 gameView) => Matrix4x4.Transpose(Mirror(gameView));

    /// <summary>S·P: undoes the mirror of view space before the game's own projection, so clip space is the game's.</summary>
    public static Matrix4x4 Projection(Matrix4x4 gameProjection)
    {
        var p = gameProjection;
        p.M31 = -p.M31;
        p.M32 = -p.M32;
        p.M33 = -p.M33;
        p.M34 = -p.M34;
        return Matrix4x4.Transpose(p);
    }

    public static RlColor Color(Core.Color c) => new(PixelImage.ToByte(c.R), PixelImage.ToByte(c.G), PixelImage.ToByte(c.B), PixelImage.ToByte(c.A));

    public static Vector3 Rgb(Core.Color c) => new(c.R, c.G, c.B);
}
