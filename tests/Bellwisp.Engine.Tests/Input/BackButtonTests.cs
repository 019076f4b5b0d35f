/*
 * Tests the back button's handlers, of which a press runs only the one registered last. Handlers
 * write to a list, so the tests see which ran and in what order, while the returned flags tell
 * whether a handler was found. The last test follows an awaiting handler across two engine frames.
 */
namespace Bellwisp.Engine.Tests.Input;

public class BackButtonTests
{
    [Fact]
    public void The_last_registered_handler_wins_until_it_is_unregistered()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        Action screen = () => log.Add("screen");
        Action popup = () => log.Add("popup");

        Assert.False(engine.Back.TryInvoke());
        engine.Back.Register(screen);
        engine.Back.Register(popup);
        // Only the popup runs; the screen's handler below it is left for the press after the popup
        // is unregistered.
        Assert.True(engine.Back.TryInvoke());
        Assert.True(engine.Back.Unregister(popup));
        Assert.False(engine.Back.Unregister(popup));
        Assert.True(engine.Back.TryInvoke());
        engine.Back.Unregister(screen);
        Assert.False(engine.Back.TryInvoke());

        Assert.Equal(["popup", "screen"], log);
    }

    [Fact]
    public void A_handler_set_registered_again_and_again_is_held_once_and_released_by_one_call()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        Action screen = () => log.Add("screen");
        Action popup = () => log.Add("popup");
        engine.Back.Register(screen);

        // The second call must add nothing: two handlers are held, the screen and one popup.
        engine.Back.SetRegistered(popup, true);
        engine.Back.SetRegistered(popup, true);
        Assert.Equal(2, engine.Back.HandlerCount);
        Assert.True(engine.Back.TryInvoke());

        engine.Back.SetRegistered(popup, false);
        // Releasing a handler that is no longer held changes nothing and leaves the screen's
        // handler in place.
        engine.Back.SetRegistered(popup, false);
        Assert.Equal(1, engine.Back.HandlerCount);
        Assert.True(engine.Back.TryInvoke());

        Assert.Equal(["popup", "screen"], log);
    }

    [Fact]
    public void A_handler_that_awaits_continues_on_the_main_thread_in_the_next_frame()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        engine.Back.Register(async () =>
        {
            log.Add("pressed");
            await Task.Yield();
            log.Add($"continued in frame {engine.Time.FrameCount}");
        });

        engine.RunFrame(TestEngine.Frame);
        engine.Back.TryInvoke();
        // The press runs the handler only up to its await; the rest waits for a frame.
        Assert.Equal(["pressed"], log);

        engine.RunFrame(TestEngine.Frame);
        // Frames are counted from 0, so the second one run here is frame 1.
        Assert.Equal(["pressed", "continued in frame 1"], log);
    }
}
