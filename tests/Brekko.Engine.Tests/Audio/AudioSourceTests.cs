/*
 * Checks how AudioSource works out gains and play time, and what AudioMixer produces from the
 * running voices. The gain tests call RollOff and GainsFor directly and need no clip. The playback
 * tests start a source and step the engine with Frames, which moves play time on by the frame
 * length. The last test switches on the static DeviceDriven flag and pulls samples itself, so time
 * there moves with the size of the buffer.
 */
using System.Numerics;
using Brekko.Engine.Audio;
using Brekko.Engine.Tests.Core;

namespace Brekko.Engine.Tests.Audio;

public class AudioSourceTests : EngineTestBase
{
    /// <summary>
    /// The sample count is seconds times rate cut to a whole number: 0.5 s at 1000 gives 500 equal
    /// samples.
    /// </summary>
    private static AudioClip Constant(float value, float seconds, int rate = 1000) =>
        new("dc", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), rate);

    private static AudioSource Source(Vector3 position = default, AudioClip? clip = null)
    {
        var o = new SceneObject("speaker");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Gain is full up to minDistance and zero past maxDistance; in between, 6 gives (10 - 6) / (10
    /// - 2) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(11f, 0f)]
    [InlineData(40f, 0f)]
    public void RollOffIsLinearBetweenMinAndMaxDistance(float distance, float expected)
    {
        var s = Source();
        s.minDistance = 2f;
        s.maxDistance = 10f;
        Assert.Equal(expected, s.RollOff(distance), 1e-4f);
    }

    /// <summary>
    /// At 5.5 the roll-off is (10 - 5.5) / 9 = 0.5, so volume 0.8 leaves 0.4 on the near side and
    /// nothing on the other. At distance 20 with blend 0.5 just the flat half remains: 0.8 * 0.5 =
    /// 0.4.
    /// </summary>
    public static TheoryData<float, Vector3, float, float> GainCases => new()
    {
        // blend, source position (listener at origin, right = +X), left, right
        { 0f, new Vector3(100, 0, 0), 0.8f, 0.8f },
        { 1f, new Vector3(0, 0, 1), 0.8f, 0.8f },
        { 1f, new Vector3(5.5f, 0, 0), 0f, 0.4f },
        { 1f, new Vector3(-5.5f, 0, 0), 0.4f, 0f },
        { 1f, new Vector3(0, 0, 20), 0f, 0f },
        { 0.5f, new Vector3(0, 0, 20), 0.4f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(GainCases))]
    public void SpatialBlendMixesFlatAndPositionalSound(float blend, Vector3 position, float left, float right)
    {
        var s = Source(position);
        s.volume = 0.8f;
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 10f;
        var (l, r) = s.GainsFor(Vector3.Zero, Vector3.UnitX);
        Assert.Equal(left, l, 1e-3f);
        Assert.Equal(right, r, 1e-3f);
    }

    [Fact]
    public void ClipsEndOnTheirOwnWithoutADeviceWhileLoopsGoOn()
    {
        var once = Source(clip: Constant(0.1f, 0.5f));
        var looped = Source(clip: Constant(0.1f, 0.5f));
        looped.loop = true;
        once.Play();
        looped.Play();
        // These frames cover 0.4 s of the 0.5 s clip; the next ten reach 0.6 s, which ends the
        // single play and wraps the loop.
        Frames(20, 0.02f);
        Assert.True(once.IsPlaying);
        Assert.InRange(once.Time, 0.39f, 0.41f);
        Frames(10, 0.02f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0f, 0.5f);
    }

    [Fact]
    public void OneShotsOverlapPauseHoldsAndStopOrDisableEndsEverything()
    {
        var s = Source(clip: Constant(0.1f, 1f));
        var shot = Constant(0.2f, 1f);
        s.Play();
        s.PlayOneShot(shot);
        s.PlayOneShot(shot);
        Assert.Equal(3, AudioMixer.VoiceCount);
        s.Pause();
        Assert.False(s.IsPlaying);
        // The paused frames add up to the clip's full second, yet Time must still read 0.
        Frames(10, 0.1f);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time, 1e-4f);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioMixer.VoiceCount);
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.Equal(0, AudioMixer.VoiceCount);
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void MixAddsVoicesWithTheirGainsPitchAndClamp()
    {
        AudioMixer.DeviceDriven = true;
        try
        {
            var rate = AudioMixer.OutputRate;
            var s = Source(clip: new AudioClip("dc", Enumerable.Repeat(0.3f, rate).ToArray(), rate));
            s.volume = 0.5f;
            s.Play();
            var buffer = new float[200];
            AudioMixer.Mix(buffer);
            Assert.All(buffer, v => Assert.Equal(0.15f, v, 1e-4f));
            // The 200 floats are 100 stereo frames, so time moves 100 samples here and 200 more at
            // pitch 2.
            Assert.Equal(100f / rate, s.Time, 1e-5f);

            s.pitch = 2f;
            AudioMixer.Mix(buffer);
            Assert.Equal(300f / rate, s.Time, 1e-5f);

            // One voice alone now gives 0.3 * 4 = 1.2, so the sum must be held at 1.
            s.volume = 4f;
            s.PlayOneShot(s.clip);
            AudioMixer.Mix(buffer);
            Assert.All(buffer, v => Assert.Equal(1f, v, 1e-4f));

            AudioListener.pause = true;
            AudioMixer.Mix(buffer);
            Assert.All(buffer, v => Assert.Equal(0f, v));
        }
        finally
        {
            // The flag is static and would leak into later tests if a failed assertion skipped
            // this line.
            AudioMixer.DeviceDriven = false;
        }
    }
}
