/*
 * Tests the clips that SoundSynth generates by reading their samples, without playing them, and
 * checks that Resources hands them out by path.
 */
using Brekko.Engine.Audio;
using Brekko.Engine.Tests.Core;

namespace Brekko.Engine.Tests.Audio;

public class SoundSynthTests : EngineTestBase
{
    [Fact]
    public void EveryEffectIsAudibleFiniteAndTheSameEachTime()
    {
        var seen = new HashSet<string>();
        foreach (var name in SoundSynth.Names)
        {
            var clip = SoundSynth.Make(name)!;
            Assert.InRange(clip.Length, 0.02f, 3f);
            var peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
            Assert.Equal(clip.Samples, SoundSynth.Make(name)!.Samples);
            // Add returns false on a duplicate, so the first 400 samples, rounded to three
            // decimals, must differ from those of the other names.
            Assert.True(seen.Add(string.Join(",", clip.Samples.Take(400).Select(v => MathF.Round(v, 3)))), $"{name} sounds like another effect");
        }
    }

    [Fact]
    public void EngineLoopJoinsWithoutAClick()
    {
        var s = SoundSynth.EngineRumble().Samples;
        var largestStep = 0f;
        // The biggest step inside the clip sets the limit for the jump from its last sample back
        // to its first, with 1 percent to spare.
        for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 1.01f, $"seam jump {MathF.Abs(s[0] - s[^1])} vs largest step {largestStep}");
    }

    [Fact]
    public void ClipsLoadByResourcePath()
    {
        var shot = Resources.LoadAsset<AudioClip>("Sounds/Shot");
        Assert.NotNull(shot);
        Assert.Equal("shot", shot.Name);
        // A repeated load returns the same clip object, while Make gives null for an unknown name.
        Assert.Same(shot, Resources.LoadAsset<AudioClip>("Sounds/Shot"));
        Assert.Null(SoundSynth.Make("Sounds/Trumpet"));
    }
}
