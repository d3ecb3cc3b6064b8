namespace Brekko.Game.match;

/// <summary>The camera style of the match; written by the on-foot rigs, read when the character shoots.</summary>
public enum CameraMode
{
    FPS = 0,
    TPS = 1,
}
