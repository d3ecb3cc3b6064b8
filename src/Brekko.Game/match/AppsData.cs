namespace Brekko.Game.match;

/// <summary>The remote app configuration document: the promotion switch, the maker's apps and the new-game banner.</summary>
public sealed class AppsData
{
    public bool isAdsActive;
    public JsonAppConfig[]? Apps;
    public JsonNewGameBannerConfig? NewGameBanner;
}
