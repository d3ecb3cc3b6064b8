using System.Numerics;

namespace Brekko.Game.sandbox;

/// <summary>One placed object of a saved sandbox map: its template and world pose, with the pose of the part it carries.</summary>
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
    /// <summary>The object carries a linked part (a portal's exit) saved with it at its own pose.</summary>
    public bool hasLinked;
    public Vector3 linkedPos;
    public Vector3 linkedRot;
}
