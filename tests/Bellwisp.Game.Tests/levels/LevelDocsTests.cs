/*
 * Compares docs/levels.md with the piece types and fields the code declares, so a new field or a
 * changed default fails here until the page has it. The page is read once, from the repository
 * root found by walking up from the test binaries. One test looks for headings and table rows, the
 * other parses the page's full example with LevelReader.
 */
using System.Text;
using System.Text.RegularExpressions;
using Bellwisp.Game.Data.Levels;

namespace Bellwisp.Game.Tests.Levels;

/// <summary>docs/levels.md keeps up with the format: every piece and field is described, and its example reads.</summary>
public sealed partial class LevelDocsTests
{
    private static readonly string Docs = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "levels.md"));

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy match stops at the nearest closing
    /// fence, so neighbouring blocks stay separate.
    /// </summary>
    [GeneratedRegex(@"```json\n(?<json>.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Bellwisp.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The tests do not run inside the repository.");
    }

    [Fact]
    public void Every_piece_type_has_a_section_with_a_row_for_each_of_its_fields()
    {
        foreach (var type in Enum.GetValues<PieceType>())
        {
            string heading = $"### `{PieceFields.NameOf(type)}`";
            int start = Docs.IndexOf(heading, StringComparison.Ordinal);
            Assert.True(start >= 0, $"no section {heading}");
            // The search starts behind the heading so that it finds the next section; the last
            // section has none and runs to the end of the page.
            int end = Docs.IndexOf("\n### ", start + heading.Length, StringComparison.Ordinal);
            string section = end < 0 ? Docs[start..] : Docs[start..end];
            foreach (var field in PieceFields.Of(type))
            {
                string row = $"| `{field.Name}` | {field.DefaultText} |";
                Assert.True(section.Contains(row, StringComparison.Ordinal), $"{heading} has no row starting {row}");
            }
        }
    }

    [Fact]
    public void The_complete_example_is_a_level_that_reads()
    {
        // Blocks containing "..." are excerpts that would not parse; exactly one block must be
        // left.
        var complete = JsonBlock().Matches(Docs).Select(m => m.Groups["json"].Value).Where(j => !j.Contains("...", StringComparison.Ordinal)).ToList();

        var example = Assert.Single(complete);
        var level = LevelReader.Parse("docs/levels.md", Encoding.UTF8.GetBytes(example));
        Assert.Single(level.OfType(PieceType.Finish));
        Assert.Contains(level.Pieces, p => p.Type == PieceType.Elevator);
    }
}
