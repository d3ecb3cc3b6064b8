using System.Numerics;

namespace Brekko.Game.character;

/// <summary>Hears the on-screen stick's direction every frame: each component -1..1, zero while it is not held.</summary>
public interface IJoystickListener
{
    void SetDelta(Vector2 delta);
}
