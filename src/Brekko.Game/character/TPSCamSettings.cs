namespace Brekko.Game.character;

/// <summary>One distance mode of the third-person rig.</summary>
[Serializable]
public sealed class TPSCamSettings
{
    /// <summary>Camera distance behind the pivot when nothing is in the way.</summary>
    public float normalDistanceFromPivotToCamera = 1f;
    /// <summary>Pitch limit looking down, degrees.</summary>
    public float maxTopAng = 75f;
    /// <summary>Pitch limit looking up, degrees.</summary>
    public float maxBottompAng = -85f;
    /// <summary>Sideways offset of the pivot to the right of the orbit centre.</summary>
    public float pivotShoulderLength = 0.9f;
    /// <summary>Height of the pivot above the character's position.</summary>
    public float pivotHeight = 1.58f;
    /// <summary>Base pitch of the pivot, degrees.</summary>
    public float pivotXAngle = 3.28f;
    /// <summary>Smoothing time of the probed distance, seconds.</summary>
    public float camDistanceSpeed = 3f;
    public CamMode mode = CamMode.TPSnormal;
}
