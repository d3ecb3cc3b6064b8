using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.sandbox;

/// <summary>
/// The saved sandbox maps in the plain store: the title list under "all_game_titles" (titles joined by "|||")
/// and one JSON save document per title, stored under the title itself. A save writes its document first and
/// lists its title after, once; reading checks the whole document before anything of it reaches a room.
/// </summary>
public static class GameSavingManager
{
    public const string TitlesKey = "all_game_titles";
    public const string Separator = "|||";
    /// <summary>Longest title the form accepts.</summary>
    public const int MaxTitleLength = 64;
    /// <summary>Most objects a stored document may hold; a longer one is refused as damaged or forged.</summary>
    public const int MaxStoredObjects = 1000;

    private static PreferenceStore Store => Preferences.Plain;

    /// <summary>What a save did.</summary>
    public enum SaveResult
    {
        Saved,
        /// <summary>A save of that title exists and replacing it was not asked for; nothing was written.</summary>
        Exists,
        /// <summary>The title cannot name a save (empty, too long, or it would break the list or another setting).</summary>
        Refused,
    }

    /// <summary>The stored titles in saved order, empty pieces dropped, each once.</summary>
    public static List<string> GetSavedGamesList() =>
        Store.GetString(TitlesKey, "").Split(Separator, StringSplitOptions.None).Where(t => t.Length > 0).Distinct().ToList();

    /// <summary>Whether a title can name a save: the store key of an unrelated setting or the list's separator cannot.</summary>
    public static bool IsValidTitle(string? title)
    {
        if (string.IsNullOrWhiteSpace(title) || title.Length > MaxTitleLength || title == TitlesKey || title.Contains(Separator)) return false;
        if (title.Any(char.IsControl)) return false;
        // A key that is there but no save of ours is another setting: saving over it would lose it.
        return !Store.HasKey(title) || GetSavedGamesList().Contains(title);
    }

    public static bool Exists(string title) => GetSavedGamesList().Contains(title);

    /// <summary>
    /// Saves the current map's placed objects under the title. A title already saved is replaced only when asked;
    /// the document is stored before the title is listed, so a stop half way never lists a save that is not there.
    /// </summary>
    public static SaveResult SaveCurrentGameWithName(string title, bool replace = false)
    {
        if (!IsValidTitle(title)) return SaveResult.Refused;
        var listed = Exists(title);
        if (listed && !replace) return SaveResult.Exists;
        var json = BuildDocument(title, Scenes.ActiveName, MultiplayerController.gameType, InventoryObject.Live);
        Log.Info($"SaveCurrentGameWithName: {json}");
        SaveGameInPrefs(title, json, listed);
        return SaveResult.Saved;
    }

    private static void SaveGameInPrefs(string title, string json, bool listed)
    {
        Store.SetString(title, json);
        Store.Save();
        if (!listed) AddNewGameTitle(title);
    }

    private static void AddNewGameTitle(string title)
    {
        var titles = Store.GetString(TitlesKey, "");
        Store.SetString(TitlesKey, titles.Length == 0 ? title : titles + Separator + title);
        Store.Save();
    }

    /// <summary>
    /// The save document of these objects: every catalogue placeable except pets, once per pair (a linked part is
    /// saved with the object that carries it), with its template name and world pose; texts escaped by the writer
    /// and numbers in the invariant form whatever the device's language.
    /// </summary>
    public static string BuildDocument(string title, string sceneName, GameMode mode, IEnumerable<InventoryObject> objects)
    {
        var root = JNode.NewObject();
        root["scene_name"] = sceneName;
        root["custom_game_title"] = title;
        root["game_type"] = ((int)mode).ToString(CultureInfo.InvariantCulture);
        var list = JNode.NewArray();
        foreach (var o in objects)
        {
            if (o == null || !o || o.category == InventoryCategoryType.Pets || string.IsNullOrEmpty(o.baseScrObjPreviewData.id)) continue;
            if (o is ILinkedPlaceable { IsCarriedPart: true }) continue;
            var item = PlaceableCatalogue.GetItem(o.baseScrObjPreviewData.id, o.category);
            if (item == null) continue;
            var t = o.Transform;
            var pos = t.Position;
            var rot = t.EulerAngles;
            if (!Finite(pos) || !Finite(rot)) continue;
            var entry = JNode.NewObject();
            entry["prefab"] = item.prebabName;
            Pose(entry, "", pos, rot);
            if (o is ILinkedPlaceable { LinkedPart: { } part } && part)
            {
                var p = part.Transform.Position;
                var r = part.Transform.EulerAngles;
                if (Finite(p) && Finite(r)) Pose(entry, "l", p, r);
            }
            list.Add(entry);
        }
        root["objects"] = list;
        return root.ToJson();
    }

    private static void Pose(JNode entry, string prefix, Vector3 pos, Vector3 rot)
    {
        entry[prefix + "px"] = Number(pos.X);
        entry[prefix + "py"] = Number(pos.Y);
        entry[prefix + "pz"] = Number(pos.Z);
        entry[prefix + "rx"] = Number(rot.X);
        entry[prefix + "ry"] = Number(rot.Y);
        entry[prefix + "rz"] = Number(rot.Z);
    }

    // Seven significant digits, as a single-precision value has: 0.1 stays 0.1 and 1/3 is 0.3333333.
    private static JNode Number(float v) =>
        JNode.From(decimal.Parse(v.ToString("G7", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture));

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The save stored under the title, or null when there is none or its document does not hold up: it must name
    /// a map and a mode of ours and list at most <see cref="MaxStoredObjects"/> catalogue placeables at finite
    /// poses. A damaged or forged save is refused whole (logged), never half-opened.
    /// </summary>
    public static SavedGameInfo? GetSavedGame(string title)
    {
        if (string.IsNullOrEmpty(title) || title == TitlesKey || !Store.HasKey(title))
        {
            Log.Warning("GetSavedGame: no saved game of that title");
            return null;
        }
        return ReadDocument(Store.GetString(title, ""));
    }

    /// <summary>A save document read and checked; null (logged) when it does not hold up.</summary>
    public static SavedGameInfo? ReadDocument(string json)
    {
        var root = JNode.Parse(json);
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
        if (!Enum.TryParse<MapID>(info.sceneName, false, out var map) || !Enum.IsDefined(map) || !Enum.IsDefined(info.gameType))
        {
            Log.Warning("GetSavedGame: the saved game names no known map or mode");
            return null;
        }
        var objects = root["objects"];
        if (objects.Exists && !objects.IsArray || objects.Count > MaxStoredObjects)
        {
            Log.Warning("GetSavedGame: the saved game's object list is damaged or too long");
            return null;
        }
        var items = new List<SavedInvItem>();
        foreach (var o in objects.Children)
        {
            var prefab = o["prefab"].Value;
            var pos = new Vector3(o["px"].AsFloat, o["py"].AsFloat, o["pz"].AsFloat);
            var rot = new Vector3(o["rx"].AsFloat, o["ry"].AsFloat, o["rz"].AsFloat);
            if (!o.IsObject || PlaceableCatalogue.FindPlaceable(prefab) == null || !Finite(pos) || !Finite(rot))
            {
                Log.Warning("GetSavedGame: the saved game holds an object that is no placeable or stands nowhere");
                return null;
            }
            var item = new SavedInvItem { prefabName = prefab, pos = pos, rot = rot };
            if (o.HasKey("lpx"))
            {
                var lp = new Vector3(o["lpx"].AsFloat, o["lpy"].AsFloat, o["lpz"].AsFloat);
                var lr = new Vector3(o["lrx"].AsFloat, o["lry"].AsFloat, o["lrz"].AsFloat);
                if (!Finite(lp) || !Finite(lr))
                {
                    Log.Warning("GetSavedGame: the saved game holds an object that is no placeable or stands nowhere");
                    return null;
                }
                item.hasLinked = true;
                item.linkedPos = lp;
                item.linkedRot = lr;
            }
            items.Add(item);
        }
        info.items = items.ToArray();
        return info;
    }

    /// <summary>Removes every occurrence of the title from the list and deletes its document.</summary>
    public static void RemoveGame(string title)
    {
        if (string.IsNullOrEmpty(title) || title == TitlesKey || !Exists(title)) return;
        var rest = Store.GetString(TitlesKey, "").Split(Separator, StringSplitOptions.None).Where(t => t.Length > 0 && t != title);
        Store.SetString(TitlesKey, string.Join(Separator, rest));
        Store.DeleteKey(title);
        Store.Save();
    }
}
