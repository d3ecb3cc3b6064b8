/*
 * Evaluates a value over time from keyframes. The constructor and AddKey sort the keys by time,
 * and Evaluate relies on that order: it wraps the time into the keyed range, bisects for the
 * surrounding pair and blends them. Since the key list is public, code that edits it directly must
 * keep it sorted.
 */
namespace Brekko.Engine.Maths;

/// <summary>How a curve continues before its first or after its last key.</summary>
public enum CurveWrap { Clamp, Loop, PingPong }

/// <summary>A cubic Hermite curve through keyframes with tangents; outside its keys it clamps, loops or ping-pongs.</summary>
[Serializable]
public sealed class AnimationCurve
{
    public List<Keyframe> keys = new();
    public CurveWrap preWrap = CurveWrap.Clamp;
    public CurveWrap postWrap = CurveWrap.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys.AddRange(keys);
        Sort();
    }

    /// <summary>A straight line between two points (the tangents are the line's slope).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Equal times would divide by zero, so the slope falls back to flat.
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A flat ease-in-ease-out curve between two points.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public int Length => keys.Count;

    public void AddKey(Keyframe k)
    {
        keys.Add(k);
        Sort();
    }

    private void Sort() => keys.Sort((a, b) => a.time.CompareTo(b.time));

    public float Evaluate(float time)
    {
        var n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].value;
        var first = keys[0].time;
        var last = keys[n - 1].time;
        var span = last - first;
        // A zero span skips wrapping, because Repeat and PingPong divide by it. With keys at 0 and
        // 2, time 2.5 becomes 0.5 under Loop and 1.5 under PingPong.
        if (span > 0f && (time < first || time > last))
        {
            var wrap = time < first ? preWrap : postWrap;
            time = wrap switch
            {
                CurveWrap.Loop => first + Mathx.Repeat(time - first, span),
                CurveWrap.PingPong => first + Mathx.PingPong(time - first, span),
                _ => Math.Clamp(time, first, last),
            };
        }
        if (time <= first) return keys[0].value;
        if (time >= last) return keys[n - 1].value;

        var lo = 0;
        var hi = n - 1;
        // Keeps keys[lo].time <= time < keys[hi].time until the two are neighbours.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // An infinite tangent on either side holds the earlier value, keeping infinity out of the
        // blend.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped key
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        // Hermite weights; tangents are slopes per time unit, so dt scales them to t's 0..1 range.
        // At t = 0.5 the weights are 0.5, 0.125, 0.5 and -0.125.
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
