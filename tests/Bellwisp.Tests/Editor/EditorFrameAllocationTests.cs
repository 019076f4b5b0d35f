using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;
using static Bellwisp.Tests.Editor.EditorRun;

namespace Bellwisp.Tests.Editor;

/// <summary>A steady editor frame (a piece selected with its panel and handles, the grid, the tower's marks, the
/// outlines, a number open for typing) allocates nothing: only a change to the level, the view, the selection or
/// the typed text may.</summary>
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_editor_frame_with_a_piece_selected_allocates_nothing(bool typing)
    {
        string[] events = [Tap(0.2, ScreenOf(Block)), Wheel(0.5, -1f, ScreenOf(Peg))];
        using var session = _run.StartSession(10.0, typing ? [.. events, Click(0.6, "hpValueButton"), Typed(0.8, "4")] : events);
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
        var screen = session.Engine.Scene.FindObjectOfType<Bellwisp.Game.UI.Editor.EditorScreen>()!;
        Assert.Equal([_run.BlockIndex], screen.Selection);
        Assert.Equal(typing, screen.IsTyping);
        Assert.Equal(0, allocated);
    }
}
