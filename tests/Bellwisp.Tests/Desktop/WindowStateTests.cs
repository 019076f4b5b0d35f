/*
 * Checks how the window's place and size survive from one run to the next, in three stages:
 * WindowStateFile writes and reads the JSON file, WindowPlacement fits what was read to the
 * monitors present, and DesktopHost decides whether a run has a state file at all. Problems with
 * the file come back as null or false plus a warning through a callback, which the tests collect
 * in a list. xUnit makes a new instance for each test, so the folder and the list start empty.
 */
using Bellwisp.Desktop;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Desktop;

/// <summary>The window's state between runs: the file in the config dir and where a saved window opens.</summary>
public sealed class WindowStateTests : IDisposable
{
    /// <summary>
    /// Side by side: the first covers x from 0 to 1919, the second x from 1920 to 3199 and is 56
    /// pixels shorter.
    /// </summary>
    private static readonly MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    private readonly TempDir _dir = new();
    private readonly List<string> _warnings = [];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Nothing creates the folders in this path beforehand, so the save test also proves that Save
    /// makes them. Tests that write the file by hand must create them first.
    /// </summary>
    private string StatePath => _dir.Combine(Path.Combine("config", "bellwisp", WindowStateFile.FileName));

    [Fact]
    public void A_saved_state_reads_back_as_it_was_and_no_file_is_no_state_and_no_warning()
    {
        Assert.Null(WindowStateFile.Load(StatePath, _warnings.Add));
        Assert.Empty(_warnings);

        // A negative x is a valid position, as on a monitor left of the main one, and must come
        // back unchanged.
        var state = new WindowState(-1200, 35, 720, 1280, FullScreen: true);
        Assert.True(WindowStateFile.Save(StatePath, state, _warnings.Add));
        Assert.Equal(state, WindowStateFile.Load(StatePath, _warnings.Add));
        Assert.Empty(_warnings);
        // No temporary file may be left beside the state once Save has returned.
        Assert.False(File.Exists(StatePath + ".tmp"));
    }

    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 540 ", "not valid JSON")]
    [InlineData("[1, 2, 3]", "not a JSON object")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 540 }", "x, y, width and height are all needed")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 0, \"height\": 960 }", "\"width\" must be a whole number of pixels from 1 to 16384")]
    [InlineData("{ \"x\": 10.5, \"y\": 10, \"width\": 540, \"height\": 960 }", "\"x\" must be a whole number of pixels")]
    [InlineData("{ \"x\": \"10\", \"y\": 10, \"width\": 540, \"height\": 960 }", "\"x\" must be a whole number of pixels")]
    [InlineData("{ \"x\": 1, \"y\": 1, \"width\": 540, \"height\": 960, \"fullScreen\": \"yes\" }", "\"fullScreen\" must be true or false")]
    public void A_damaged_file_costs_one_warning_naming_it_and_the_window_opens_as_new(string text, string reason)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StatePath)!);
        File.WriteAllText(StatePath, text);

        // Load gives up the whole state for one bad value, and null is what makes the window open
        // as new.
        Assert.Null(WindowStateFile.Load(StatePath, _warnings.Add));

        string warning = Assert.Single(_warnings);
        Assert.StartsWith($"window state {StatePath}: ", warning, StringComparison.Ordinal);
        Assert.Contains(reason, warning, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', warning);
    }

    [Fact]
    public void An_unknown_key_is_named_in_one_line_and_the_rest_of_the_file_still_counts()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StatePath)!);
        File.WriteAllText(StatePath, """{ "x": 5, "y": 6, "width": 600, "height": 1000, "maximised": true }""");

        // Unlike a bad value, an unknown key costs only a warning. The missing fullScreen key
        // reads as false.
        Assert.Equal(new WindowState(5, 6, 600, 1000, false), WindowStateFile.Load(StatePath, _warnings.Add));
        string warning = Assert.Single(_warnings);
        Assert.Contains("unknown key \"maximised\"", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_config_dir_that_cannot_be_written_costs_one_warning_and_nothing_else()
    {
        // A file where the config dir should be: no folder can be made there, whoever runs the test.
        string blocked = _dir.Combine("blocked");
        File.WriteAllText(blocked, "");
        string path = Path.Combine(blocked, "bellwisp", WindowStateFile.FileName);

        // Save reports the failure by returning false and does not throw, so a run can end
        // normally without its state.
        Assert.False(WindowStateFile.Save(path, new WindowState(0, 0, 540, 960, false), _warnings.Add));
        string warning = Assert.Single(_warnings);
        Assert.Contains("cannot be saved", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(100, 80, true)]            // on the first monitor
    [InlineData(2500, 500, true)]          // on the second
    [InlineData(1900, 100, true)]          // across the two, its top still on one
    [InlineData(5000, 100, false)]         // the second monitor is gone, say
    [InlineData(-700, 100, false)]         // off the left edge
    [InlineData(-400, 100, true)]          // mostly off the left, but enough of its top on screen
    [InlineData(-480, 100, false)]         // only 60 pixels of it left: too little to grab
    [InlineData(100, 1060, false)]         // its top below the bottom edge: nothing to grab
    [InlineData(100, -30, false)]          // its top above the top edge: the title bar is out of reach
    public void A_saved_position_stands_only_while_the_window_s_top_can_be_grabbed_on_a_monitor(int x, int y, bool kept)
    {
        // The window is 540 wide, so x = -400 leaves 140 pixels on screen and passes, while x =
        // -480 leaves 60 and fails. At x = 1900 only 20 pixels are on the first monitor, but 520
        // are on the second.
        var (width, height, position) = WindowPlacement.Resolve(new WindowState(x, y, 540, 960, false), TwoMonitors);

        // The saved size stands even where the position is refused; a null position only means
        // that the window is placed afresh.
        Assert.Equal((540, 960), (width, height));
        Assert.Equal(kept ? (x, y) : null, position);
    }

    [Fact]
    public void Without_a_known_monitor_or_with_a_tiny_saved_size_the_window_is_centred_at_least_its_smallest()
    {
        // With no monitors listed no position can be checked, so it is dropped, even though 10, 10
        // would do on an ordinary screen.
        Assert.Equal((540, 960, ((int, int)?)null), WindowPlacement.Resolve(new WindowState(10, 10, 540, 960, false), []));
        var (width, height, _) = WindowPlacement.Resolve(new WindowState(10, 10, 20, 30, false), TwoMonitors);
        Assert.Equal((WindowPlacement.MinWidth, WindowPlacement.MinHeight), (width, height));
    }

    [Fact]
    public void Only_a_run_a_player_starts_keeps_the_window_state()
    {
        // Each option below is set alone, which shows that any one of a script, a screenshot or a
        // given size is enough to leave the run without a state file.
        Assert.NotNull(DesktopHost.WindowStatePath(new HostOptions()));
        Assert.Null(DesktopHost.WindowStatePath(new HostOptions { ScriptPath = "s.json" }));
        Assert.Null(DesktopHost.WindowStatePath(new HostOptions { ScreenshotPath = "s.png" }));
        Assert.Null(DesktopHost.WindowStatePath(new HostOptions { Size = (400, 700) }));
    }
}
