namespace Brekko.Engine.Desktop;

/// <summary>What the last frame drew, for benchmarks and diagnostics.</summary>
public struct RenderStats
{
    /// <summary>Mesh draw calls issued (merged batches plus single renderers).</summary>
    public int DrawCalls;
    /// <summary>Merged static meshes drawn.</summary>
    public int BatchesDrawn;
    /// <summary>Renderers or batches skipped because they were outside the view.</summary>
    public int Culled;
    /// <summary>Camera passes, render targets included.</summary>
    public int Passes;
    /// <summary>Merged static meshes drawn from their far copies (or skipped when a far copy was empty).</summary>
    public int FarBatches;
    /// <summary>Triangles of the merged static meshes drawn.</summary>
    public int Triangles;
    /// <summary>Streamed meshes held for moving renderers (each a full buffer), drawn this frame or lately.</summary>
    public int StreamBuffers;
}
