using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Reliability;

public sealed class SecondGameTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_game_on_a_data_dir_in_use_exits_3_with_one_line_and_leaves_every_byte_as_it_was()
    {
        string trace = _dir.Combine("first.jsonl");
        using var first = new ChildGame(false, "--headless", "--script", _dir.Write("long.json", """{ "until": 86400 }"""),
            "--data-dir", _dir.DataDir, "--trace", trace, "--pref", "LEVEL=5", "--pref", "RATE_US=1", "--pref", "BALLS=20");
        // As long as a child run may take: a loaded machine can be slow to start the first game.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!File.Exists(trace) || !File.ReadAllText(trace).Contains("\"event\":\"flushed\"", StringComparison.Ordinal))
        {
            Assert.False(first.HasExited, "the first game ended");
            Assert.True(DateTime.UtcNow < deadline, "the first game did not save in time");
            Thread.Sleep(20);
        }

        // Frozen, the first game still holds the dir's lock but writes nothing: any change is the second's.
        first.Signal("STOP");
        try
        {
            var before = DirBytes();
            var second = BellwispProcess.Run("--headless", "--data-dir", _dir.DataDir, "--pref", "LEVEL=9", "--pref", "SECOND=2");

            Assert.Equal(3, second.ExitCode);
            string line = Assert.Single(second.StderrLines);
            Assert.Contains("Another Bellwisp is already running", line, StringComparison.Ordinal);
            Assert.Contains(_dir.DataDir, line, StringComparison.Ordinal);
            var after = DirBytes();
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            Assert.All(before, file => Assert.True(file.Value.SequenceEqual(after[file.Key]), $"{file.Key} changed"));
        }
        finally
        {
            first.Signal("CONT");
        }
        Assert.False(first.HasExited, "the second game stopped the first");
    }

    /// <summary>Every file's bytes; for the lock file, which .NET cannot open while it is locked, its size and time.</summary>
    private Dictionary<string, byte[]> DirBytes() =>
        Directory.GetFiles(_dir.DataDir).ToDictionary(file => Path.GetFileName(file), file =>
            Path.GetFileName(file) == "instance.lock"
                ? BitConverter.GetBytes(new FileInfo(file).Length).Concat(BitConverter.GetBytes(File.GetLastWriteTimeUtc(file).Ticks)).ToArray()
                : File.ReadAllBytes(file));
}
