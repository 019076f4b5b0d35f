using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;
using static Bellwisp.Tests.Editor.EditorRun;

namespace Bellwisp.Tests.Editor;

/// <summary>A steady editor frame (a piece selected with its panel and handles, the grid, the tower's marks, the
/// outlines) allocates nothing: only a change to the level, the view or the selection may.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class EditorFrameAllocationTests : IDisposable
{
    private const int Frames = 120;

    private readonly EditorRun _run = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        GameStatics.ResetForTests();
        _run.Dispose();
    }

    [Fact]
    public void An_editor_frame_with_a_piece_selected_allocates_nothing()
    {
        using var session = _run.StartSession(10.0, Tap(0.2, ScreenOf(Block)), Wheel(0.5, -1f, ScreenOf(Peg)));
        while (session.Engine.Time.UnscaledTime < 1.0)
        {
            session.Frame(HeadlessHost.FrameSeconds);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            session.Frame(HeadlessHost.FrameSeconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(GameStateEnum.Editor, StartUp.GameState.Value);
        Assert.Equal([_run.BlockIndex], session.Engine.Scene.FindObjectOfType<Bellwisp.Game.UI.Editor.EditorScreen>()!.Selection);
        Assert.Equal(0, allocated);
    }
}
