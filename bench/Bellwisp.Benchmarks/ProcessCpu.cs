using System.Diagnostics;

namespace Bellwisp.Benchmarks;

/// <summary>CPU time the whole process has used, every thread counted: steadier than wall time on a busy machine.</summary>
internal static class ProcessCpu
{
    public static double Milliseconds()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime.TotalMilliseconds;
    }
}
