namespace Brekko.Game.vehicles;

/// <summary>How far behind and how high above its look point the helicopter rig stands.</summary>
[Serializable]
public sealed class HeliCamSetings
{
    public float distance = 10f;
    public float height = 4f;
}
