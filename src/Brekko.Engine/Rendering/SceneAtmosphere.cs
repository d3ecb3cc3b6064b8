namespace Brekko.Engine.Rendering;

/// <summary>Puts a scene document's sky, ambient and fog values into <see cref="RenderSettings"/> when enabled.</summary>
public sealed class SceneAtmosphere : Behaviour
{
    public Color skyColor = new(0.53f, 0.74f, 0.92f);
    public Color ambientColor = new(0.35f, 0.38f, 0.42f);
    public bool fog;
    public Color fogColor = new(0.7f, 0.75f, 0.8f);
    public float fogDensity = 0.01f;

    protected internal override void OnEnable() => Apply();

    /// <summary>Writes the values again (after changing them at run time, e.g. day to night).</summary>
    public void Apply()
    {
        RenderSettings.skyColor = skyColor;
        RenderSettings.ambientColor = ambientColor;
        RenderSettings.fog = fog;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogDensity = fogDensity;
    }
}
