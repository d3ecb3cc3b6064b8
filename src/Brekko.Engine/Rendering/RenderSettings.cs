namespace Brekko.Engine.Rendering;

/// <summary>
/// Scene-wide look: sky, ambient light and fog. Scenes set these through a <see cref="SceneAtmosphere"/>
/// component; a reset of the engine restores the defaults.
/// </summary>
public static class RenderSettings
{
    public static Color skyColor;
    public static Color ambientColor;
    public static bool fog;
    public static Color fogColor;
    /// <summary>Exponential-squared fog density per world unit.</summary>
    public static float fogDensity;

    static RenderSettings()
    {
        Reset();
        EngineLoop.Resetting += Reset;
    }

    public static void Reset()
    {
        skyColor = new Color(0.53f, 0.74f, 0.92f);
        ambientColor = new Color(0.35f, 0.38f, 0.42f);
        fog = false;
        fogColor = new Color(0.7f, 0.75f, 0.8f);
        fogDensity = 0.01f;
    }
}
