using Bellwisp.Game.Editor;

namespace Bellwisp.Game.UI.Editor;

/// <summary>What an edit session hands the game: the level being edited, and how to tell the author which file it is.</summary>
/// <param name="Description">"Level 3: /path/Level3.json", with "(new)" for a file not written yet.</param>
/// <param name="Number">The level's number (3 for Level3.json), which a play-test shows as the game would; 0 for none.</param>
public sealed record EditorSession(EditorLevel Level, string Description, int Number = 0);
