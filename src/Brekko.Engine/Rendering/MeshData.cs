/*
 * Holds parallel vertex arrays and a triangle index list, checked and measured once in the
 * constructor; the arrays are kept by reference, so later writes to them change neither Bounds nor
 * repeat the checks.
 */
using System.Numerics;

namespace Brekko.Engine.Rendering;

/// <summary>
/// Triangle mesh in the game's left-handed space: a triangle's front side is the one its
/// Cross(b - a, c - a) points to (clockwise seen from the front).
/// </summary>
public sealed class MeshData
{
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public Bounds Bounds { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("positions, normals and uvs must have the same length");
        if (indices.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3");
        // The unsigned cast folds both range tests into one: -1 becomes 4294967295 and fails like
        // an index past the end.
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} out of range");
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        // Without vertices there is no positions[0] to seed min and max from, so the box stays
        // default.
        if (positions.Length == 0) Bounds = default;
        else
        {
            var min = positions[0];
            var max = positions[0];
            foreach (var p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            Bounds = Bounds.FromMinMax(min, max);
        }
    }
}
