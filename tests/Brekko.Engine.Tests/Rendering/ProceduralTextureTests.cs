/*
 * Checks the generated pattern images pixel by pixel, then how materials share, copy and tint them
 * and how a renderer combines the colours. The last tests cover the static mesh version counter
 * and the coarse meshes used for distant shapes. The engine loop is reset before and after each
 * test, because scene objects and the version counter are reached through static state.
 */
using Brekko.Engine.Rendering;

namespace Brekko.Engine.Tests.Rendering;

/// <summary>The patterned textures materials carry, and the material's colour with a tint.</summary>
public class ProceduralTextureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so this runs before each test or theory case.
    /// </summary>
    public ProceduralTextureTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Reads one pixel as a single brightness and fails if its channels differ to three decimals,
    /// so the callers need to compare only one number.
    /// </summary>
    private static float Grey(PixelImage image, int x, int y)
    {
        var c = image.GetPixel(x, y);
        Assert.Equal(c.R, c.G, 3);
        Assert.Equal(c.R, c.B, 3);
        return c.R;
    }

    [Theory]
    [InlineData(TexturePattern.Checker)]
    [InlineData(TexturePattern.Stripes)]
    [InlineData(TexturePattern.Noise)]
    public void PatternsAreLightGreysThatTileWithoutASeam(TexturePattern pattern)
    {
        var image = ProceduralTextures.Make(pattern, 64);
        // The extremes start at the opposite ends of the range, so the first pixel replaces them
        // both.
        float min = 1, max = 0, seam = 0, inner = 0;
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var v = Grey(image, x, y);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
                Assert.Equal(1f, image.GetPixel(x, y).A);
            }
        // Across the wrap (last column to first) the picture steps no more than between inner neighbours.
        for (var y = 0; y < 64; y++)
        {
            // Here y walks the rows for the left-right wrap; in the next statement the same number
            // serves as the column for the top-bottom wrap.
            seam = MathF.Max(seam, MathF.Abs(Grey(image, 63, y) - Grey(image, 0, y)));
            seam = MathF.Max(seam, MathF.Abs(Grey(image, y, 63) - Grey(image, y, 0)));
            for (var x = 1; x < 64; x++) inner = MathF.Max(inner, MathF.Abs(Grey(image, x, y) - Grey(image, x - 1, y)));
        }
        Assert.True(max - min > 0.1f, $"{pattern}: no pattern ({min}..{max})");
        Assert.True(min >= 0.75f, $"{pattern}: too dark to tint ({min})");
        // Hard-edged patterns have large inner steps, so the seam is measured against the
        // pattern's own largest horizontal step and not against a fixed limit.
        Assert.True(seam <= inner + 1e-3f, $"{pattern}: a seam of {seam} where neighbours differ by at most {inner}");
    }

    [Fact]
    public void TheBlobIsASoftWhiteDiscFadingToNothingAtItsEdge()
    {
        var image = ProceduralTextures.Make(TexturePattern.Blob, 64);
        Assert.True(image.GetPixel(32, 32).A > 0.95f);
        Assert.Equal(0f, image.GetPixel(0, 0).A);
        Assert.Equal(0f, image.GetPixel(32, 0).A, 2);
        // Pixel (32, 16) is halfway from the centre to the top edge, so a partial alpha there
        // proves a gradual fade and not a hard disc.
        Assert.True(image.GetPixel(32, 16).A is > 0.2f and < 0.8f);
        // Only alpha may fade. The colour stays white, so a soft edge does not darken when
        // blended.
        Assert.Equal(Color.White.WithAlpha(image.GetPixel(20, 30).A), image.GetPixel(20, 30));
    }

    [Fact]
    public void TheStarsAreAFewWhitePointsOnNothing()
    {
        var image = ProceduralTextures.Make(TexturePattern.Stars, 64);
        var lit = 0;
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var c = image.GetPixel(x, y);
                if (c.A > 0.5f) lit++;
                // Faint pixels around a star are checked too, though only those above half alpha
                // count as lit.
                if (c.A > 0f) Assert.Equal(Color.White.WithAlpha(c.A), c);
            }
        Assert.InRange(lit, 6, 12);
    }

    [Fact]
    public void MaterialsOfOnePatternShareOneTextureAndASetTextureWins()
    {
        var a = new Material { pattern = TexturePattern.Checker };
        var b = new Material { pattern = TexturePattern.Checker };
        Assert.NotNull(a.MainTexture);
        Assert.Same(a.MainTexture, b.MainTexture);
        // A material with no pattern set has no texture at all, not a blank one.
        Assert.Null(new Material().MainTexture);

        var own = new Texture(new PixelImage(2, 2));
        b.texture = own;
        // An explicit texture takes precedence although the pattern is still Checker.
        Assert.Same(own, b.MainTexture);
        var copy = a.Copy();
        Assert.Same(a.MainTexture, copy.MainTexture);
        Assert.False(copy.IsAnimated);
    }

    [Fact]
    public void TheTintColourMultipliesTheColourTheRendererDraws()
    {
        var m = new Material(new Color(1f, 0.5f, 0.5f));
        Assert.Equal(m.color, m.TintedColor);
        m.SetColor(Material.TintColorName, new Color(0.5f, 1f, 1f, 0.25f));
        // Channels multiply one by one: 1 x 0.5, 0.5 x 1, 0.5 x 1, and the tint's 0.25 becomes the
        // alpha.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), m.TintedColor);
        var o = new SceneObject("dome");
        var r = o.AddComponent<MeshRenderer>();
        r.material = m;
        r.color = new Color(1f, 1f, 0f);
        // The renderer's own colour is a third factor; its blue of 0 removes the blue and leaves
        // 0.25 alpha.
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 0.25f), r.EffectiveColor);
    }

    [Fact]
    public void MarkingAMaterialAnimatedMergesTheStaticMeshesAgainOnce()
    {
        var m = new Material();
        var before = MeshRenderer.StaticVersion;
        m.MarkAnimated();
        Assert.True(m.IsAnimated);
        Assert.NotEqual(before, MeshRenderer.StaticVersion);
        var after = MeshRenderer.StaticVersion;
        m.MarkAnimated();
        // Repeating the call must not raise the version, or a material marked every frame would
        // force a merge every frame.
        Assert.Equal(after, MeshRenderer.StaticVersion);
    }

    [Fact]
    public void FarMeshesOfRoundShapesAreCoarseAndBoxesStayTheSame()
    {
        // The full sphere must have more than six times the indices of the coarse one.
        Assert.True(PrimitiveMeshes.GetLow(PrimitiveShape.Sphere).Indices.Length * 6 < PrimitiveMeshes.Get(PrimitiveShape.Sphere).Indices.Length);
        Assert.True(PrimitiveMeshes.GetLow(PrimitiveShape.Cylinder).Indices.Length < PrimitiveMeshes.Get(PrimitiveShape.Cylinder).Indices.Length);
        Assert.Same(PrimitiveMeshes.Get(PrimitiveShape.Box), PrimitiveMeshes.GetLow(PrimitiveShape.Box));
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            var full = PrimitiveMeshes.Get(shape).Bounds;
            var low = PrimitiveMeshes.GetLow(shape).Bounds;
            // The sizes must nearly agree, or an object would visibly change size when the meshes
            // are swapped.
            Assert.True(System.Numerics.Vector3.Distance(full.Size, low.Size) < 0.05f, $"{shape}: the far copy is {low.Size}, the full {full.Size}");
        }
    }
}
