using System.Globalization;
using System.Numerics;
using Bellwisp.Fuzzing;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Tests.Levels;
using CsCheck;
using Xunit.Abstractions;

namespace Bellwisp.Game.Tests.Fuzz;

/// <summary>
/// A level that the reader accepts can be played: built-in levels pushed to the edges of what the format
/// allows (sizes of 1e-30 and 1000, coordinates at ±10000, the fastest turn rates, the lightest tumblers,
/// pieces repeated or dropped) are loaded through the real loader and run for a few seconds with the rope
/// shot, without an exception and with the ball somewhere real.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelPlayFuzzTests(ITestOutputHelper output)
{
    /// <summary>Three seconds of play.</summary>
    private const int Frames = 180;

    private static readonly Gen<ValidLevelEdit[]> Edits =
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, 1 << 16], Gen.Int[0, 1 << 16], (op, piece, choice) => new ValidLevelEdit(op, piece, choice)).Array[1, 8];

    private static readonly Gen<(int Level, ValidLevelEdit[] Edits, int Aim)> Cases =
        Gen.Select(Gen.Int[0, BuiltInLevelFiles.All.Count - 1], Edits, Gen.Int[0, 7]);

    [Fact]
    public void Levels_at_the_edges_of_the_format_load_and_play_without_an_exception()
    {
        int played = 0;
        int refused = 0;
        long ran = FuzzRun.Check(
            Cases,
            c =>
            {
                byte[] bytes = Edit(BuiltInLevelFiles.All[c.Level].Tree, c.Edits).ToUtf8();
                try
                {
                    LevelReader.Parse("Level1.json", bytes);
                }
                catch (LevelFormatException)
                {
                    // Pushed too far (a piece over the ball's start, a second exit): the reader's tests cover it.
                    refused++;
                    return;
                }
                Play(bytes, c.Aim);
                played++;
            },
            cases: 60,
            print: c => $"{BuiltInLevelFiles.All[c.Level].Name}: {Edit(BuiltInLevelFiles.All[c.Level].Tree, c.Edits)}",
            threads: 1);

        output.WriteLine($"{ran} cases: {played} levels played for {Frames} frames, {refused} refused by the reader");
        // Most edits keep a level valid; a generator that made only refused levels would test nothing here.
        Assert.True(played >= ran / 2, $"only {played} of {ran} edited levels were valid");
    }

    /// <summary>Loads the level as Level1 of a levels directory, shows it, shoots the rope one way, holds, lets go.</summary>
    private static void Play(byte[] bytes, int aim)
    {
        string dir = Directory.CreateTempSubdirectory("bellwisp-fuzz-level-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "Level1.json"), bytes);
            using var scene = new LevelScene(1, LevelSet.FromDirectory(dir));
            scene.ShowLevel();
            scene.Frames(2);
            float angle = aim * MathF.PI / 4f;
            var point = new Vector2(540f, 960f) + 400f * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            scene.Engine.Input.ReportDown(0, point);
            scene.Frames(Frames / 2);
            scene.Engine.Input.ReportUp(0);
            scene.Frames(Frames / 2);
            var ball = BallController.Instance;
            if (ball is not null)
            {
                var at = ball.Transform.Position;
                Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y), $"the ball is at {at}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static FuzzNode Edit(FuzzNode level, ValidLevelEdit[] edits)
    {
        var root = level.Clone();
        var pieces = root.Members.First(m => m.Name == "pieces").Value.Items;
        foreach (var edit in edits)
        {
            int index = edit.Piece % pieces.Count;
            var piece = pieces[index];
            string type = piece.Members.First(m => m.Name == "type").Value.Text;
            PieceFields.TryParse(type, out var kind);
            var fields = PieceFields.Of(kind);
            switch (edit.Op)
            {
                case 0:
                    var field = fields[edit.Choice % fields.Count];
                    Put(piece, field.Name, Extreme(field, edit.Choice / fields.Count));
                    break;
                case 1:
                    var optional = fields.Where(f => !f.Required).ToList();
                    if (optional.Count > 0)
                    {
                        string name = optional[edit.Choice % optional.Count].Name;
                        piece.Members.RemoveAll(m => m.Name == name);
                    }
                    break;
                case 2 when kind != PieceType.Exit:
                    pieces.Insert(index + 1, piece.Clone());
                    break;
                case 3 when kind != PieceType.Exit && pieces.Count > 1:
                    pieces.RemoveAt(index);
                    break;
                case 4:
                    // Near the start, where the ball meets it at once, or far out at the edge of the world.
                    float reach = edit.Choice % 3 == 0 ? (float)PieceFields.MaxCoordinate : 6f + edit.Choice % 20;
                    float angle = edit.Choice * 0.37f;
                    Put(piece, "position", Pair(reach * MathF.Cos(angle), reach * MathF.Sin(angle)));
                    break;
            }
        }
        return root;
    }

    /// <summary>A value on or next to a bound of the field: the smallest allowed, the largest, zero.</summary>
    private static FuzzNode Extreme(PieceField field, int choice)
    {
        double low = field.MinExclusive ? (choice % 2 == 0 ? 1e-30 : 1e-6) + field.Min : field.Min;
        double[] candidates = [low, field.Max, Math.Clamp(0, low, field.Max), (low + field.Max) / 2];
        double Pick(int i) => field.Kind == FieldKind.WholeNumber
            ? Math.Round(candidates[i % candidates.Length] is var v && v < field.Min ? field.Min : candidates[i % candidates.Length])
            : candidates[i % candidates.Length];
        return field.Kind switch
        {
            FieldKind.Flag => FuzzNode.Raw(choice % 2 == 0 ? "true" : "false"),
            FieldKind.Pair => FuzzNode.Array([Number(Pick(choice)), Number(Pick(choice / 4))]),
            FieldKind.Triple => FuzzNode.Array([Number(Pick(choice)), Number(Pick(choice / 4)), Number(Pick(choice / 16))]),
            _ => Number(Pick(choice)),
        };
    }

    private static FuzzNode Pair(float x, float y) => FuzzNode.Array([Number(x), Number(y)]);

    private static FuzzNode Number(double value) => FuzzNode.Raw(value.ToString("R", CultureInfo.InvariantCulture));

    private static void Put(FuzzNode piece, string name, FuzzNode value)
    {
        int at = piece.Members.FindIndex(m => m.Name == name);
        if (at >= 0)
        {
            piece.Members[at] = (name, value);
        }
        else
        {
            piece.Members.Add((name, value));
        }
    }
}
