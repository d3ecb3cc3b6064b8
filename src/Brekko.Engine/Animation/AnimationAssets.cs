namespace Brekko.Engine.Animation;

/// <summary>
/// Loads clips and controllers by resource path for <see cref="Resources.LoadAsset{T}(string)"/>:
/// "Anim/Rig/Walk" reads "content/resources/Anim/Rig/Walk.clip.json" as an <see cref="AnimationClip"/>
/// or "….controller.json" as an <see cref="AnimatorController"/>. Every document is checked when read;
/// each error names the document and what is wrong and is logged, and a faulty document loads as absent.
/// </summary>
/// <remarks>
/// Clip document (times in seconds; rotation keys are Euler degrees, applied Z, then X, then Y):
/// <code>
/// { "length": 0.6, "loop": true,
///   "tracks": [ { "bone": "Body/Arm", "interpolation": "linear", // or "smooth", "step"
///                 "rotation": [[0, 0, 0, 0], [0.3, -40, 0, 0], [0.6, 0, 0, 0]],
///                 "position": [[0, 0, 1, 0]] } ],
///   "events": [ { "time": 0.1, "call": "ShootEvent" }, { "time": 0.5, "call": "SetAngle", "float": 15 } ] }
/// </code>
/// Controller document (fades in seconds, exit times and offsets normalised):
/// <code>
/// { "parameters": [ { "name": "Speed", "type": "float", "default": 0.5 }, { "name": "Fire", "type": "trigger" } ],
///   "layers": [ { "name": "Base", "default": "Idle",
///                 "states": [ { "name": "Idle", "clip": "Anim/Rig/Idle",
///                               "transitions": [ { "to": "Walk", "when": ["Speed > 0.7"], "fade": 0.1 } ] },
///                             { "name": "Walk", "clip": "Anim/Rig/Walk", "speed": 1.2, "handlers": ["MyHandler"] } ],
///                 "anyState": [ { "to": "Idle", "when": ["Fire"] } ] },
///               { "name": "Upper", "weight": 1, "blend": "override", "mask": ["Body/Chest"], "states": [ … ] } ] }
/// </code>
/// </remarks>
public static class AnimationAssets
{
    public const string ClipSuffix = ".clip.json";
    public const string ControllerSuffix = ".controller.json";

    private static readonly Dictionary<string, object> Registered = new();
    private static bool installed;

    /// <summary>Adds the clip and controller source to <see cref="Resources.AssetSources"/> once.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        Resources.AssetSources.Add(Load);
    }

    /// <summary>Makes a clip or controller built in code loadable by a path (tests, generated content).</summary>
    public static void Register(string path, object asset)
    {
        Install();
        Registered[path] = asset;
    }

    /// <summary>
    /// Reads a clip document; null when it has errors, which are logged and added to the list. The name
    /// may be the resource path; the clip is named after its last part.
    /// </summary>
    public static AnimationClip? ParseClip(string json, string name, ICollection<string>? errors = null) =>
        Report(errors, list => ClipReader.Read(json, name, list));

    /// <summary>Reads a controller document; its clips are loaded by resource path.</summary>
    public static AnimatorController? ParseController(string json, string name, ICollection<string>? errors = null) =>
        Report(errors, list => ControllerReader.Read(json, name, path => Resources.LoadAsset<AnimationClip>(path), list));

    private static T? Report<T>(ICollection<string>? errors, Func<List<string>, T?> read) where T : class
    {
        Install();
        var list = new List<string>();
        var result = read(list);
        foreach (var e in list)
        {
            Log.Error(e);
            errors?.Add(e);
        }
        return result;
    }

    private static object? Load(string path, Type type)
    {
        if (type != typeof(AnimationClip) && type != typeof(AnimatorController)) return null;
        if (Registered.TryGetValue(path, out var asset)) return type.IsInstanceOfType(asset) ? asset : null;
        var clip = type == typeof(AnimationClip);
        var file = Path.Combine(Resources.ContentRoot, "resources", path.Replace('/', Path.DirectorySeparatorChar) + (clip ? ClipSuffix : ControllerSuffix));
        if (!File.Exists(file)) return null;
        var json = File.ReadAllText(file);
        return clip ? ParseClip(json, path) : ParseController(json, path);
    }
}
