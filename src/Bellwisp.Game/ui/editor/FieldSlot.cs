using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.UI.Editor;

/// <summary>One number of a row, with its two steps.</summary>
internal sealed class FieldSlot(GameObject root, Button down, Label value, Button up)
{
    public GameObject Root { get; } = root;

    public Button Down { get; } = down;

    public Label Value { get; } = value;

    public Button Up { get; } = up;
}
