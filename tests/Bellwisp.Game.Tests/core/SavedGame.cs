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
    private readonly List<string> _dirs = [];

    public SavedGame()
    {
        GlobalSettings.ResetForTests();
        Store = Open(NewDir());
    }

    public PreferenceStore Store { get; private set; }

    public List<(string Key, object Value)> Writes { get; } = [];

    /// <summary>Lines the game logged (the store's own lines are in <see cref="StoreLog"/>).</summary>
    public List<string> Log { get; } = [];

    public List<string> StoreLog { get; } = [];

    public AudioMixer Audio { get; } = new();

    /// <summary>
    /// Starts again from the files as they are on disk now, as if the process had been killed: the new store
    /// opens a copy of the data dir taken before the old store could save anything more on closing.
    /// </summary>
    public void RestartAfterKill()
    {
        string copy = NewDir();
        foreach (string file in Directory.GetFiles(Store.DataDir))
        {
            if (Path.GetFileName(file) != "instance.lock")
            {
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            }
        }
        Store.Dispose();
        GlobalSettings.ResetForTests();
        Writes.Clear();
        Log.Clear();
        StoreLog.Clear();
        Store = Open(copy);
    }

    public void Dispose()
    {
        GlobalSettings.ResetForTests();
        Store.Dispose();
        foreach (string dir in _dirs)
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private string NewDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bellwisp-state-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _dirs.Add(dir);
        return dir;
    }

    private PreferenceStore Open(string dir)
    {
        var store = PreferenceStore.Open(dir, StoreLog.Add);
        store.Written += key => Writes.Add((key, store.GetValue(key)!));
        GlobalSettings.Initialize(store, Audio, Log.Add);
        return store;
    }
}
