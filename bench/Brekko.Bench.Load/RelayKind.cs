namespace Brekko.Bench.Load;

/// <summary>What the simulated players talk to: our room server, or the bare relay that only forwards within a room.</summary>
public enum RelayKind { RoomServer, BareRelay }
