using System.Numerics;
using Brekko.Engine.Rendering;
using Raylib_cs;
using Texture = Brekko.Engine.Rendering.Texture;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Static renderers merged into a few big meshes: one per look (texture, lighting, transparency, layer)
/// and map cell, colours baked into the vertices, so a map of thousands of boxes costs a few draws. Each
/// merged mesh also has a far copy, of coarse round shapes (big pieces keep theirs) and without the
/// smallest pieces, drawn once the camera is <see cref="FarDistance"/> away: a 400 m map then costs the
/// rasteriser a fraction of its triangles.
/// Rebuilt whenever <see cref="MeshRenderer.StaticVersion"/> moves.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const float CellSize = 48f;
    /// <summary>From this distance between the eye and a cell's box on, the cell's far copy is drawn.</summary>
    public const float FarDistance = 60f;
    /// <summary>Pieces smaller than this on every side are left out of the far copies.</summary>
    public const float FarMinSize = 0.6f;
    /// <summary>Pieces bigger than this on some side keep their full mesh in the far copies: their outline shows from afar.</summary>
    public const float FarFullSize = 8f;

    /// <summary>
    /// What one merged mesh shares. <paramref name="Live"/> is the material itself when it scrolls at run time,
    /// so the mesh reads the current offset when drawn; otherwise the offset is the one it was built with.
    /// </summary>
    public readonly record struct Look(Texture? Texture, bool Lit, bool Fog, bool Transparent, Vector2 Tiling, Vector2 Offset, int Layer, bool WorldUV, Rendering.Material? Live)
    {
        public Vector2 CurrentOffset => Live?.textureOffset ?? Offset;
    }

    public sealed class Batch
    {
        public required Look Look;
        public required Mesh Mesh;
        public required Bounds Bounds;
        public int Renderers;
        /// <summary>The coarse copy for far away; empty (no vertices) when nothing of the cell is big enough.</summary>
        public Mesh Far;

        /// <summary>The mesh to draw for an eye at a point.</summary>
        public Mesh MeshFor(Vector3 eye, out bool far)
        {
            var nearest = Vector3.Clamp(eye, Bounds.Min, Bounds.Max);
            far = Vector3.DistanceSquared(nearest, eye) > FarDistance * FarDistance;
            return far ? Far : Mesh;
        }
    }

    private readonly List<Batch> batches = new();
    private int builtVersion = int.MinValue;

    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>Renderers merged in the current batches.</summary>
    public int RendererCount { get; private set; }

    public static Look LookOf(MeshRenderer r)
    {
        var m = r.material;
        if (m == null) return new Look(null, true, true, r.EffectiveColor.A < 0.999f, Vector2.One, Vector2.Zero, r.SceneObject.Layer, false, null);
        // A scrolling material's offset is read when drawn: kept in the key, it would make a new look every frame.
        return new Look(m.MainTexture, m.lit, m.fog, r.EffectiveColor.A < 0.999f, m.textureTiling, m.IsAnimated ? Vector2.Zero : m.textureOffset,
            r.SceneObject.Layer, m.worldUV && r.isStatic && m.MainTexture != null, m.IsAnimated ? m : null);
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
        var start = batches.Count;
        foreach (var (mesh, bounds, count) in Merge(look, renderers, far: false))
            batches.Add(new Batch { Look = look, Mesh = mesh, Bounds = bounds, Renderers = count });
        // Each mesh's far copy holds exactly its renderers, so the two can stand in for each other.
        var at = 0;
        for (var i = start; i < batches.Count; i++)
        {
            var part = renderers.GetRange(at, batches[i].Renderers);
            at += part.Count;
            var far = Merge(look, part, far: true).ToList();
            if (far.Count == 1) batches[i].Far = far[0].Mesh;
            else
            {
                // Fewer vertices than the near copy, so one mesh always holds them; none when all were small.
                foreach (var f in far) Raylib.UnloadMesh(f.Mesh);
                batches[i].Far = default;
            }
        }
    }

    private static IEnumerable<(Mesh Mesh, Bounds Bounds, int Count)> Merge(Look look, List<MeshRenderer> renderers, bool far)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Raylib_cs.Color>();
        var indices = new List<int>();
        var bounds = default(Bounds);
        var count = 0;
        foreach (var r in renderers)
        {
            var world = r.Transform.LocalToWorldMatrix;
            var rb = r.Mesh.Bounds.Transformed(world);
            var size = MathF.Max(rb.Size.X, MathF.Max(rb.Size.Y, rb.Size.Z));
            var tooSmall = far && size < FarMinSize;
            var data = far && size <= FarFullSize ? PrimitiveMeshes.GetLow(r.shape) : r.Mesh;
            // A near mesh is cut where the vertex limit falls; its far copy is never bigger, so it is cut alike.
            if (!far && positions.Count + data.VertexCount > GpuMeshes.MaxVertices && positions.Count > 0)
            {
                yield return (GpuMeshes.Upload(positions.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray(), indices.ToArray()), bounds, count);
                positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
                count = 0;
            }
            count++;
            if (count == 1) bounds = rb;
            else bounds.Encapsulate(rb);
            if (tooSmall) continue;
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            var baseIndex = positions.Count;
            var colour = RaylibSpace.Color(r.EffectiveColor);
            for (var i = 0; i < data.VertexCount; i++)
            {
                var p = Vector3.Transform(data.Positions[i], world);
                positions.Add(p);
                var n = Vector3.TransformNormal(data.Normals[i], normalMatrix);
                n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
                normals.Add(n);
                uvs.Add(look.WorldUV ? WorldUv(p, n) : data.Uvs[i]);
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
        }
        if (positions.Count > 0)
            yield return (GpuMeshes.Upload(positions.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray(), indices.ToArray()), bounds, count);
    }

    /// <summary>Texture coordinates in metres, projected along the normal's largest axis.</summary>
    public static Vector2 WorldUv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z);
        return a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
    }

    private void Clear()
    {
        foreach (var b in batches)
        {
            Raylib.UnloadMesh(b.Mesh);
            if (b.Far.VertexCount > 0) Raylib.UnloadMesh(b.Far);
        }
        batches.Clear();
        RendererCount = 0;
    }

    public void Dispose() => Clear();
}
