/*
 * Runs a headless game session in the machine menu and feeds its progress to the sampler the
 * caller shares across turns. Each pass of the loop runs one frame, adds its game time and ball
 * count to the sampler, then lets it sample if due. The loop ends when the session's unscaled time
 * reaches the requested minutes or the caller's stop function returns true, checked between
 * frames.
 */
using System.Globalization;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Headless;

namespace Bellwisp.Soak;

/// <summary>One stretch of the machine menu: a fresh run on a temp data dir, 100 balls in a 10-slot machine of every part.</summary>
internal static class MachineTurn
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public static void Run(double minutes, double sampleEvery, SoakSampler sampler, Func<bool> stop)
    {
        string dataDir = Directory.CreateTempSubdirectory("bellwisp-soak-").FullName;
        var previous = SynchronizationContext.Current;
        // The session is declared inside this block, so it is disposed before the finally restores
        // the context, resets the statics and deletes its data directory.
        try
        {
            string machine = string.Create(CultureInfo.InvariantCulture,
                $$"""{"Gems":0,"GemsChangeTime":{{Start.ToUnixTimeSeconds()}},"Slots":10,"Parts":[0,1,2,3,4,5,6,7,8,0],"Unlocked":[0,1,2,3,4,5,6,7,8]}""");
            var options = new HostOptions
            {
                Headless = true,
                DataDir = dataDir,
                Seed = 5,
                Prefs = [new PrefSeed("LEVEL", 10), new PrefSeed("RATE_US", 1), new PrefSeed("BALLS", 100), new PrefSeed("MACHINE", machine)],
            };
            GameStatics.ResetForTests();
            using var session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
            SynchronizationContext.SetSynchronizationContext(session.Engine.MainThread);
            Action<System.Numerics.Vector3> onGem = _ => sampler.Gems++;
            GlobalSettings.GemCollected += onGem;
            double end = minutes * 60.0;
            double last = 0;
            while (session.Engine.Time.UnscaledTime < end && !stop())
            {
                session.WaitForExternalWork();
                session.Frame(HeadlessHost.FrameSeconds);
                double now = session.Engine.Time.UnscaledTime;
                // The sampler totals time over all sessions, so it gets the step since the last
                // frame: 12.5 after 12.0 adds 0.5.
                sampler.AddGameSeconds(now - last);
                last = now;
                if (StartUp.GameState.Value != GameStateEnum.Menu && now > 5)
                {
                    throw new InvalidOperationException($"the machine run left the menu for {StartUp.GameState.Value}");
                }
                // With 100 balls owned and 97 in the loader's queue, 3 are out.
                sampler.BallsOut = GlobalSettings.PlayerData.Balls - Bellwisp.Game.Machine.MachineLoader.Balls.Count;
                sampler.SampleIfDue(sampleEvery, "machine");
            }
            GlobalSettings.GemCollected -= onGem;
            // Keeps later samples, starting with the caller's "machine-end", from repeating the
            // last frame's count.
            sampler.BallsOut = 0;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            GameStatics.ResetForTests();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
