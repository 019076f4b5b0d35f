using Bellwisp.Engine.Core;
using Bellwisp.Engine.Diagnostics;
using Bellwisp.Engine.Storage;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Editor;
using Bellwisp.Game.UI.Editor;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Editor;
using Bellwisp.Game.Utils;
using Bellwisp.Game.Services.Ads;
using Bellwisp.Game.Services.Review;
using Bellwisp.Headless;
using Bellwisp.Game.Services.Settings;
using Bellwisp.Scripting;
using Bellwisp.Services;
using Bellwisp.Settings;
using Bellwisp.Tracing;

namespace Bellwisp;

/// <summary>
/// What both hosts share for one run: the engine with the game built into it, the store, the script and
/// the trace. A host owns only its loop: it feeds input, calls <see cref="Frame"/>, and draws.
/// </summary>
/// <remarks>
/// Start-up checks in the order that keeps a failed start harmless: the script, the level files and the
/// settings are read before anything is created, and the data dir is touched only once everything else is
/// known to be good.
/// Script times and the trace's "t" are seconds of unscaled game time, so a paused game cannot stall a
/// script.
/// </remarks>
public sealed class HostSession : IDisposable
{
    private readonly TraceWriter? _traceWriter;
    private readonly ScriptPlayer? _player;
    private readonly PreferenceStore _store;
    private readonly HttpRemoteSettingsService? _remoteSettings;
    private readonly DesktopNotificationCenter? _notifications;
    private readonly string? _editDataDir;
    private readonly ChildBotCheck? _botCheck;
    private double _frameTime;
    private bool _disposed;
    private bool _stoppedHolding;

    /// <summary>Starts a run: reads the script and the settings, opens the trace and the store, seeds --pref values,
    /// makes the services and builds the game.</summary>
    /// <exception cref="HostStartException">The run cannot start; nothing in the data dir was changed.</exception>
    /// <param name="defaultSettingsFile">The settings file read without --config (tests pass their own); null: the user's.</param>
    /// <param name="levels">The run's levels, already read; null: read them from the options now.</param>
    /// <param name="advertising">The advertising SDK (tests bring a faulty one); null: the run's own.</param>
    public HostSession(HostOptions options, GameEngine engine, string? defaultSettingsFile = null, LevelSet? levels = null,
        IAdvertisingSdk? advertising = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(engine);
        Options = options;
        Engine = engine;

        Script? script = null;
        if (options.ScriptPath is not null)
        {
            try
            {
                script = ScriptReader.Load(options.ScriptPath);
            }
            catch (ScriptException e)
            {
                throw new HostStartException(ExitCodes.Usage, $"script {e.Message}", e);
            }
        }

        EditorSession? editing = options.Edit is int number ? OpenEditing(options, number) : null;

        // Every level file is checked now, before the data dir is opened: a content error stops the start. An edit
        // session plays the built-in levels besides its own: the folder it edits may hold one broken by hand.
        if (!options.Demo)
        {
            Levels = levels ?? (editing is null ? LoadLevels(options) : LevelSet.BuiltIn());
        }

        try
        {
            Settings = SettingsLoader.Load(options, defaultSettingsFile ?? ConfigDirs.DefaultSettingsFile());
        }
        catch (SettingsException e)
        {
            throw new HostStartException(ExitCodes.Usage, e.Message, e);
        }

        // An edit session's progress, play-tests included, is thrown away with its own data dir.
        if (editing is not null)
        {
            _editDataDir = EditFiles.NewDataDirPath();
        }
        string dataDir = _editDataDir ?? options.DataDir ?? DataDirs.Default();
        // Before the trace is created (which empties its file) and before the data dir is touched.
        RunFiles.CheckOutputs(options, dataDir);

        if (options.TracePath is not null)
        {
            try
            {
                _traceWriter = TraceWriter.Create(options.TracePath, () => _frameTime);
                _traceWriter.Failed += reason =>
                    engine.Log.Warning($"Could not write the trace {options.TracePath} ({reason}); the trace is off for the rest of the run.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                throw new HostStartException(ExitCodes.Usage, $"cannot write the trace {options.TracePath}: {e.Message}", e);
            }
            engine.Trace = _traceWriter;
        }
        engine.Log.Written += OnLog;

        try
        {
            if (_editDataDir is not null)
            {
                EditFiles.CreateDataDir(_editDataDir);
                StaleEditFolders.RemoveBeside(_editDataDir);
            }
            RunFiles.CheckDataDirFiles(dataDir);
            try
            {
                _store = PreferenceStore.Open(dataDir, text => engine.Log.Warning(text));
            }
            catch (StoreException e)
            {
                throw new HostStartException(ExitCodes.DataDirUnusable, e.Message, e);
            }
            _store.Written += OnPrefWritten;
            _store.Flushed += OnPrefsFlushed;
            SeedPrefs(options.Prefs);

            if (script is not null)
            {
                _player = new ScriptPlayer(script, engine, engine.Trace, Ads);
            }
            if (options.Demo)
            {
                Desktop.DemoScene.Build(engine);
            }
            else
            {
                Advertising = advertising ?? CreateAdvertising(options, script);
                _remoteSettings = new HttpRemoteSettingsService(
                    Settings.RemoteSettingsUrl, Path.Combine(dataDir, RemoteSettingsCache.FileName), engine);
                // Headless runs trace their notifications and show none.
                INotificationLauncher? launcher = options.Headless || options.Bot ? null : NotifySendLauncher.FromPath(engine.Log.Warning);
                _notifications = new DesktopNotificationCenter(Path.Combine(dataDir, DesktopNotificationCenter.FileName), engine, launcher);
                // The bot's own runs need no bot of their own.
                _botCheck = options.Bot ? null
                    : new ChildBotCheck(GameCommand.NewStartInfo, options.Seed ?? ChildBotCheck.DefaultSeed, options.ConfigPath);
                Services = new GameServices(_store)
                {
                    Advertising = Advertising,
                    Settings = Settings,
                    RemoteSettings = _remoteSettings,
                    Notifications = _notifications,
                    Analytics = new AnalyticsLog(Path.Combine(dataDir, AnalyticsLog.FileName), engine),
                    // Runs that tests or scripts drive trace the review flow and open no browser.
                    Review = new DesktopReviewService(engine, Settings.ProjectPageUrl,
                        options.Headless || options.Bot || script is not null ? null : XdgOpenLauncher.FromPath(engine.Log.Warning)),
                    LevelBotCheck = (ILevelBotCheck?)_botCheck ?? NoLevelBotCheck.Instance,
                };
                if (options.Seed is int seed)
                {
                    RandomExtension.Seed(seed);
                }
                if (editing is not null)
                {
                    engine.Log.Info($"Editing {editing.Description}");
                }
                GameSetup.Build(engine, Services, Levels, editing);
                Editing = editing;
            }
        }
        catch
        {
            Release();
            throw;
        }
    }

    public HostOptions Options { get; }

    /// <summary>The level an edit session (--edit) edits; null in other runs.</summary>
    public EditorSession? Editing { get; }

    public GameEngine Engine { get; }

    /// <summary>The run's settings: defaults, then the settings file, then the command line.</summary>
    public AppSettings Settings { get; }

    /// <summary>The store and platform services handed to the game (none in a demo run).</summary>
    public GameServices? Services { get; }

    /// <summary>The levels of the run: the built-in ones, or those of --levels-dir (none in a demo run).</summary>
    public LevelSet? Levels { get; }

    /// <summary>The preference store, open on the run's data dir for the whole run.</summary>
    public PreferenceStore Store => _store;

    /// <summary>The run's trace (a no-op without --trace); the same object as <see cref="GameEngine.Trace"/>.</summary>
    public ITraceSink Trace => Engine.Trace;

    /// <summary>How advertisements answer in this run; a script's "ads" events change it.</summary>
    public ScriptedAdAnswers Ads { get; } = new();

    /// <summary>The advertising SDK handed to the game (none in a demo run).</summary>
    public IAdvertisingSdk? Advertising { get; private set; }

    /// <summary>The script driving the run, if any.</summary>
    public Script? Script => _player?.Script;

    /// <summary>True once the script's "until" time has passed (never without a script).</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Whether the window's pause (P, or losing the focus) applies to what shows: not to the level editor's
    /// own screen, where nothing runs in time and the overlay would only hide the level being made; a play-test
    /// pauses as a level does.</summary>
    public bool Pausable => StartUp.GameState.Value != GameStateEnum.Editor;

    /// <summary>Applies script events that fall due, then runs one engine frame.</summary>
    public void Frame(double unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The time this frame will have, computed as the engine does, so that script events fire in the
        // frame they are due in and their trace lines carry that frame's time.
        _frameTime = Engine.Time.UnscaledTime + (float)Math.Clamp(unscaledDelta, 0.0, EngineTime.MaxFrameDelta);
        // A bot check's result arrives between frames; on a fixed step the run waits for it (see ChildBotCheck).
        _botCheck?.BeforeFrame(wait: Options.Headless || Options.RecordPath is not null);
        _player?.BeforeFrame(_frameTime);
        Engine.RunFrame(unscaledDelta);
        _notifications?.Update();
        _frameTime = Engine.Time.UnscaledTime;
        if (_player is not null && _player.IsOverAt(_frameTime))
        {
            IsFinished = true;
        }
    }

    /// <summary>
    /// Blocks while a remote settings fetch is in flight, at most a little longer than its own bound, and
    /// never again once a fetch outlived that: the game's own bound on its clock then takes over. The
    /// headless host calls it before each frame, so its virtual clock stands still while real time passes.
    /// </summary>
    /// <param name="stop">Ends the wait at once (a shutdown).</param>
    public void WaitForExternalWork(CancellationToken stop = default)
    {
        if (_remoteSettings is null || _stoppedHolding)
        {
            return;
        }
        if (!_remoteSettings.WaitUntilIdle(HttpRemoteSettingsService.DefaultTimeout + TimeSpan.FromSeconds(2), stop))
        {
            _stoppedHolding = true;
        }
    }

    /// <summary>Saves the store, writes the trace's closing "end" line with the whole store, and lets go of the data dir.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        IsFinished = true;
        // Flush first: a failed save is logged, and the log belongs in the trace before its end.
        _store.Flush();
        _traceWriter?.Write("end", ("prefs", _store.Entries));
        Release();
    }

    /// <summary>Reads and checks the run's level files; a bad one is a start error naming the file, the place and the reason.</summary>
    public static LevelSet LoadLevels(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            return options.LevelsDir is { } dir ? LevelSet.FromDirectory(dir) : LevelSet.BuiltIn();
        }
        catch (LevelFormatException e)
        {
            throw new HostStartException(ExitCodes.Usage, $"levels: {e.Message}", e);
        }
    }

    /// <summary>Opens the level of --edit N: a start error for a file that cannot be read, as for a level of the game.</summary>
    private static EditorSession OpenEditing(HostOptions options, int number)
    {
        string path = EditFiles.LevelPath(options, number);
        try
        {
            var level = EditorLevel.Open(path);
            string state = File.Exists(path) ? "" : " (a new level: the file is written on the first save)";
            return new EditorSession(level, $"level {number}: {path}{state}", number);
        }
        catch (LevelFormatException e)
        {
            throw new HostStartException(ExitCodes.Usage, $"--edit: {e.Message}", e);
        }
    }

    /// <summary>Scripted answers headless, and in a window when a script drives the run so that the same script
    /// gets the same answers; the house advertisements otherwise.</summary>
    private IAdvertisingSdk CreateAdvertising(HostOptions options, Script? script) =>
        options.Headless || script is not null
            ? new ScriptedAdsSdk(Engine, () => Ads.Rewarded, () => Ads.Interstitial, Settings.AdConsent)
            : new HouseAdsSdk(Engine, Settings.AdConsent);

    private void SeedPrefs(IReadOnlyList<PrefSeed> prefs)
    {
        if (prefs.Count == 0)
        {
            return;
        }
        // An unknown key is most likely a typo of a known one; a key the store already holds may be set again.
        foreach (PrefSeed seed in prefs)
        {
            if (!SaveSystem.KnownKeys.ContainsKey(seed.Key) && !_store.HasKey(seed.Key))
            {
                throw new HostStartException(ExitCodes.Usage,
                    $"--pref {ErrorText.Quote(seed.Key)}: not a key of the game's store (keys: {string.Join(", ", SaveSystem.KnownKeys.Keys)})");
            }
        }
        foreach (PrefSeed seed in prefs)
        {
            if (seed.Value is int number)
            {
                _store.SetInt(seed.Key, number);
            }
            else
            {
                _store.SetString(seed.Key, (string)seed.Value);
            }
        }
        _store.Flush();
    }

    private void Release()
    {
        _botCheck?.Dispose();
        _remoteSettings?.Dispose();
        // _store is null only when opening it failed inside the constructor.
        if (_store is not null)
        {
            _store.Written -= OnPrefWritten;
            _store.Flushed -= OnPrefsFlushed;
            _store.Dispose();
        }
        Engine.Log.Written -= OnLog;
        if (_traceWriter is not null)
        {
            Engine.Trace = NullTraceSink.Instance;
            _traceWriter.Dispose();
        }
        if (_editDataDir is not null && Directory.Exists(_editDataDir))
        {
            try
            {
                Directory.Delete(_editDataDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Bellwisp: could not remove the edit session's data dir {_editDataDir}: {ErrorText.OneLine(e.Message)}");
            }
        }
    }

    private void OnPrefWritten(string key)
    {
        // A value kept as UTF-8 becomes a string here: only for a trace that is written.
        if (Engine.Trace.IsEnabled)
        {
            Engine.Trace.Write("pref", ("key", key), ("value", _store.GetValue(key)));
        }
    }

    private void OnPrefsFlushed() => Engine.Trace.Write("flushed");

    private void OnLog(LogLevel level, string text)
    {
        // One line per entry on stderr, however many lines the text has (exceptions do).
        string line = text.ReplaceLineEndings(" | ");
        // A bot run is one session per level; its lines on stdout would drown in their notes.
        if (level != LogLevel.Info || !Options.Bot)
        {
            Console.Error.WriteLine(level == LogLevel.Info ? line : $"{level.ToString().ToLowerInvariant()}: {line}");
        }
        if (level == LogLevel.Info)
        {
            Engine.Trace.Write("log", ("text", text));
        }
        else
        {
            Engine.Trace.Write("log", ("text", text), ("level", level.ToString().ToLowerInvariant()));
        }
    }
}
