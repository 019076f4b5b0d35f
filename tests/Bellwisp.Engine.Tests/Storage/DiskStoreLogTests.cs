/*
 * Drives DiskStoreLog directly, without a store, and compares the raw file with what was written.
 * The log grows its file in stretches of GrowthBytes filled with zeros, so the tests check the
 * length and the zero tail as well as the content. The caller gives the offset of each write; the
 * log is not asked to append.
 */
using System.Text;
using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

public sealed class DiskStoreLogTests : IDisposable
{
    private const int Growth = DiskStoreLog.GrowthBytes;

    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// What the file held before the log was opened, the writes made on one open log, and what the file must hold
    /// then: these bytes at the start, zeros after them up to the length.
    /// </summary>
    public static TheoryData<string, string, (long Offset, string Bytes)[], string, long> Writes() => new()
    {
        { "a first write lays zeros down after it", "", [(0, "one\n")], "one\n", Growth },
        { "the next write goes over those zeros", "", [(0, "one\n"), (4, "two\n")], "one\ntwo\n", Growth },
        { "a shorter write over a longer one leaves zeros after itself", "", [(0, "one\n"), (4, new string('x', 300)), (4, "two\n")], "one\ntwo\n", Growth },
        { "what an earlier run left past the write is zeroed", "one\n" + new string('x', 300), [(4, "two\n")], "one\ntwo\n", 304 },
        { "a write past the zeros grows the file by another stretch", "", [(0, "a\n"), (Growth - 2, "four\n")], "a\n" + new string('\0', Growth - 4) + "four\n", 2 * Growth },
        { "a write that ends at the end of the zeros needs none", new string('\0', 10), [(0, new string('y', 10))], new string('y', 10), 10 },
    };

    /// <summary>
    /// In the case that grows the file, the write starts at Growth - 2 and is 5 bytes long, so it
    /// ends at Growth + 3 and a second stretch is needed. In the case with an earlier run's bytes,
    /// the 4 + 300 already there suffice and the length stays 304.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void The_file_reads_as_ending_after_the_last_write(string what, string before, (long Offset, string Bytes)[] writes, string content, long length)
    {
        _ = what;
        string path = _dir.File("prefs.log");
        File.WriteAllText(path, before);

        using (var log = new DiskStoreLog(path))
        {
            foreach ((long offset, string bytes) in writes)
            {
                log.WriteDurably(offset, Encoding.UTF8.GetBytes(bytes));
            }
        }

        byte[] file = File.ReadAllBytes(path);
        Assert.Equal(length, file.Length);
        // The length in characters serves as a length in bytes, which holds only while the cases
        // stay ASCII.
        Assert.Equal(content, Encoding.UTF8.GetString(file, 0, content.Length));
        // When the content fills the file, as in the case of 10 bytes, the search starts at the
        // very end and finds nothing, so -1 is right there too.
        Assert.Equal(-1, Array.FindIndex(file, content.Length, b => b != 0));
    }

    [Fact]
    public void Emptying_cuts_the_file_to_nothing_and_the_next_write_lays_zeros_down_again()
    {
        string path = _dir.File("prefs.log");
        using var log = new DiskStoreLog(path);
        log.WriteDurably(0, "one\n"u8);
        log.WriteDurably(4, "two\n"u8);

        // After this the next write starts at offset 0 again, and the full Growth length below
        // shows that the zeros are laid anew.
        log.EmptyDurably();
        Assert.Equal(0, new FileInfo(path).Length);

        log.WriteDurably(0, "three\n"u8);
        byte[] file = File.ReadAllBytes(path);
        Assert.Equal(Growth, file.Length);
        Assert.Equal("three\n"u8.ToArray(), file[..6]);
        Assert.All(file[6..], b => Assert.Equal(0, b));
    }
}
