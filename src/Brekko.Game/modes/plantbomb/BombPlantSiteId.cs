namespace Brekko.Game.modes.plantbomb;

/// <summary>Which of a map's two plant sites a zone or marker is.</summary>
public enum BombPlantSiteId
{
    SiteA = 0,
    SiteB = 1,
}
