using System.Diagnostics;
using Bellwisp.Engine.Storage;
using Xunit.Abstractions;

namespace Bellwisp.Engine.Tests.Storage;

/// <summary>Kills a process that flushes as fast as it can with SIGKILL, again and again, and reopens its store.</summary>
public sealed class CrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 30;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_store_killed_at_any_moment_reopens_whole_with_every_reported_flush()
    {
        int seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        int reported = 0;
        int unreportedKept = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            // Every other run is killed at a moment counted from its start: often while it opens the store.
            bool duringOpen = kill % 2 == 1;
            reported = Math.Max(reported, RunAndKill(duringOpen ? random.Next(0, 150) : -1, random.Next(0, 30)));

            var log = new List<string>();
            using var store = PreferenceStore.Open(_dir.Path, log.Add);
            int n = store.GetInt("N");
            Assert.Empty(log);
            Assert.True(n >= reported, $"kill {kill}: the store holds {n} but the child had reported {reported} as flushed");
            Assert.True(n <= reported + 1, $"kill {kill}: the store holds {n}, more than one past the reported {reported}");
            Assert.Equal(n == 0 ? "" : StoreCrashChild.Program.MachineText(n), store.GetString("MACHINE"));
            unreportedKept += n - reported;
            reported = n;
        }

        output.WriteLine($"reached {reported}; {unreportedKept} kills kept a flush that had not reported back (the new state)");
        // Each run killed after its first report added at least that report.
        Assert.True(reported >= Kills / 2, "the child hardly flushed: the kills did not hit a running burst");
    }

    [Fact]
    public void A_running_game_in_another_process_keeps_the_data_dir_to_itself()
    {
        RunAndKill(-1, 0, whileRunning: () =>
        {
            var error = Assert.Throws<StoreException>(() => PreferenceStore.Open(_dir.Path, _ => { }));
            Assert.Equal($"Another Bellwisp is already running with data dir {_dir.Path}", error.Message);
        });

        // Killed, the child holds nothing any more.
        using var store = PreferenceStore.Open(_dir.Path, _ => { });
    }

    /// <summary>
    /// Runs the child and kills it after delayMs from its start, or when negative, afterFirstMs after
    /// its first report, having run whileRunning first.
    /// </summary>
    /// <returns>The highest value the child reported as flushed.</returns>
    private int RunAndKill(int delayMs, int afterFirstMs, Action? whileRunning = null)
    {
        string childDll = Path.Combine(AppContext.BaseDirectory, "StoreCrashChild.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(_dir.Path);

        var lines = new List<string>();
        var errors = new List<string>();
        using var firstReport = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
            }

            firstReport.Set();
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        if (delayMs >= 0)
        {
            Thread.Sleep(delayMs);
        }
        else
        {
            Assert.True(firstReport.Wait(StartTimeout) || child.HasExited, "the child reported nothing");
            Thread.Sleep(afterFirstMs);
        }

        whileRunning?.Invoke();

        bool exitedByItself = child.HasExited;
        child.Kill();
        child.WaitForExit();

        Assert.False(exitedByItself, $"the child exited before the kill: {string.Join(" | ", errors)}");
        Assert.Empty(errors);

        // Lines still in the pipe at the kill were printed after their flush returned, so they count.
        lock (lines)
        {
            return lines.Count == 0 ? 0 : lines.Select(int.Parse).Max();
        }
    }
}
