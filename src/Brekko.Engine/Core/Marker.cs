namespace Brekko.Engine.Core;

/// <summary>
/// A label and an optional pointer on an object: a plain data component for places that only need to be
/// found or named (spawn points, waypoints, sample documents).
/// </summary>
public sealed class Marker : Component
{
    public string label = "";
    public SceneObject? target;
}
