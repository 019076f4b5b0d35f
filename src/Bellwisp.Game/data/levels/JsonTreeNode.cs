using System.Text.Json;

namespace Bellwisp.Game.Data.Levels;

/// <summary>One value of a <see cref="JsonTree"/> and the byte offset at which it starts.</summary>
internal sealed class JsonTreeNode(JsonValueKind kind, long offset)
{
    public JsonValueKind Kind { get; } = kind;

    public long Offset { get; } = offset;

    /// <summary>NaN for a number literal too large for a double.</summary>
    public double Number { get; init; }

    /// <summary>A string's value, or a number's literal as written.</summary>
    public string? Text { get; init; }

    public IReadOnlyList<JsonTreeProperty> Properties { get; init; } = [];

    public IReadOnlyList<JsonTreeNode> Items { get; init; } = [];

    /// <summary>How the value reads in a message: "an object", "the string \"x\"", "the number 4", ….</summary>
    public string Describe() => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => Items.Count == 0 ? "an empty array" : $"an array of {Items.Count}",
        JsonValueKind.String => $"the string \"{MessageText.Short(Text!)}\"",
        JsonValueKind.Number => $"the number {MessageText.Short(Text!)}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };
}
