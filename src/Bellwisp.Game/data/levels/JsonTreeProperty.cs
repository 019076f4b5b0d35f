namespace Bellwisp.Game.Data.Levels;

/// <summary>A member of a JSON object, with the offset of its name (where an unknown field is reported).</summary>
internal sealed record JsonTreeProperty(string Name, long NameOffset, JsonTreeNode Value);
