using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Core;

namespace Bellwisp.Game.Tests.Core;

/// <summary>
/// A real preference store in a fresh temp dir, handed to <see cref="GlobalSettings"/> as start-up does,
/// with a mixer of its own, and every store write and log line recorded. Leaves the static state reset.
/// </summary>
internal sealed class SavedGame : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bellwisp-state-" + Guid.NewGuid().ToString("N"));

    public SavedGame()
    {
        GlobalSettings.ResetForTests();
        Store = Open();
    }

    public PreferenceStore Store { get; private set; }

    public List<(string Key, object Value)> Writes { get; } = [];

    /// <summary>Lines the game logged (the store's own lines are in <see cref="StoreLog"/>).</summary>
    public List<string> Log { get; } = [];

    public List<string> StoreLog { get; } = [];

    public AudioMixer Audio { get; } = new();

    /// <summary>Closes the store and opens the same data dir again, as a new process would.</summary>
    public void Restart()
    {
        Store.Dispose();
        GlobalSettings.ResetForTests();
        Writes.Clear();
        Log.Clear();
        StoreLog.Clear();
        Store = Open();
    }

    public void Dispose()
    {
        GlobalSettings.ResetForTests();
        Store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private PreferenceStore Open()
    {
        var store = PreferenceStore.Open(_dir, StoreLog.Add);
        store.Written += (key, value) => Writes.Add((key, value));
        GlobalSettings.Initialize(store, Audio, Log.Add);
        return store;
    }
}
