/*
 * Turns the JSON text of a clip into an AnimationClip, or into null when an error was counted.
 * Read checks the tracks, then the events, then the length, and builds the clip only at the end.
 * ReadKeys validates one key list, and Curve turns one axis of it into a curve whose slopes depend
 * on the interpolation. Errors gather in one DocumentReader, so a single pass can report several
 * problems.
 */
using System.Text.Json;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Animation;

/// <summary>Reads and checks a clip document (format in <see cref="AnimationAssets"/>).</summary>
internal static class ClipReader
{
    private static readonly (string Key, BoneProperty Property)[] Properties =
        [("position", BoneProperty.Position), ("rotation", BoneProperty.Rotation), ("scale", BoneProperty.Scale)];

    public static AnimationClip? Read(string json, string name, ICollection<string> errors)
    {
        var r = new DocumentReader($"clip '{name}'", errors);
        using var doc = r.Parse(json);
        if (doc == null) return null;
        var root = doc.RootElement;
        if (!r.Object(root, "", "length", "loop", "tracks", "events")) return null;

        var tracks = new List<ClipTrack>();
        // Latest key or event time accepted so far; it becomes the clip length when the document
        // gives none, and is checked against the length otherwise.
        var lastTime = 0f;
        // Spans the whole document: two entries may share a bone if they key different properties,
        // but the same bone and property twice is an error.
        var seen = new HashSet<(string, BoneProperty)>();
        var ti = 0;
        foreach (var t in r.Array(root, "tracks", ""))
        {
            var where = $"track {ti++}";
            if (!r.Object(t, where, "bone", "position", "rotation", "scale", "interpolation")) continue;
            var bone = r.String(t, "bone", where, required: true);
            if (bone == null) continue;
            where = $"track of bone '{bone}'";
            var interp = r.String(t, "interpolation", where, required: false) ?? "linear";
            if (interp is not ("linear" or "smooth" or "step"))
            {
                r.Error(where, $"unknown interpolation '{interp}' (linear, smooth or step)");
                // Falls back so the keys still get checked; the counted error already rules out a
                // clip.
                interp = "linear";
            }
            var any = false;
            foreach (var (key, prop) in Properties)
            {
                if (!t.TryGetProperty(key, out var keysEl)) continue;
                // Set before the keys are read, so a malformed list is not also reported as a
                // missing one.
                any = true;
                if (!seen.Add((bone, prop))) r.Error(where, $"'{key}' is keyed twice");
                var keys = ReadKeys(r, keysEl, $"{where} {key}");
                if (keys == null) continue;
                // ReadKeys returns a non-empty list in ascending time, so the last key is the
                // latest.
                lastTime = MathF.Max(lastTime, keys[^1].T);
                tracks.Add(new ClipTrack(bone, prop, Curve(keys, 0, interp), Curve(keys, 1, interp), Curve(keys, 2, interp)));
            }
            if (!any) r.Error(where, "keys none of position, rotation, scale");
        }

        var events = new List<AnimationEvent>();
        var ei = 0;
        foreach (var e in r.Array(root, "events", ""))
        {
            var where = $"event {ei++}";
            if (!r.Object(e, where, "time", "call", "float", "int", "string")) continue;
            var method = r.String(e, "call", where, required: true);
            var time = r.Number(e, "time", where);
            if (method == null) continue;
            where = $"event '{method}'";
            if (method.Length == 0) { r.Error(where, "'call' is empty"); continue; }
            // The negated pattern also catches an absent (null) time; 0 is accepted.
            if (time is not >= 0f) { r.Error(where, "needs a 'time' of 0 or more"); continue; }
            // Counts which keys are present, whatever their values: 'float' with 'int' gives 2 and
            // is refused.
            var args = (e.TryGetProperty("float", out _) ? 1 : 0) + (e.TryGetProperty("int", out _) ? 1 : 0) + (e.TryGetProperty("string", out _) ? 1 : 0);
            if (args > 1) { r.Error(where, "takes at most one of 'float', 'int', 'string'"); continue; }
            AnimationEvent ev;
            if (e.TryGetProperty("float", out _)) ev = new AnimationEvent(time.Value, method, EventArgumentKind.Float, floatValue: r.Number(e, "float", where) ?? 0f);
            else if (e.TryGetProperty("int", out var iv))
            {
                // TryGetInt32 also refuses fractions and overflow, such as 3.5 or 3000000000.
                if (iv.ValueKind != JsonValueKind.Number || !iv.TryGetInt32(out var i)) { r.Error(where, "'int' must be a whole number"); continue; }
                ev = new AnimationEvent(time.Value, method, EventArgumentKind.Int, intValue: i);
            }
            else if (e.TryGetProperty("string", out _)) ev = new AnimationEvent(time.Value, method, EventArgumentKind.String, stringValue: r.String(e, "string", where, required: true) ?? "");
            else ev = new AnimationEvent(time.Value, method);
            lastTime = MathF.Max(lastTime, ev.Time);
            events.Add(ev);
        }

        var length = r.Number(root, "length", "");
        if (length is < 0f) r.Error("", "'length' must not be negative");
        // The small tolerance absorbs float rounding: with length 1, a key at 1.000005 passes and
        // one at 1.1 does not.
        if (length != null && lastTime > length.Value + 1e-5f) r.Error("", $"keys or events reach {lastTime} s, past the length {length.Value} s");
        var loop = r.Bool(root, "loop", "") ?? false;
        if (r.ErrorCount > 0) return null;

        // Keeps only what follows the last slash, so "props/door" becomes "door"; without a slash
        // LastIndexOf gives -1 and the whole name stays.
        var clip = new AnimationClip(name[(name.LastIndexOf('/') + 1)..], length ?? lastTime, loop);
        foreach (var t in tracks) clip.AddTrack(t);
        foreach (var e in events) clip.AddEvent(e);
        return clip;
    }

    private readonly record struct Key(float T, float X, float Y, float Z)
    {
        public float this[int axis] => axis == 0 ? X : axis == 1 ? Y : Z;
    }

    /// <summary>
    /// All or nothing: the first bad key returns null. A returned list has at least one key, finite
    /// values and strictly rising times from 0 or later, which Read and Curve rely on.
    /// </summary>
    private static List<Key>? ReadKeys(DocumentReader r, JsonElement el, string where)
    {
        if (el.ValueKind != JsonValueKind.Array) { r.Error(where, "must be a list of [time, x, y, z] keys"); return null; }
        var keys = new List<Key>();
        foreach (var k in el.EnumerateArray())
        {
            var n = new float[4];
            var ok = k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 4;
            if (ok)
            {
                var i = 0;
                foreach (var v in k.EnumerateArray())
                {
                    // The finite check matters because a number too large for a float, such as
                    // 1e99, can parse as infinity.
                    ok = ok && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out n[i]) && float.IsFinite(n[i]);
                    i++;
                }
            }
            if (!ok) { r.Error(where, $"key {keys.Count} must be [time, x, y, z]"); return null; }
            // Equal times are refused too, since Slope divides by the time between two keys.
            if (n[0] < 0f || (keys.Count > 0 && n[0] <= keys[^1].T)) { r.Error(where, $"key {keys.Count} time {n[0]} is not after the previous key"); return null; }
            keys.Add(new Key(n[0], n[1], n[2], n[3]));
        }
        if (keys.Count == 0) { r.Error(where, "has no keys"); return null; }
        return keys;
    }

    private static AnimationCurve Curve(List<Key> keys, int axis, string interp)
    {
        var frames = new Keyframe[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            // Value change per second between two keys: from 0 at 0 s to 4 at 2 s gives 2.
            float Slope(int a, int b) => (keys[b][axis] - keys[a][axis]) / (keys[b].T - keys[a].T);
            var inSlope = i > 0 ? Slope(i - 1, i) : 0f;
            var outSlope = i < keys.Count - 1 ? Slope(i, i + 1) : 0f;
            switch (interp)
            {
                case "step":
                    // Step is expressed through infinite slopes on both sides of the key, not
                    // through a separate curve mode.
                    frames[i] = new Keyframe(keys[i].T, keys[i][axis], float.PositiveInfinity, float.PositiveInfinity);
                    break;
                case "smooth":
                    // An inner key takes the slope between its two neighbours, on both sides, so
                    // the curve has no corner there. For values 0, 3, 4 at 0, 1, 4 s the middle
                    // slope is 4 / 4 = 1. End keys are flat.
                    var s = i > 0 && i < keys.Count - 1 ? Slope(i - 1, i + 1) : 0f;
                    frames[i] = new Keyframe(keys[i].T, keys[i][axis], s, s);
                    break;
                default:
                    // Each segment has the slope of its straight line at both ends; the same
                    // middle key gets 3 coming in and 1/3 going out.
                    frames[i] = new Keyframe(keys[i].T, keys[i][axis], inSlope, outSlope);
                    break;
            }
        }
        return new AnimationCurve(frames);
    }
}
