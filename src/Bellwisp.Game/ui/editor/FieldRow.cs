/*
 * Holds the controls of one reusable row, which FieldPanel.Show hides or refills for another field
 * whenever the selected piece changes.
 */
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Data.Levels;

namespace Bellwisp.Game.UI.Editor;

/// <summary>One row of the field panel.</summary>
internal sealed class FieldRow(GameObject root, Label name, Label range, FieldSlot[] slots, Button toggle, Label toggleText)
{
    public GameObject Root { get; } = root;

    public Label Name { get; } = name;

    public Label Range { get; } = range;

    /// <summary>
    /// Indexed by axis, 0 for a single number; a position uses the first two, and a flag hides them
    /// all.
    /// </summary>
    public FieldSlot[] Slots { get; } = slots;

    /// <summary>
    /// Active only for a flag, when it is renamed after the field.
    /// </summary>
    public Button Toggle { get; } = toggle;

    public Label ToggleText { get; } = toggleText;

    /// <summary>The field the row shows now.</summary>
    public PieceField? Field { get; set; }
}
