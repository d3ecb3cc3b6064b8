using System.Numerics;

namespace Brekko.Game.sandbox;

/// <summary>One placed object of a saved sandbox map: its template and world pose.</summary>
[Serializable]
public struct SavedInvItem
{
    public byte id;
    public byte categoryId;
    /// <summary>The object template's resource name.</summary>
    public string prefabName;
    public Vector3 pos;
    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 rot;
}
