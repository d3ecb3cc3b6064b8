using Brekko.Engine;

namespace Brekko.Game.modes.elitesquad;

/// <summary>A secret document lying in the map (tag "SecretDocs", a trigger); the own character's touch asks the master for it.</summary>
public sealed class SecretDoc : Behaviour
{
    public const string DocTag = "SecretDocs";

    /// <summary>Where its screen marker floats.</summary>
    public Transform? hudPivot;

    /// <summary>Turns slowly so it catches the eye.</summary>
    public float spinDegreesPerSecond = 60f;

    protected override void OnUpdate() => Transform.Rotation *= Engine.Maths.Quat.Euler(0f, spinDegreesPerSecond * Time.Delta, 0f);
}
