using System.Text;
using System.Text.Json;

namespace Bellwisp.Desktop;

/// <summary>
/// The window's size, position and full-screen state between runs: window.json in the config dir, beside the
/// settings file (not in the data dir: it belongs to this desktop, not to the player's progress). The game
/// writes it when the window closes; a file it cannot read, or cannot write, costs one warning and the run
/// goes on with the default window.
/// </summary>
internal static class WindowStateFile
{
    public const string FileName = "window.json";

    private const int MaxBytes = 4096;
    private const int MaxSide = 16384;

    private static readonly string[] Names = ["x", "y", "width", "height", "fullScreen"];

    /// <summary>The saved state, or null when there is none or it cannot be used (said in one line to <paramref name="warn"/>).</summary>
    public static WindowState? Load(string path, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(warn);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            if (new FileInfo(path).Length > MaxBytes)
            {
                warn($"window state {path}: larger than {MaxBytes} bytes, not a window state; the window opens as new");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"window state {path}: {e.Message.ReplaceLineEndings(" ")}; the window opens as new");
            return null;
        }
        if (!TryParse(bytes, out var state, out string problem, out string? ignored))
        {
            warn($"window state {path}: {problem}; the window opens as new");
            return null;
        }
        if (ignored is not null)
        {
            warn($"window state {path}: {ignored}");
        }
        return state;
    }

    /// <summary>Reads the file's text; an unknown member is left out with a note in <paramref name="ignored"/>.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out WindowState? state, out string problem, out string? ignored)
    {
        state = null;
        problem = "";
        ignored = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON at line {(e.LineNumber ?? 0) + 1}";
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            int? x = null, y = null, width = null, height = null;
            bool fullScreen = false;
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "x":
                        x = Coordinate(member.Value);
                        break;
                    case "y":
                        y = Coordinate(member.Value);
                        break;
                    case "width":
                        width = Side(member.Value);
                        break;
                    case "height":
                        height = Side(member.Value);
                        break;
                    case "fullScreen":
                        if (member.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        {
                            problem = "\"fullScreen\" must be true or false";
                            return false;
                        }
                        fullScreen = member.Value.GetBoolean();
                        break;
                    default:
                        ignored = $"unknown key \"{member.Name}\" left out (the keys are {string.Join(", ", Names)})";
                        break;
                }
                if (member.Name is "x" or "y" && (member.Name == "x" ? x : y) is null)
                {
                    problem = $"\"{member.Name}\" must be a whole number of pixels";
                    return false;
                }
                if (member.Name is "width" or "height" && (member.Name == "width" ? width : height) is null)
                {
                    problem = $"\"{member.Name}\" must be a whole number of pixels from 1 to {MaxSide}";
                    return false;
                }
            }
            if (x is null || y is null || width is null || height is null)
            {
                problem = "x, y, width and height are all needed";
                return false;
            }
            state = new WindowState(x.Value, y.Value, width.Value, height.Value, fullScreen);
            return true;
        }
    }

    /// <summary>Writes the state through a temporary file, so a crash mid-write leaves the old one; false (and one
    /// warning) when the config dir cannot take it.</summary>
    public static bool Save(string path, WindowState state, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(warn);
        string text = Format(state);
        string temporary = path + ".tmp";
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } directory)
            {
                Directory.CreateDirectory(directory);
            }
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"window state {path}: cannot be saved ({e.Message.ReplaceLineEndings(" ")}); the next run opens the window as new");
            TryDelete(temporary);
            return false;
        }
    }

    public static string Format(WindowState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return FormattableString.Invariant(
            $"{{ \"x\": {state.X}, \"y\": {state.Y}, \"width\": {state.Width}, \"height\": {state.Height}, \"fullScreen\": {(state.FullScreen ? "true" : "false")} }}\n");
    }

    private static int? Coordinate(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && Math.Abs(n) <= 1_000_000 ? n : null;

    private static int? Side(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && n >= 1 && n <= MaxSide ? n : null;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the warning has been given.
        }
    }
}
