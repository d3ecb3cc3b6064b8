namespace Brekko.Engine.Animation;

/// <summary>
/// A named method called on the animated object's behaviours when playback passes a fixed clip time,
/// with an optional float, int or text argument.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string method, EventArgumentKind kind = EventArgumentKind.None, float floatValue = 0f, int intValue = 0, string stringValue = "")
    {
        Time = time;
        Method = method;
        Kind = kind;
        FloatValue = floatValue;
        IntValue = intValue;
        StringValue = stringValue;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }
    public string Method { get; }
    public EventArgumentKind Kind { get; }
    public float FloatValue { get; }
    public int IntValue { get; }
    public string StringValue { get; }

    public override string ToString() => $"{Method}@{Time}";
}
