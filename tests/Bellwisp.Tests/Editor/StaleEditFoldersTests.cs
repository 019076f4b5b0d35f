/*
 * Fills a temp directory with folders of chosen names and ages, runs StaleEditFolders over it, and
 * checks both the number removed and what is left on disk. One test hands Remove its own clock
 * value; the other calls RemoveBeside, which is given only the session's own folder.
 */
using Bellwisp.Editor;
using Bellwisp.Engine.Storage;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Editor;

/// <summary>An edit session's start clears what a session killed hard left in the temp folder, and nothing else.</summary>
public sealed class StaleEditFoldersTests : IDisposable
{
    private readonly TempDir _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Only_the_editor_s_own_folders_that_are_old_and_held_by_no_one_go()
    {
        var hour = TimeSpan.FromHours(1);
        string own = Folder("bellwisp-edit-own000000", hour);
        string staleData = Folder("bellwisp-edit-0123456789ab", hour, "prefs.json", "instance.lock");
        string staleCheck = Folder("bellwisp-bot-check-Ab12Cd", hour, "Level1.json");
        string held = Folder("bellwisp-bot-check-Held00", hour);
        using var holder = DataDirLock.Acquire(held);
        // Set after the lock is taken, so nothing Acquire does in the folder can make it look
        // recent. With so old a time, its age cannot be what spares it.
        Directory.SetLastWriteTimeUtc(held, DateTime.UnixEpoch);
        string fresh = Folder("bellwisp-bot-check-Fresh0", TimeSpan.FromMinutes(2), "Level1.json");
        string botData = Folder("bellwisp-bot-Zz9876", hour); // the bot's own runs clean up after themselves
        string other = Folder("bellwisp-test-other", hour);
        string target = Folder("elsewhere", hour, "keep.txt");
        string link = _temp.Combine("bellwisp-edit-link00000000");
        // The link's name has the editor's prefix but it leads to a folder outside the pattern;
        // keep.txt shows that removal did not reach through it.
        Directory.CreateSymbolicLink(link, target);
        File.WriteAllText(_temp.Combine("bellwisp-edit-file"), "");
        // The own folder was stamped an hour back, so this is about the present: the stale folders
        // are just under an hour old and the fresh one about two minutes.
        var now = Directory.GetLastWriteTimeUtc(own) + hour;

        int removed = StaleEditFolders.Remove(_temp.Path, own, now);

        Assert.Equal(2, removed);
        Assert.False(Directory.Exists(staleData));
        Assert.False(Directory.Exists(staleCheck));
        Assert.All([own, held, fresh, botData, other, link], dir => Assert.True(Directory.Exists(dir), $"{dir} went"));
        Assert.True(File.Exists(Path.Combine(target, "keep.txt")));
        Assert.True(File.Exists(_temp.Combine("bellwisp-edit-file")));
    }

    [Fact]
    public void A_session_s_start_removes_a_stale_folder_beside_its_new_data_dir_and_keeps_that_one()
    {
        string stale = Folder("bellwisp-bot-check-Old000", TimeSpan.Zero);
        // RemoveBeside takes no time argument, so the folder gets a date far in the past.
        Directory.SetLastWriteTimeUtc(stale, DateTime.UnixEpoch);
        string own = Folder("bellwisp-edit-new000000000", TimeSpan.Zero);

        Assert.Equal(1, StaleEditFolders.RemoveBeside(own));

        Assert.False(Directory.Exists(stale));
        Assert.True(Directory.Exists(own));
    }

    /// <summary>A folder with empty files, last written <paramref name="age"/> before the own folder will be.</summary>
    private string Folder(string name, TimeSpan age, params string[] files)
    {
        string path = _temp.Combine(name);
        Directory.CreateDirectory(path);
        foreach (string file in files)
        {
            File.WriteAllText(Path.Combine(path, file), "");
        }
        // Stamped last, because creating files inside a directory updates its last write time.
        Directory.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
        return path;
    }
}
