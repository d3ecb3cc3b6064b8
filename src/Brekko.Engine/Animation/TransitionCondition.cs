/*
 * Tests one animator parameter, passed in by the caller as a float, against a fixed operator and
 * threshold.
 */
namespace Brekko.Engine.Animation;

/// <summary>One test of a parameter that a transition needs to hold.</summary>
public sealed class TransitionCondition
{
    internal TransitionCondition(string parameter, int parameterIndex, ConditionOp op, float threshold)
    {
        Parameter = parameter;
        ParameterIndex = parameterIndex;
        Op = op;
        Threshold = threshold;
    }

    public string Parameter { get; }
    internal int ParameterIndex { get; }
    public ConditionOp Op { get; }
    public float Threshold { get; }

    /// <summary>
    /// IsTrue and IsFalse ignore the threshold. Equality is exact, with no tolerance, and an
    /// operator not listed acts as not-equal. NaN passes only IsTrue and not-equal.
    /// </summary>
    internal bool Holds(float value) => Op switch
    {
        ConditionOp.IsTrue => value != 0f,
        ConditionOp.IsFalse => value == 0f,
        ConditionOp.Greater => value > Threshold,
        ConditionOp.Less => value < Threshold,
        ConditionOp.Equal => value == Threshold,
        _ => value != Threshold,
    };
}
