using System.Runtime.InteropServices;

namespace Bellwisp.Benchmarks;

/// <summary>
/// CPU time (user and system) of every child process this one has waited for so far (Linux; 0 elsewhere): the
/// difference across one child's run is that child's own CPU time, which the machine's other work does not stretch.
/// </summary>
internal static partial class ChildCpu
{
    private const int Children = -1; // RUSAGE_CHILDREN

    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || GetRUsage(Children, out var usage) != 0)
        {
            return 0;
        }
        return (usage.UserSeconds + usage.SystemSeconds) * 1000.0 + (usage.UserMicroseconds + usage.SystemMicroseconds) / 1000.0;
    }

    /// <summary>The head of struct rusage (two timevals); the counters after them are not read.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;
        private unsafe fixed long _counters[14];
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRUsage(int who, out RUsage usage);
}
