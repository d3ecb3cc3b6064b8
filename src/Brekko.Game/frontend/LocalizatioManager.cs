using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Game.frontend;

/// <summary>
/// The English and Russian string tables, the current language (chosen from the system language) and the
/// font that suits it. The tables are content documents under strings/, read once per run.
/// </summary>
public sealed class LocalizatioManager : Behaviour
{
    public const string NotFound = "not found";

    public static LocalizatioManager? instance;

    public LocFont EnFont = new();
    public LocFont RuFont = new();

    public static LanguageKey currentLangKey = LanguageKey.English;

    public static readonly IReadOnlyDictionary<string, string> localizedStringsEnglish = ReadTable("English");
    public static readonly IReadOnlyDictionary<string, string> localizedStringsRussian = ReadTable("Russian");

    public static IReadOnlyDictionary<string, string> currentLocDic = localizedStringsEnglish;

    static LocalizatioManager() => EngineLoop.Resetting += () =>
    {
        instance = null;
        currentLangKey = LanguageKey.English;
        currentLocDic = localizedStringsEnglish;
    };

    protected override void OnCreate()
    {
        if (instance && instance != this)
        {
            Destroy(SceneObject);
        }
        else
        {
            instance = this;
            SceneObject.KeepAcrossLoads();
        }
        // Every copy chooses; the outcome is the same, and a menu scene loaded alone still gets its language.
        SetLanguageKey(SystemLanguageKey());
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Russian on a Russian system, English on every other.</summary>
    public static LanguageKey SystemLanguageKey() =>
        SystemInfo.LanguageCode == "ru" ? LanguageKey.Russian : LanguageKey.English;

    public static void SetLanguageKey(LanguageKey key)
    {
        currentLangKey = key;
        if (key == LanguageKey.English) currentLocDic = localizedStringsEnglish;
        else if (key == LanguageKey.Russian) currentLocDic = localizedStringsRussian;
    }

    public static string GetStringByKey(string key) =>
        key != null && currentLocDic.TryGetValue(key, out var text) ? text : NotFound;

    public string GetLocalizedFont() => currentLangKey == LanguageKey.Russian ? RuFont?.font ?? "" : EnFont?.font ?? "";

    private static Dictionary<string, string> ReadTable(string language)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(Resources.ContentRoot, "strings", language + ".json");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"string table '{language}' unreadable: {e.Message}");
            return table;
        }
        var root = JNode.Parse(text);
        if (!root["strings"].IsObject)
        {
            Log.Error($"string table '{language}' has no strings");
            return table;
        }
        foreach (var (key, value) in root["strings"].Members)
            if (value.IsString) table[key] = value.Value;
        return table;
    }
}
