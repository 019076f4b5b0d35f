using System.Text;

namespace Bellwisp.Desktop;

/// <summary>
/// Puts Bellwisp in the Linux applications menu for this user, and takes it out again: a freedesktop.org
/// <c>.desktop</c> entry in <c>$XDG_DATA_HOME/applications</c> and the icon at each size in
/// <c>$XDG_DATA_HOME/icons/hicolor/NxN/apps</c> (<c>~/.local/share</c> when XDG_DATA_HOME is unset or relative).
/// Uninstalling removes exactly those files and nothing else; the player's progress is not touched.
/// </summary>
internal static class DesktopEntry
{
    public const string Id = "bellwisp";
    public const string EntryFileName = Id + ".desktop";

    /// <summary>The user's XDG data home, by the base-directory rules.</summary>
    public static string DataHome(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        string home = environment("HOME") is { Length: > 0 } fromEnvironment && Path.IsPathRooted(fromEnvironment)
            ? fromEnvironment
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }

    public static string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", EntryFileName);

    public static string IconPath(string dataHome, int size) =>
        Path.Combine(dataHome, "icons", "hicolor", FormattableString.Invariant($"{size}x{size}"), "apps", Id + ".png");

    /// <summary>The entry's text; <paramref name="command"/> starts the game (already quoted for the Exec key).</summary>
    public static string Entry(string command) => new StringBuilder()
        .Append("[Desktop Entry]\n")
        .Append("Type=Application\n")
        .Append("Name=Bellwisp\n")
        .Append("GenericName=Physics game\n")
        .Append("Comment=Swing a ball on a rope up through the levels\n")
        .Append("Exec=").Append(command).Append('\n')
        .Append("Icon=").Append(Id).Append('\n')
        .Append("Terminal=false\n")
        .Append("Categories=Game;ArcadeGame;\n")
        .Append("Keywords=rope;ball;swing;physics;\n")
        .Append("StartupWMClass=Bellwisp\n")
        .ToString();

    /// <summary>The command that starts this very executable: the single-file game, or `dotnet Bellwisp.dll` from a build.</summary>
    public static string CommandForThisProcess()
    {
        string process = Environment.ProcessPath ?? "Bellwisp";
        string dll = Path.Combine(AppContext.BaseDirectory, "Bellwisp.dll");
        bool throughDotnet = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && File.Exists(dll);
        return throughDotnet ? $"{Quote(process)} {Quote(dll)}" : Quote(process);
    }

    /// <summary>Writes the entry and the icons; returns the files written.</summary>
    public static IReadOnlyList<string> Install(string dataHome, string command)
    {
        var written = new List<string>();
        foreach (int size in GameIcon.Sizes)
        {
            string path = IconPath(dataHome, size);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, PngWriter.Encode(size, size, GameIcon.Paint(size)));
            written.Add(path);
        }
        // The entry last: a menu that sees it finds its icon already there.
        string entry = EntryPath(dataHome);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        File.WriteAllText(entry, Entry(command), new UTF8Encoding(false));
        written.Add(entry);
        return written;
    }

    /// <summary>Removes the entry and the icons; returns the files that were there and are gone.</summary>
    public static IReadOnlyList<string> Uninstall(string dataHome)
    {
        var removed = new List<string>();
        foreach (string path in GameIcon.Sizes.Select(size => IconPath(dataHome, size)).Prepend(EntryPath(dataHome)))
        {
            if (File.Exists(path))
            {
                File.Delete(path);
                removed.Add(path);
            }
        }
        return removed;
    }

    /// <summary>
    /// Quotes an argument of the Exec key as the Desktop Entry rules ask: in double quotes, " ` $ and \ each get a
    /// backslash, and since the file's string escapes are undone first, every such backslash is written twice;
    /// a % is a field code unless doubled.
    /// </summary>
    public static string Quote(string argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        if (argument.Length > 0 && argument.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '+'))
        {
            return argument;
        }
        var quoted = new StringBuilder("\"");
        foreach (char c in argument)
        {
            switch (c)
            {
                case '"' or '`' or '$':
                    quoted.Append(@"\\").Append(c);
                    break;
                case '\\':
                    quoted.Append(@"\\\\");
                    break;
                case '%':
                    quoted.Append("%%");
                    break;
                default:
                    quoted.Append(c);
                    break;
            }
        }
        return quoted.Append('"').ToString();
    }
}
