using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Services;
using Brekko.Game.character;

namespace Brekko.Game.frontend;

/// <summary>
/// The player profile and a few settings, the only place that knows their stored keys. Every value is
/// read from and written to the preference stores at once; which store holds a key is part of the
/// saved format and must not change.
/// </summary>
public sealed class StorageController : Behaviour
{
    public static StorageController? instance;

    /// <summary>Enables the frame-rate logger, shows every room in the browser and gives the wallet's start bonus.</summary>
    public bool isDevelopmentBuild;

    /// <summary>Suppresses interstitial adverts.</summary>
    public bool forTesting;

    public static readonly IReadOnlyList<string> RandomNamesEN =
    [
        "KoKoKo", "General KoKoKo", "Angry Rooster", "Boss", "Brekko", "Chickenator", "Doodle-Doo",
        "Chicken soldier", "Chickenman",
    ];

    public static readonly IReadOnlyList<string> RandomNamesRU =
    [
        "Петушок", "Генерал КоКоКо", "Сержант Кукареку", "Злой Петух", "Апасный тип", "Перелетный Петух",
        "Босс", "Директор курятника", "Chickenator", "Чикен гай", "Курятник",
    ];

    private static PreferenceStore Plain => Preferences.Plain;
    private static PreferenceStore Second => Preferences.Second;

    protected override void OnCreate()
    {
        if (!RunWideInstance.Claim(ref instance, this)) return;
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        SelectedArenaId = ArenaID.Location1.ToString();
    }

    protected override void OnDestroyed()
    {
        RunWideInstance.Release(ref instance, this);
    }

    /// <summary>Stored inverted: "IsFirstLaunch" 0 (never written) means this is the first launch.</summary>
    public static bool IsFirstLaunch
    {
        get => Second.GetInt("IsFirstLaunch", 0) == 0;
        set => Second.SetInt("IsFirstLaunch", value ? 0 : 1);
    }

    /// <summary>Never empty: a fresh install draws and stores a template name on the first read.</summary>
    public static string PlayerName
    {
        get
        {
            var name = Second.GetString("PlayerName", "");
            if (name.Length > 0) return name;
            name = GetRandomName();
            Second.SetString("PlayerName", name);
            return name;
        }
        set => Second.SetString("PlayerName", value ?? "");
    }

    public static string GetRandomName()
    {
        var names = SystemInfo.LanguageCode == "ru" ? RandomNamesRU : RandomNamesEN;
        return names[SeededRandom.Range(0, names.Count)];
    }

    public static string SelectedHat { get => Second.GetString("Hat", ""); set => Second.SetString("Hat", value ?? ""); }
    public static string SelectedEyes { get => Second.GetString("Eyes", ""); set => Second.SetString("Eyes", value ?? ""); }
    public static string SelectedSmile { get => Second.GetString("Smile", ""); set => Second.SetString("Smile", value ?? ""); }
    public static string SelectedShoes { get => Second.GetString("Shoes", ""); set => Second.SetString("Shoes", value ?? ""); }
    public static string SelectedTail { get => Second.GetString("Tail", ""); set => Second.SetString("Tail", value ?? ""); }

    /// <summary>The head skin's name; an empty value becomes the name of skin 0 and is stored.</summary>
    public static string SelectedSkin
    {
        get
        {
            var skin = Plain.GetString("Skin", "");
            if (skin.Length > 0) return skin;
            skin = SkinType.Brekko.ToString();
            Plain.SetString("Skin", skin);
            return skin;
        }
        set => Plain.SetString("Skin", value ?? "");
    }

    public static void ApplyAttachment(AttachmentItemPrefabData item)
    {
        if (item == null)
        {
            Log.Warning("ApplyAttachment: no item");
            return;
        }
        Plain.SetString(AttachmentKey(item.posType), item.id ?? "");
    }

    public static string AttachSide => Plain.GetString("AttachSide", "");
    public static string AttachSideTop => Plain.GetString("AttachSideTop", "");
    public static string AttachBack => Plain.GetString("AttachBack", "");
    public static string AttachFront => Plain.GetString("AttachFront", "");

    private static string AttachmentKey(AttachmentPosType slot) => slot switch
    {
        AttachmentPosType.SideTop => "AttachSideTop",
        AttachmentPosType.Back => "AttachBack",
        AttachmentPosType.Front => "AttachFront",
        _ => "AttachSide",
    };

    public void SetPlayerSelectedGun(string gunId) => Plain.SetString("P_Player_gun", gunId ?? "");

    public static string PlayerSelectedGun => Plain.GetString("P_Player_gun", "");

    public void IncreaseWinsCount() => Plain.SetInt("mult_score", Plain.GetInt("mult_score", 0) + 1);

    public static bool AutoshootEnabled
    {
        get => Plain.GetInt("Autoshoot", 0) == 1;
        set => Plain.SetInt("Autoshoot", value ? 1 : 0);
    }

    /// <summary>On unless switched off: the never-written 0 counts as on and is replaced by 1.</summary>
    public static bool KickAlertsEnabled
    {
        get
        {
            var stored = Plain.GetInt("KickAlertsEnabled", 0);
            if (stored != 0) return stored == 1;
            KickAlertsEnabled = true;
            return true;
        }
        set => Plain.SetInt("KickAlertsEnabled", value ? 1 : -1);
    }

    public int IsVibroAllowed
    {
        get => Second.GetInt("IsVibroAllowed", 0);
        set => Second.SetInt("IsVibroAllowed", value);
    }

    public string SelectedArenaId
    {
        get => Second.GetString("SelectedArenaId", "");
        set => Second.SetString("SelectedArenaId", value ?? "");
    }
}
