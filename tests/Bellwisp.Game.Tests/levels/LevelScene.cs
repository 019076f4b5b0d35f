using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;

namespace Bellwisp.Game.Tests.Levels;

/// <summary>
/// The game's scene built as the hosts build it, on a fresh store whose player is on <c>level</c>, run through
/// start-up. Calls made between frames resume on the game's main thread, as a click's would.
/// </summary>
internal sealed class LevelScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly string _dataDir;
    private readonly PreferenceStore _store;
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;

    public LevelScene(int level = 1, LevelSet? levels = null)
    {
        GameStatics.ResetForTests();
        _dataDir = Path.Combine(Path.GetTempPath(), "bellwisp-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        _store = PreferenceStore.Open(_dataDir, _ => { });
        _store.SetInt("LEVEL", level);
        Engine = new GameEngine { ThrowOnCallbackException = true };
        GameSetup.Build(Engine, new GameServices(_store), levels);
        SynchronizationContext.SetSynchronizationContext(Engine.MainThread);
        FramesUntil(() => StartUp.GameState.Value != GameStateEnum.None);
    }

    public GameEngine Engine { get; }

    /// <summary>The scene root shown now, if any.</summary>
    public GameObject? Root => StartUp.Instance!.CurrentRoot;

    /// <summary>Shows the level (as the menu's play button does) and waits for its root.</summary>
    public GameObject ShowLevel()
    {
        StartUp.ShowGame();
        FramesUntil(() => Root != null);
        return Root!;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame(Frame);
        }
    }

    public void FramesUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Engine.RunFrame(Frame);
        }
        Assert.True(done(), $"Still not done after {maxFrames} frames.");
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        GameStatics.ResetForTests();
        _store.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}
