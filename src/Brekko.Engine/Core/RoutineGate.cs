namespace Brekko.Engine.Core;

/// <summary>The points of the frame at which routines are resumed.</summary>
internal enum RoutineGate { Frame, FixedStep, EndOfFrame }
