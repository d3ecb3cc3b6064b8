using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Net.Client;

namespace Brekko.Game.frontend;

/// <summary>The frame rate and the network round trip in two labels, in development builds only.</summary>
public sealed class FPSLogger : Behaviour
{
    public float FpsUpdateInterval = 0.5f;
    [NonSerialized] public float accum;
    [NonSerialized] public int frames;
    [NonSerialized] public float timeLeft;
    [NonSerialized] public int currnetFPS;
    [NonSerialized] public int minFPS = 1000;
    [NonSerialized] public int maxFPS;
    /// <summary>Shows "F: " and the frame rate.</summary>
    public UiLabel? fpsLabel;
    /// <summary>Shows "P: " and the round trip in milliseconds.</summary>
    public UiLabel? pingLabel;

    protected override void OnStart()
    {
        var store = StorageController.instance;
        if (store && !store!.isDevelopmentBuild) Enabled = false;
    }

    protected override void OnUpdate()
    {
        var dt = Time.UnscaledDelta;
        if (dt <= 0f) return;
        frames++;
        accum += Time.Scale / dt;
        timeLeft -= dt;
        if (timeLeft <= 0f)
        {
            // A thirtieth of a second in floats comes back as 29.99998 frames a second: the last bits are not a frame.
            currnetFPS = (int)(accum / frames + 1e-3f);
            minFPS = Math.Min(minFPS, currnetFPS);
            maxFPS = Math.Max(maxFPS, currnetFPS);
            accum = 0f;
            frames = 0;
            timeLeft = FpsUpdateInterval;
            // Texts change twice a second, not every frame.
            if (fpsLabel != null) fpsLabel.text = "F: " + currnetFPS;
            if (pingLabel != null) pingLabel.text = "P: " + Online.RoundTripMs;
        }
    }
}
