namespace Brekko.Net.Protocol;

/// <summary>Type tag that precedes every typed value on the wire.</summary>
public enum ValueTag : byte
{
    Null = 0,
    Byte = 1,
    Bool = 2,
    Short = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    Text = 8,
    Bytes = 9,
    Vector2 = 10,
    Vector3 = 11,
    Quaternion = 12,
    Array = 13,
    IntArray = 14,
    FloatArray = 15,
    TextArray = 16,
    Table = 17,
}
