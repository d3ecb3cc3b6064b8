using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Brekko.Bench;

/// <summary>
/// Runs the benchmarks picked on the command line (for example <c>--filter *Frame*</c>), or offers a menu.
/// By default each benchmark runs in <see cref="Launches"/> processes of <see cref="Iterations"/> measured
/// iterations, which keeps the ratios to their baselines within about 10 % between runs on a shared
/// machine; <c>--job short</c> replaces that with a quick look of one launch and three iterations.
/// </summary>
public static class Program
{
    public const int Launches = 5;
    public const int Warmups = 5;
    public const int Iterations = 15;

    public static void Main(string[] args)
    {
        var steady = Job.Default
            .WithLaunchCount(Launches)
            .WithWarmupCount(Warmups)
            .WithIterationCount(Iterations)
            .WithId("Steady")
            .AsDefault();
        // A job named on the command line takes the place of the steady one instead of being tuned by it.
        var named = args.Any(a => a is "--job" or "-j");
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, named ? DefaultConfig.Instance : DefaultConfig.Instance.AddJob(steady));
    }
}
