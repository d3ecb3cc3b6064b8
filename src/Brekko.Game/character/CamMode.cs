namespace Brekko.Game.character;

/// <summary>The third-person rig's distance modes.</summary>
public enum CamMode
{
    TPSnormal = 0,
    TPSnear = 1,
}
