using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Window;

/// <summary>
/// A windowed run opens its window while the game is still being built and checked: a start error must still
/// stop it with its one line and exit code, the data dir untouched, and a missing display must end it cleanly.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private const string BadLevel = """{ "pieces": [ { "type": "exit", "position": [0, 40], "size": [30, 20] }, { "type": "spring" } ] }""";

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void A_bad_level_file_stops_a_windowed_run_as_it_stops_a_headless_one()
    {
        string levels = BadLevels();

        var run = Xvfb.RunBellwisp("--levels-dir", levels, "--data-dir", _dir.DataDir);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("pieces[1].type: unknown piece type \"spring\"", run.Stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.DataDir), "the data dir was created");
    }

    [Fact]
    public void Without_a_display_a_bad_level_file_still_wins_and_a_good_start_ends_saying_there_is_no_window()
    {
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var bad = BellwispProcess.Run(noDisplay, "--levels-dir", BadLevels(), "--data-dir", _dir.DataDir);
        Assert.True(bad.ExitCode == 2, $"exit code {bad.ExitCode}\n{bad.Stderr}");
        string line = Assert.Single(bad.StderrLines);
        Assert.Contains("unknown piece type \"spring\"", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.DataDir), "the data dir was created");

        var good = BellwispProcess.Run(noDisplay, "--data-dir", _dir.DataDir);
        Assert.True(good.ExitCode == 1, $"exit code {good.ExitCode}\n{good.Stderr}");
        Assert.Contains("Could not open the window", good.Stderr, StringComparison.Ordinal);
    }

    private string BadLevels()
    {
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "Level1.json"), BadLevel);
        return levels;
    }
}
