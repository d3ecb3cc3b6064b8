namespace Brekko.Bench.Load;

/// <summary>One thread of the relay process and the cores it kept busy over the measured window.</summary>
public sealed record ThreadCpu(string Name, double Cores);
