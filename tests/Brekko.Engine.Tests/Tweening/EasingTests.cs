/*
 * Checks the easing curves by their mathematical properties instead of tables of values. Every
 * ease is tested at and beyond its ends, the paired families for symmetry, and a few curves for
 * the shape that sets them apart.
 */
using Brekko.Engine.Tweening;

namespace Brekko.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    /// <summary>
    /// Each name is joined to "In", "Out" and "InOut" and parsed as an Ease, so a family lacking
    /// one of the three would throw.
    /// </summary>
    public static TheoryData<string> Families => new("Quad", "Cubic", "Quart", "Sine", "Expo", "Back", "Elastic", "Bounce");

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroEndsAtOneAndClampsOutside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN fails every comparison and so slips through an ordinary clamp; it has to come out as
        // 0.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void OutMirrorsInAndInOutIsSymmetric(string family)
    {
        var @in = Enum.Parse<Ease>("In" + family);
        var @out = Enum.Parse<Ease>("Out" + family);
        var inOut = Enum.Parse<Ease>("InOut" + family);
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 3);
        foreach (var t in new[] { 0.1f, 0.3f, 0.45f, 0.8f })
        {
            // Out is In turned about the centre of the curve: for Quad at 0.1 that is 1 - 0.9 *
            // 0.9 = 0.19.
            Assert.Equal(1f - Easing.Evaluate(@in, 1f - t), Easing.Evaluate(@out, t), 3);
            Assert.Equal(1f - Easing.Evaluate(inOut, 1f - t), Easing.Evaluate(inOut, t), 3);
        }
    }

    [Fact]
    public void ShapesHaveTheirCharacter()
    {
        // At one half, 0.5 squared is 0.25, 1 - 0.5 cubed is 0.875, and the sine of 45 degrees is
        // the root of 0.5.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.875f, Easing.Evaluate(Ease.OutCubic, 0.5f), 5);
        Assert.Equal(MathF.Sqrt(0.5f), Easing.Evaluate(Ease.OutSine, 0.5f), 5);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);

        // The samples run from 0.01 to 0.99, leaving out the ends, where the values are fixed.
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutElastic, t) > 1.05f);
        Assert.All(samples, t => Assert.InRange(Easing.Evaluate(Ease.OutBounce, t), 0f, 1f));
        // A bounce falls back after hitting the end, so it is not monotonic.
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutBounce, t + 0.01f) < Easing.Evaluate(Ease.OutBounce, t));
    }
}
