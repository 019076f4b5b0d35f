using System.Text;
using CsCheck;

namespace Bellwisp.Fuzzing;

/// <summary>
/// Breaks a real, valid JSON file in the ways a hand edit, a bad tool or a damaged disk would: fields dropped,
/// repeated, renamed or given the wrong kind of value, numbers swapped for NaN, Infinity, huge or negative ones,
/// deep nesting, long strings, then (sometimes) the bytes cut short, flipped or made into bad UTF-8.
/// Edits are plain numbers, so CsCheck shrinks a failing case to few and small edits.
/// </summary>
internal sealed class JsonMutator(IReadOnlyList<string> names, IReadOnlyList<string> strings)
{
    private const int OpCount = 13;

    /// <summary>Numbers that parse as JSON or nearly, chosen to sit on and past every bound a reader might keep.</summary>
    public static readonly string[] Numbers =
    [
        "NaN", "Infinity", "-Infinity", "nan", "1e309", "-1e309", "1e400", "1e300", "-1e300", "3.5e38", "-3.5e38",
        "1e39", "1e30", "-1e30", "2147483647", "2147483648", "-2147483649", "9223372036854775808",
        "123456789012345678901234567890123456789012345678901234567890", "0", "-0", "0.0", "-1", "-0.5", "1e-320",
        "1e-45", "1e-30", "0.000001", "1", "1.5", "3", "90", "360", "360.0001", "-360.0001", "1000", "1000.0001",
        "1440", "1441", "10000", "10000.5", "-10000.5", "100000", "1e6", "86400", "1e10", "0x10", "01", "+1", ".5",
        "1.", "1e", "--1", "1e+", "0.1e-2",
    ];

    /// <summary>Values of every JSON kind, to put where another kind belongs.</summary>
    public static readonly string[] Values =
    [
        "null", "true", "false", "0", "-1", "\"\"", "\"0\"", "\"x\"", "[]", "{}", "[0]", "[0, 0]", "[0, 0, 0]",
        "[1, 2, 3, 4]", "[\"a\", 1]", "[null, null]", "{\"x\": 1}", "[[0, 0]]", "[NaN, 0]", "[0, Infinity]",
    ];

    private static readonly string[] LongStringParts = ["x", "é", "\u2028", "😀", "\t", " ", "\\", "\"", "\u0000", "ﬀ"];

    /// <summary>Field names this kind of file uses, so that renames land on real names too.</summary>
    private readonly IReadOnlyList<string> _names = names;

    /// <summary>String values this kind of file uses (piece types, touch kinds …).</summary>
    private readonly IReadOnlyList<string> _strings = strings;

    public static Gen<JsonEdit> Edit { get; } =
        Gen.Select(Gen.Int[0, OpCount - 1], Gen.Int[0, 1 << 20], Gen.Int[0, 1 << 20], Gen.Int[0, 1 << 20],
            (op, target, choice, amount) => new JsonEdit(op, target, choice, amount));

    /// <summary>Mostly none: most cases test the structure, not the bytes.</summary>
    public static Gen<ByteEdit[]> ByteEdits { get; } = Gen.Frequency(
        (3, Gen.Const(System.Array.Empty<ByteEdit>())),
        (1, Gen.Select(Gen.Int[0, 5], Gen.Int[0, 1 << 20], Gen.Int[0, 255], (op, at, value) => new ByteEdit(op, at, value)).Array[1, 3]));

    /// <summary>A copy of <paramref name="seed"/> with <paramref name="edits"/> applied in order.</summary>
    public FuzzNode Apply(FuzzNode seed, IEnumerable<JsonEdit> edits)
    {
        var root = seed.Clone();
        foreach (var edit in edits)
        {
            root = Apply(root, edit);
        }
        return root;
    }

    public static byte[] Apply(byte[] bytes, IEnumerable<ByteEdit> edits)
    {
        var data = new List<byte>(bytes);
        foreach (var edit in edits)
        {
            int at = data.Count == 0 ? 0 : edit.Position % (data.Count + 1);
            switch (edit.Op)
            {
                case 0:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 1 when at < data.Count:
                    data[at] ^= (byte)(1 << (edit.Value % 8));
                    break;
                case 2:
                    data.Insert(at, (byte)edit.Value);
                    break;
                case 3:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + edit.Value % 64));
                    break;
                case 4:
                    // A lone continuation byte, an overlong form, a cut sequence, or bytes UTF-8 never uses.
                    byte[][] bad = [[0x80], [0xC0, 0xAF], [0xE2, 0x82], [0xFF], [0xFE, 0xFF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80]];
                    data.InsertRange(at, bad[edit.Value % bad.Length]);
                    break;
                default:
                    data.Insert(at, (byte)"\0\r\n\t{}[],:\"\\/*"[edit.Value % 14]);
                    break;
            }
        }
        return [.. data];
    }

    private FuzzNode Apply(FuzzNode root, JsonEdit edit)
    {
        var members = Slots(root, FuzzNodeKind.Object);
        var items = Slots(root, FuzzNodeKind.Array);
        var all = members.Concat(items).ToList();
        switch (edit.Op)
        {
            case 0 when members.Count > 0:
                var (obj, i) = Pick(members, edit.Target);
                obj.Members.RemoveAt(i);
                break;
            case 1 when members.Count > 0:
                (obj, i) = Pick(members, edit.Target);
                obj.Members.Insert(i + 1, (obj.Members[i].Name, obj.Members[i].Value.Clone()));
                break;
            case 2 when all.Count > 0:
                Set(Pick(all, edit.Target), FuzzNode.Raw(Values[edit.Choice % Values.Length]));
                break;
            case 3:
                var numbers = all.Where(s => Get(s) is { Kind: FuzzNodeKind.Raw } n && n.Text.Length > 0 && (char.IsDigit(n.Text[^1]) || n.Text[0] == '-')).ToList();
                if (numbers.Count > 0)
                {
                    Set(Pick(numbers, edit.Target), FuzzNode.Raw(Numbers[edit.Choice % Numbers.Length]));
                }
                break;
            case 4:
                var texts = all.Where(s => Get(s).Kind == FuzzNodeKind.String).ToList();
                if (texts.Count > 0)
                {
                    Set(Pick(texts, edit.Target), FuzzNode.Str(_strings[edit.Choice % _strings.Count]));
                }
                break;
            case 5 when members.Count > 0:
                (obj, i) = Pick(members, edit.Target);
                obj.Members[i] = (Rename(obj.Members[i].Name, edit.Choice), obj.Members[i].Value);
                break;
            case 6 when all.Count > 0:
                Set(Pick(all, edit.Target), Nested(1 + edit.Amount % 300, edit.Choice % 2 == 0));
                break;
            case 7 when all.Count > 0:
                string text = LongString(edit.Amount, edit.Choice);
                var slot = Pick(all, edit.Target);
                if (slot.Parent.Kind == FuzzNodeKind.Object && edit.Choice % 3 == 0)
                {
                    slot.Parent.Members[slot.Index] = (text, slot.Parent.Members[slot.Index].Value);
                }
                else
                {
                    Set(slot, FuzzNode.Str(text));
                }
                break;
            case 8 when items.Count > 0:
                var (arr, j) = Pick(items, edit.Target);
                for (int copies = 1 + edit.Amount % 3; copies > 0; copies--)
                {
                    arr.Items.Insert(j + 1, arr.Items[j].Clone());
                }
                break;
            case 9 when items.Count > 0:
                (arr, j) = Pick(items, edit.Target);
                arr.Items.RemoveAt(j);
                break;
            case 10:
                var objects = root.All().Where(n => n.Kind == FuzzNodeKind.Object).ToList();
                if (objects.Count > 0)
                {
                    var target = objects[edit.Target % objects.Count];
                    var value = FuzzNode.Raw(Values[edit.Amount % Values.Length]);
                    target.Members.Insert(edit.Amount % (target.Members.Count + 1), (Rename("", edit.Choice), value));
                }
                break;
            case 11 when items.Count > 1:
                var (first, a) = Pick(items, edit.Target);
                int b = edit.Choice % first.Items.Count;
                (first.Items[a], first.Items[b]) = (first.Items[b], first.Items[a]);
                break;
            case 12 when edit.Amount % 8 == 0:
                // Rarely, the whole file is something else.
                return edit.Choice % 2 == 0 ? FuzzNode.Raw(Values[edit.Choice % Values.Length]) : Nested(1 + edit.Target % 300, edit.Amount % 3 == 0);
        }
        return root;
    }

    /// <summary>A real field name, the same name in another case or with a stray character, or a nonsense one.</summary>
    private string Rename(string name, int choice)
    {
        string real = _names[choice % _names.Count];
        return (choice / _names.Count % 5) switch
        {
            0 or 1 => real,
            2 => real.ToUpperInvariant(),
            3 => name + "_",
            _ => choice % 7 == 0 ? "" : " " + real,
        };
    }

    private static string LongString(int amount, int choice)
    {
        var text = new StringBuilder();
        int length = 200 + amount % 40_000;
        while (text.Length < length)
        {
            text.Append(LongStringParts[(choice + text.Length) % LongStringParts.Length]);
        }
        return text.ToString();
    }

    private static FuzzNode Nested(int depth, bool arrays)
    {
        var node = FuzzNode.Raw("0");
        for (int i = 0; i < depth; i++)
        {
            node = arrays ? FuzzNode.Array([node]) : FuzzNode.Object([("a", node)]);
        }
        return node;
    }

    private static List<(FuzzNode Parent, int Index)> Slots(FuzzNode root, FuzzNodeKind kind) =>
        root.All()
            .Where(n => n.Kind == kind)
            .SelectMany(n => Enumerable.Range(0, kind == FuzzNodeKind.Object ? n.Members.Count : n.Items.Count).Select(i => (n, i)))
            .ToList();

    private static (FuzzNode Parent, int Index) Pick(List<(FuzzNode Parent, int Index)> slots, int target) => slots[target % slots.Count];

    private static FuzzNode Get((FuzzNode Parent, int Index) slot) =>
        slot.Parent.Kind == FuzzNodeKind.Object ? slot.Parent.Members[slot.Index].Value : slot.Parent.Items[slot.Index];

    private static void Set((FuzzNode Parent, int Index) slot, FuzzNode value)
    {
        if (slot.Parent.Kind == FuzzNodeKind.Object)
        {
            slot.Parent.Members[slot.Index] = (slot.Parent.Members[slot.Index].Name, value);
        }
        else
        {
            slot.Parent.Items[slot.Index] = value;
        }
    }
}
