using System.Numerics;

namespace Brekko.Engine.Physics.Vehicles;

/// <summary>One point of a tyre mark: where a slipping wheel touched, the ground's normal, how hard it slid.</summary>
public readonly record struct TireMark(Vector3 Point, Vector3 Normal, float Intensity, bool StartsStroke);
