/*
 * Checks the painted icon pixel by pixel, then installs and uninstalls the menu entry in a
 * temporary data home, and last the two rules beneath that: how an Exec argument is quoted and how
 * the data home is found. Environment variables are read through a function handed in, here backed
 * by a dictionary, so the tests neither read nor change the real ones.
 */
using Bellwisp.Desktop;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Desktop;

/// <summary>The icon, and the applications-menu entry that --install-desktop writes and --uninstall-desktop removes.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_icon_is_the_ball_on_its_rope_on_a_rounded_tile_with_clear_corners_at_every_size()
    {
        foreach (int size in GameIcon.Sizes)
        {
            // The pixels go through the PNG writer and back through the reader, so an encoding
            // error shows here too.
            var png = PngImage.Decode(PngWriter.Encode(size, size, GameIcon.Paint(size)));
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(0, png[0, 0].A);
            Assert.Equal(0, png[size - 1, size - 1].A);
            AssertNear(GameIcon.Tile, png[size / 2, size / 10], $"the tile at {size}");
            // The ball's centre and the hook, in the unit square's places.
            AssertNear(GameIcon.Ball, png[(int)(size * 0.30f), (int)(size * 0.70f)], $"the ball at {size}");
            // The hook is sampled only from 24 pixels up; at 24 the sample is pixel (16, 4).
            if (size >= 24)
            {
                AssertNear(GameIcon.Hook, png[(int)(size * 0.68f), (int)(size * 0.20f)], $"the hook at {size}");
            }
        }
    }

    [Fact]
    public void Install_puts_the_entry_and_every_icon_under_the_data_home_and_uninstall_removes_exactly_those()
    {
        string home = _dir.Combine("share");
        // Stands for the game's own data in the same data home, and is there before the install so
        // that the uninstall has a chance to take it.
        string keep = Path.Combine(home, "bellwisp", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
        File.WriteAllText(keep, "{}");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home };
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, DesktopInstall.Run(true, name => environment.GetValueOrDefault(name), DesktopEntry.Quote("/opt/bell wisp/Bellwisp"), output, error));

        string entry = File.ReadAllText(Path.Combine(home, "applications", "bellwisp.desktop"));
        Assert.StartsWith("[Desktop Entry]\n", entry, StringComparison.Ordinal);
        // The line breaks on both sides pin the whole line, so nothing may follow the quoted path.
        Assert.Contains("\nExec=\"/opt/bell wisp/Bellwisp\"\n", entry, StringComparison.Ordinal);
        Assert.Contains("\nIcon=bellwisp\n", entry, StringComparison.Ordinal);
        Assert.Contains("\nCategories=Game;", entry, StringComparison.Ordinal);
        foreach (int size in GameIcon.Sizes)
        {
            var icon = PngImage.Load(Path.Combine(home, "icons", "hicolor", $"{size}x{size}", "apps", "bellwisp.png"));
            Assert.Equal(size, icon.Width);
        }
        Assert.Empty(error.ToString());

        // Both runs write to the same writer, so it is emptied to leave only the next run's text.
        output.GetStringBuilder().Clear();
        Assert.Equal(0, DesktopInstall.Run(false, name => environment.GetValueOrDefault(name), "unused", output, error));
        // One icon for each size, plus the entry itself.
        Assert.Contains($"{GameIcon.Sizes.Length + 1} files removed", output.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(home, "applications", "bellwisp.desktop")));
        // Looks for files only, so empty directories may stay; the icons directory itself must, or
        // the enumeration would throw.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(home, "icons"), "*", SearchOption.AllDirectories));
        Assert.True(File.Exists(keep), "uninstalling took the player's progress");

        output.GetStringBuilder().Clear();
        // Uninstalling twice is not an error: the exit code is still 0.
        Assert.Equal(0, DesktopInstall.Run(false, name => environment.GetValueOrDefault(name), "unused", output, error));
        Assert.Contains("nothing to remove", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Expected values are escaped twice, once for the quoted argument and once for the entry's
    /// string value, and C# adds its own layer. So $ gets two backslashes in front, and a single
    /// backslash becomes four. A percent sign is doubled because it starts a field code.
    /// </summary>
    [Theory]
    [InlineData("/usr/games/bellwisp", "/usr/games/bellwisp")]
    [InlineData("/home/a b/Bellwisp", "\"/home/a b/Bellwisp\"")]
    [InlineData("/x/$HOME", "\"/x/\\\\$HOME\"")]
    [InlineData("/x/say \"hi\"", "\"/x/say \\\\\"hi\\\\\"\"")]
    [InlineData("/x/back\\slash", "\"/x/back\\\\\\\\slash\"")]
    [InlineData("/x/100%", "\"/x/100%%\"")]
    public void Exec_arguments_are_quoted_as_the_desktop_entry_rules_ask(string argument, string quoted) =>
        Assert.Equal(quoted, DesktopEntry.Quote(argument));

    /// <summary>
    /// A relative XDG_DATA_HOME counts as unset and falls back to HOME; an absolute one needs no
    /// HOME.
    /// </summary>
    [Theory]
    [InlineData("/data", null, "/data")]
    [InlineData("relative/dir", "/home/p", "/home/p/.local/share")]
    [InlineData(null, "/home/p", "/home/p/.local/share")]
    public void The_data_home_follows_the_base_directory_rules(string? xdg, string? home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DesktopEntry.DataHome(name => environment.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Scales the expected channels from 0..1 to 0..255 and allows a difference of 6 in each; alpha
    /// must be exactly 255, so a half-clear edge pixel fails.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector4 expected, (byte R, byte G, byte B, byte A) actual, string what)
    {
        int Channel(float value) => (int)MathF.Round(value * 255f);
        bool near = Math.Abs(Channel(expected.X) - actual.R) <= 6 && Math.Abs(Channel(expected.Y) - actual.G) <= 6
            && Math.Abs(Channel(expected.Z) - actual.B) <= 6 && actual.A == 255;
        Assert.True(near, $"{what}: expected {expected * 255f}, got {actual}");
    }
}
