using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Bellwisp.Game.Gameplay;
using Bellwisp.Headless;

namespace Bellwisp.Benchmarks;

/// <summary>
/// A quick look at a headless frame without BenchmarkDotNet: milliseconds and bytes allocated per frame over a
/// run of frames, the bare Aether copy of the same world beside it, and the allocating types (sampled by the
/// runtime every ~100 KB). `frame-probe menu BALLS [SLOTS]` or `frame-probe level N [COPIES]`.
/// Environment: PROBE_FRAMES (default 600) frames measured; PROBE_WARMUP (default 12000) frames run first, so
/// that the JIT has moved the frame's code to its optimised tier (a few hundred frames leave much of it
/// unoptimised and time the compiler, not the game); PROBE_GAME_ONLY runs the measured frames and nothing else
/// (for an instruction count: callgrind's total of a run without them taken from one with them, run with
/// DOTNET_JitEnableOptionalRelocs=0: under valgrind, with the JIT's optional 32-bit relocations on, every method
/// that makes a call ends up compiled without optimisation, as DOTNET_JitDisasmSummary=1 shows; PROBE_WITHOUT
/// names per-frame component types to switch off first), PROBE_AETHER_ONLY
/// steps the bare Aether copy as many times instead; PROBE_DIR a
/// root for the data dir (e.g. a tmpfs); PROBE_SPEED also prints the fastest dynamic body over a minute; PROBE_UPDATES times each kind of per-frame
/// component instead; PROBE_QUIET lists what allocates in menu frames without a picked-up gem instead.
/// </summary>
internal static class FrameProbe
{
    public const string Command = "frame-probe";

    public static int Run(string[] args)
    {
        string what = args.Length > 1 ? args[1] : "menu";
        int n = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100;
        int frames = int.Parse(Environment.GetEnvironmentVariable("PROBE_FRAMES") ?? "600", CultureInfo.InvariantCulture);
        int warmup = int.Parse(Environment.GetEnvironmentVariable("PROBE_WARMUP") ?? "12000", CultureInfo.InvariantCulture);
        string dataDir = Environment.GetEnvironmentVariable("PROBE_DIR") is { } root ? Directory.CreateDirectory(Path.Combine(root, "bellwisp-probe-" + Environment.ProcessId)).FullName : Directory.CreateTempSubdirectory("bellwisp-probe-").FullName;
        try
        {
            using var session = what == "level"
                ? (args.Length > 3 && int.Parse(args[3], CultureInfo.InvariantCulture) > 1
                    ? HeadlessScenes.LevelAtTower(Path.Combine(dataDir, "data"), 1,
                        LevelFrameBenchmarks.WriteCopies(dataDir, n, int.Parse(args[3], CultureInfo.InvariantCulture)))
                    : HeadlessScenes.LevelAtTower(dataDir, n))
                : HeadlessScenes.Menu(dataDir, n, args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10);
            if (Environment.GetEnvironmentVariable("PROBE_UPDATES") is not null)
            {
                var groups = session.Engine.Scene.FindObjectsOfType<Bellwisp.Engine.Scene.Component>()
                    .Where(c => c.IsActiveAndEnabled && c is Bellwisp.Engine.Scene.IUpdatable).GroupBy(c => c.GetType());
                var sw = new Stopwatch();
                foreach (var g in groups)
                {
                    var list = g.Cast<Bellwisp.Engine.Scene.IUpdatable>().ToList();
                    sw.Restart();
                    for (int r = 0; r < 200; r++)
                    {
                        foreach (var u in list)
                        {
                            u.Update();
                        }
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sw.Elapsed.TotalMilliseconds * 1000 / 200,8:F2} us  {list.Count,4} x {g.Key.Name}"));
                }
                foreach (var kind in session.Engine.Scene.FindObjectsOfType<Bellwisp.Engine.Physics.Rigidbody2D>().GroupBy(b => (b.BodyType, b.Body?.Awake)))
                {
                    Console.WriteLine($"rigidbodies {kind.Key}: {kind.Count()}");
                }
                Console.WriteLine($"canvases {session.Engine.UI.CanvasCount}, rigidbodies {session.Engine.Physics.BodyCount}, colliders {session.Engine.Scene.FindObjectsOfType<Bellwisp.Engine.Physics.Collider2D>().Count}, objects {session.Engine.Scene.AllObjects().Count}");
                sw.Restart();
                for (int r = 0; r < 1000; r++)
                {
                    session.Engine.Physics.SyncTransforms();
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sw.Elapsed.TotalMilliseconds,8:F2} us  SyncTransforms with nothing moved"));
                sw.Restart();
                for (int r = 0; r < 1000; r++)
                {
                    session.Engine.UI.ProcessPointer();
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sw.Elapsed.TotalMilliseconds,8:F2} us  ProcessPointer, {session.Engine.Input.TouchCount} touches"));
                return 0;
            }
            if (Environment.GetEnvironmentVariable("PROBE_QUIET") is not null)
            {
                QuietFrames.Run(session);
                return 0;
            }
            for (int i = 0; i < warmup; i++)
            {
                session.Frame(HeadlessHost.FrameSeconds);
            }
            if (Environment.GetEnvironmentVariable("PROBE_AETHER_ONLY") is not null)
            {
                var alone = new AetherMirror(session.Engine);
                for (int i = 0; i < frames; i++)
                {
                    alone.Step((float)HeadlessHost.FrameSeconds);
                }
                return 0;
            }
            if (Environment.GetEnvironmentVariable("PROBE_GAME_ONLY") is not null)
            {
                // PROBE_WITHOUT=TypeA,TypeB switches those per-frame components off first: their share of
                // the frame is the difference of two counts.
                if (Environment.GetEnvironmentVariable("PROBE_WITHOUT") is { } without)
                {
                    var names = without.Split(',');
                    foreach (var c in session.Engine.Scene.FindObjectsOfType<Bellwisp.Engine.Scene.Component>())
                    {
                        if (c is Bellwisp.Engine.Scene.IUpdatable && names.Contains(c.GetType().Name))
                        {
                            c.Enabled = false;
                        }
                    }
                }
                for (int i = 0; i < frames; i++)
                {
                    session.Frame(HeadlessHost.FrameSeconds);
                }
                return 0;
            }
            var mirror = new AetherMirror(session.Engine);
            for (int i = 0; i < warmup / 4; i++)
            {
                mirror.Step((float)HeadlessHost.FrameSeconds);
            }
            mirror = new AetherMirror(session.Engine);
            Console.WriteLine($"bodies {mirror.BodyCount}, joints {mirror.JointCount}, awake {mirror.World.BodyList.Count(b => b.Awake)}, contacts {session.Engine.Physics.Aether.ContactCount}");
            using var listener = new AllocationListener();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                session.Frame(HeadlessHost.FrameSeconds);
            }
            double gameMs = clock.Elapsed.TotalMilliseconds / frames;

            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            listener.Enabled = false;
            var phases = new FramePhases();
            for (int i = 0; i < frames; i++)
            {
                phases.Frame(session.Engine, HeadlessHost.FrameSeconds);
            }
            before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < frames; i++)
            {
                mirror.Step((float)HeadlessHost.FrameSeconds);
            }
            double aetherMs = clock.Elapsed.TotalMilliseconds / frames;
            long aetherBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game {gameMs:F3} ms/frame, {bytes / frames} B/frame; aether {aetherMs:F3} ms/step, {aetherBytes / frames} B/step; ratio {gameMs / aetherMs:F2}"));
            phases.Print();
            if (Environment.GetEnvironmentVariable("PROBE_SPEED") is not null)
            {
                float top = 0f;
                for (int i = 0; i < 3600; i++)
                {
                    session.Frame(HeadlessHost.FrameSeconds);
                    foreach (var b in session.Engine.Physics.Aether.BodyList)
                    {
                        if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
                        {
                            top = MathF.Max(top, b.LinearVelocity.Length());
                        }
                    }
                }
                Console.WriteLine($"top speed over 60 s: {top} u/s, {top / 60f} u/step");
            }
            if (what == "level" && BallController.Instance is { } ball)
            {
                Console.WriteLine($"ball at {ball.Transform.Position}, rope {ball.Rope?.State}");
            }
            foreach (var (type, amount) in listener.ByType.OrderByDescending(p => p.Value).Take(20))
            {
                Console.WriteLine($"  {amount / frames,10} B/frame  {type}");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private sealed class AllocationListener : EventListener
    {
        public Dictionary<string, long> ByType { get; } = new();

        public bool Enabled { get; set; } = true;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Enabled || e.EventName != "GCAllocationTick_V4" || e.Payload is null)
            {
                return;
            }
            int typeIndex = e.PayloadNames!.IndexOf("TypeName");
            int amountIndex = e.PayloadNames.IndexOf("AllocationAmount64");
            string type = typeIndex >= 0 ? e.Payload[typeIndex] as string ?? "?" : "?";
            long amount = amountIndex >= 0 ? Convert.ToInt64(e.Payload[amountIndex], CultureInfo.InvariantCulture) : 100_000;
            lock (ByType)
            {
                ByType[type] = ByType.GetValueOrDefault(type) + amount;
            }
        }
    }
}
