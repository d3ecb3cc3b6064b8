namespace Brekko.Engine.Services;

/// <summary>What a <see cref="JNode"/> holds. <see cref="Absent"/> is the answer to a missing key,
/// an index out of range or text that did not parse.</summary>
public enum JNodeKind { Absent, Null, Bool, Number, String, Array, Object }
