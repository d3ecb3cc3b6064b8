using System.Numerics;
using Brekko.Engine.Rendering;
using Raylib_cs;
using Camera = Brekko.Engine.Rendering.Camera;
using Material = Raylib_cs.Material;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Draws the rendering model with raylib: render-target cameras first, then the screen cameras in depth
/// order. Static renderers are drawn from meshes merged once, moving ones from meshes merged each pass;
/// see-through ones one by one, back to front.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader shader = new();
    private readonly StaticBatches statics = new();
    private readonly Mesh[] shapes;
    private readonly GpuTextures textures = new();
    private Material material;
    private RenderStats stats;
    private readonly DynamicBatches dynamics = new();
    private readonly List<StaticBatches.Batch> order = new();
    private readonly List<MeshRenderer> transparent = new();
    private readonly WorldTextPainter texts = new();
    // Reused every frame with their delegates, so a frame where nothing changes allocates nothing.
    private readonly List<RenderTarget> targetList = new();
    private readonly List<Camera> screenCams = new();
    private readonly Action<StaticBatches.Look> setLook;
    private readonly Comparison<MeshRenderer> farthestFirst;
    private readonly Comparison<StaticBatches.Batch> nearestFirst;
    private Vector3 sortEye;
    // The target being drawn now: a surface showing it is left out, since it would sample the picture it draws.
    private RenderTarget? drawingInto;

    /// <summary>
    /// On (the default): static renderers merged per look and cell, everything culled to the view. Off: one
    /// draw per renderer and no culling, the plain way, kept as the benchmark's baseline.
    /// </summary>
    public bool Batching { get; set; } = true;

    /// <summary>
    /// On (the default): merged static meshes far from the eye are drawn from their coarse copies. Off: always
    /// the full meshes, kept as the map benchmark's baseline.
    /// </summary>
    public bool FarCopies { get; set; } = true;

    public RenderStats LastStats => stats;

    internal GpuTextures Textures => textures;

    /// <summary>The font world text is drawn with; the UI painter hands over its own.</summary>
    internal FontCache? Fonts { get; set; }

    /// <summary>World texts drawn by the last camera pass.</summary>
    public int WorldTextsDrawn => texts.TextsDrawn;

    public SceneRenderer()
    {
        shapes = Enum.GetValues<PrimitiveShape>().Select(s => GpuMeshes.Upload(PrimitiveMeshes.Get(s))).ToArray();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        RenderTarget.ImmediateDrawer = (target, cam) => DrawInto(target, cam, true, null);
        setLook = look => SetSurface(look.Texture, look.Lit, look.Fog, look.Tiling, look.CurrentOffset, Color.White);
        farthestFirst = (a, b) => Vector3.DistanceSquared(b.Transform.Position, sortEye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, sortEye));
        nearestFirst = (a, b) => Vector3.DistanceSquared(a.Bounds.Center, sortEye).CompareTo(Vector3.DistanceSquared(b.Bounds.Center, sortEye));
    }

    /// <summary>
    /// Adds to a digest what the next <see cref="RenderTargets"/> and <see cref="RenderScreen"/> would draw: the
    /// cameras, sky, lights, renderers, world texts and lines; live particles, trails and pending read-backs make
    /// the frame a moving one. With no camera at all only the sky colour counts.
    /// </summary>
    public void Sign(ref FrameSignature s)
    {
        s.Add(Batching);
        s.Add(FarCopies);
        var all1 = RenderTarget.All;
        for (var i1 = 0; i1 < all1.Count; i1++)
        {
            var target = all1[i1];
            if (target.PendingCount > 0) s.MarkMoving();
        }
        var cameras = 0;
        var all2 = Camera.All;
        for (var i2 = 0; i2 < all2.Count; i2++)
        {
            var cam = all2[i2];
            if (!cam.IsActiveAndEnabled) continue;
            cameras++;
            s.AddIdentity(cam);
            s.AddIdentity(cam.target);
            s.Add(cam.depth);
            s.Add((int)cam.clear);
            s.Add(cam.BackgroundColor);
            s.Add(cam.cullingMask);
            s.Add(cam.Transform.Position);
            s.Add(cam.ViewMatrix);
            s.Add(cam.ProjectionMatrix);
        }
        s.Add(cameras);
        s.Add(RenderSettings.skyColor);
        if (cameras == 0) return;
        s.Add(RenderSettings.ambientColor);
        s.Add(RenderSettings.fog);
        s.Add(RenderSettings.fogColor);
        s.Add(RenderSettings.fogDensity);
        var all3 = Light.All;
        for (var i3 = 0; i3 < all3.Count; i3++)
        {
            var l = all3[i3];
            s.AddIdentity(l);
            s.Add((int)l.kind);
            s.Add(l.color);
            s.Add(l.intensity);
            s.Add(l.range);
            s.Add(l.Transform.Position);
            s.Add(l.Transform.Forward);
        }
        s.Add(MeshRenderer.StaticVersion);
        var all4 = statics.Batches;
        for (var i4 = 0; i4 < all4.Count; i4++)
        {
            var b = all4[i4];
            // A scrolling material moves a merged mesh's texture without any renderer changing.
            if (b.Look.Live != null) s.Add(b.Look.CurrentOffset);
            if (b.Look.Texture is { } t) s.Add(t.Version);
        }
        var all5 = MeshRenderer.All;
        for (var i5 = 0; i5 < all5.Count; i5++)
        {
            var r = all5[i5];
            if (r.isStatic) continue;
            s.AddIdentity(r);
            s.Add((int)r.shape);
            s.Add(r.SceneObject.Layer);
            s.Add(r.EffectiveColor);
            s.Add(r.Transform.LocalToWorldMatrix);
            var m = r.material;
            s.AddIdentity(m);
            if (m == null) continue;
            var texture = m.MainTexture;
            s.AddIdentity(texture);
            if (texture != null) s.Add(texture.Version);
            s.Add(m.lit);
            s.Add(m.fog);
            s.Add(m.worldUV);
            s.Add(m.textureTiling);
            s.Add(m.textureOffset);
        }
        var all6 = WorldText.All;
        for (var i6 = 0; i6 < all6.Count; i6++)
        {
            var t = all6[i6];
            s.AddIdentity(t);
            s.Add(t.text);
            s.Add(t.size);
            s.Add(t.color);
            s.Add((int)t.alignment);
            s.Add(t.maxWidth);
            s.Add(t.bold);
            s.Add(t.twoSided);
            s.Add(t.SceneObject.Layer);
            s.Add(t.Transform.LocalToWorldMatrix);
        }
        var all7 = ParticleEmitter.All;
        for (var i7 = 0; i7 < all7.Count; i7++)
        {
            var e = all7[i7];
            if (e.HasParticles) s.MarkMoving();
        }
        var all8 = TrailRenderer.All;
        for (var i8 = 0; i8 < all8.Count; i8++)
        {
            var t = all8[i8];
            if (t.PointCount > 0) s.MarkMoving();
        }
        var all9 = LineRenderer.All;
        for (var i9 = 0; i9 < all9.Count; i9++)
        {
            var l = all9[i9];
            s.AddIdentity(l);
            s.Add(l.SceneObject.Layer);
            s.Add(l.loop);
            s.Add(l.startWidth);
            s.Add(l.endWidth);
            s.Add(l.startColor);
            s.Add(l.endColor);
            s.Add(l.PositionCount);
            for (var i = 0; i < l.PositionCount; i++) s.Add(l.WorldPosition(i));
        }
    }

    /// <summary>Draws every render target that has a camera or a request; call before the screen is begun.</summary>
    public void RenderTargets()
    {
        stats = default;
        textures.Sweep();
        // Merged meshes are uploaded here, before any drawing of the frame has begun.
        if (Batching) statics.Refresh();
        targetList.Clear();
        targetList.AddRange(RenderTarget.All);
        var cams = Camera.All;
        foreach (var target in targetList)
        {
            for (var i = 0; i < cams.Count; i++)
                if (cams[i] is var cam && cam.target == target && cam.IsActiveAndEnabled) DrawInto(target, cam, false, null);
            foreach (var (cam, readBack, done) in target.TakeRequests())
                if (cam) DrawInto(target, cam, readBack, done);
        }
    }

    private void DrawInto(RenderTarget target, Camera cam, bool readBack, Action<PixelImage>? done)
    {
        var rt = textures.Target(target);
        var saved = cam.target;
        var outer = drawingInto;
        cam.target = target;
        drawingInto = target;
        Raylib.BeginTextureMode(rt);
        try { DrawCamera(cam, first: true); }
        finally
        {
            Raylib.EndTextureMode();
            cam.target = saved;
            drawingInto = outer;
        }
        target.Completed(readBack ? GpuTextures.ReadBack(rt) : null, done);
    }

    /// <summary>Draws the screen cameras in rising depth; the sky alone when there is none.</summary>
    public void RenderScreen()
    {
        var cams = screenCams;
        cams.Clear();
        var all = Camera.All;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].target != null) continue;
            // Kept in the order of their rise: cameras of equal depth draw in the order they came.
            var at = cams.Count;
            while (at > 0 && cams[at - 1].depth > all[i].depth) at--;
            cams.Insert(at, all[i]);
        }
        if (cams.Count == 0)
        {
            Raylib.ClearBackground(RaylibSpace.Color(RenderSettings.skyColor));
            return;
        }
        for (var i = 0; i < cams.Count; i++) DrawCamera(cams[i], first: i == 0);
    }

    private void DrawCamera(Camera cam, bool first)
    {
        stats.Passes++;
        switch (cam.clear)
        {
            case CameraClear.DepthOnly when !first:
                // glClear honours the colour mask, which leaves only depth to clear.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            // A picture drawn for use elsewhere (a portrait) may keep its clear colour's transparency.
            case CameraClear.SolidColor when cam.target != null:
                Raylib.ClearBackground(RaylibSpace.Color(cam.clearColor));
                break;
            default:
                Raylib.ClearBackground(RaylibSpace.Color(cam.BackgroundColor.WithAlpha(1f)));
                break;
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        var view = cam.ViewMatrix;
        var projection = cam.ProjectionMatrix;
        Rlgl.SetMatrixProjection(RaylibSpace.Projection(projection));
        Rlgl.SetMatrixModelView(RaylibSpace.View(view));
        shader.SetScene(cam);
        var frustum = new Frustum(view * projection);
        var mask = cam.cullingMask;

        if (Batching) DrawBatches(frustum, mask, transparent: false, cam.Transform.Position);
        transparent.Clear();
        if (Batching) dynamics.Begin();
        var renderers = MeshRenderer.All;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (Batching && r.isStatic) continue;
            if (!r.VisibleTo(mask)) continue;
            if (drawingInto != null && r.material?.texture?.Source == drawingInto) continue;
            if (Batching && !frustum.Intersects(r.WorldBounds))
            {
                stats.Culled++;
                continue;
            }
            var alpha = r.EffectiveColor.A;
            // Wholly see-through (a star dome by day): nothing to draw, and a big one would cost a screen of blending.
            if (alpha <= 0.002f) continue;
            if (alpha < 0.999f) transparent.Add(r);
            else if (Batching) dynamics.Add(r, StaticBatches.LookOf(r));
            else DrawRenderer(r);
        }
        if (Batching)
        {
            var n = dynamics.Draw(setLook, material);
            stats.DrawCalls += n;
            stats.BatchesDrawn += n;
            stats.StreamBuffers = dynamics.Buffers;
        }
        if (Batching) DrawBatches(frustum, mask, transparent: true, cam.Transform.Position);
        if (transparent.Count > 0)
        {
            sortEye = cam.Transform.Position;
            transparent.Sort(farthestFirst);
            foreach (var r in transparent) DrawRenderer(r);
        }
        texts.Draw(cam, Fonts);
        EffectsPainter.Draw(cam);
        Raylib.EndMode3D();
    }

    private void DrawBatches(Frustum frustum, int mask, bool transparent, Vector3 eye)
    {
        // Near batches first: the depth test then spares the software rasteriser most hidden pixels.
        order.Clear();
        order.AddRange(statics.Batches);
        sortEye = eye;
        order.Sort(nearestFirst);
        if (transparent) order.Reverse();
        foreach (var b in order)
        {
            if (b.Look.Transparent != transparent || (mask & (1 << b.Look.Layer)) == 0) continue;
            if (drawingInto != null && b.Look.Texture?.Source == drawingInto) continue;
            if (!frustum.Intersects(b.Bounds))
            {
                stats.Culled++;
                continue;
            }
            var far = false;
            var mesh = FarCopies ? b.MeshFor(eye, out far) : b.Mesh;
            if (far) stats.FarBatches++;
            if (mesh.VertexCount == 0) continue;
            SetSurface(b.Look.Texture, b.Look.Lit, b.Look.Fog, b.Look.Tiling, b.Look.CurrentOffset, Color.White);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            stats.DrawCalls++;
            stats.BatchesDrawn++;
            stats.Triangles += mesh.TriangleCount;
        }
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var m = r.material;
        SetSurface(m?.MainTexture, m?.lit ?? true, m?.fog ?? true, m?.textureTiling ?? Vector2.One, m?.textureOffset ?? Vector2.Zero, r.EffectiveColor);
        var world = r.Transform.LocalToWorldMatrix;
        var mirrored = world.GetDeterminant() < 0f;
        if (mirrored) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(shapes[(int)r.shape], material, RaylibSpace.World(world));
        if (mirrored) Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
    }

    private void SetSurface(Rendering.Texture? texture, bool lit, bool fog, Vector2 tiling, Vector2 offset, Color tint)
    {
        if (texture?.Source != null)
        {
            // A render target's rows run bottom up, a picture's top down: turn it so both stand upright.
            offset.Y = 1f - offset.Y;
            tiling.Y = -tiling.Y;
        }
        shader.SetSurface(lit, fog, tiling, offset);
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = RaylibSpace.Color(tint);
        var gpu = textures.Get(texture);
        map->Texture = gpu ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void Dispose()
    {
        statics.Dispose();
        dynamics.Dispose();
        foreach (var m in shapes) Raylib.UnloadMesh(m);
        textures.Dispose();
        shader.Dispose();
        // The default material's maps are raylib's; only the array itself is ours to free.
        Raylib.MemFree(material.Maps);
    }
}
