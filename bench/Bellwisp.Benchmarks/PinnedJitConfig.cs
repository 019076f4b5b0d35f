using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Bellwisp.Benchmarks;

/// <summary>
/// The frame benchmarks' job with tiered compilation off: every method is compiled once, optimised, before its
/// first call, so no iteration times code on its way through the JIT's tiers (which made two runs of the same
/// build differ several times over). The `ratios` command runs the same way.
/// </summary>
public sealed class PinnedJitConfig : ManualConfig
{
    public PinnedJitConfig() =>
        AddJob(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")).WithId("TieredCompilation=0"));
}
