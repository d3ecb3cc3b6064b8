using Brekko.Game.match;

namespace Brekko.Game.frontend;

/// <summary>One map of the catalogue with the modes it can be played in.</summary>
[Serializable]
public sealed class Map
{
    public MapID mapID;
    /// <summary>Shown in map lists.</summary>
    public string name = "";
    /// <summary>Resource path of the map's icon image.</summary>
    public string icon = "";
    /// <summary>Sort key; greatest first.</summary>
    public int order;
    public bool PvPCompatible;
    public bool teamFightCompatible;
    public bool BattleRoyale_PvPCompatible;
    public bool BattleRoyale_TeamsCompatible;
    public bool CaptureFlagCompatible;
    public bool CampaignCompatible;
    public bool PlantBombCompatible;
    public bool SandboxCompatible;
    public bool DuelCompatible;
    public bool FreeModeCompatible = true;
    public bool SingleModeCompatible = true;
    public bool EliteSquadCompatible;
    public bool Z_WaveCompatible;

    /// <summary>Whether the map may be drawn for a mode; modes without a flag of their own use the free-for-all flag.</summary>
    public bool IsCompatible(GameMode mode) => mode switch
    {
        GameMode.TeamFight => teamFightCompatible,
        GameMode.Sandbox => SandboxCompatible,
        GameMode.CaptureFlag => CaptureFlagCompatible,
        GameMode.BattleRoyalePvP => BattleRoyale_PvPCompatible,
        GameMode.BattleRoyaleTeams => BattleRoyale_TeamsCompatible,
        GameMode.Campaign => CampaignCompatible,
        GameMode.PlantBomb => PlantBombCompatible,
        GameMode.Duel => DuelCompatible,
        GameMode.FreeMode => FreeModeCompatible,
        GameMode.EliteSquad => EliteSquadCompatible,
        GameMode.Z_WaVe => Z_WaveCompatible,
        _ => PvPCompatible,
    };
}
