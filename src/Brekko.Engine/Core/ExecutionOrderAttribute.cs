namespace Brekko.Engine.Core;

/// <summary>
/// Puts a behaviour class earlier (lower) or later (higher) than the default 0 in every lifecycle phase.
/// Only the few managers that other components read during creation need one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
