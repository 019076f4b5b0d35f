/*
 * Holds JSON as a tree that tests can alter and write out again, valid or not. Parse reads real
 * JSON through JsonDocument and From copies it into nodes; callers then change the Members and
 * Items lists or put in nodes from the factory methods. ToString and ToUtf8 walk the tree through
 * Write, which escapes names and strings but sends raw tokens out unchecked. Kind decides which of
 * Text, Members and Items counts.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bellwisp.Fuzzing;

/// <summary>
/// A JSON document held loosely enough to be broken on purpose: an object may hold one name twice and a raw
/// token may be anything at all (NaN, 1e400, half a number), which no JSON library would write.
/// </summary>
internal sealed class FuzzNode
{
    /// <summary>
    /// Comments and trailing commas are accepted on reading but not kept, so they are missing when
    /// the tree is written again.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public FuzzNodeKind Kind { get; private init; }

    /// <summary>A string's value or a raw token's text.</summary>
    public string Text { get; private init; } = "";

    /// <summary>
    /// A list of pairs, unlike a dictionary, keeps the order and allows a name twice. The property
    /// can't be reassigned from outside, but the list itself can be edited in place.
    /// </summary>
    public List<(string Name, FuzzNode Value)> Members { get; private init; } = [];

    public List<FuzzNode> Items { get; private init; } = [];

    public static FuzzNode Raw(string token) => new() { Kind = FuzzNodeKind.Raw, Text = token };

    public static FuzzNode Str(string value) => new() { Kind = FuzzNodeKind.String, Text = value };

    public static FuzzNode Array(IEnumerable<FuzzNode> items) => new() { Kind = FuzzNodeKind.Array, Items = [.. items] };

    public static FuzzNode Object(IEnumerable<(string, FuzzNode)> members) => new() { Kind = FuzzNodeKind.Object, Members = [.. members] };

    /// <summary>
    /// The text must be well-formed apart from what Options allows, or JsonDocument throws. From
    /// copies everything into nodes before the document is disposed, so the tree doesn't depend on
    /// it.
    /// </summary>
    public static FuzzNode Parse(string json)
    {
        using var document = JsonDocument.Parse(json, Options);
        return From(document.RootElement);
    }

    /// <summary>
    /// Objects and arrays get new lists, so editing a clone leaves its source alone. Strings and
    /// raw tokens are shared, which works because their Kind and Text can't change once built.
    /// </summary>
    public FuzzNode Clone() => Kind switch
    {
        FuzzNodeKind.Object => Object(Members.Select(m => (m.Name, m.Value.Clone()))),
        FuzzNodeKind.Array => Array(Items.Select(i => i.Clone())),
        _ => this,
    };

    /// <summary>Every node of the tree, this one first, depth first.</summary>
    public IEnumerable<FuzzNode> All()
    {
        // The walk is lazy, and changing a list it is passing through makes it throw; collect the
        // nodes first, then edit the tree.
        yield return this;
        foreach (var child in Kind == FuzzNodeKind.Object ? Members.Select(m => m.Value) : Items)
        {
            foreach (var node in child.All())
            {
                yield return node;
            }
        }
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        Write(text);
        return text.ToString();
    }

    /// <summary>
    /// UTF-8 encoding replaces an unpaired surrogate with U+FFFD, so these bytes are always valid
    /// UTF-8, even when the JSON is not.
    /// </summary>
    public byte[] ToUtf8() => Encoding.UTF8.GetBytes(ToString());

    /// <summary>
    /// Numbers, true, false and null keep their source spelling, so 1.50 is written back as 1.50
    /// and not as 1.5.
    /// </summary>
    private static FuzzNode From(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => Object(element.EnumerateObject().Select(p => (p.Name, From(p.Value)))),
        JsonValueKind.Array => Array(element.EnumerateArray().Select(From)),
        JsonValueKind.String => Str(element.GetString()!),
        _ => Raw(element.GetRawText()),
    };

    private void Write(StringBuilder text)
    {
        switch (Kind)
        {
            case FuzzNodeKind.Object:
                text.Append('{');
                for (int i = 0; i < Members.Count; i++)
                {
                    text.Append(i > 0 ? ", " : "");
                    Quote(text, Members[i].Name);
                    text.Append(": ");
                    Members[i].Value.Write(text);
                }
                text.Append('}');
                break;
            case FuzzNodeKind.Array:
                text.Append('[');
                for (int i = 0; i < Items.Count; i++)
                {
                    text.Append(i > 0 ? ", " : "");
                    Items[i].Write(text);
                }
                text.Append(']');
                break;
            case FuzzNodeKind.String:
                Quote(text, Text);
                break;
            default:
                // No escaping or checking here: a token such as NaN goes out as it stands, which
                // is how a tree yields broken JSON.
                text.Append(Text);
                break;
        }
    }

    private static void Quote(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char c in value)
        {
            if (c is '"' or '\\')
            {
                text.Append('\\').Append(c);
            }
            else if (c < ' ')
            {
                text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }
        text.Append('"');
    }
}
