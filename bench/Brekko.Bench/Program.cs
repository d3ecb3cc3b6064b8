using BenchmarkDotNet.Running;

namespace Brekko.Bench;

/// <summary>Runs the benchmarks picked on the command line (for example <c>--filter *Frame*</c>), or offers a menu.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
