using System.Globalization;
using System.Runtime.InteropServices;
using Bellwisp.Bot;
using Bellwisp.Headless;
using Bellwisp.Recording;
using Bellwisp.Services;
using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>
/// --record: plays a script or the bot in the window, one fixed 1/60 s step per frame as headless runs do
/// (so the recording is in game time however fast the window draws), and writes the frames of the
/// recording's stretch of game time as an animated GIF. Only the frames kept are drawn; once the stretch
/// is over the run goes on undrawn to its end (the script's "until", the bot's last level).
/// </summary>
internal sealed class WindowRecorder : IDisposable
{
    /// <summary>Frames per second of the animation: every other frame of the game.</summary>
    public const int FramesPerSecond = 30;

    private readonly HostDrawing _drawing;
    private readonly RecordingSchedule _schedule;
    private readonly GifRecording _recording;
    private long _frames;

    private WindowRecorder(HostOptions options, HostDrawing drawing)
    {
        _drawing = drawing;
        _schedule = new RecordingSchedule(options.RecordFrom, options.RecordSeconds, FramesPerSecond);
        _recording = new GifRecording(Math.Min(options.RecordWidth, Raylib.GetScreenWidth()));
    }

    /// <summary>Game seconds since the run started, across all the bot's levels.</summary>
    private double Time => _frames * HeadlessHost.FrameSeconds;

    public static int Run(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string path = Path.GetFullPath(options.RecordPath!);
        // Now, so that a path that cannot be written fails before the run rather than after it.
        CheckWritable(path);
        var (width, height) = options.Size ?? (DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
        // As in any windowed run, script touches are in the window's pixels.
        var run = options with { Size = (width, height) };
        using HostSession? session = run.Bot ? null : new HostSession(run, HeadlessHost.CreateEngine(run, DateTimeOffset.UtcNow));
        if (!DesktopHost.OpenWindow(width, height))
        {
            Console.Error.WriteLine("Could not open the window (is there a display?).");
            return ExitCodes.Failed;
        }
        try
        {
            using var drawing = new HostDrawing();
            using var recorder = new WindowRecorder(options, drawing);
            var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int exitCode;
            if (session is null)
            {
                exitCode = BotRunner.Run(run with { Size = size }, Console.Out, recorder.AfterFrame);
            }
            else
            {
                (session.Engine.Screen.Width, session.Engine.Screen.Height) = size;
                exitCode = recorder.Play(session);
            }
            return recorder.Save(path) ? exitCode : ExitCodes.Failed;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    public void Dispose() => _recording.Dispose();

    /// <summary>Runs a scripted session to its end; Ctrl+C or a kill ends it early, and what was recorded is kept.</summary>
    private int Play(HostSession session)
    {
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, stop));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, stop));
        while (!session.IsFinished && !stop.IsCancellationRequested)
        {
            session.WaitForExternalWork(stop.Token);
            session.Frame(HeadlessHost.FrameSeconds);
            AfterFrame(session);
        }
        return stop.IsCancellationRequested ? ExitCodes.Failed : ExitCodes.Success;
    }

    /// <summary>Draws the frame the session just ran and keeps it, if the recording wants it.</summary>
    private void AfterFrame(HostSession session)
    {
        _frames++;
        if (!_schedule.Take(Time))
        {
            return;
        }
        Raylib.BeginDrawing();
        _drawing.Draw(session.Engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Capture();
        Raylib.EndDrawing();
    }

    /// <summary>Reads back what has been drawn this frame, before the buffers swap.</summary>
    private unsafe void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            _recording.Add(pixels, image.Width, image.Height, Time);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the GIF in one step, so that a file already there stays whole until the new one replaces it.</summary>
    private bool Save(string path)
    {
        if (_recording.FrameCount == 0)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Nothing recorded: the run ended at {Time:F2} s, before --record-from {_schedule.From} s."));
            return false;
        }
        using var encoded = new MemoryStream();
        _recording.Save(encoded, 1.0 / FramesPerSecond);
        try
        {
            AtomicFile.WriteAllBytes(path, encoded.GetBuffer().AsSpan(0, (int)encoded.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the recording to {path}: {e.Message}");
            return false;
        }
        var (width, height) = _recording.Size;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recorded {_recording.FrameCount} frames, {width}x{height}, {_recording.Duration:F2} s, {encoded.Length / 1024} KiB: {path}"));
        return true;
    }

    /// <summary>Makes the file's directory and a file in it (deleted at once); a start error when either fails.</summary>
    private static void CheckWritable(string path)
    {
        try
        {
            string directory = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(directory);
            string probe = Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new HostStartException(ExitCodes.Usage, $"cannot write the recording {path}: {e.Message}", e);
        }
    }

    private static void Stop(PosixSignalContext context, CancellationTokenSource stop)
    {
        context.Cancel = true;
        stop.Cancel();
    }
}
