using System.Numerics;
using Brekko.Engine.Rendering;
using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>Uploads game-space triangles as raylib meshes: Z mirrored, winding reversed, V flipped for raylib's texture origin.</summary>
internal static class GpuMeshes
{
    /// <summary>raylib indexes with 16 bits.</summary>
    public const int MaxVertices = 65535;

    public static Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Raylib_cs.Color> colors, ReadOnlySpan<int> indices)
    {
        if (positions.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices");
        var mesh = new Mesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < positions.Length; i++)
        {
            v[i] = RaylibSpace.Point(positions[i]);
            n[i] = RaylibSpace.Point(normals[i]);
            t[i] = new Vector2(uvs[i].X, 1f - uvs[i].Y);
        }
        // Every mesh carries colours, white when it has none of its own: a mesh without them leaves the shader's
        // colour input undefined in raylib's vertex-array path, and mixed layouts slow software renderers down.
        mesh.AllocColors();
        var c = mesh.ColorsAs<Raylib_cs.Color>();
        if (colors.IsEmpty) c.Fill(Raylib_cs.Color.White);
        else colors.CopyTo(c);
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < indices.Length; i += 3)
        {
            idx[i] = (ushort)indices[i];
            idx[i + 1] = (ushort)indices[i + 2];
            idx[i + 2] = (ushort)indices[i + 1];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static Mesh Upload(MeshData data) => Upload(data.Positions, data.Normals, data.Uvs, default, data.Indices);
}
