using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bellwisp.Desktop;
using Bellwisp.Engine.Core;
using Bellwisp.Game.Gameplay;
using Raylib_cs;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Benchmarks;

/// <summary>
/// Cost of drawing one window frame of the first level with its multiplier tower in view, against Raylib drawing
/// the same primitives in a bare loop (<see cref="FrameReplay"/>), in the same window and run, in alternating
/// blocks. Run it under xvfb-run: `dotnet run -c Release --project bench/Bellwisp.Benchmarks -- tower-frame
/// [rounds] [png-dir]`; with a png dir it also writes the host's frame and the replayed one, which must match.
/// `tower-frame host|replay N` only draws N frames of one side, for counting instructions under callgrind.
/// The engine does not step while it is measured: every frame draws the same state.
/// </summary>
internal static class TowerFrame
{
    public const string Command = "tower-frame";

    /// <summary>How far above the finish line the camera looks: the foot of the tower and a score of its blocks.</summary>
    private const float CameraAboveFinish = 80f;

    private const int Block = 40;

    public static int Run(string[] args)
    {
        // `tower-frame host|replay N` draws N frames of one side only and times nothing: for counting
        // instructions under callgrind, where two counts of N subtracted give one frame's cost.
        string? only = args.Length > 1 && args[1] is "host" or "replay" ? args[1] : null;
        int rounds = only is null && args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 12;
        int onlyFrames = only is not null && args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        string? pngDir = only is null && args.Length > 2 ? args[2] : null;
        string dataDir = Directory.CreateTempSubdirectory("bellwisp-bench-").FullName;
        try
        {
            // Seeded, so the level's colours are the same every run.
            var options = new HostOptions { DataDir = dataDir, Size = (DesktopHost.DefaultWidth, DesktopHost.DefaultHeight), Seed = 7 };
            using var session = new HostSession(options, new GameEngine());
            if (!DesktopHost.OpenWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight))
            {
                Console.Error.WriteLine("Could not open the window (run under xvfb-run).");
                return 1;
            }
            try
            {
                return Measure(session, rounds, pngDir, only, onlyFrames);
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int Measure(HostSession session, int rounds, string? pngDir, string? only, int onlyFrames)
    {
        var engine = session.Engine;
        using var drawing = new HostDrawing();
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        // The level is built in the first frames.
        for (int i = 0; i < 30; i++)
        {
            session.Frame(1.0 / 60.0);
        }
        var finish = engine.Scene.FindObjectOfType<FinishLine>() ?? throw new InvalidOperationException("the level has no finish line");
        var camera = engine.Scene.FindWithTag(EngineCamera.MainCameraTag) ?? throw new InvalidOperationException("no main camera");
        for (int i = 0; i < 90; i++)
        {
            session.Frame(1.0 / 60.0);
            camera.Transform.Position = new Vector3(0f, finish.Transform.Position.Y + CameraAboveFinish, camera.Transform.Position.Z);
            HostFrame(drawing, engine, width, height);
        }

        var recording = new DrawRecording();
        drawing.Recording = recording;
        HostFrame(drawing, engine, width, height);
        drawing.Recording = null;
        using var replay = new FrameReplay(recording, drawing.Scene, drawing.Font.Font);
        if (pngDir is not null)
        {
            Directory.CreateDirectory(pngDir);
            Screenshot(() => drawing.Draw(engine, width, height), Path.Combine(pngDir, "tower-host.png"));
            Screenshot(replay.Draw, Path.Combine(pngDir, "tower-replay.png"));
        }
        for (int i = 0; i < Block; i++)
        {
            HostFrame(drawing, engine, width, height);
            ReplayFrame(replay);
        }
        if (only is not null)
        {
            for (int i = 0; i < onlyFrames; i++)
            {
                if (only == "host")
                {
                    HostFrame(drawing, engine, width, height);
                }
                else
                {
                    ReplayFrame(replay);
                }
            }
            return 0;
        }

        var hostMs = new List<double>();
        var replayMs = new List<double>();
        var hostCpu = new List<double>();
        var replayCpu = new List<double>();
        long allocated = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Alternate which goes first, so a slow patch of the machine does not always land on one side.
            bool hostFirst = r % 2 == 0;
            for (int side = 0; side < 2; side++)
            {
                bool host = (side == 0) == hostFirst;
                double cpuStart = ProcessCpu.Milliseconds();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < Block; i++)
                {
                    if (host)
                    {
                        HostFrame(drawing, engine, width, height);
                    }
                    else
                    {
                        ReplayFrame(replay);
                    }
                }
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Block;
                long after = GC.GetAllocatedBytesForCurrentThread();
                double cpu = (ProcessCpu.Milliseconds() - cpuStart) / Block;
                if (host)
                {
                    allocated += after - before;
                    hostMs.Add(ms);
                    hostCpu.Add(cpu);
                }
                else
                {
                    replayMs.Add(ms);
                    replayCpu.Add(cpu);
                }
            }
        }

        var ratios = hostMs.Zip(replayMs, (h, b) => h / b).ToList();
        var cpuRatios = hostCpu.Zip(replayCpu, (h, b) => h / b).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tower frame at {width}x{height}: {Describe(recording)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"host {Median(hostMs):0.000} ms/frame, bare Raylib replay {Median(replayMs):0.000} ms/frame, ratio {Median(ratios):0.000} (median of {rounds} rounds of {Block} frames; min {ratios.Min():0.000}, max {ratios.Max():0.000}); host allocates {allocated / (double)(rounds * Block):0} B/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"CPU time of the whole process (the software rasteriser's threads included): host {Median(hostCpu):0.000} ms/frame, replay {Median(replayCpu):0.000} ms/frame, ratio {Median(cpuRatios):0.000} (min {cpuRatios.Min():0.000}, max {cpuRatios.Max():0.000})"));
        return 0;
    }

    private static void HostFrame(HostDrawing drawing, GameEngine engine, int width, int height)
    {
        Raylib.BeginDrawing();
        drawing.Draw(engine, width, height);
        Raylib.EndDrawing();
    }

    private static void ReplayFrame(FrameReplay replay)
    {
        Raylib.BeginDrawing();
        replay.Draw();
        Raylib.EndDrawing();
    }

    private static void Screenshot(Action draw, string path)
    {
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    private static string Describe(DrawRecording recording)
    {
        var counts = recording.Ops.GroupBy(o => o.Kind).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}");
        return $"{string.Join(", ", counts)}; {recording.Vertices.Count / 3} triangles";
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
