using Bellwisp.Benchmarks;
using Bellwisp.Game;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Performance;

/// <summary>
/// Steady-state headless frames allocate nothing: a level with the ball swinging in the multiplier tower, and
/// the menu over a busy machine. Counted exactly on the test's thread (the frame loop runs on it), after a
/// warm-up, so a stray closure, boxing or LINQ call in a per-frame path fails here.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class HeadlessFrameAllocationTests : IDisposable
{
    private const int Frames = 120;

    private readonly TempDir _dir = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void A_level_frame_with_the_ball_swinging_in_the_tower_allocates_nothing(int level)
    {
        using var session = HeadlessScenes.LevelAtTower(_dir.DataDir, level);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            session.Frame(HeadlessHost.FrameSeconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
        Assert.Equal(0, allocated);
    }

    /// <summary>A picked-up gem is saved (its record's text kept as UTF-8 in the store) and flown to the machine's
    /// counter without making anything; the counter then counts up to it, which makes its new strings. Every frame
    /// in which no text on screen changed must allocate nothing, the frames with a gem's save among them.</summary>
    [Fact]
    public void A_menu_frame_over_a_running_machine_allocates_nothing_unless_a_text_changes()
    {
        using var session = HeadlessScenes.Menu(_dir.DataDir, balls: 30, warmSeconds: 90);
        var labels = session.Engine.Scene.FindObjectsOfType<Label>(includeInactive: true);
        var texts = new string[labels.Count];
        int gems = GlobalSettings.MachineData.Gems;
        int quiet = 0;
        int quietWithGems = 0;
        var loud = new List<string>();
        for (int i = 0; i < Frames * 4; i++)
        {
            for (int l = 0; l < labels.Count; l++)
            {
                texts[l] = labels[l].Text;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.Frame(HeadlessHost.FrameSeconds);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bool textChanged = false;
            for (int l = 0; l < labels.Count; l++)
            {
                textChanged |= !ReferenceEquals(texts[l], labels[l].Text);
            }
            if (!textChanged)
            {
                quiet++;
                quietWithGems += GlobalSettings.MachineData.Gems != gems ? 1 : 0;
                if (allocated != 0)
                {
                    loud.Add($"frame {i}{(GlobalSettings.MachineData.Gems != gems ? " (a gem)" : "")}: {allocated} B");
                }
            }
            gems = GlobalSettings.MachineData.Gems;
        }

        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
        Assert.Empty(loud);
        Assert.True(quiet >= Frames, $"only {quiet} quiet frames");
        Assert.True(quietWithGems >= 10, $"only {quietWithGems} quiet frames with a gem");
    }
}
