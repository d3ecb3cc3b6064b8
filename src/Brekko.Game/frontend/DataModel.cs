using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Services;
using Brekko.Game.match;

namespace Brekko.Game.frontend;

/// <summary>
/// Run-wide data: the store the build is for, platform flags, device memory, the addresses the menus
/// open, the map catalogue, experience and the level formula. It must exist before anything reads
/// <see cref="storeType"/>.
/// </summary>
public sealed class DataModel : Behaviour
{
    public static DataModel? instance;

    public StoreType storeType;
    public string gameUrlAndroid = "";
    public string gameUrlIOS = "";
    public string privacyPolicyUrl = "";
    public Map[] Maps = [];
    public Color teamA_Color = Color.White;
    public Color teamB_Color = Color.White;
    /// <summary>Everyone's colour in free mode, where nobody is friend or foe.</summary>
    public Color freeModeColor = Color.White;

    public static bool isAndroid;
    public static bool isIOS;
    public static int SystemMemorySize;
    public static int GpuMemorySize;
    public static int _androidApiLevel;
    private static bool androidApiLevelUnknown;

    /// <summary>Raised with the new level when experience lifts the player to a higher level; the leaderboard posts it.</summary>
    public static event Action<int>? PlayerLevelRaised;

    // Run-wide statics belong to one run: a reset of the engine starts a new one.
    static DataModel() => EngineLoop.Resetting += ResetRun;

    private static void ResetRun()
    {
        instance = null;
        isAndroid = false;
        isIOS = false;
        SystemMemorySize = 0;
        GpuMemorySize = 0;
        _androidApiLevel = 0;
        androidApiLevelUnknown = false;
    }

    protected override void OnCreate()
    {
        if (!RunWideInstance.Claim(ref instance, this)) return;
        isAndroid = true;
        isIOS = false;
        SystemMemorySize = SystemInfo.SystemMemoryMB;
        GpuMemorySize = SystemInfo.GraphicsMemoryMB;
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        // The catalogue has filled the empty selections when it was created; the flag is cleared only now.
        if (StorageController.IsFirstLaunch) StorageController.IsFirstLaunch = false;
        Maps = (Maps ?? []).OrderByDescending(m => m?.order ?? int.MinValue).ToArray();
    }

    protected override void OnDestroyed()
    {
        RunWideInstance.Release(ref instance, this);
    }

    public static int PlayerExp
    {
        get => Preferences.Second.GetInt("PlayerExp", 0);
        set
        {
            Preferences.Second.SetInt("PlayerExp", value);
            Preferences.Plain.SetInt("PlayerExp", value);
        }
    }

    public void AddExp(int val) => AddExpToProfile(val);

    internal static void AddExpToProfile(int val)
    {
        var before = PlayerLevelIndex;
        PlayerExp += val;
        var after = PlayerLevelIndex;
        if (after <= before) return;
        PlayerLevelRaised?.Invoke(after);
        GameServicesController.PostScoreToLeaderboard(after);
    }

    /// <summary>Experience 0..39 is level 1, then one level per 30 points.</summary>
    public static int PlayerLevelIndex => Math.Abs((PlayerExp - 10) / 30) + 1;

    /// <summary>The total experience at which the next level begins.</summary>
    public static int CurrentLevelMaxExp() => PlayerLevelIndex * 30 + 10;

    public Map? GetMap(MapID id)
    {
        foreach (var m in Maps)
            if (m != null && m.mapID == id) return m;
        return null;
    }

    public MapID GetMapForMode(GameMode mode)
    {
        var candidates = Maps.Where(m => m != null && m.IsCompatible(mode)).ToList();
        if (candidates.Count > 0) return candidates[SeededRandom.Range(0, candidates.Count)].mapID;
        Log.Warning($"GetMapForMode: no map for {mode}");
        return Maps.FirstOrDefault(m => m != null)?.mapID ?? default;
    }

    public MapID GetRandomMap(GameMode mode) => GetMapForMode(mode);

    public Color TeamColor(TeamID team) => team switch
    {
        TeamID.TeamA => teamA_Color,
        TeamID.TeamB => teamB_Color,
        _ => Color.White,
    };

    /// <summary>
    /// The Android API level read from the operating-system description (the three characters after its
    /// first "-"); 0 when the description holds none, as on a desktop.
    /// </summary>
    public static int AndroidApiLevel
    {
        get
        {
            if (_androidApiLevel != 0 || androidApiLevelUnknown) return _androidApiLevel;
            var level = ParseApiLevel(SystemInfo.OSDescription);
            if (level > 0) _androidApiLevel = level;
            else
            {
                androidApiLevelUnknown = true;
                Log.Warning("AndroidApiLevel: no API level in the system description");
            }
            return _androidApiLevel;
        }
    }

    internal static int ParseApiLevel(string? description)
    {
        if (string.IsNullOrEmpty(description)) return 0;
        var dash = description.IndexOf('-');
        if (dash < 0) return 0;
        var digits = description.Substring(dash + 1, Math.Min(3, description.Length - dash - 1));
        return int.TryParse(digits, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var level) && level > 0
            ? level
            : 0;
    }

    public static void DebugLog(string log) => Log.Error(log);
}
