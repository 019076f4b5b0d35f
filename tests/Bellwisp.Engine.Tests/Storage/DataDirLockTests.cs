/*
 * Checks that one data dir serves one open PreferenceStore at a time, and that disposing the
 * holder frees it, whether that is a store or a bare DataDirLock.
 */
using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

public sealed class DataDirLockTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_store_on_the_same_dir_is_refused_until_the_first_is_disposed()
    {
        // Not a using declaration, because it must be disposed midway, before the second store
        // opens.
        var first = PreferenceStore.Open(_dir.Path, _ => { });

        var error = Assert.Throws<StoreException>(() => PreferenceStore.Open(_dir.Path, _ => { }));
        Assert.Equal($"Another Bellwisp is already running with data dir {_dir.Path}", error.Message);

        first.Dispose();
        using var second = PreferenceStore.Open(_dir.Path, _ => { });
    }

    /// <summary>
    /// Shows that the refusal comes from the lock itself, with no other store open.
    /// </summary>
    [Fact]
    public void The_lock_alone_keeps_a_store_out()
    {
        using (DataDirLock.Acquire(_dir.Path))
        {
            Assert.Throws<StoreException>(() => PreferenceStore.Open(_dir.Path, _ => { }));
        }

        using var store = PreferenceStore.Open(_dir.Path, _ => { });
    }
}
