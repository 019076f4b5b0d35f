namespace Bellwisp.Game.Editor;

/// <summary>How a save went, and one line that says so.</summary>
public sealed record SaveOutcome(bool Saved, string Message);
