using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI.Editor;

/// <summary>One number of a row, with its two steps; a click on the number types a new one.</summary>
internal sealed class FieldSlot(GameObject root, Button down, Button edit, Label value, Button up)
{
    public GameObject Root { get; } = root;

    public Button Down { get; } = down;

    /// <summary>The number's own face: a click on it starts typing.</summary>
    public Button Edit { get; } = edit;

    public Label Value { get; } = value;

    public Button Up { get; } = up;
}
