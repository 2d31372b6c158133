using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// A fixed number of single-invocation runs, applied to whatever job runs the class (also the job that --inProcess or
/// --job make on the command line, which replace the jobs declared on a class but not its mutators).
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class FixedRunsAttribute : JobMutatorConfigBaseAttribute
{
    public FixedRunsAttribute(RunStrategy strategy, int warmupCount, int iterationCount)
        : base(Job.Default
            .WithStrategy(strategy)
            .WithWarmupCount(warmupCount)
            .WithIterationCount(iterationCount)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithLaunchCount(1))
    {
    }
}
