using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.match;

namespace Brekko.Game.sandbox;

/// <summary>
/// The saved sandbox maps in the plain store: the title list under "all_game_titles" (titles joined by "|||")
/// and one JSON save document per title, stored under the title itself. This side reads, lists and deletes;
/// writing a save belongs to the sandbox's save form.
/// </summary>
public static class GameSavingManager
{
    public const string TitlesKey = "all_game_titles";
    public const string Separator = "|||";

    private static PreferenceStore Store => Preferences.Plain;

    /// <summary>The stored titles in saved order, empty pieces dropped, duplicates kept.</summary>
    public static List<string> GetSavedGamesList() =>
        Store.GetString(TitlesKey, "").Split(Separator, StringSplitOptions.None).Where(t => t.Length > 0).ToList();

    /// <summary>
    /// The save stored under the title, or null when there is none or its document cannot be read (logged; a
    /// damaged save is never half-opened).
    /// </summary>
    public static SavedGameInfo? GetSavedGame(string title)
    {
        if (string.IsNullOrEmpty(title) || title == TitlesKey || !Store.HasKey(title))
        {
            Log.Warning("GetSavedGame: no saved game of that title");
            return null;
        }
        var root = JNode.Parse(Store.GetString(title, ""));
        if (!root.IsObject)
        {
            Log.Warning("GetSavedGame: the saved game is not readable");
            return null;
        }
        var info = new SavedGameInfo
        {
            gameTitle = root["custom_game_title"].Value,
            sceneName = root["scene_name"].Value,
            gameType = root.HasKey("game_type") ? (GameMode)root["game_type"].AsInt : GameMode.PvP,
        };
        var items = new List<SavedInvItem>();
        foreach (var o in root["objects"].Children)
        {
            if (!o.IsObject) continue;
            var pos = new Vector3(o["px"].AsFloat, o["py"].AsFloat, o["pz"].AsFloat);
            var rot = new Vector3(o["rx"].AsFloat, o["ry"].AsFloat, o["rz"].AsFloat);
            // Positions travel into the world as they stand; a broken number would place an object nowhere.
            if (!float.IsFinite(pos.X + pos.Y + pos.Z + rot.X + rot.Y + rot.Z)) continue;
            items.Add(new SavedInvItem { prefabName = o["prefab"].Value, pos = pos, rot = rot });
        }
        info.items = items.ToArray();
        return info;
    }

    /// <summary>Removes every occurrence of the title from the list and deletes its document.</summary>
    public static void RemoveGame(string title)
    {
        if (string.IsNullOrEmpty(title) || title == TitlesKey) return;
        var rest = GetSavedGamesList().Where(t => t != title);
        Store.SetString(TitlesKey, string.Join(Separator, rest));
        Store.DeleteKey(title);
        Store.Save();
    }
}
