using System.Globalization;
using System.Numerics;
using Bellwisp.Game;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Editor;
using Bellwisp.Game.UI.Editor;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Editor;

/// <summary>
/// A headless edit session of a small level, driven by a script of the touches, clicks and keys a player would
/// use: the level has the new level's ground, walls, finish line and exit zone, a block at (6, 24) and a peg at
/// (-6, 28), saved in a levels dir of its own. Level points become screen points through the editor's starting view.
/// </summary>
internal sealed class EditorRun : IDisposable
{
    public static readonly Vector2 Block = new(6f, 24f);
    public static readonly Vector2 Peg = new(-6f, 28f);
    public static readonly Vector2 ScreenSize = new(HeadlessHost.DefaultWidth, HeadlessHost.DefaultHeight);

    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();

    /// <param name="number">The fixture's level number: the file LevelN.json that <c>--edit N</c> opens.</param>
    public EditorRun(int number = 1)
    {
        Number = number;
        LevelsDir = _dir.Combine("levels");
        Directory.CreateDirectory(LevelsDir);
        LevelPath = Path.Combine(LevelsDir, $"Level{number.ToString(CultureInfo.InvariantCulture)}.json");
        var level = EditorLevel.Open(LevelPath);
        BlockIndex = level.Add(EditorLevel.NewPiece(PieceType.Block, Block));
        PegIndex = level.Add(EditorLevel.NewPiece(PieceType.Peg, Peg));
        var saved = level.Save();
        Assert.True(saved.Saved, saved.Message);
        Pieces = level.Pieces;
    }

    public int Number { get; }

    public string LevelsDir { get; }

    /// <summary>--pref values of the session's own store.</summary>
    public PrefSeed[] Prefs { get; init; } = [];

    public string LevelPath { get; }

    public int BlockIndex { get; }

    public int PegIndex { get; }

    /// <summary>The fixture's pieces as saved.</summary>
    public IReadOnlyList<LevelPiece> Pieces { get; }

    public string TracePath => _dir.Combine("trace.jsonl");

    /// <summary>Where <paramref name="level"/> is on the screen of the editor's starting view.</summary>
    public static Vector2 ScreenOf(Vector2 level) =>
        new EditorView(EditorScreen.StartFieldOfView, EditorScreen.StartCenter, EditorScreen.StartDistance).ToScreen(level, ScreenSize);

    public static string Click(double at, string name) => $$"""{ "at": {{F(at)}}, "click": "{{name}}" }""";

    public static string Typed(double at, string text) => $$"""{ "at": {{F(at)}}, "text": "{{text}}" }""";

    public static string Key(double at, string key) => $$"""{ "at": {{F(at)}}, "key": "{{key}}" }""";

    public static string Wheel(double at, float steps, Vector2 screen) =>
        $$"""{ "at": {{F(at)}}, "wheel": {{F(steps)}}, "x": {{F(screen.X)}}, "y": {{F(screen.Y)}} }""";

    /// <summary>A press at a screen point, held, and lifted.</summary>
    public static string Tap(double at, Vector2 screen) =>
        Touch(at, "down", screen) + ",\n" + $$"""{ "at": {{F(at + 0.1)}}, "touch": "up" }""";

    /// <summary>A press at <paramref name="from"/>, a move in a few steps to <paramref name="to"/>, and the lift there (screen points).</summary>
    public static string Drag(double at, Vector2 from, Vector2 to)
    {
        var events = new List<string> { Touch(at, "down", from) };
        for (int i = 1; i <= 4; i++)
        {
            events.Add(Touch(at + 0.05 * i, "move", Vector2.Lerp(from, to, i / 4f)));
        }
        events.Add($$"""{ "at": {{F(at + 0.3)}}, "touch": "up" }""");
        return string.Join(",\n", events);
    }

    /// <summary>Runs an edit session of the fixture on <paramref name="events"/> to <paramref name="until"/> and
    /// hands back the document and the screen as the session left them.</summary>
    public (EditorLevel Level, EditorScreen Screen) Run(double until, params string[] events)
    {
        try
        {
            using var session = StartSession(until, events);
            HeadlessHost.RunToEnd(session);
            var screen = session.Engine.Scene.FindObjectOfType<EditorScreen>()
                ?? throw new InvalidOperationException("the edit session has no editor screen");
            return (session.Editing!.Level, screen);
        }
        finally
        {
            GameStatics.ResetForTests();
        }
    }

    /// <summary>An edit session of the fixture on <paramref name="events"/>, before its first frame; the caller runs
    /// its frames, disposes it and puts the game's static state back (<see cref="GameStatics.ResetForTests"/>).</summary>
    public HostSession StartSession(double until, params string[] events)
    {
        string script = _dir.Write("script.json", ScriptText(until, events));
        var options = new HostOptions { Headless = true, Edit = Number, LevelsDir = LevelsDir, ScriptPath = script, TracePath = TracePath, Prefs = Prefs };
        GameStatics.ResetForTests();
        return new HostSession(options, HeadlessHost.CreateEngine(options, Start));
    }

    public static string ScriptText(double until, params string[] events) =>
        $$"""{ "until": {{F(until)}}, "events": [{{string.Join(",\n", events)}}] }""";

    public void Dispose() => _dir.Dispose();

    private static string Touch(double at, string phase, Vector2 screen) =>
        $$"""{ "at": {{F(at)}}, "touch": "{{phase}}", "x": {{F(screen.X)}}, "y": {{F(screen.Y)}} }""";

    private static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
