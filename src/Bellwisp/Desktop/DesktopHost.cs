using System.Diagnostics;
using Bellwisp.Engine.Core;
using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>
/// The windowed host: opens a resizable window where it was last time, turns the mouse, Space, a gamepad and
/// touch into engine touches and Esc or the pad's B into the back button (<see cref="DesktopControls"/>), runs
/// one engine frame per drawn frame, draws the game in a portrait frame centred in the window, pauses on P or
/// while the window is unfocused, and writes the last frame as a PNG when asked.
/// </summary>
public static class DesktopHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Bellwisp";

    /// <summary>The line a measured run prints on stdout once its first frame is on screen.</summary>
    public const string FirstFrameMarker = "first frame presented";

    private const string NoWindow = "Could not open the window (is there a display?).";

    /// <summary>
    /// Builds the run's session while the window opens, then runs it. Each takes a good share of the start-up
    /// and neither needs the other: the window must open on this thread, so the game is built on a worker,
    /// inside the engine's main-thread context so that whatever it awaits resumes in the frame loop here.
    /// A start error of the session wins over a missing display, as when they ran one after the other. The
    /// engine is made on that worker too: making it (its scene, physics world and UI) held up the window's opening;
    /// so is the start-up profile started, and the log's stream made, which the first frame would otherwise make.
    /// </summary>
    public static int Run(HostOptions options, Func<GameEngine> makeEngine)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(makeEngine);
        var building = Task.Run(() =>
        {
            StartUpProfile.Start();
            GameEngine engine = makeEngine();
            HostSession session;
            using (engine.EnterMainThread())
            {
                session = new HostSession(options, engine);
            }
            _ = Console.Error;
            return session;
        });
        // The font's glyphs are rasterised beside both: only their upload needs the window.
        var rasterising = Task.Run(HostFont.Rasterise);
        var window = DesktopWindow.Prepare(WindowStatePath(options), Warn);
        var (width, height) = options.Size ?? (window.Saved is { } saved ? (saved.Width, saved.Height) : (DefaultWidth, DefaultHeight));
        HostDrawing? drawing = null;
        bool open = false;
        try
        {
            open = OpenWindow(width, height);
            if (open)
            {
                window.Opened();
                // The font and the shader load while the game is still being built.
                drawing = new HostDrawing(rasterising.GetAwaiter().GetResult());
            }
            else
            {
                rasterising.GetAwaiter().GetResult()?.Dispose();
            }
        }
        catch
        {
            drawing?.Dispose();
            if (open)
            {
                Raylib.CloseWindow();
            }
            DisposeWhenBuilt(building);
            throw;
        }
        HostSession session;
        try
        {
            session = building.GetAwaiter().GetResult();
        }
        catch
        {
            if (drawing is not null)
            {
                drawing.Dispose();
                Raylib.CloseWindow();
            }
            throw;
        }
        using (session)
        {
            if (drawing is null)
            {
                Console.Error.WriteLine(NoWindow);
                return 1;
            }
            return RunInWindow(session, SettingsFor(session.Options), drawing, window);
        }
    }

    public static int Run(HostSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return Run(session, SettingsFor(session.Options));
    }

    internal static int Run(HostSession session, DesktopRunSettings settings)
    {
        var (width, height) = session.Options.Size ?? (DefaultWidth, DefaultHeight);
        if (!OpenWindow(width, height))
        {
            Console.Error.WriteLine(NoWindow);
            return 1;
        }
        var window = DesktopWindow.Prepare(statePath: null, Warn);
        window.Opened();
        return RunInWindow(session, settings, new HostDrawing(), window);
    }

    /// <summary>
    /// The window's state file, for a run a player starts: one that a script drives, that takes a screenshot or
    /// that is given its size opens the same window every time, and leaves none behind.
    /// </summary>
    internal static string? WindowStatePath(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ScriptPath is not null || options.ScreenshotPath is not null || options.Size is not null || options.Demo)
        {
            return null;
        }
        string? configDir = Path.GetDirectoryName(Settings.ConfigDirs.DefaultSettingsFile());
        return configDir is null ? null : Path.Combine(configDir, WindowStateFile.FileName);
    }

    /// <summary>A warning of the window's own, before or beside the game's log.</summary>
    private static void Warn(string text) => Console.Error.WriteLine($"warning: {text}");

    private static DesktopRunSettings SettingsFor(HostOptions options)
    {
        bool screenshot = options.ScreenshotPath is not null;
        return new DesktopRunSettings
        {
            // Without a script a screenshot run has no "until": it ends after a fixed number of frames.
            FrameLimit = screenshot && options.ScriptPath is null ? DesktopRunSettings.DefaultScreenshotFrames : null,
            ReportTiming = screenshot,
        };
    }

    private static void DisposeWhenBuilt(Task<HostSession> building)
    {
        try
        {
            building.GetAwaiter().GetResult().Dispose();
        }
        catch (HostStartException)
        {
            // The window's failure is the one being reported.
        }
    }

    /// <summary>Runs the session in the open window until it ends, then closes the window.</summary>
    private static int RunInWindow(HostSession session, DesktopRunSettings settings, HostDrawing drawing, DesktopWindow window)
    {
        var engine = session.Engine;
        string? screenshotPath = session.Options.ScreenshotPath is { } path ? Path.GetFullPath(path) : null;
        int exitCode = 0;
        DesktopAudio audio;
        try
        {
            audio = new DesktopAudio(engine.Audio);
        }
        catch
        {
            drawing.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        try
        {
            exitCode = Loop(session, settings, drawing, audio, screenshotPath, window);
        }
        finally
        {
            window.Save();
            audio.Dispose();
            drawing.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Opens the game's window (resizable, multisampled, Esc not closing it, unpaced); false without a display.</summary>
    internal static bool OpenWindow(int width, int height)
    {
        // Without a display Raylib's window start crashes the process instead of failing, and the window opens
        // while the game is still being checked: do not try, so the run ends with an error and its exit code.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return false;
        }
        bool x11 = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        using X11Display? server = x11 ? X11Display.Connect() : null;
        if (x11 && server is null)
        {
            return false; // a DISPLAY with no server behind it
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's back button, not a way out
        Raylib.SetWindowMinSize(180, 320);
        // We pace frames ourselves so the time spent working is known (see FrameTimings).
        Raylib.SetTargetFPS(0);
        return true;
    }

    private static int Loop(HostSession session, DesktopRunSettings settings, HostDrawing drawing, DesktopAudio audio, string? screenshotPath,
        DesktopWindow window)
    {
        var engine = session.Engine;
        var snapshot = new ControlsSnapshot();
        // A run no one plays must not stop because another window took the focus.
        bool played = session.Script is null && screenshotPath is null;
        var controls = new DesktopControls(engine, audio.SetMuted, focusPauses: played, engine.Log.Warning);
        var timings = new FrameTimings();
        int targetRate = Math.Max(1, engine.Time.TargetFrameRate);
        double delta = 1.0 / targetRate;
        long frameStart = Stopwatch.GetTimestamp();
        long runStart = frameStart;
        double deadline = 0;
        int exitCode = 0;
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();

        while (!Raylib.WindowShouldClose())
        {
            width = Raylib.GetScreenWidth();
            height = Raylib.GetScreenHeight();
            var frame = PortraitFrame.Of(width, height);
            engine.Screen.Width = frame.Width;
            engine.Screen.Height = frame.Height;
            snapshot.Typing = engine.Text.Wanted;
            snapshot.Pausable = session.Pausable;
            RaylibControls.Read(snapshot);
            if (controls.Apply(snapshot, frame))
            {
                window.ToggleFullScreen();
            }
            window.Track();

            session.Frame(delta);
            long updated = Stopwatch.GetTimestamp();

            Raylib.BeginDrawing();
            drawing.Draw(engine, width, frame, controls.Pause.IsPaused);
            bool last = session.IsFinished || (settings.FrameLimit is { } limit && timings.TotalFrames + 1 >= limit);
            if (last && screenshotPath is not null && !WriteScreenshot(screenshotPath))
            {
                exitCode = 1;
            }
            Raylib.EndDrawing();
            long drawn = Stopwatch.GetTimestamp();
            if (settings.ReportTiming && timings.TotalFrames == 0)
            {
                // A marker for whoever times the start-up from outside (bench/Bellwisp.Benchmarks, start-up).
                Console.WriteLine(FirstFrameMarker);
            }

            if (!settings.Unthrottled)
            {
                // Frames are due on a fixed schedule, so a wait that oversleeps a little is made up by the
                // next one and the run holds 60 fps on average; after a stall the schedule restarts from now.
                deadline += 1.0 / targetRate;
                double now = Stopwatch.GetElapsedTime(runStart, drawn).TotalSeconds;
                if (now > deadline + 1.0 / targetRate)
                {
                    deadline = now;
                }
                else if (now < deadline)
                {
                    Raylib.WaitTime(deadline - now);
                }
            }
            long next = Stopwatch.GetTimestamp();
            double interval = Stopwatch.GetElapsedTime(frameStart, next).TotalSeconds;
            timings.Add(
                Stopwatch.GetElapsedTime(frameStart, updated).TotalMilliseconds,
                Stopwatch.GetElapsedTime(updated, drawn).TotalMilliseconds,
                interval * 1000.0);
            delta = FrameDelta.Snap(interval, targetRate);
            frameStart = next;
            if (last)
            {
                break;
            }
        }
        controls.Pointer.ReleaseAll(engine.Input);
        if (settings.ReportTiming)
        {
            Console.WriteLine(timings.Describe(width, height));
        }
        return exitCode;
    }

    /// <summary>Reads back what has been drawn this frame, before the buffers swap, and writes it as a PNG.</summary>
    private static bool WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string? directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        var image = Raylib.LoadImageFromScreen();
        bool written = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!written)
        {
            Console.Error.WriteLine($"Could not write the screenshot to {path}.");
        }
        return written;
    }
}
