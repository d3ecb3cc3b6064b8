using Brekko.Game.frontend;

namespace Brekko.Game.match;

/// <summary>The names a player reads for modes and maps, from the string tables in the current language.</summary>
public static class DisplayNames
{
    public static string Mode(GameMode mode) => Text(mode switch
    {
        GameMode.PvP => "deathmatch",
        GameMode.TeamFight => "team_fight",
        GameMode.Sandbox => "sandbox",
        GameMode.CaptureFlag => "capture_flag",
        GameMode.ZombieSurvival => "mode_survival",
        GameMode.BattleRoyalePvP => "mode_royale",
        GameMode.BattleRoyaleTeams => "mode_royale_teams",
        GameMode.Campaign => "mode_campaign",
        GameMode.PlantBomb => "mode_bomb",
        GameMode.Duel => "mode_duel",
        GameMode.FreeMode => "mode_free",
        GameMode.Single => "mode_single",
        GameMode.EliteSquad => "mode_elite",
        GameMode.Z_WaVe => "mode_zombies",
        _ => "",
    }, mode.ToString());

    /// <summary>"map_" and the map's id in lower case; a map the tables lack reads as its id.</summary>
    public static string Map(MapID map) => Text("map_" + map.ToString().ToLowerInvariant(), map.ToString());

    /// <summary>The current language's text of the key, or the fallback when the tables lack it.</summary>
    public static string Text(string key, string fallback)
    {
        var text = LocalizatioManager.GetStringByKey(key);
        return text == LocalizatioManager.NotFound ? fallback : text;
    }
}
