/*
 * Runs one session through three stages and prints what its frames allocate. First, 600 frames are
 * split by phase, then Measure averages 240 frames with everything on, then again with each
 * component type disabled. The game is not reset between stages, so each continues from the state
 * the last one left.
 */
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Headless;

namespace Bellwisp.Benchmarks;

/// <summary>Diagnostic: bytes allocated by menu frames in which no gem was picked up, with each kind of
/// per-frame component switched off in turn, to find what allocates.</summary>
internal static class QuietFrames
{
    public static void Run(HostSession session)
    {
        var phases = new FramePhases();
        int gemsBefore = GlobalSettings.MachineData.Gems;
        for (int i = 0; i < 600; i++)
        {
            phases.Frame(session.Engine, HeadlessHost.FrameSeconds);
            long total = phases.LastFrameBytes.Sum();
            // A frame is reported only if it allocated and the gem count did not change during it.
            if (total != 0 && GlobalSettings.MachineData.Gems == gemsBefore)
            {
                var where = Enumerable.Range(0, FramePhases.PhaseNames.Count)
                    .Where(p => phases.LastFrameBytes[p] != 0)
                    .Select(p => $"{FramePhases.PhaseNames[p]} {phases.LastFrameBytes[p]} B");
                Console.WriteLine($"frame {i}: {string.Join(", ", where)}");
            }
            gemsBefore = GlobalSettings.MachineData.Gems;
        }
        Console.WriteLine($"all on: {Measure(session)}");
        // Only components enabled now are listed, so setting them back to true below restores
        // their state. Grouping is by exact type.
        var kinds = session.Engine.Scene.FindObjectsOfType<Component>(includeInactive: false)
            .Where(c => c is IUpdatable && c.Enabled).GroupBy(c => c.GetType()).ToList();
        foreach (var kind in kinds)
        {
            foreach (var c in kind)
            {
                c.Enabled = false;
            }
            Console.WriteLine($"without {kind.Key.Name} ({kind.Count()}): {Measure(session)}");
            // Switched back on before the next type, so that one type at a time is off.
            foreach (var c in kind)
            {
                c.Enabled = true;
            }
        }
    }

    private static string Measure(HostSession session)
    {
        int gems = GlobalSettings.MachineData.Gems;
        long quietBytes = 0;
        int quiet = 0;
        for (int i = 0; i < 240; i++)
        {
            // Counts this thread's allocations only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.Frame(HeadlessHost.FrameSeconds);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GlobalSettings.MachineData.Gems == gems)
            {
                quiet++;
                quietBytes += allocated;
            }
            // Updated every frame, so a pickup excludes just its own frame: counts of 5, 6, 6 drop
            // only the second.
            gems = GlobalSettings.MachineData.Gems;
        }
        // Max avoids dividing by zero when no frame was quiet. The division is whole-number: 100
        // bytes over 240 frames prints 0 B.
        return $"{quiet} quiet frames, {quietBytes / Math.Max(quiet, 1)} B each";
    }
}
