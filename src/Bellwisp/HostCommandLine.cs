/*
 * Turns the argument list into a HostOptions and hands it to the run delegate given to the
 * constructor. Invoke parses first; each value passes through its option's custom parser or
 * validators, which record an error instead of throwing. With no errors the root action builds the
 * options with ToOptions, lets CheckCombinations refuse sets that contradict each other, and only
 * then calls the delegate. Either kind of mistake ends in UsageError, which prints one line and
 * returns ExitCodes.Usage. Options that are not given mostly stay null, so that later code can
 * choose the default.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Bellwisp.Game.Services.Ads;
using Bellwisp.Game.Services.Settings;

namespace Bellwisp;

/// <summary>
/// The command line of the automation contract. Every value is checked here, so a bad one stops the
/// run with one line and exit code 2 before anything is opened.
/// </summary>
public sealed class HostCommandLine
{
    /// <summary>
    /// Upper bound in pixels, inclusive, for each side of --size and for --record-width.
    /// </summary>
    private const int MaxSide = 16384;

    /// <summary>An hour of game time: a recording is for a README, not a film.</summary>
    private const double MaxRecordSeconds = 3600;

    /// <summary>
    /// Lower bound for --record-width, inclusive: 16 is accepted and 15 is refused.
    /// </summary>
    private const int MinRecordWidth = 16;

    // "@file" arguments would turn a --pref value starting with '@' into a file read.
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Null when not given. An empty value is refused by NotEmpty, and CheckCombinations refuses
    /// the option altogether next to --edit.
    /// </summary>
    private readonly Option<string?> _dataDir = new("--data-dir")
    {
        HelpName = "DIR",
        Description = "Where the preference store lives (default: $XDG_DATA_HOME/bellwisp or ~/.local/share/bellwisp)",
    };

    /// <summary>
    /// Not the only way to a run without a window: CheckCombinations also counts --bot without
    /// --record as headless.
    /// </summary>
    private readonly Option<bool> _headless = new("--headless")
    {
        Description = "No window and no audio device; virtual clock, fixed 60 frames per second",
    };

    private readonly Option<string?> _script = new("--script")
    {
        HelpName = "FILE",
        Description = "Drive the run from a script; the run ends at its \"until\"",
    };

    private readonly Option<string?> _trace = new("--trace")
    {
        HelpName = "FILE",
        Description = "Write a JSON Lines trace of what happened",
    };

    private readonly Option<string?> _screenshot = new("--screenshot")
    {
        HelpName = "FILE",
        Description = "(windowed) Write a PNG of the last frame of the run",
    };

    /// <summary>
    /// Repeats are gathered into one array, in command-line order. The default factory makes the
    /// value an empty array rather than null when the option is absent.
    /// </summary>
    private readonly Option<PrefSeed[]> _pref = new("--pref")
    {
        HelpName = "KEY=VALUE",
        Description = "Set a preference-store value before start-up (repeatable); integer text sets an integer",
        CustomParser = ParsePrefs,
        DefaultValueFactory = _ => [],
    };

    private readonly Option<Uri?> _remoteSettings = new("--remote-settings")
    {
        HelpName = "URL",
        Description = "Where the remote settings are fetched from",
        CustomParser = ParseUrl,
    };

    private readonly Option<string?> _levelsDir = new("--levels-dir")
    {
        HelpName = "DIR",
        Description = "Load level files from DIR instead of the built-in ones",
    };

    /// <summary>
    /// Null means that no seed was given, which differs from a given 0.
    /// </summary>
    private readonly Option<int?> _seed = new("--seed")
    {
        HelpName = "N",
        Description = "Seed the process-wide random generator (default: from the clock)",
        CustomParser = ParseSeed,
    };

    private readonly Option<bool> _bot = new("--bot")
    {
        Description = "Play built-in levels headless and print one line per level",
    };

    /// <summary>
    /// The number is only checked to be positive here. Whether a level file exists for it plays no
    /// part in parsing, since a missing one means a new level.
    /// </summary>
    private readonly Option<int?> _edit = new("--edit")
    {
        HelpName = "N",
        Description = "Open level N in the level editor: the file LevelN.json of --levels-dir, else of the source checkout's built-in levels (a new level when there is none); its own data dir, never the player's",
        CustomParser = ParseEdit,
    };

    private readonly Option<bool> _report = new("--report")
    {
        Description = "(with --bot) Print the level report, a table of each level's time, deaths, crates, multiplier and lift share",
    };

    private readonly Option<string?> _botPath = new("--bot-path")
    {
        HelpName = "FILE",
        Description = "(with --bot) Also write each level's outcome and the ball's path over its last try to FILE, as JSON",
    };

    private readonly Option<LevelRange?> _levels = new("--levels")
    {
        HelpName = "A-B",
        Description = "(with --bot) The levels to play, e.g. 3-7",
        CustomParser = ParseLevels,
    };

    /// <summary>
    /// Null when not given, because the default depends on the kind of run:
    /// HeadlessHost.CreateEngine, for one, falls back to 1080x1920.
    /// </summary>
    private readonly Option<(int Width, int Height)?> _size = new("--size")
    {
        HelpName = "WxH",
        Description = "Window or virtual screen size in pixels (window 540x960, headless 1080x1920)",
        CustomParser = ParseSize,
    };

    /// <summary>
    /// Parsing does not test whether the file can be written. In a headless run
    /// HeadlessHost.OpenRecorder finds that out and fails with the same exit code as a bad command
    /// line.
    /// </summary>
    private readonly Option<string?> _audioOut = new("--audio-out")
    {
        HelpName = "FILE.wav",
        Description = "(headless) Write the mixed game audio to a WAV file",
    };

    private readonly Option<string?> _record = new("--record")
    {
        HelpName = "FILE.gif",
        Description = "(windowed, with --script or --bot) Play on a fixed step and write an animated GIF of the run",
    };

    /// <summary>
    /// Has no default factory on purpose of detection: RecordShaping must see whether it was typed,
    /// so the default of 0 is filled in by ToOptions. The same holds for the two options below.
    /// </summary>
    private readonly Option<double?> _recordFrom = new("--record-from")
    {
        HelpName = "S",
        Description = "(with --record) The game second the recording starts at (default 0)",
        CustomParser = result => ParseSeconds(result, allowZero: true),
    };

    private readonly Option<double?> _recordSeconds = new("--record-seconds")
    {
        HelpName = "S",
        Description = $"(with --record) Game seconds recorded at most (default {HostOptions.DefaultRecordSeconds})",
        CustomParser = result => ParseSeconds(result, allowZero: false),
    };

    private readonly Option<int?> _recordWidth = new("--record-width")
    {
        HelpName = "W",
        Description = $"(with --record) Width of the recording in pixels (default {HostOptions.DefaultRecordWidth}); the height follows the window's",
        CustomParser = ParseRecordWidth,
    };

    private readonly Option<bool> _demo = new("--demo")
    {
        Description = "Show the renderer demo scene instead of the game",
    };

    private readonly Option<string?> _config = new("--config")
    {
        HelpName = "FILE",
        Description = "Read the settings from FILE (default: $XDG_CONFIG_HOME/bellwisp/settings.json or ~/.config/bellwisp/settings.json)",
    };

    /// <summary>
    /// Parsed into an AdAppKey straight away, so the raw text goes no further than ParseAdAppKey.
    /// </summary>
    private readonly Option<AdAppKey?> _adAppKey = new("--ad-app-key")
    {
        HelpName = "KEY",
        Description = "The advertising application key, 48 hexadecimal characters (never shown)",
        CustomParser = ParseAdAppKey,
    };

    private readonly Option<AdConsent?> _adConsent = new("--ad-consent")
    {
        HelpName = "unknown|granted|denied",
        Description = "The advertising consent value",
        CustomParser = ParseConsent,
    };

    private readonly Option<Guid?> _remoteEnvironment = new("--remote-env")
    {
        HelpName = "GUID",
        Description = "The remote settings environment identifier",
        CustomParser = ParseEnvironmentId,
    };

    // Text, not bool: a bool option would take "--color-blind-safe" alone and refuse "on".
    private readonly Option<string?> _colorBlindSafe = new("--color-blind-safe")
    {
        HelpName = "on|off",
        Description = "Levels only in colour schemes that stay distinct with colour-blindness (default: as set in the game)",
    };

    private readonly Option<bool> _installDesktop = new("--install-desktop")
    {
        Description = "(Linux) Put Bellwisp in the applications menu: a .desktop entry and icons under $XDG_DATA_HOME",
    };

    private readonly Option<bool> _uninstallDesktop = new("--uninstall-desktop")
    {
        Description = "(Linux) Take Bellwisp out of the applications menu again (progress is kept)",
    };

    private readonly Option<Uri?> _projectPage = new("--project-page")
    {
        HelpName = "URL",
        Description = "The game's project page, opened instead of a store review",
        CustomParser = ParseProjectPage,
    };

    /// <summary>
    /// Wires the options, their validators and the root action, but parses nothing. The delegate
    /// gets options that passed every check here, and what it returns becomes the exit code.
    /// </summary>
    public HostCommandLine(Func<HostOptions, int> run)
    {
        // A new option needs an entry here as well as its field and its line in ToOptions. Without
        // the entry the parser does not know the name and rejects it as an unrecognized argument.
        Root = new RootCommand(Description)
        {
            _dataDir, _headless, _script, _trace, _screenshot, _pref, _remoteSettings, _levelsDir, _edit, _seed, _bot,
            _levels, _report, _size, _audioOut, _record, _recordFrom, _recordSeconds, _recordWidth, _demo, _config, _adAppKey, _adConsent, _remoteEnvironment, _projectPage,
            _colorBlindSafe, _installDesktop, _uninstallDesktop,
            _botPath,
        };
        foreach (var option in Root.Options)
        {
            // RootCommand brings its own version option, so it is looked up among the options and
            // given another action. Adding a second --version would clash with it.
            if (option is VersionOption version)
            {
                version.Action = new PrintVersion();
            }
        }
        // An empty value is easy to pass by accident, as when a shell variable in quotes is unset.
        // These validators turn it into a usage error instead of an empty path.
        _dataDir.Validators.Add(NotEmpty);
        _script.Validators.Add(NotEmpty);
        _trace.Validators.Add(NotEmpty);
        _screenshot.Validators.Add(NotEmpty);
        _config.Validators.Add(NotEmpty);
        _record.Validators.Add(NotEmpty);
        _botPath.Validators.Add(NotEmpty);
        _record.Validators.Add(result =>
        {
            // An empty path is skipped because NotEmpty already reports it. The extension is
            // compared without regard to case, so run.GIF passes while run.gif.png is refused.
            if (result.GetValueOrDefault<string?>() is { Length: > 0 } path
                && !string.Equals(Path.GetExtension(path), ".gif", StringComparison.OrdinalIgnoreCase))
            {
                result.AddError($"--record writes a GIF: give a FILE.gif, got '{ErrorText.Quote(path, ErrorText.PathLength)}'");
            }
        });
        _colorBlindSafe.Validators.Add(result =>
        {
            // Only the verdict is used here. The option keeps its text, and ToOptions turns that
            // into a bool.
            if (!SettingValues.TryParseSwitch(result.GetValueOrDefault<string?>(), out _, out string problem))
            {
                result.AddError($"--color-blind-safe {problem}");
            }
        });
        _levelsDir.Validators.Add(result =>
        {
            // The directory must exist at parse time. An empty value or the path of a plain file
            // fails the same test, which is why this option needs no NotEmpty.
            string? dir = result.GetValueOrDefault<string?>();
            if (dir is not null && !Directory.Exists(dir))
            {
                result.AddError($"--levels-dir {ErrorText.Quote(dir, ErrorText.PathLength)}: no such directory");
            }
        });
        Root.SetAction(result =>
        {
            // Reached only when parsing left no errors, since Invoke returns earlier otherwise.
            // The combination check comes after that because it relies on each value being good on
            // its own.
            HostOptions options = ToOptions(result);
            string? problem = CheckCombinations(options, RecordShaping(result));
            if (problem is not null)
            {
                return UsageError(problem);
            }
            return run(options);
        });
    }

    /// <summary>What --help says above the options: the game, and how to play it.</summary>
    public const string Description =
        "Bellwisp: swing a ball on a rope up through the levels, breaking crates, to the multiplier tower.\n"
        + "Play with one finger: hold the mouse button, Space or a gamepad's A to shoot the rope at the pointer, let go to fly.\n"
        + "Esc or the pad's B goes back, P pauses, F11 switches full screen. With no options the game opens its window.";

    /// <summary>
    /// Open to callers so that they can inspect the options; the constructor has finished wiring
    /// it.
    /// </summary>
    public RootCommand Root { get; }

    public ParseResult Parse(IReadOnlyList<string> args) => Root.Parse(args, Configuration);

    /// <summary>Parses and runs; a bad command line prints one line to stderr and returns <see cref="ExitCodes.Usage"/>.</summary>
    public int Invoke(IReadOnlyList<string> args)
    {
        ParseResult result = Parse(args);
        // --help shows the help even next to a mistake.
        if (result.Errors.Count > 0 && result.Action is not { ClearsParseErrors: true })
        {
            // Only the first error is told, to keep the output to one line; a second mistake shows
            // up on the next try.
            return UsageError(result.Errors[0].Message);
        }
        // Runs whichever action the parse selected: the root action set in the constructor, or
        // that of --help or --version.
        return result.Invoke();
    }

    /// <summary>
    /// Expects a result without parse errors. Null is kept as "not given" except for the
    /// preferences and the three recording values, which get their defaults here. Colour-blind
    /// safety has three states: "on" gives true, other text gives false, and an absent option gives
    /// null, which leaves the choice to the game's own setting.
    /// </summary>
    public HostOptions ToOptions(ParseResult result) => new()
    {
        DataDir = result.GetValue(_dataDir),
        Headless = result.GetValue(_headless),
        ScriptPath = result.GetValue(_script),
        TracePath = result.GetValue(_trace),
        ScreenshotPath = result.GetValue(_screenshot),
        Prefs = result.GetValue(_pref) ?? [],
        RemoteSettingsUrl = result.GetValue(_remoteSettings),
        LevelsDir = result.GetValue(_levelsDir),
        Seed = result.GetValue(_seed),
        Bot = result.GetValue(_bot),
        Edit = result.GetValue(_edit),
        Levels = result.GetValue(_levels),
        Report = result.GetValue(_report),
        BotPath = result.GetValue(_botPath),
        Size = result.GetValue(_size),
        AudioOutPath = result.GetValue(_audioOut),
        RecordPath = result.GetValue(_record),
        RecordFrom = result.GetValue(_recordFrom) ?? 0,
        RecordSeconds = result.GetValue(_recordSeconds) ?? HostOptions.DefaultRecordSeconds,
        RecordWidth = result.GetValue(_recordWidth) ?? HostOptions.DefaultRecordWidth,
        Demo = result.GetValue(_demo),
        ConfigPath = result.GetValue(_config),
        AdAppKey = result.GetValue(_adAppKey),
        AdConsent = result.GetValue(_adConsent),
        RemoteEnvironmentId = result.GetValue(_remoteEnvironment),
        ProjectPageUrl = result.GetValue(_projectPage),
        ColorBlindSafe = result.GetValue(_colorBlindSafe) is { } safe ? safe == "on" : null,
        InstallDesktop = result.GetValue(_installDesktop),
        UninstallDesktop = result.GetValue(_uninstallDesktop),
    };

    /// <summary>The first of the options that shape a recording given on the command line, or null.</summary>
    private string? RecordShaping(ParseResult result)
    {
        // Asks for the option's result, not its value: "--record-from 0" and no option at all both
        // end up as 0 in HostOptions, yet only the first should be refused without --record. The
        // order of the array decides which name the message uses.
        foreach (Option option in new Option[] { _recordFrom, _recordSeconds, _recordWidth })
        {
            if (result.GetResult(option) is not null)
            {
                return option.Name;
            }
        }
        return null;
    }

    /// <summary>
    /// Options that make no sense together; checked once each option is good on its own. <paramref name="recordShaping"/>
    /// is the first option given that shapes a recording (they have defaults, so the options alone do not tell).
    /// </summary>
    internal static string? CheckCombinations(HostOptions options, string? recordShaping)
    {
        // The recording rules form one chain, so at most one of them answers. A recording needs a
        // window and something that plays the run, either a script or the bot; giving both passes
        // here and is refused further down.
        if (options.RecordPath is null)
        {
            if (recordShaping is not null)
            {
                return $"{recordShaping} shapes the recording of --record; add --record";
            }
        }
        else if (options.Headless)
        {
            return "--record draws the run in the window; drop --headless";
        }
        else if (!options.Bot && options.ScriptPath is null)
        {
            return "--record plays the run by itself: add --script or --bot";
        }
        else if (options.ScreenshotPath is not null)
        {
            return "--record and --screenshot: choose one";
        }
        // The bot runs without a window unless it is being recorded. So --bot alone counts as
        // headless and cannot take a screenshot, while --bot --record run.gif counts as windowed.
        // The screenshot and audio rules below use this value, not options.Headless.
        bool headless = options.Headless || (options.Bot && options.RecordPath is null);
        if (options.InstallDesktop && options.UninstallDesktop)
        {
            return "--install-desktop and --uninstall-desktop: choose one";
        }
        if (options.Levels is not null && !options.Bot)
        {
            return "--levels chooses the levels of --bot; add --bot";
        }
        if (options.Report && !options.Bot)
        {
            return "--report is the bot's level report; add --bot";
        }
        if (options.BotPath is not null && !options.Bot)
        {
            return "--bot-path writes what the bot played; add --bot";
        }
        if (options.Bot && options.ScriptPath is not null)
        {
            return "--bot plays the levels by itself; it takes no --script";
        }
        // Comes before the audio rule at the end, so --bot with --audio-out gets this message
        // whether or not the run is headless.
        if (options.Bot && (options.TracePath is not null || options.AudioOutPath is not null || options.Prefs.Count > 0))
        {
            return "--bot plays each level in a fresh session of its own; it takes no --trace, --audio-out or --pref";
        }
        if (options.ScreenshotPath is not null && headless)
        {
            return "--screenshot needs a window; drop --headless";
        }
        // Covers --edit with --demo and with --bot before the general rule for those two, so with
        // all three given the message is about --edit and --bot.
        if (options.Edit is not null)
        {
            if (options.Bot || options.Demo)
            {
                return options.Bot ? "--edit opens the editor, --bot plays levels; choose one" : "--edit opens the editor, --demo shows a scene; choose one";
            }
            if (options.DataDir is not null)
            {
                return "--edit keeps a data dir of its own and never touches the player's: drop --data-dir";
            }
        }
        if (options.Demo && options.Bot)
        {
            return "--demo shows a scene, --bot plays levels; choose one";
        }
        if (options.AudioOutPath is not null && !headless)
        {
            return "--audio-out needs --headless (a window plays its audio on the device)";
        }
        // Null tells the root action that the run may start.
        return null;
    }

    /// <summary>--version: one line, "Bellwisp 0.9.0 (commit abc1234)", whatever else the command line says.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        /// <summary>
        /// Read by Invoke above: because it is true, "--version --size nonsense" prints the version
        /// instead of the size error.
        /// </summary>
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output rather than to Console, so a caller that redirects
            // the invocation's output also captures this line.
            parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.Describe());
            return 0;
        }
    }

    /// <summary>
    /// Single exit for parse errors and bad combinations. The text goes to stderr, which keeps
    /// stdout clear for a script reading it, and OneLine is applied because messages can contain
    /// user input.
    /// </summary>
    private static int UsageError(string message)
    {
        Console.Error.WriteLine($"Bellwisp: {ErrorText.OneLine(message)} (see --help)");
        return ExitCodes.Usage;
    }

    private static void NotEmpty(OptionResult result)
    {
        // Matches only a string of length 0. Null does not match the pattern, and a value of
        // spaces passes.
        if (result.GetValueOrDefault<string?>() is { Length: 0 })
        {
            result.AddError($"{result.Option.Name} needs a non-empty value");
        }
    }

    private static PrefSeed[] ParsePrefs(ArgumentResult result)
    {
        // One slot per token, filled in order. The first bad pair stops the loop and the whole set
        // is dropped, so no caller gets half of the preferences.
        var seeds = new PrefSeed[result.Tokens.Count];
        for (int i = 0; i < seeds.Length; i++)
        {
            if (!PrefSeed.TryParse(result.Tokens[i].Value, out seeds[i], out string error))
            {
                result.AddError(error);
                return [];
            }
        }
        return seeds;
    }

    private static Uri? ParseUrl(ArgumentResult result)
    {
        // The option takes exactly one value, and the library reports a missing one before it
        // calls the parser, so the first token is there. The other single-value parsers rely on
        // this too.
        string text = result.Tokens[0].Value;
        // Being absolute is not enough: on Unix a path such as /tmp/a.json also parses as an
        // absolute URI, with the file scheme. The scheme test refuses it.
        if (Uri.TryCreate(text, UriKind.Absolute, out Uri? url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
        {
            return url;
        }
        result.AddError($"--remote-settings takes an http or https URL, got '{ErrorText.Quote(text)}'");
        return null;
    }

    private static AdAppKey? ParseAdAppKey(ArgumentResult result)
    {
        if (AdAppKey.TryParse(result.Tokens[0].Value, out AdAppKey key, out string problem))
        {
            return key;
        }
        // Unlike most parsers here, this one does not quote the token in its error, since the key
        // is not to be shown. Keep it that way when changing the message.
        result.AddError($"--ad-app-key {problem}");
        return null;
    }

    private static AdConsent? ParseConsent(ArgumentResult result)
    {
        if (SettingValues.TryParseConsent(result.Tokens[0].Value, out AdConsent consent, out string problem))
        {
            return consent;
        }
        result.AddError($"--ad-consent {problem}");
        return null;
    }

    private static Guid? ParseEnvironmentId(ArgumentResult result)
    {
        if (SettingValues.TryParseEnvironmentId(result.Tokens[0].Value, out Guid id, out string problem))
        {
            return id;
        }
        result.AddError($"--remote-env {problem}");
        return null;
    }

    private static Uri? ParseProjectPage(ArgumentResult result)
    {
        if (SettingValues.TryParseHttpUrl(result.Tokens[0].Value, out Uri url, out string problem))
        {
            return url;
        }
        // The problem text comes from SettingValues and is only prefixed with the option's name,
        // as for the consent and environment options above.
        result.AddError($"--project-page {problem}");
        return null;
    }

    private static LevelRange? ParseLevels(ArgumentResult result)
    {
        string text = result.Tokens[0].Value;
        // "3-7" splits into two parts and gives levels 3 to 7, and "4-4" is a range of one level.
        // "5" gives one part and "-3-7" gives three, so both are refused.
        string[] parts = text.Split('-');
        if (parts.Length == 2 && TryPositive(parts[0], out int first) && TryPositive(parts[1], out int last))
        {
            // A reversed range such as 7-3 is well formed, so it gets a message of its own instead
            // of the one about the format.
            if (first <= last)
            {
                return new LevelRange(first, last);
            }
            result.AddError($"--levels {ErrorText.Quote(text)}: the first level comes after the last");
            return null;
        }
        result.AddError($"--levels takes A-B with level numbers from 1, e.g. 3-7, got '{ErrorText.Quote(text)}'");
        return null;
    }

    private static int? ParseEdit(ArgumentResult result)
    {
        string text = result.Tokens[0].Value;
        if (TryPositive(text, out int number))
        {
            return number;
        }
        result.AddError($"--edit takes a level number from 1, e.g. 3, got '{ErrorText.Quote(text)}'");
        return null;
    }

    private static (int Width, int Height)? ParseSize(ArgumentResult result)
    {
        string text = result.Tokens[0].Value;
        if (TryReadSize(text, out var size))
        {
            return size;
        }
        result.AddError($"--size takes WxH in pixels from 1 to {MaxSide}, e.g. 540x960, got '{ErrorText.Quote(text)}'");
        return null;
    }

    private static double? ParseSeconds(ArgumentResult result, bool allowZero)
    {
        string text = result.Tokens[0].Value;
        // Two options share this parser, so the name for the message is taken from the option that
        // owns the argument. The cast holds as long as only options use it.
        string name = ((OptionResult)result.Parent!).Option.Name;
        // Only digits and a point are allowed, in the invariant culture: "2.5" and ".5" pass,
        // while "2,5", "-1" and "1e3" do not. The comparisons are written so that NaN fails them.
        // Zero passes for --record-from but not for --record-seconds, where it would record
        // nothing.
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds)
            && seconds <= MaxRecordSeconds && (seconds > 0 || (allowZero && seconds == 0)))
        {
            return seconds;
        }
        result.AddError($"{name} takes game seconds from {(allowZero ? "0" : "above 0")} to {MaxRecordSeconds}, e.g. 2.5, got '{text}'");
        return null;
    }

    private static int? ParseRecordWidth(ArgumentResult result)
    {
        string text = result.Tokens[0].Value;
        if (TryPositive(text, out int width) && width >= MinRecordWidth && width <= MaxSide)
        {
            return width;
        }
        result.AddError($"--record-width takes pixels from {MinRecordWidth} to {MaxSide}, got '{text}'");
        return null;
    }

    /// <summary>WxH, each side from 1 to <see cref="MaxSide"/> pixels.</summary>
    internal static bool TryReadSize(string text, out (int Width, int Height) size)
    {
        // Both letter cases separate the sides: "540x960" and "540X960" give (540, 960). "540x"
        // leaves an empty second part and "0x960" has a zero side, so both fail, and size is then
        // (0, 0).
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2 && TryPositive(parts[0], out int width) && TryPositive(parts[1], out int height)
            && width <= MaxSide && height <= MaxSide)
        {
            size = (width, height);
            return true;
        }
        size = default;
        return false;
    }

    /// <summary>
    /// A leading sign is allowed, so negative seeds work; spaces and separators are not. A number
    /// outside the 32-bit range, such as 2147483648, returns false rather than wrapping.
    /// </summary>
    internal static bool TryReadSeed(string text, out int seed) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed);

    /// <summary>
    /// Takes plain digits only: "+3", " 3", an empty string and numbers too large for an int all
    /// return false, and so does "0". Leading zeros are fine, "007" being 7. Use value only after
    /// true.
    /// </summary>
    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    private static int? ParseSeed(ArgumentResult result)
    {
        string text = result.Tokens[0].Value;
        // The bool is what tells a bad value from a real seed of 0, because a failed parse also
        // leaves 0 in the out variable.
        if (TryReadSeed(text, out int seed))
        {
            return seed;
        }
        result.AddError($"--seed takes a 32-bit integer, got '{ErrorText.Quote(text)}'");
        return null;
    }
}
