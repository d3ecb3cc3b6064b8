using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Net.Client;

namespace Brekko.Game.frontend;

/// <summary>
/// Turns the sun through a day-and-night circle on the networking service's server time, so every player
/// of a room sees the same sky at the same moment. The light's strength and the stars' fade follow how
/// steeply the light points down, sampled at most every 0.1 s.
/// </summary>
public sealed class DayNightSystem : Behaviour
{
    /// <summary>The name of the star material's tint colour.</summary>
    public static readonly string TintColor = "_TintColor";
    public const float SampleInterval = 0.1f;
    public const float IntensityScale = 0.88f;

    public Light? dirLight;
    /// <summary>Turned through the circle; the light sits inside it.</summary>
    public Transform? lightContainer;
    public MeshRenderer? starsRenderer;
    public MeshRenderer? starsRendererStandart;
    public MeshRenderer? starsRendererHD;
    /// <summary>Light intensity by how steeply the light points down (0..1).</summary>
    public AnimationCurve? lightIntensityCurve;
    public float SecondsPerFullCircle = 600f;
    public SceneObject? moonFX;
    /// <summary>The scene's sky; when set its colour fades towards <see cref="nightSkyColor"/> as the light dims.</summary>
    public SceneAtmosphere? atmosphere;
    public Color nightSkyColor = new(0.04f, 0.05f, 0.12f);

    [NonSerialized] public float fY;
    [NonSerialized] public float _bufTime = float.NegativeInfinity;
    [NonSerialized] public Color _color;
    private Color daySky;
    private Color dayFog;

    /// <summary>The server time the circle follows; the networking service's shared clock unless a test sets it.</summary>
    public static Func<double> ServerTime { get; set; } = () => Online.Time;

    static DayNightSystem() => EngineLoop.Resetting += () => ServerTime = () => Online.Time;

    protected override void OnStart()
    {
        starsRenderer = starsRendererHD;
        if (atmosphere)
        {
            daySky = atmosphere!.skyColor;
            dayFog = atmosphere.fogColor;
        }
    }

    /// <summary>Nothing to tune per device.</summary>
    public void OptimizeForDevice() { }

    /// <summary>The circle's phase at a server time: 0 at the start of a circle, just under 1 at its end.</summary>
    public static float Phase(double serverTime, float secondsPerCircle)
    {
        if (!(secondsPerCircle > 0f)) return 0f;
        var n = (int)(serverTime / secondsPerCircle);
        return (float)((serverTime - secondsPerCircle * (double)n) / secondsPerCircle);
    }

    /// <summary>The light's strength for the y component of its forward direction.</summary>
    public float IntensityFor(float forwardY) =>
        forwardY > 0f ? 0f : (lightIntensityCurve?.Evaluate(MathF.Abs(forwardY)) ?? MathF.Abs(forwardY)) * IntensityScale;

    /// <summary>The stars' alpha for the y component of the light's forward direction.</summary>
    public static float StarAlphaFor(float forwardY) => forwardY > -0.35f ? (forwardY + 0.52f) * 0.5f : 0f;

    protected override void OnUpdate()
    {
        var phase = Phase(ServerTime(), SecondsPerFullCircle);
        if (lightContainer) lightContainer!.Rotation = Quat.Euler(0f, 0f, phase * 360f);
        if (Time.Now - _bufTime < SampleInterval) return;
        _bufTime = Time.Now;
        if (!dirLight) return;
        fY = dirLight!.Transform.Forward.Y;
        var intensity = IntensityFor(fY);
        dirLight.intensity = intensity;
        if (starsRenderer && starsRenderer!.material is { } stars)
        {
            _color = stars.GetColor(TintColor);
            stars.SetColor(TintColor, _color.WithAlpha(StarAlphaFor(fY)));
        }
        if (atmosphere)
        {
            var day = Math.Clamp(intensity / IntensityScale * 2f, 0f, 1f);
            atmosphere!.skyColor = Color.Lerp(nightSkyColor, daySky, day);
            atmosphere.fogColor = Color.Lerp(nightSkyColor, dayFog, day);
            atmosphere.Apply();
        }
    }
}
