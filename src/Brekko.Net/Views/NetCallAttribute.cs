namespace Brekko.Net.Views;

/// <summary>
/// Marks a method of a component as callable over the network by name, and declares who may call it;
/// the dispatcher drops calls from anyone else with a warning. Unmarked methods are never called from the network.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class NetCallAttribute(From from = From.Anyone) : Attribute
{
    public From From { get; } = from;
}
