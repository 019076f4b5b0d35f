using System.Diagnostics;
using System.Globalization;

namespace Bellwisp.Soak;

/// <summary>Writes one CSV line per sample: the heap after a full collection, open file descriptors, threads.</summary>
internal sealed class SoakSampler
{
    private readonly TextWriter _output;
    private readonly Stopwatch _clock;
    private double _gameSeconds;
    private double _nextSampleMinutes;
    private int _levels;
    private int _completed;

    public SoakSampler(TextWriter output, Stopwatch clock)
    {
        _output = output;
        _clock = clock;
    }

    /// <summary>Game seconds run so far, over every session.</summary>
    public double GameSeconds => _gameSeconds;

    public int Gems { get; set; }

    /// <summary>Machine balls out of the queue (rolling through the machine) at the last machine frame.</summary>
    public int BallsOut { get; set; }

    public void AddGameSeconds(double seconds) => _gameSeconds += seconds;

    public void LevelPlayed(bool completed)
    {
        _levels++;
        _completed += completed ? 1 : 0;
    }

    public void Header()
    {
        _output.WriteLine("wall_min,sim_min,phase,managed_kib,heap_kib,committed_kib,fds,threads,rss_mib,levels,completed,gems,balls_out,jit_methods");
        _output.Flush();
    }

    public void SampleIfDue(double everyMinutes, string phase)
    {
        if (_gameSeconds / 60.0 >= _nextSampleMinutes)
        {
            Sample(phase);
            while (_nextSampleMinutes <= _gameSeconds / 60.0)
            {
                _nextSampleMinutes += everyMinutes;
            }
        }
    }

    public void Sample(string phase)
    {
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GCMemoryInfo info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        long heap = info.HeapSizeBytes;
        // What the GC holds from the system, used or not: the part of the RSS that is the managed heap's.
        long committed = info.TotalCommittedBytes;
        using var self = Process.GetCurrentProcess();
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{_clock.Elapsed.TotalMinutes:F2},{_gameSeconds / 60.0:F2},{phase},{managed / 1024},{heap / 1024},{committed / 1024},{OpenFiles()},{self.Threads.Count},{self.WorkingSet64 / (1024 * 1024)},{_levels},{_completed},{Gems},{BallsOut},{System.Runtime.JitInfo.GetCompiledMethodCount()}"));
        _output.Flush();
    }

    private static int OpenFiles()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (DirectoryNotFoundException)
        {
            return -1;
        }
    }
}
