using Brekko.Game.frontend;

namespace Brekko.Game.match;

/// <summary>The names a player reads for modes, maps and catalogue items, from the string tables in the current language.</summary>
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
    public static string Map(MapID map) => Map(map, map.ToString());

    /// <summary>The map's name in the current language; the fallback (the catalogue's name) when the tables lack it.</summary>
    public static string Map(MapID map, string fallback) => Text("map_" + map.ToString().ToLowerInvariant(), fallback);

    /// <summary>
    /// A catalogue item's or gun's name: "item_" and its English name in lower case, each run of other characters
    /// an underscore ("Show-off Tail" is "item_show_off_tail"). Keyed by name rather than id because ids repeat
    /// across the cosmetic lists ("nothing") and some carry digits. A name the tables lack reads as it stands.
    /// </summary>
    public static string Item(string? name) => Named("item_", name);

    /// <summary>A sandbox inventory tab's title: "category_" and its English name keyed as <see cref="Item"/> keys names.</summary>
    public static string Category(InventoryCategoryData category) => Named("category_", category.name);

    private static string Named(string prefix, string? name)
    {
        if (string.IsNullOrEmpty(name)) return name ?? "";
        var key = new System.Text.StringBuilder(prefix);
        var gap = false;
        foreach (var c in name)
        {
            if (c is >= 'a' and <= 'z' || c is >= 'A' and <= 'Z')
            {
                if (gap && key.Length > prefix.Length) key.Append('_');
                key.Append(char.ToLowerInvariant(c));
                gap = false;
            }
            else gap = true;
        }
        return Text(key.ToString(), name);
    }

    /// <summary>The current language's text of the key, or the fallback when the tables lack it.</summary>
    public static string Text(string key, string fallback)
    {
        var text = LocalizatioManager.GetStringByKey(key);
        return text == LocalizatioManager.NotFound ? fallback : text;
    }
}
