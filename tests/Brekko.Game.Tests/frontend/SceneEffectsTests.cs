/*
 * Builds small scenes in code, steps frames of a chosen length and compares the resulting
 * rotations, light strengths and texture offsets with worked values. The sky tests share one
 * clock: the constructor points the static ServerTime at a field, and a test moves the sun by
 * writing that field. The Sky helper builds the rig as a template, instantiates it and returns the
 * live parts. The scroller and spinner tests build their own objects and depend on the frame count
 * or the frame length.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>The sky's day-and-night circle, the texture scrollers and the spinner.</summary>
public class SceneEffectsTests : FrontendTestBase
{
    private double serverTime;

    /// <summary>
    /// The lambda reads the field at every call, so a test can change the time between frames. The
    /// delegate is static, and each test's own instance replaces it before a sky is built.
    /// </summary>
    public SceneEffectsTests() => DayNightSystem.ServerTime = () => serverTime;

    /// <summary>A sky whose light, inside its container, points along a direction set by the test.</summary>
    private static (DayNightSystem Sky, Light Sun, Material Stars) Sky(Vector3 lightEuler)
    {
        var root = SceneObject.CreateTemplate("Sky");
        var rig = SceneObject.CreateTemplate("Rig");
        rig.Transform.SetParent(root.Transform);
        var sun = SceneObject.CreateTemplate("Sun");
        sun.Transform.SetParent(rig.Transform);
        // The pitch is given to the light, not to the rig, because the sky turns the rig itself
        // and would overwrite a rotation set there.
        sun.Transform.LocalRotation = Quat.Euler(lightEuler);
        sun.AddComponent<Light>();
        var stars = SceneObject.CreateTemplate("Stars");
        stars.Transform.SetParent(root.Transform);
        var dome = stars.AddComponent<MeshRenderer>();
        dome.material = new Material(Color.White);
        dome.material.SetColor(DayNightSystem.TintColor, new Color(1f, 1f, 1f, 0f));
        var sky = root.AddComponent<DayNightSystem>();
        sky.lightContainer = rig.Transform;
        sky.dirLight = sun.GetComponent<Light>();
        sky.starsRendererHD = dome;
        sky.lightIntensityCurve = AnimationCurve.Linear(0f, 0.5f, 1f, 1f);
        var live = SceneObject.Instantiate(root).GetComponent<DayNightSystem>()!;
        // The tint must be read from the live copy, not from the template's dome. Only the HD
        // renderer is assigned above, so the other one is used only if the live sky has it set.
        return (live, live.dirLight!, live.starsRenderer == null ? live.starsRendererHD!.material! : live.starsRenderer.material!);
    }

    /// <summary>
    /// 150 seconds give 90 degrees, so a full turn takes 600 seconds. The last row checks the wrap:
    /// 1950 is three whole turns and 150 seconds, which is 90 degrees again.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(150, 90f)]
    [InlineData(300, 180f)]
    [InlineData(1950, 90f)]
    public void TheContainerTurnsWithServerTimeAboutTheWorldZAxis(double time, float degrees)
    {
        serverTime = time;
        var (sky, _, _) = Sky(new Vector3(90, 0, 0));
        Frames(1);
        var angle = Quat.ToEuler(sky.lightContainer!.Rotation);
        Assert.Equal(0f, angle.X, 2);
        Assert.Equal(0f, angle.Y, 2);
        Assert.Equal(degrees, angle.Z % 360f, 2);
    }

    /// <summary>
    /// The curve runs from 0.5 at horizontal to 1 at straight down, and its value is scaled by
    /// 0.88. Any upward tilt gives 0 rather than the low end of the curve.
    /// </summary>
    [Theory]
    // light's local pitch (90 points straight down), expected fY sign, intensity
    [InlineData(0f, 0f, 0.5f * 0.88f)]     // exactly horizontal: curve(0) x 0.88
    [InlineData(-5f, 1f, 0f)]             // slightly upward: dark
    [InlineData(90f, -1f, 1f * 0.88f)]    // straight down
    public void TheLightsStrengthFollowsHowSteeplyItPointsDown(float pitch, float sign, float intensity)
    {
        var (_, sun, _) = Sky(new Vector3(pitch, 0, 0));
        Frames(1);
        Assert.Equal(intensity, sun.intensity, 3);
        // A horizontal light has a Forward.Y of about zero whose sign rounding may decide, so a
        // row with sign 0 skips this check.
        if (sign != 0f) Assert.Equal(sign, MathF.Sign(sun.Transform.Forward.Y));
    }

    /// <summary>
    /// The dome is built with a tint alpha of 0, so the last row is the one that shows the sky
    /// writing a new value. The second row sits at the edge: the sine of 20.5 degrees is 0.35.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f)]       // straight down: fY = -1, no stars
    [InlineData(20.5f, 0f)]     // fY = -0.35: still none
    [InlineData(-90f, 0.76f)]   // straight up: full stars
    public void TheStarsFadeInAsTheSunSinks(float pitch, float alpha)
    {
        var (_, _, stars) = Sky(new Vector3(pitch, 0, 0));
        Frames(1);
        Assert.Equal(alpha, stars.GetColor(DayNightSystem.TintColor).A, 2);
    }

    [Fact]
    public void TheLightIsSampledAtMostEveryTenthOfASecondWhileTheContainerTurnsEveryFrame()
    {
        var (sky, sun, _) = Sky(new Vector3(90, 0, 0));
        Frames(1, 0.02f);
        var first = sun.intensity;
        // The value 5 is a marker no sample can produce, since the curve ends at 1. It survives
        // the next 0.06 seconds and is gone by 0.12, so a sample fell between them, while the rig
        // had already turned 60 x 0.6 = 36 degrees.
        sun.intensity = 5f;
        serverTime = 60;
        Frames(3, 0.02f);
        Assert.Equal(5f, sun.intensity);
        Assert.Equal(36f, Quat.ToEuler(sky.lightContainer!.Rotation).Z, 1);
        Frames(3, 0.02f);
        Assert.NotEqual(5f, sun.intensity);
        // Turned by 36 degrees the light points down less steeply, so the new sample is weaker
        // than the first.
        Assert.True(sun.intensity < first);
    }

    /// <summary>
    /// The offset is added per frame and not scaled by time: 60 frames of 0.01 give 0.6, 30 frames
    /// give 0.3, though both runs last one second.
    /// </summary>
    [Fact]
    public void TheTilingAnimatorStepsPerFrameSoSixtyFramesScrollTwiceAsFarAsThirty()
    {
        Vector2 After(int fps)
        {
            var o = new SceneObject("belt");
            o.AddComponent<MeshRenderer>().material = new Material();
            var a = o.AddComponent<TextureTilingAnimator>();
            a.texOffsetSpeed = new Vector2(0, 0.01f);
            Frames(fps, 1f / fps);
            var offset = o.GetComponent<MeshRenderer>()!.material!.textureOffset;
            // The belt is destroyed and a frame stepped, so that it is gone before the second run
            // starts.
            EngineObject.Destroy(o);
            Frames(1);
            return offset;
        }
        var at60 = After(60);
        var at30 = After(30);
        Assert.Equal(2f * at30.Y, at60.Y, 3);
        Assert.True(at60.Y > 0.59f);
    }

    [Fact]
    public void TheUvScrollerMovesOnlyItsRenderersOwnMaterialAndKeepsCountingWhileTheRendererIsOff()
    {
        var shared = new Material();
        var o = new SceneObject("water");
        var r = o.AddComponent<MeshRenderer>();
        r.material = shared;
        var other = new SceneObject("lake").AddComponent<MeshRenderer>();
        other.material = shared;
        var scroll = o.AddComponent<AnimatedUVsOffset>();
        scroll.uvAnimationRate = new Vector2(1f, 0.5f);
        Frames(10, 0.1f);
        // The material is read through the renderer again because scrolling gives the renderer its
        // own copy; the shared one, still used by the lake, must keep offset zero.
        Assert.Equal(1f, r.material!.textureOffset.X, 3);
        Assert.Equal(Vector2.Zero, shared.textureOffset);
        Assert.True(r.material.IsAnimated);

        r.Enabled = false;
        Frames(10, 0.1f);
        Assert.Equal(1f, r.material.textureOffset.X, 3);
        r.Enabled = true;
        Frames(1, 0.1f);
        // The offset held at 1 while the renderer was off, but the count went on to 2. The first
        // frame after switching on adds 0.1 and shows 2.1 at once.
        Assert.Equal(2.1f, r.material.textureOffset.X, 3);
    }

    [Fact]
    public void TheSpinnerTurnsAboutItsOwnAxesAndStopsAndStarts()
    {
        var o = new SceneObject("rotor");
        o.Transform.Rotation = Quat.Euler(90, 0, 0);
        var forward = o.Transform.Forward;
        var right = o.Transform.Right;
        var spin = o.AddComponent<RotateObjest>();
        spin.SetSpeed(new Vector3(0, 0, 90));
        Frames(1, 0.5f);
        // Half a second at 90 degrees a second about its own z: that axis stays, its right turns by 45 degrees.
        Assert.True(Vector3.Distance(forward, o.Transform.Forward) < 1e-4f);
        // The dot product of two unit vectors is the cosine of the angle between them, here 45
        // degrees.
        Assert.Equal(MathF.Cos(MathF.PI / 4f), Vector3.Dot(right, o.Transform.Right), 3);
        spin.Stop();
        var before = o.Transform.Rotation;
        Frames(5, 0.5f);
        Assert.Equal(before, o.Transform.Rotation);
        spin.StartRotating();
        Frames(1, 0.5f);
        Assert.NotEqual(before, o.Transform.Rotation);
    }
}
