namespace Brekko.Game.match;

/// <summary>The banner for another game in the configuration document.</summary>
public sealed class JsonNewGameBannerConfig
{
    public string? Id;
    public bool IsActive;
    public string? Image;
    public string? AndroidUrl;
    public string? iOSUrl;
    public string? gameTitle;
}
