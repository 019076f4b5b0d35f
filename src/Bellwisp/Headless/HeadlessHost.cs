using System.Runtime.InteropServices;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Core;

namespace Bellwisp.Headless;

/// <summary>
/// Runs the game with no window and no audio device, on a virtual clock: every frame is exactly
/// 1/60 s of game time and frames follow each other as fast as the machine allows.
/// </summary>
public static class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>How long a run without a script lasts, in game seconds: it needs an end.</summary>
    public const double DefaultRunSeconds = 10.0;

    public const int DefaultWidth = 1080;

    public const int DefaultHeight = 1920;

    private static Timer? _stopDeadline;

    /// <summary>How long a signal waits for the run to stop between two frames before it ends the process.</summary>
    public const int StopGraceMilliseconds = 3000;

    /// <summary>An engine on the virtual clock, with a wall clock that starts at <paramref name="start"/> and
    /// runs with the game's unscaled time (and jumps where a script's "clock" event says).</summary>
    public static GameEngine CreateEngine(HostOptions options, DateTimeOffset start)
    {
        ArgumentNullException.ThrowIfNull(options);
        GameEngine? engine = null;
        var wallClock = WallClock.Virtual(start, () => engine?.Time.UnscaledTime ?? 0.0);
        engine = new GameEngine(wallClock);
        (int width, int height) = options.Size ?? (DefaultWidth, DefaultHeight);
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        return engine;
    }

    public static int Run(HostOptions options)
    {
        // Ctrl+C or a kill ends the run after the current frame, so the store is saved and the trace ends. A run
        // that has not stopped StopGraceMilliseconds later, and a second signal, end the process at once: every
        // save is already on the disk, and whatever holds the run up must not make the signal wait too.
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, stop));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, stop));
        GameEngine engine = CreateEngine(options, DateTimeOffset.UtcNow);
        using var session = new HostSession(options, engine);
        HeadlessAudioRecorder? recorder = options.AudioOutPath is null ? null : OpenRecorder(engine, options.AudioOutPath);
        try
        {
            RunToEnd(session, recorder, stop.Token);
        }
        finally
        {
            Close(engine, recorder, options.AudioOutPath);
        }
        if (stop.IsCancellationRequested)
        {
            engine.Log.Warning($"Stopped at {engine.Time.UnscaledTime:F3} s, before the end of the run.");
            return ExitCodes.Failed;
        }
        return ExitCodes.Success;
    }

    /// <summary>Runs frames until the script's "until", or for <see cref="DefaultRunSeconds"/> without a script.</summary>
    /// <param name="recorder">Renders each frame's audio, if the run records it.</param>
    /// <param name="stop">Ends the run early, between two frames.</param>
    public static void RunToEnd(HostSession session, HeadlessAudioRecorder? recorder = null, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        bool scripted = session.Script is not null;
        // Whole frames add up in floats; the tolerance keeps the run from taking one frame too many.
        while (!session.IsFinished && !stop.IsCancellationRequested
            && (scripted || session.Engine.Time.UnscaledTime + 1e-6 < DefaultRunSeconds))
        {
            // A network call takes real time; the virtual clock waits for it rather than racing past it.
            session.WaitForExternalWork(stop);
            session.Frame(FrameSeconds);
            if (recorder is not null && !Record(session.Engine, recorder, FrameSeconds))
            {
                recorder = null;
            }
        }
    }

    /// <summary>Renders a frame's audio; false, told once, when the file cannot take it: the recording stops, the game goes on.</summary>
    private static bool Record(GameEngine engine, HeadlessAudioRecorder recorder, double seconds)
    {
        try
        {
            recorder.OnFrame(seconds);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            engine.Log.Warning($"Could not write the audio ({e.Message}); the recording is off for the rest of the run.");
            CloseQuietly(recorder);
            return false;
        }
    }

    private static void Close(GameEngine engine, HeadlessAudioRecorder? recorder, string? path)
    {
        if (recorder is null)
        {
            return;
        }
        try
        {
            recorder.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            engine.Log.Warning($"Could not finish the audio {path} ({e.Message}).");
        }
    }

    private static void CloseQuietly(HeadlessAudioRecorder recorder)
    {
        try
        {
            recorder.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The failure that stopped the recording was told; closing it has nothing to add.
        }
    }

    private static void Stop(PosixSignalContext context, CancellationTokenSource stop)
    {
        if (stop.IsCancellationRequested)
        {
            return; // the second signal: the default action ends the process
        }
        context.Cancel = true;
        stop.Cancel();
        // Held in a field, or the collector could take it before it fires; it only fires on a process still running.
        _stopDeadline = new Timer(_ =>
        {
            Console.Error.WriteLine($"Bellwisp: did not stop within {StopGraceMilliseconds} ms of the signal; ending now.");
            Environment.Exit(ExitCodes.Failed);
        }, null, StopGraceMilliseconds, Timeout.Infinite);
    }

    private static HeadlessAudioRecorder OpenRecorder(GameEngine engine, string path)
    {
        try
        {
            return new HeadlessAudioRecorder(engine.Audio, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new HostStartException(ExitCodes.Usage, $"cannot write the audio {path}: {e.Message}", e);
        }
    }
}
