using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

/// <summary>A repair of a damaged prefs.json renames files one by one; a crash can stop it after any rename.</summary>
public sealed class InterruptedRepairTests : IDisposable
{
    private const string Backup = "{\"GEMS\":77,\"LEVEL\":5}";
    private const string Log = "{\"GEMS\":3} 00000000\n";

    private readonly TempDataDir _dir = new();
    private readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    /// <summary>The files a crash leaves at each step of the repair: prefs.json damaged or already set aside, the log there or gone.</summary>
    [Theory]
    [InlineData("nothing renamed yet", true, true)]
    [InlineData("the log set aside", true, false)]
    [InlineData("both set aside, the new file not written yet", false, false)]
    public void A_repair_cut_short_is_finished_from_the_backup_at_the_next_start(string step, bool damagedThere, bool logThere)
    {
        File.WriteAllText(_dir.File(PreferenceStore.BackupFileName), Backup);
        if (damagedThere)
        {
            File.WriteAllText(_dir.File(PreferenceStore.FileName), "{\"GEMS\":7");
        }
        if (logThere)
        {
            File.WriteAllText(_dir.File(PreferenceStore.LogFileName), Log);
        }

        using (var store = PreferenceStore.Open(_dir.Path, _log.Add))
        {
            Assert.True((77, 5) == (store.GetInt("GEMS"), store.GetInt("LEVEL")), $"{step}: {string.Join(" | ", store.Entries)}");
            string line = Assert.Single(_log);
            Assert.Contains("restored the values from the backup", line);
        }

        Assert.Equal(Backup, File.ReadAllText(_dir.File(PreferenceStore.BackupFileName)));
        _log.Clear();
        using var reopened = PreferenceStore.Open(_dir.Path, _log.Add);
        Assert.Empty(_log);
        Assert.Equal(77, reopened.GetInt("GEMS"));
    }
}
