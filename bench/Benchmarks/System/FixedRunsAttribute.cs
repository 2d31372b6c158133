using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// A fixed number of single-invocation runs, applied to whatever job runs the class (also the job that --inProcess or
/// --job make on the command line, which replace the jobs declared on a class but not its mutators). A run longer than
/// the in-process toolchain's default limit of a few minutes names its own limit: the class then always runs in process.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class FixedRunsAttribute : JobMutatorConfigBaseAttribute
{
    public FixedRunsAttribute(RunStrategy strategy, int warmupCount, int iterationCount, int inProcessTimeoutMinutes = 0)
        : base(Create(strategy, warmupCount, iterationCount, inProcessTimeoutMinutes))
    {
    }

    private static Job Create(RunStrategy strategy, int warmupCount, int iterationCount, int inProcessTimeoutMinutes)
    {
        var job = Job.Default
            .WithStrategy(strategy)
            .WithWarmupCount(warmupCount)
            .WithIterationCount(iterationCount)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithLaunchCount(1);
        return inProcessTimeoutMinutes > 0
            ? job.WithToolchain(new InProcessEmitToolchain(TimeSpan.FromMinutes(inProcessTimeoutMinutes), logOutput: true))
            : job;
    }
}
