/*
 * Turns the bytes of a script file into a Script ready to play, or throws a ScriptException with a
 * one-line message at the first fault found. Load reads the file and calls Parse, which parses the
 * JSON and passes its root to a new Parser. The Parser reads "until" first, then each event, then
 * sorts the events by time and checks the finger's presses in that order. Its one running value is
 * the sum of the clock events, so each Parse needs a fresh Parser. The static helpers shorten and
 * flatten text from the file for messages.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Bellwisp.Engine.Files;
using Bellwisp.Engine.Input;
using Bellwisp.Engine.Text;

namespace Bellwisp.Scripting;

/// <summary>
/// Reads a script file and checks all of it before the run starts, so a bad script never gets as far
/// as the data dir. Errors name the place as line:column for broken JSON, or as a path like
/// <c>events[3].touch</c> for a value that is wrong.
/// </summary>
/// <remarks>Comments and trailing commas are allowed: scripts are written by hand.</remarks>
public static class ScriptReader
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Touches are screen pixels; far past any screen a point is a mistake (and past float range, infinite).</summary>
    public const double MaxCoordinate = 1_000_000;

    /// <summary>The latest "until": a day of game time. A headless run plays some thousands of frames a second, so a
    /// day already takes it most of an hour; past that a typo (1e9 for 1e3) would run for months.</summary>
    public const double MaxUntilSeconds = 24 * 3600;

    /// <summary>All "clock" events together move the wall clock at most a century, far from the calendar's end.</summary>
    public const double MaxClockSeconds = 100 * 365.25 * 24 * 3600;

    /// <summary>How much of a value from the file a message quotes.</summary>
    private const int MaxQuoted = 40;

    /// <summary>The longest script file read: some hundred thousand events, far more than any run plays.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The field names that mark an event's kind. A new kind also needs an arm in ReadEvent's
    /// switch, its name in the two messages there that list the kinds, a ScriptEventKind value and
    /// a case in ScriptPlayer.Fire.
    /// </summary>
    private static readonly string[] Kinds = ["touch", "click", "ads", "clock", "key", "wheel", "text"];

    /// <summary>The most characters one text event types: far past any field of the game.</summary>
    public const int MaxTextLength = 200;

    /// <summary>The most wheel steps one event turns: far past a flick of the wheel.</summary>
    public const double MaxWheelSteps = 100;

    /// <summary>
    /// The filesystem failures named in the catch come out as a ScriptException with the cause as
    /// inner exception, so a caller can handle an unreadable file and a wrong one alike.
    /// </summary>
    public static Script Load(string path)
    {
        // Tested before the read so that a directory gets a message of its own instead of whatever
        // the failed read would say.
        if (Directory.Exists(path))
        {
            throw new ScriptException($"{path}: is a directory, not a script file");
        }
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException(OneLine($"{path}: {Reason(e)}"), e);
        }
        return Parse(path, bytes);
    }

    /// <param name="path">Only used in messages.</param>
    public static Script Parse(string path, ReadOnlyMemory<byte> json)
    {
        JsonDocument document;
        try
        {
            // Inside the try, so that a JsonException from this check gets the same line:column
            // prefix as one from the parser.
            Utf8Text.RejectBadUtf8(json.Span);
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from zero; editors count from one.
            long line = (e.LineNumber ?? 0) + 1;
            long column = (e.BytePositionInLine ?? 0) + 1;
            throw new ScriptException(OneLine($"{path}:{line}:{column}: not valid JSON: {JsonReason(e)}"), e);
        }
        // JsonElements are views into the document and fail once it is disposed, so Read must
        // finish here and leave nothing but plain numbers, strings and enums in the Script.
        using (document)
        {
            return new Parser(path).Read(document.RootElement);
        }
    }


    /// <summary>Text from the file as a message repeats it: cut short, with its length said.</summary>
    private static string Short(string text, int max = MaxQuoted)
    {
        if (text.Length <= max)
        {
            return text;
        }
        // Cuts one character earlier when the last one kept would be the first half of a surrogate
        // pair, which would leave a broken character. With a limit of 40, a text of 50 plain
        // characters becomes its first 40, an ellipsis and "(50 characters)".
        int cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return string.Create(CultureInfo.InvariantCulture, $"{text[..cut]}… ({text.Length} characters)");
    }

    /// <summary>A field name as a place: as it is when it reads as a name, else quoted (" at", "").</summary>
    private static string Name(string name)
    {
        // ASCII letters, digits and underscores, not starting with a digit, read as a name: "clik"
        // gives events[0].clik, while "2x" gives events[0]."2x".
        bool plain = name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        return plain ? Short(name) : $"\"{Short(name)}\"";
    }

    /// <summary>
    /// A missing file and a missing folder on the way to it read the same to the user; other
    /// failures keep the system's own message.
    /// </summary>
    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "no such file",
        _ => e.Message,
    };

    private static string JsonReason(JsonException e)
    {
        // The message repeats the position that the prefix already gives.
        string message = e.Message;
        // IndexOf gives -1 when the message has no position, and then the whole message is kept.
        // The limit is 160 here, since this is the parser's explanation and not a quoted value.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return Short(cut > 0 ? message[..cut] : message, 160);
    }

    /// <summary>One line: line breaks become spaces, other control characters their \u escape.</summary>
    private static string OneLine(string text)
    {
        var line = new StringBuilder();
        foreach (char c in text.ReplaceLineEndings(" ").Trim())
        {
            if (char.IsControl(c))
            {
                line.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                line.Append(c);
            }
        }
        return line.ToString();
    }

    private sealed class Parser(string path)
    {
        /// <summary>How far the clock events read so far move the wall clock, in file order.</summary>
        private double _clockSeconds;

        /// <summary>
        /// "until" is read before the events because each event's "at" is checked against it.
        /// </summary>
        public Script Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Error("(top)", $"expected an object with \"until\" and \"events\", got {Describe(root)}");
            }
            RejectUnknown(root, "", ["until", "events"]);
            if (!root.TryGetProperty("until", out JsonElement untilElement))
            {
                throw Error("until", "missing (the game time in seconds at which the run ends)");
            }
            double until = Number(untilElement, "until");
            if (until <= 0 || until > MaxUntilSeconds)
            {
                throw Error("until", $"must be greater than 0 and at most {Format(MaxUntilSeconds)} (a day of game time), got {Format(until)}");
            }

            var events = new List<ScriptEvent>();
            // "events" may be left out: the script then has no events and the run just lasts until
            // its end time.
            if (root.TryGetProperty("events", out JsonElement list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw Error("events", $"expected an array, got {Describe(list)}");
                }
                int index = 0;
                // The index follows the file, not the firing order, and is kept in the event's
                // Place, so a message given after the sort still points to the right entry.
                foreach (JsonElement item in list.EnumerateArray())
                {
                    events.Add(ReadEvent(item, $"events[{index}]", until));
                    index++;
                }
            }

            // OrderBy is stable: events at the same time fire in file order.
            ScriptEvent[] sorted = events.OrderBy(e => e.At).ToArray();
            // Must follow the sort, since whether the finger is down depends on firing order: an
            // "up" at 2 s written above its "down" at 1 s is accepted.
            CheckFinger(sorted);
            return new Script(path, until, sorted);
        }

        /// <summary>
        /// Finds the kind first, because the kind decides which other fields are allowed and how
        /// the value is read; then checks the fields, the time and the value, in that order.
        /// </summary>
        private ScriptEvent ReadEvent(JsonElement item, string place, double until)
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw Error(place, $"expected an event object, got {Describe(item)}");
            }
            string? kind = null;
            // Scans all the fields so that a second kind is caught: {"at": 1, "click": "Play",
            // "key": "Z"} fails at the "key" field. The same kind written twice fails here too,
            // before RejectUnknown could call it a repeat.
            foreach (JsonProperty property in item.EnumerateObject())
            {
                if (Array.IndexOf(Kinds, property.Name) < 0)
                {
                    continue;
                }
                if (kind is not null)
                {
                    throw Error($"{place}.{Name(property.Name)}", $"an event has one kind, and this one already is \"{kind}\"");
                }
                kind = property.Name;
            }
            // Blames the first field other than "at", most likely a misspelt kind: {"at": 1,
            // "clik": "Play"} is reported at events[0].clik. An empty object, or one with just
            // "at", is reported as missing its kind.
            if (kind is null)
            {
                foreach (JsonProperty property in item.EnumerateObject())
                {
                    if (property.Name != "at")
                    {
                        throw Error($"{place}.{Name(property.Name)}", "unknown event kind (expected one of \"touch\", \"click\", \"ads\", \"clock\", \"key\", \"wheel\", \"text\")");
                    }
                }
                throw Error(place, "missing the event kind: one of \"touch\", \"click\", \"ads\", \"clock\", \"key\", \"wheel\", \"text\"");
            }

            // Must come before the fields are looked up: a lookup by name returns the last of
            // several equal names, so a repeated "at" would otherwise go unnoticed. An "x" on a
            // click is refused here as an unknown field.
            RejectUnknown(item, place, kind is "touch" or "wheel" ? ["at", kind, "x", "y"] : ["at", kind]);
            if (!item.TryGetProperty("at", out JsonElement atElement))
            {
                throw Error($"{place}.at", "missing (the game time in seconds at which the event fires)");
            }
            double at = Number(atElement, $"{place}.at");
            if (at < 0)
            {
                throw Error($"{place}.at", $"must be 0 or more, got {Format(at)}");
            }
            // An event exactly at "until" passes; one later than that is refused.
            if (at > until)
            {
                throw Error($"{place}.at", $"{Format(at)} is after the script's until ({Format(until)}), so it would never fire");
            }

            // Cannot fail: kind was taken from this object's own fields.
            JsonElement value = item.GetProperty(kind);
            string valuePlace = $"{place}.{kind}";
            // Touch and wheel get the event's place rather than the value's, since they also
            // report on "x" and "y" beside it. The last arm takes whatever is left, which is
            // "clock" as long as each other name in Kinds has its own arm.
            ScriptEvent read = kind switch
            {
                "touch" => ReadTouch(item, value, place, at),
                "click" => new ScriptEvent(at, ScriptEventKind.Click) { ClickName = ReadClick(value, valuePlace) },
                "ads" => ReadAds(value, valuePlace, at),
                "key" => ReadKey(value, valuePlace, at),
                "wheel" => ReadWheel(item, value, place, at),
                "text" => new ScriptEvent(at, ScriptEventKind.Text) { Typed = ReadTyped(value, valuePlace) },
                _ => new ScriptEvent(at, ScriptEventKind.Clock) { ClockSeconds = ReadClock(value, valuePlace) },
            };
            // Place is set once here for all kinds, so the readers need not pass it on;
            // CheckFinger uses it after the sort.
            return read with { Place = place };
        }

        /// <summary>A move or lift with no finger down, or a second press, is a mistake in the script.</summary>
        private void CheckFinger(ScriptEvent[] sorted)
        {
            // Follows the single scripted finger through the sorted events. A "down" at 1 s and
            // another at 2 s with no "up" between them fail at the second. A finger still down at
            // the end of the script is accepted.
            bool down = false;
            foreach (ScriptEvent e in sorted)
            {
                if (e.Kind != ScriptEventKind.Touch)
                {
                    continue;
                }
                string problem = (e.Touch, down) switch
                {
                    (ScriptTouch.Down, true) => "the finger is already down (lift it with \"up\" first)",
                    (ScriptTouch.Move, false) => "no finger is down to move (press it with \"down\" first)",
                    (ScriptTouch.Up, false) => "no finger is down to lift",
                    _ => "",
                };
                if (problem.Length > 0)
                {
                    throw Error($"{e.Place}.touch", $"at {Format(e.At)}: {problem}");
                }
                // A move gets this far only with the finger down, so it leaves the state as it
                // was; a press sets it and a lift clears it.
                down = e.Touch != ScriptTouch.Up;
            }
        }

        private ScriptEvent ReadTouch(JsonElement item, JsonElement value, string place, double at)
        {
            string text = Text(value, $"{place}.touch");
            ScriptTouch touch = text switch
            {
                "down" => ScriptTouch.Down,
                "move" => ScriptTouch.Move,
                "up" => ScriptTouch.Up,
                _ => throw Error($"{place}.touch", $"expected \"down\", \"move\" or \"up\", got \"{Short(text)}\""),
            };
            // RejectUnknown lets "x" and "y" through for every touch, because it sees the kind but
            // not the action, so a lift with a position has to be refused here.
            if (touch == ScriptTouch.Up)
            {
                foreach (string axis in (string[])["x", "y"])
                {
                    if (item.TryGetProperty(axis, out _))
                    {
                        throw Error($"{place}.{axis}", "a touch \"up\" has no position (the finger lifts where it is)");
                    }
                }
                return new ScriptEvent(at, ScriptEventKind.Touch) { Touch = touch };
            }
            float x = Coordinate(item, place, "x", text);
            float y = Coordinate(item, place, "y", text);
            return new ScriptEvent(at, ScriptEventKind.Touch) { Touch = touch, Position = new Vector2(x, y) };
        }

        /// <summary>Characters typed as the window reports them: printable ones only, since Enter, Backspace and Esc
        /// are keys and back.</summary>
        private string ReadTyped(JsonElement value, string place)
        {
            string text = Text(value, place);
            // Length counts UTF-16 units, so a character outside the basic plane, such as many
            // emoji, counts as two of the 200.
            if (text.Length == 0 || text.Length > MaxTextLength)
            {
                throw Error(place, $"must type 1 to {MaxTextLength} characters, got {text.Length}");
            }
            foreach (char c in text)
            {
                if (char.IsControl(c))
                {
                    throw Error(place, $"holds the control character U+{(int)c:X4}: Enter and Backspace are \"key\" events");
                }
            }
            return text;
        }

        /// <summary>"Delete", "Z", "Ctrl+Z", "Ctrl+Shift+Z": a key of <see cref="Key"/> after any modifiers.</summary>
        private ScriptEvent ReadKey(JsonElement value, string place, double at)
        {
            // All parts but the last are modifiers: "Ctrl+Shift+Z" splits into three, the loop
            // joins the first two into one flags value, and "Z" is the key. A bare "Z" skips the
            // loop. Repeating a modifier changes nothing.
            string text = Text(value, place);
            var modifiers = KeyModifiers.None;
            string[] parts = text.Split('+');
            for (int i = 0; i < parts.Length - 1; i++)
            {
                modifiers |= parts[i] switch
                {
                    "Ctrl" => KeyModifiers.Ctrl,
                    "Shift" => KeyModifiers.Shift,
                    _ => throw Error(place, $"\"{Short(parts[i])}\" is not a modifier (expected \"Ctrl+\" or \"Shift+\" before the key)"),
                };
            }
            string name = parts[^1];
            // Enum.TryParse also accepts numbers, so "5" could pass as a key; asking for a capital
            // first letter stops that. The empty name left by "Ctrl+" is refused before its first
            // character is read, and "z" fails for its case.
            if (name.Length == 0 || !char.IsAsciiLetterUpper(name[0]) || !Enum.TryParse(name, ignoreCase: false, out Key key))
            {
                // Skip(26) leaves out the letters, which the message gives as a range. GetNames
                // sorts by value, so this relies on A to Z being the 26 lowest values of Key.
                throw Error(place, $"\"{Short(name)}\" is not a key (expected a letter A to Z, {string.Join(", ", Enum.GetNames<Key>().Skip(26))})");
            }
            return new ScriptEvent(at, ScriptEventKind.Key) { Key = key, Modifiers = modifiers };
        }

        private ScriptEvent ReadWheel(JsonElement item, JsonElement value, string place, double at)
        {
            double steps = Number(value, $"{place}.wheel");
            // The limit is checked on the double, before the cast to float below; either sign is
            // allowed and gives the direction.
            if (steps == 0 || Math.Abs(steps) > MaxWheelSteps)
            {
                throw Error($"{place}.wheel", $"must be a number of steps from {Format(-MaxWheelSteps)} to {Format(MaxWheelSteps)}, not 0 (positive turns away from the user), got {Format(steps)}");
            }
            float x = Coordinate(item, place, "x", "wheel");
            float y = Coordinate(item, place, "y", "wheel");
            return new ScriptEvent(at, ScriptEventKind.Wheel) { WheelSteps = (float)steps, Position = new Vector2(x, y) };
        }

        /// <summary>
        /// The last argument only words the message for a missing axis: it is the touch action, or
        /// "wheel" for a wheel event. Negative values pass, so a point may lie off the screen.
        /// </summary>
        private float Coordinate(JsonElement item, string place, string axis, string touch)
        {
            if (!item.TryGetProperty(axis, out JsonElement element))
            {
                string what = touch == "wheel" ? "a \"wheel\" event" : $"a touch \"{touch}\"";
                throw Error($"{place}.{axis}", $"missing ({what} needs x and y in screen pixels, origin bottom-left)");
            }
            double value = Number(element, $"{place}.{axis}");
            if (Math.Abs(value) > MaxCoordinate)
            {
                throw Error($"{place}.{axis}", $"must be from {Format(-MaxCoordinate)} to {Format(MaxCoordinate)} screen pixels, got {Format(value)}");
            }
            // The range check keeps this cast finite. Floats near the limit of 1,000,000 lie 1/16
            // of a pixel apart, so little is lost.
            return (float)value;
        }

        /// <summary>
        /// Checks the name's form alone. Whether such a button exists and can be clicked is found
        /// out when the event fires, and ScriptPlayer then traces the click as ignored instead of
        /// failing.
        /// </summary>
        private string ReadClick(JsonElement value, string place)
        {
            string name = Text(value, place);
            if (name.Length == 0)
            {
                throw Error(place, "expected an object name, got an empty string");
            }
            return name;
        }

        private ScriptEvent ReadAds(JsonElement value, string place, double at)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw Error(place, $"expected an object with \"rewarded\" and/or \"interstitial\", got {Describe(value)}");
            }
            RejectUnknown(value, place, ["rewarded", "interstitial"]);
            // Null means "not set by this event", and ScriptPlayer then keeps the answer in force.
            // Unavailable is different: it is an answer the script asks for.
            RewardedAdAnswer? rewarded = null;
            InterstitialAdAnswer? interstitial = null;
            if (value.TryGetProperty("rewarded", out JsonElement rewardedElement))
            {
                string text = Text(rewardedElement, $"{place}.rewarded");
                rewarded = text switch
                {
                    "watched" => RewardedAdAnswer.Watched,
                    "closed" => RewardedAdAnswer.Closed,
                    "unavailable" => RewardedAdAnswer.Unavailable,
                    _ => throw Error($"{place}.rewarded", $"expected \"watched\", \"closed\" or \"unavailable\", got \"{Short(text)}\""),
                };
            }
            if (value.TryGetProperty("interstitial", out JsonElement interstitialElement))
            {
                string text = Text(interstitialElement, $"{place}.interstitial");
                interstitial = text switch
                {
                    "shown" => InterstitialAdAnswer.Shown,
                    "unavailable" => InterstitialAdAnswer.Unavailable,
                    _ => throw Error($"{place}.interstitial", $"expected \"shown\" or \"unavailable\", got \"{Short(text)}\""),
                };
            }
            // Reached by an empty object, which would fire and change nothing.
            if (rewarded is null && interstitial is null)
            {
                throw Error(place, "sets nothing: give \"rewarded\" and/or \"interstitial\"");
            }
            return new ScriptEvent(at, ScriptEventKind.Ads) { Rewarded = rewarded, Interstitial = interstitial };
        }

        private double ReadClock(JsonElement value, string place)
        {
            double seconds = Number(value, place);
            if (seconds <= 0)
            {
                throw Error(place, $"must be a number of seconds greater than 0, got {Format(seconds)}");
            }
            // Each step is above 0, so the sum only grows and the event that crosses the limit is
            // the one reported. Two events of 60 years, 1,893,456,000 s each, add up to
            // 3,786,912,000 s against a limit of 3,155,760,000 s, so the second fails.
            _clockSeconds += seconds;
            if (_clockSeconds > MaxClockSeconds)
            {
                // A calendar moved past year 9999 cannot be read back; a century is far beyond any test of offline time.
                throw Error(place, $"the clock events up to here move the wall clock {Format(_clockSeconds)} s, more than a century ({Format(MaxClockSeconds)} s)");
            }
            return seconds;
        }

        /// <summary>Rejects misspelt and repeated fields instead of silently ignoring them.</summary>
        private void RejectUnknown(JsonElement element, string place, string[] allowed)
        {
            // Names are compared exactly, so "At" is an unknown field and not a repeat of "at".
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty property in element.EnumerateObject())
            {
                // The root is passed as an empty place, so its fields are named without a leading
                // dot.
                string where = place.Length == 0 ? Name(property.Name) : $"{place}.{Name(property.Name)}";
                if (Array.IndexOf(allowed, property.Name) < 0)
                {
                    string expected = string.Join(", ", allowed.Select(a => $"\"{a}\""));
                    throw Error(where, $"unknown field (expected {expected})");
                }
                if (!seen.Add(property.Name))
                {
                    throw Error(where, "appears twice");
                }
            }
        }

        private double Number(JsonElement element, string place)
        {
            if (element.ValueKind != JsonValueKind.Number)
            {
                throw Error(place, $"expected a number, got {Describe(element)}");
            }
            // A number past double's range, such as 1e999, comes back as infinity rather than as
            // an exception, hence the check below. Callers can rely on a finite value in their
            // range tests.
            double number = element.GetDouble();
            if (!double.IsFinite(number))
            {
                throw Error(place, "the number is too large");
            }
            return number;
        }

        private string Text(JsonElement element, string place)
        {
            if (element.ValueKind != JsonValueKind.String)
            {
                throw Error(place, $"expected a string, got {Describe(element)}");
            }
            // Not null here: a JSON null has a kind of its own and was refused above.
            return element.GetString()!;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write the throw themselves
        /// and can use it as a switch arm. The finished text goes through OneLine because names and
        /// values quoted from the file may hold line breaks.
        /// </summary>
        private ScriptException Error(string place, string reason) => new(OneLine($"{path}: {place}: {reason}"));

        /// <summary>
        /// Numbers are shown as the file writes them, not as parsed, so the author can search for
        /// them; strings and numbers are cut short. The last arm is reached by a JSON null.
        /// </summary>
        private static string Describe(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => $"the string \"{Short(element.GetString()!)}\"",
            JsonValueKind.Number => $"the number {Short(element.GetRawText())}",
            JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
            _ => "null",
        };

        /// <summary>
        /// Invariant culture keeps the decimal point on every system, so 0.5 in a message looks as
        /// it would in the script.
        /// </summary>
        private static string Format(double number) => number.ToString(CultureInfo.InvariantCulture);
    }
}
