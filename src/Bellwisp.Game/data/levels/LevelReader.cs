using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Bellwisp.Engine.Files;

namespace Bellwisp.Game.Data.Levels;

/// <summary>
/// Reads a level file and checks all of it: broken JSON, unknown or repeated fields, unknown piece types,
/// missing or mistyped fields, numbers out of range, and the level-wide rules (one exit zone, at most one
/// finish line, at most three keys, nothing where the ball starts). Every error is one line naming the file,
/// the place (line:column and a path like <c>pieces[3].size</c>) and the reason.
/// </summary>
public static class LevelReader
{
    /// <summary>The depth of a strip of spikes, across its width.</summary>
    public const float SpikesDepth = 1.2f;

    /// <summary>Touching is allowed (a floor right under the ball); overlapping by more than this is not.</summary>
    /// <summary>The ball's diameter in units, which a level's start must leave clear; the ball template is built at this size.</summary>
    public const float BallSize = 2f;

    private const float StartTolerance = 0.01f;

    /// <summary>
    /// The most cubes and tumblers a level may have: they are the bodies that move and touch each other. Piled at
    /// one spot (the worst case), 10 s of play took 2.1 s headless with 200 of them, 3.9 s with 400, 7.3 s with 600
    /// and 18 s with 1000 (Release, one core); a level at the bound keeps most of a frame for drawing.
    /// </summary>
    public const int MaxLoosePieces = 250;

    /// <summary>The longest level file read; the built-in ones are a few kilobytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private static readonly Vector2 TumblerSize = new(2f, 4f);

    private static readonly string TypeNames = string.Join(", ", Enum.GetValues<PieceType>().Select(PieceFields.NameOf));

    /// <summary>Reads the file at <paramref name="path"/>.</summary>
    public static LevelFile Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string reason = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            throw new LevelFormatException(OneLine($"{path}: {reason}"), "", OneLine(reason), -1, e);
        }
        return Parse(path, bytes);
    }

    /// <param name="source">The file as messages name it.</param>
    public static LevelFile Parse(string source, ReadOnlySpan<byte> json)
    {
        JsonTree tree;
        try
        {
            tree = JsonTree.Parse(json);
        }
        catch (JsonException e)
        {
            // The reader counts lines and bytes from zero; editors count from one.
            long line = (e.LineNumber ?? 0) + 1;
            long column = (e.BytePositionInLine ?? 0) + 1;
            string reason = $"{line}:{column}: not valid JSON: {JsonReason(e)}";
            throw new LevelFormatException(OneLine($"{source}:{reason}"), "", OneLine(reason), -1, e);
        }
        return new Parser(source, tree).Read();
    }

    private static string JsonReason(JsonException e)
    {
        // The message repeats the position that the prefix already gives.
        string message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return MessageText.Short(cut > 0 ? message[..cut] : message, MessageText.MaxReason);
    }

    private static string OneLine(string text) => MessageText.OneLine(text);

    /// <summary>The piece a place is in ("pieces[3].size": 3), or -1 for a place outside every piece.</summary>
    private static int PieceIndexOf(string place)
    {
        const string Prefix = "pieces[";
        if (!place.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return -1;
        }
        int end = place.IndexOf(']', Prefix.Length);
        return end > 0 && int.TryParse(place.AsSpan(Prefix.Length, end - Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            ? index
            : -1;
    }

    private static string Format(double number) => number.ToString(CultureInfo.InvariantCulture);

    private sealed class Parser(string source, JsonTree tree)
    {
        public LevelFile Read()
        {
            var root = tree.Root;
            if (root.Kind != JsonValueKind.Object)
            {
                throw Error(root, "(top)", $"expected an object with \"pieces\", got {root.Describe()}");
            }
            string name = "";
            JsonTreeNode? list = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in root.Properties)
            {
                CheckOnce(seen, property, MessageText.Name(property.Name));
                switch (property.Name)
                {
                    case "name":
                        name = Text(property.Value, "name");
                        break;
                    case "pieces":
                        list = property.Value;
                        break;
                    default:
                        throw Error(property.NameOffset, MessageText.Name(property.Name), "unknown field (expected \"name\", \"pieces\")");
                }
            }
            if (list is null)
            {
                throw Error(root, "pieces", "missing (the array of the level's pieces)");
            }
            if (list.Kind != JsonValueKind.Array)
            {
                throw Error(list, "pieces", $"expected an array of pieces, got {list.Describe()}");
            }

            var pieces = new List<LevelPiece>(list.Items.Count);
            for (int i = 0; i < list.Items.Count; i++)
            {
                pieces.Add(ReadPiece(list.Items[i], i));
            }
            var level = new LevelFile(source, name, pieces);
            CheckLevel(level, list);
            return level;
        }

        public string Text(JsonTreeNode node, string place)
        {
            if (node.Kind != JsonValueKind.String)
            {
                throw Error(node, place, $"expected a string, got {node.Describe()}");
            }
            return node.Text!;
        }

        public double Number(JsonTreeNode node, string place, PieceField field)
        {
            if (node.Kind != JsonValueKind.Number)
            {
                throw Error(node, place, $"expected a number, got {node.Describe()}");
            }
            double value = node.Number;
            if (double.IsNaN(value))
            {
                throw Error(node, place, $"the number {MessageText.Short(node.Text!)} is too large");
            }
            // A number the piece keeps as a float is checked as that float: 1e-50 is above 0 only as a double.
            double kept = field.Kind == FieldKind.WholeNumber ? value : (float)value;
            bool low = field.MinExclusive ? kept <= field.Min : kept < field.Min;
            if (low || kept > field.Max)
            {
                string range = field.MinExclusive
                    ? $"greater than {Format(field.Min)} and at most {Format(field.Max)}"
                    : $"from {Format(field.Min)} to {Format(field.Max)}";
                throw Error(node, place, $"must be {range}, got {MessageText.Short(node.Text!)}");
            }
            return value;
        }

        public LevelFormatException Error(JsonTreeNode node, string place, string reason) => Error(node.Offset, place, reason);

        public LevelFormatException Error(long offset, string place, string reason)
        {
            var (line, column) = tree.PositionOf(offset);
            return new LevelFormatException(OneLine($"{source}:{line}:{column}: {place}: {reason}"), place, OneLine(reason), PieceIndexOf(place));
        }

        private LevelPiece ReadPiece(JsonTreeNode item, int index)
        {
            string place = $"pieces[{index}]";
            if (item.Kind != JsonValueKind.Object)
            {
                throw Error(item, place, $"expected a piece object with a \"type\", got {item.Describe()}");
            }
            var typeProperty = item.Properties.FirstOrDefault(p => p.Name == "type")
                ?? throw Error(item, place, $"missing \"type\" (one of {TypeNames})");
            string typeName = Text(typeProperty.Value, $"{place}.type");
            if (!PieceFields.TryParse(typeName, out var type))
            {
                throw Error(typeProperty.Value, $"{place}.type", $"unknown piece type \"{MessageText.Short(typeName)}\" (expected one of {TypeNames})");
            }

            var fields = PieceFields.Of(type);
            var given = new Dictionary<string, JsonTreeNode>(StringComparer.Ordinal);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in item.Properties)
            {
                CheckOnce(seen, property, $"{place}.{MessageText.Name(property.Name)}");
                if (property.Name == "type")
                {
                    continue;
                }
                if (!fields.Any(f => f.Name == property.Name))
                {
                    string expected = string.Join(", ", fields.Select(f => $"\"{f.Name}\""));
                    throw Error(property.NameOffset, $"{place}.{MessageText.Name(property.Name)}", $"unknown field for {Article(typeName)} (expected {expected})");
                }
                given[property.Name] = property.Value;
            }
            foreach (var field in fields.Where(f => f.Required && !given.ContainsKey(f.Name)))
            {
                throw Error(item, $"{place}.{field.Name}", $"missing ({field.Meaning})");
            }

            var values = new PieceValues(this, given, place);
            var piece = new LevelPiece(type, index);
            foreach (var field in fields)
            {
                piece = PieceFieldValues.With(piece, field, values.Get(field));
            }
            return piece;
        }

        private void CheckLevel(LevelFile level, JsonTreeNode list)
        {
            var exits = level.OfType(PieceType.Exit).ToList();
            if (exits.Count != 1)
            {
                throw exits.Count == 0
                    ? Error(list, "pieces", "has no exit zone (a piece of type \"exit\"), so the level could never end")
                    : Error(list.Items[exits[1].Index], exits[1].Place, "a second exit zone; a level has exactly one");
            }
            var finishes = level.OfType(PieceType.Finish).ToList();
            if (finishes.Count > 1)
            {
                throw Error(list.Items[finishes[1].Index], finishes[1].Place, "a second finish line; a level has at most one");
            }
            var keys = level.OfType(PieceType.Key).ToList();
            if (keys.Count > PieceFields.MaxKeys)
            {
                var extra = keys[PieceFields.MaxKeys];
                throw Error(list.Items[extra.Index], extra.Place,
                    $"key {PieceFields.MaxKeys + 1}: a level has at most {PieceFields.MaxKeys} keys, the keys one prize needs");
            }
            var loose = level.Pieces.Where(piece => piece.Type is PieceType.Cube or PieceType.Tumbler).ToList();
            if (loose.Count > MaxLoosePieces)
            {
                var extra = loose[MaxLoosePieces];
                throw Error(list.Items[extra.Index], extra.Place,
                    $"loose piece {MaxLoosePieces + 1}: a level has at most {MaxLoosePieces} cubes and tumblers together, or it plays slower than real time");
            }
            var elevators = level.OfType(PieceType.Elevator).ToList();
            for (int i = 1; i < elevators.Count; i++)
            {
                // Inside both, gravity would be reversed twice; boxes that only touch are two lifts in a row.
                var second = elevators[i];
                if (elevators.Take(i).FirstOrDefault(first => BoxesOverlap(first, second)) is { } first)
                {
                    throw Error(list.Items[second.Index], second.Place, $"overlaps the elevator {first.Place}; two elevators must not overlap");
                }
            }
            foreach (var piece in level.Pieces)
            {
                if (StartOverlaps(piece))
                {
                    throw Error(list.Items[piece.Index], piece.Place,
                        $"the ball starts inside this {PieceFields.NameOf(piece.Type)}: it starts at [0, 0] and is {Format(BallSize)} units across");
                }
            }
        }

        private void CheckOnce(HashSet<string> seen, JsonTreeProperty property, string place)
        {
            if (!seen.Add(property.Name))
            {
                throw Error(property.NameOffset, place, "appears twice");
            }
        }

        /// <summary>Whether the ball, a circle at the origin, starts inside a piece that would act on it at once.</summary>
        private static bool StartOverlaps(LevelPiece piece)
        {
            float ball = BallSize / 2f - StartTolerance;
            return piece.Type switch
            {
                PieceType.Wall or PieceType.Block or PieceType.Elevator or PieceType.Exit =>
                    DistanceToBox(piece.Position, piece.Size, piece.Rotation) < ball,
                PieceType.Spikes => DistanceToBox(piece.Position, new Vector2(piece.Width, SpikesDepth), piece.Rotation) < ball,
                PieceType.Peg or PieceType.Saw => piece.Position.Length() < ball + piece.Radius,
                // It turns: anywhere its bar sweeps.
                PieceType.Propeller => piece.Position.Length() < ball + piece.Length / 2f,
                PieceType.Tumbler => DistanceToBox(piece.Position, TumblerSize, 0f) < ball,
                _ => false,
            };
        }

        /// <summary>Whether two unrotated areas share more than an edge.</summary>
        private static bool BoxesOverlap(LevelPiece a, LevelPiece b)
        {
            var gap = Vector2.Abs(a.Position - b.Position) - (a.Size + b.Size) / 2f;
            return gap.X < -StartTolerance && gap.Y < -StartTolerance;
        }

        /// <summary>How far the origin lies from a box rotated about its centre.</summary>
        private static float DistanceToBox(Vector2 center, Vector2 size, float degrees)
        {
            float angle = -degrees * MathF.PI / 180f;
            var local = Vector2.Transform(-center, Matrix3x2.CreateRotation(angle));
            var half = size / 2f;
            return Vector2.Distance(local, Vector2.Clamp(local, -half, half));
        }

        private static string Article(string noun) => ("aeiou".Contains(noun[0]) ? "an " : "a ") + noun;
    }

    /// <summary>The given fields of one piece, read against the fields its type takes.</summary>
    private sealed class PieceValues(Parser parser, Dictionary<string, JsonTreeNode> given, string place)
    {
        /// <summary>The given value, else the field's default.</summary>
        public object Get(PieceField field)
        {
            if (!given.TryGetValue(field.Name, out var node))
            {
                return field.Default!;
            }
            string where = $"{place}.{field.Name}";
            return field.Kind switch
            {
                FieldKind.Number => (float)parser.Number(node, where, field),
                FieldKind.WholeNumber => Whole(node, where, field),
                FieldKind.Flag => node.Kind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw parser.Error(node, where, $"expected true or false, got {node.Describe()}"),
                },
                FieldKind.Pair => Pair(node, where, field),
                _ => Triple(node, where, field),
            };
        }

        private int Whole(JsonTreeNode node, string where, PieceField field)
        {
            double value = parser.Number(node, where, field);
            if (value != Math.Floor(value))
            {
                throw parser.Error(node, where, $"expected a whole number, got {MessageText.Short(node.Text!)}");
            }
            return (int)value;
        }

        private Vector2 Pair(JsonTreeNode node, string where, PieceField field)
        {
            var n = Numbers(node, where, field, 2, Shape(field, "[x, y]"));
            return new Vector2(n[0], n[1]);
        }

        private Vector3 Triple(JsonTreeNode node, string where, PieceField field)
        {
            var n = Numbers(node, where, field, 3, Shape(field, "[x, y, z]"));
            return new Vector3(n[0], n[1], n[2]);
        }

        /// <summary>How the field is written, as its meaning starts: "[width, height]" for a size.</summary>
        private static string Shape(PieceField field, string fallback) =>
            field.Meaning.StartsWith('[') ? field.Meaning[..(field.Meaning.IndexOf(']', StringComparison.Ordinal) + 1)] : fallback;

        private float[] Numbers(JsonTreeNode node, string where, PieceField field, int count, string shape)
        {
            if (node.Kind != JsonValueKind.Array || node.Items.Count != count)
            {
                throw parser.Error(node, where, $"expected {shape}, {count} numbers, got {node.Describe()}");
            }
            var numbers = new float[count];
            for (int i = 0; i < count; i++)
            {
                numbers[i] = (float)parser.Number(node.Items[i], $"{where}[{i}]", field);
            }
            return numbers;
        }
    }
}
