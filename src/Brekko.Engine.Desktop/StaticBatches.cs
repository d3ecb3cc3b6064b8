using System.Numerics;
using Brekko.Engine.Rendering;
using Raylib_cs;
using Texture = Brekko.Engine.Rendering.Texture;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Static renderers merged into a few big meshes: one per look (texture, lighting, transparency, layer)
/// and map cell, colours baked into the vertices, so a map of thousands of boxes costs a few draws.
/// Rebuilt whenever <see cref="MeshRenderer.StaticVersion"/> moves.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const float CellSize = 48f;

    public readonly record struct Look(Texture? Texture, bool Lit, bool Transparent, Vector2 Tiling, Vector2 Offset, int Layer);

    public sealed class Batch
    {
        public required Look Look;
        public required Mesh Mesh;
        public required Bounds Bounds;
        public int Renderers;
    }

    private readonly List<Batch> batches = new();
    private int builtVersion = int.MinValue;

    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>Renderers merged in the current batches.</summary>
    public int RendererCount { get; private set; }

    public static Look LookOf(MeshRenderer r)
    {
        var m = r.material;
        return new Look(m?.texture, m?.lit ?? true, r.EffectiveColor.A < 0.999f, m?.textureTiling ?? Vector2.One, m?.textureOffset ?? Vector2.Zero, r.SceneObject.Layer);
    }

    public void Refresh()
    {
        if (builtVersion == MeshRenderer.StaticVersion) return;
        builtVersion = MeshRenderer.StaticVersion;
        Clear();
        var groups = new Dictionary<(Look, int, int), List<MeshRenderer>>();
        foreach (var r in MeshRenderer.All)
        {
            if (!r.isStatic) continue;
            var centre = r.WorldBounds.Center;
            var key = (LookOf(r), (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var ((look, _, _), list) in groups) Build(look, list);
        RendererCount = batches.Sum(b => b.Renderers);
    }

    private void Build(Look look, List<MeshRenderer> renderers)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Raylib_cs.Color>();
        var indices = new List<int>();
        var bounds = default(Bounds);
        var count = 0;
        void Flush()
        {
            if (positions.Count == 0) return;
            var mesh = GpuMeshes.Upload(positions.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray(), indices.ToArray());
            batches.Add(new Batch { Look = look, Mesh = mesh, Bounds = bounds, Renderers = count });
            positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
            count = 0;
        }
        foreach (var r in renderers)
        {
            var data = r.Mesh;
            if (positions.Count + data.VertexCount > GpuMeshes.MaxVertices) Flush();
            var world = r.Transform.LocalToWorldMatrix;
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            var rb = data.Bounds.Transformed(world);
            if (positions.Count == 0) bounds = rb;
            else bounds.Encapsulate(rb);
            var baseIndex = positions.Count;
            var colour = RaylibSpace.Color(r.EffectiveColor);
            for (var i = 0; i < data.VertexCount; i++)
            {
                positions.Add(Vector3.Transform(data.Positions[i], world));
                var n = Vector3.TransformNormal(data.Normals[i], normalMatrix);
                normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(data.Uvs[i]);
                colors.Add(colour);
            }
            // A mirroring scale turns the triangles inside out; swap their order back.
            var mirrored = world.GetDeterminant() < 0f;
            for (var i = 0; i < data.Indices.Length; i += 3)
            {
                indices.Add(baseIndex + data.Indices[i]);
                indices.Add(baseIndex + data.Indices[mirrored ? i + 2 : i + 1]);
                indices.Add(baseIndex + data.Indices[mirrored ? i + 1 : i + 2]);
            }
            count++;
        }
        Flush();
    }

    private void Clear()
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        RendererCount = 0;
    }

    public void Dispose() => Clear();
}
