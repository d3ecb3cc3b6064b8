namespace Brekko.Bench.Load;

/// <summary>Where a run is; the pump threads read it, the run's controller moves it on.</summary>
public enum LoadPhase { Joining, Streaming, Draining, Stopped }
