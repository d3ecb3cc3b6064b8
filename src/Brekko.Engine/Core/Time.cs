namespace Brekko.Engine.Core;

/// <summary>
/// Game time. Scaled time stops at a time scale of 0 (and with it physics and scaled waits); unscaled time
/// always runs. Inside a fixed step, <see cref="Delta"/> reads the fixed step.
/// </summary>
public static class Time
{
    private static double now;
    private static double unscaledNow;
    private static double sceneLoadAt;
    private static float scale = 1f;
    private static float fpsAccum;
    private static int fpsFrames;

    /// <summary>Scaled seconds since the start.</summary>
    public static float Now => (float)now;
    public static double NowPrecise => now;
    public static float UnscaledNow => (float)unscaledNow;
    public static double UnscaledNowPrecise => unscaledNow;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed-step callbacks).</summary>
    public static float Delta => InFixedStep ? FixedDelta : FrameDelta;
    public static float FrameDelta { get; private set; }
    public static float UnscaledDelta { get; private set; }

    /// <summary>Multiplier of scaled time; 0 freezes it. Negative values are refused.</summary>
    public static float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value >= 0f ? value : scale;
    }

    /// <summary>Length of one fixed step in scaled seconds (0.02 by default).</summary>
    public static float FixedDelta { get; set; } = 0.02f;

    public static bool InFixedStep { get; internal set; }

    /// <summary>Frames run so far (the first frame is 1).</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static float SinceSceneLoad => (float)(now - sceneLoadAt);

    /// <summary>Frame rate the program loop aims at; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames per second measured over the last half second of unscaled time.</summary>
    public static float FramesPerSecond { get; private set; }

    internal static void BeginFrame(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        FrameCount++;
        UnscaledDelta = dt;
        unscaledNow += dt;
        FrameDelta = dt * scale;
        now += FrameDelta;
        fpsAccum += dt;
        fpsFrames++;
        if (fpsAccum >= 0.5f)
        {
            FramesPerSecond = fpsFrames / fpsAccum;
            fpsAccum = 0f;
            fpsFrames = 0;
        }
    }

    internal static void MarkSceneLoaded() => sceneLoadAt = now;

    internal static void Reset()
    {
        now = unscaledNow = sceneLoadAt = 0;
        scale = 1f;
        FixedDelta = 0.02f;
        FrameDelta = UnscaledDelta = 0f;
        FrameCount = 0;
        InFixedStep = false;
        FramesPerSecond = 0f;
        fpsAccum = 0f;
        fpsFrames = 0;
    }
}
