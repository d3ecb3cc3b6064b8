namespace Brekko.Engine.Animation;

/// <summary>The local transform value a clip track drives.</summary>
public enum BoneProperty
{
    Position,
    /// <summary>Keyed as Euler degrees (applied Z, then X, then Y), blended as quaternions.</summary>
    Rotation,
    Scale,
}
