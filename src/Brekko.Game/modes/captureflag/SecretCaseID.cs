namespace Brekko.Game.modes.captureflag;

/// <summary>Which side's case: side A's case is taken by side B, side B's by side A (one byte on the network).</summary>
public enum SecretCaseID : byte
{
    CaseA = 0,
    CaseB = 1,
}
