namespace Brekko.Engine.Animation;

/// <summary>
/// A move from a state (or from any state) to another when all conditions hold and, with an exit time,
/// when the source state's normalised time reaches it; cross-fades over a duration in seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string to, int toIndex, IReadOnlyList<TransitionCondition> conditions, float fade, float? exitTime, float offset, bool allowSelf)
    {
        To = to;
        ToIndex = toIndex;
        Conditions = conditions;
        Fade = fade;
        ExitTime = exitTime;
        Offset = offset;
        AllowSelf = allowSelf;
    }

    public string To { get; }
    internal int ToIndex { get; }
    public IReadOnlyList<TransitionCondition> Conditions { get; }

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Fade { get; }

    /// <summary>
    /// Normalised time of the source state the transition waits for. Below 1 it is met once per pass
    /// (the fractional time crosses it); from 1 on it is met from that total time onwards.
    /// </summary>
    public float? ExitTime { get; }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; }

    /// <summary>For any-state transitions: whether it may restart the state already playing.</summary>
    public bool AllowSelf { get; }
}
