using System.Numerics;
using Brekko.Engine.Rendering;
using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Moving renderers of one look, transformed on the CPU into a streamed mesh every pass and drawn at once.
/// Software renderers pay far more per draw call than per vertex, so a crowd of multi-part characters
/// costs one draw instead of hundreds.
/// </summary>
internal sealed unsafe class DynamicBatches : IDisposable
{
    private const int MaxIndices = GpuMeshes.MaxVertices * 6;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Vertices;
        public int Indices;
    }

    // A look nobody has drawn for this many passes (several seconds) gives its meshes back: each holds a full
    // buffer on both sides, and looks of a map left behind would otherwise stay for the rest of the run.
    private const int IdlePasses = 600;

    private readonly Dictionary<StaticBatches.Look, List<Chunk>> chunks = new();
    private readonly Dictionary<StaticBatches.Look, long> lastDrawn = new();
    private readonly List<(StaticBatches.Look Look, Chunk Chunk)> used = new();
    private readonly List<StaticBatches.Look> idle = new();
    private long pass;

    /// <summary>Streamed meshes held, drawn lately or not.</summary>
    public int Buffers { get; private set; }

    /// <summary>Empties every batch for a new pass.</summary>
    public void Begin()
    {
        pass++;
        if (pass % IdlePasses == 0) FreeIdle();
        foreach (var list in chunks.Values)
            foreach (var c in list)
            {
                c.Vertices = 0;
                c.Indices = 0;
            }
        used.Clear();
    }

    private void FreeIdle()
    {
        idle.Clear();
        foreach (var (look, at) in lastDrawn)
            if (pass - at >= IdlePasses) idle.Add(look);
        foreach (var look in idle)
        {
            foreach (var c in chunks[look]) Raylib.UnloadMesh(c.Mesh);
            Buffers -= chunks[look].Count;
            chunks.Remove(look);
            lastDrawn.Remove(look);
        }
    }

    public void Add(MeshRenderer r, StaticBatches.Look look)
    {
        var data = r.Mesh;
        var chunk = ChunkFor(look, data.VertexCount, data.Indices.Length);
        var world = r.Transform.LocalToWorldMatrix;
        var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        var m = chunk.Mesh;
        var v = new Span<Vector3>(m.Vertices, GpuMeshes.MaxVertices);
        var n = new Span<Vector3>(m.Normals, GpuMeshes.MaxVertices);
        var t = new Span<Vector2>(m.TexCoords, GpuMeshes.MaxVertices);
        var c = new Span<Raylib_cs.Color>(m.Colors, GpuMeshes.MaxVertices);
        var idx = new Span<ushort>(m.Indices, MaxIndices);
        var colour = RaylibSpace.Color(r.EffectiveColor);
        var b = chunk.Vertices;
        for (var i = 0; i < data.VertexCount; i++)
        {
            v[b + i] = RaylibSpace.Point(Vector3.Transform(data.Positions[i], world));
            var nn = Vector3.TransformNormal(data.Normals[i], normalMatrix);
            n[b + i] = RaylibSpace.Point(nn.LengthSquared() > 0f ? Vector3.Normalize(nn) : Vector3.UnitY);
            t[b + i] = new Vector2(data.Uvs[i].X, 1f - data.Uvs[i].Y);
            c[b + i] = colour;
        }
        // The Z mirror reverses every triangle; a mirroring scale reverses it back.
        var keep = world.GetDeterminant() < 0f;
        var k = chunk.Indices;
        for (var i = 0; i < data.Indices.Length; i += 3)
        {
            idx[k + i] = (ushort)(b + data.Indices[i]);
            idx[k + i + 1] = (ushort)(b + data.Indices[keep ? i + 1 : i + 2]);
            idx[k + i + 2] = (ushort)(b + data.Indices[keep ? i + 2 : i + 1]);
        }
        chunk.Vertices += data.VertexCount;
        chunk.Indices += data.Indices.Length;
    }

    private Chunk ChunkFor(StaticBatches.Look look, int vertices, int indices)
    {
        if (!chunks.TryGetValue(look, out var list)) chunks[look] = list = new List<Chunk>();
        lastDrawn[look] = pass;
        foreach (var c in list)
            if (c.Vertices + vertices <= GpuMeshes.MaxVertices && c.Indices + indices <= MaxIndices)
            {
                if (c.Vertices == 0) used.Add((look, c));
                return c;
            }
        var chunk = new Chunk { Mesh = Allocate() };
        list.Add(chunk);
        Buffers++;
        used.Add((look, chunk));
        return chunk;
    }

    private static Mesh Allocate()
    {
        var mesh = new Mesh(GpuMeshes.MaxVertices, MaxIndices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>Streams the filled batches to the GPU and draws each with its look.</summary>
    public int Draw(Action<StaticBatches.Look> setSurface, Raylib_cs.Material material)
    {
        var draws = 0;
        foreach (var (look, c) in used)
        {
            if (c.Vertices == 0) continue;
            var m = c.Mesh;
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, c.Vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, c.Vertices * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, c.Vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, c.Vertices * 4, 0);
            Raylib.UpdateMeshBuffer(m, 6, m.Indices, c.Indices * sizeof(ushort), 0);
            m.VertexCount = c.Vertices;
            m.TriangleCount = c.Indices / 3;
            setSurface(look);
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            draws++;
        }
        return draws;
    }

    public void Dispose()
    {
        foreach (var list in chunks.Values)
            foreach (var c in list) Raylib.UnloadMesh(c.Mesh);
        chunks.Clear();
        lastDrawn.Clear();
        used.Clear();
        Buffers = 0;
    }
}
