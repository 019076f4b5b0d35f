using System.Globalization;
using System.Text;
using Bellwisp.Engine.Input;

namespace Bellwisp.Game.UI.Editor;

/// <summary>
/// The text of a value being typed in the editor: a number of the field panel (digits, '-' and '.') or the
/// level's name (any printable character). It only gathers the text; what the text means and where it goes
/// is the editor screen's. A number starts out whole: the first character typed replaces it, as a click on a
/// value usually means a new one, while Backspace first edits it; a name is edited where it ends.
/// </summary>
internal sealed class TextEntry
{
    /// <summary>Longer than any number of a field's range, as long as a name that fits the status line.</summary>
    public const int MaxNumberLength = 12;

    public const int MaxNameLength = 40;

    private readonly StringBuilder _text = new(MaxNameLength);
    private string _shown = "";
    private bool _numeric;
    private bool _whole;

    public string Text => _text.ToString();

    /// <summary>The text with a caret after it, as the field shows it while it is typed in.</summary>
    public string Shown => _shown;

    public void Begin(string text, bool numeric)
    {
        _numeric = numeric;
        _whole = numeric;
        _text.Clear();
        _text.Append(text);
        Refresh();
    }

    /// <summary>Takes this frame's typed characters and Backspaces; true when the text changed.</summary>
    public bool Take(TextInput typed, bool backspace)
    {
        bool changed = false;
        if (backspace && _text.Length > 0)
        {
            _text.Length--;
            changed = true;
        }
        if (_whole && typed.Count > 0 && !backspace)
        {
            _text.Clear();
            changed = true;
        }
        _whole &= !changed;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (_text.Length < (_numeric ? MaxNumberLength : MaxNameLength) && Accepts(c))
            {
                _text.Append(c);
                changed = true;
            }
        }
        if (changed)
        {
            Refresh();
        }
        return changed;
    }

    /// <summary>The typed number, or null when the text is not one ("", "-", "1.2.3").</summary>
    public double? Number() =>
        double.TryParse(Text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value)
            ? value
            : null;

    private bool Accepts(char c) => _numeric ? char.IsAsciiDigit(c) || c is '-' or '.' : !char.IsControl(c) && !char.IsSurrogate(c);

    /// <summary>A whole number shows in brackets, to tell that typing replaces it.</summary>
    private void Refresh() => _shown = _whole ? $"[{_text}]" : _text.ToString() + "|";
}
