namespace Brekko.Engine.Core;

/// <summary>
/// Marks a non-public field as part of a component's stored state: documents may set it and copies of
/// the object carry it. Public fields are stored unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
