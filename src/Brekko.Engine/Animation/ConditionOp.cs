namespace Brekko.Engine.Animation;

/// <summary>Tests of a transition condition: true/false for bools and triggers, comparisons for numbers.</summary>
public enum ConditionOp { IsTrue, IsFalse, Greater, Less, Equal, NotEqual }
