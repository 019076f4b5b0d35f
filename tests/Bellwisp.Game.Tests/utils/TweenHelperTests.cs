using Bellwisp.Engine.Core;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Tests.Utils;

/// <summary>The count-up on the engine's clock: every text it writes, frame by frame, and when its callback runs.</summary>
public sealed class TweenHelperTests
{
    private const double Frame = 1.0 / 60.0;

    private readonly GameEngine _engine = new() { ThrowOnCallbackException = true };
    private readonly Label _label;
    private readonly List<string> _texts = [];
    private readonly List<int> _textFrames = [];
    private int _frame;
    private int? _callbackFrame;

    public TweenHelperTests()
    {
        _label = _engine.Scene.CreateObject("Reward").AddComponent<Label>();
        _label.Text = "untouched";
        _engine.RunFrame(Frame);
    }

    /// <summary>Starts a count-up as frame code would, then runs frames, noting each new text and the callback's frame.</summary>
    private void CountUp(string format, int start, int end, float factor, double frameSeconds = Frame, int frames = 120)
    {
        OnFrameThread(() =>
        {
            string before = _label.Text;
            TweenHelper.TweenValue(_label, format, start, end, factor, () => _callbackFrame = _frame);
            Note(before);
        });
        Frames(frames, frameSeconds);
    }

    private void Frames(int frames, double frameSeconds = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            _frame++;
            string seen = _label.Text;
            _engine.RunFrame(frameSeconds);
            Note(seen);
        }
    }

    private void OnFrameThread(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_engine.MainThread);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void Note(string before)
    {
        if (_label.Text != before)
        {
            _texts.Add(_label.Text);
            _textFrames.Add(_frame);
        }
    }

    private static int Number(string text) => int.Parse(text.Replace("+ ", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Counting_from_100_to_300_rises_step_by_step_to_exactly_300_and_calls_back_100_ms_after_the_last_number()
    {
        CountUp("+ {0}", 100, 300, 10f);

        Assert.True(_texts.Count > 10, $"only {_texts.Count} steps");
        var numbers = _texts.Select(Number).ToArray();
        Assert.All(_texts, t => Assert.StartsWith("+ ", t));
        Assert.True(numbers.Zip(numbers.Skip(1)).All(p => p.Second > p.First), string.Join(",", numbers));
        Assert.Equal("+ 300", _texts[^1]);
        // About a sixth of the remaining distance per frame at 60 frames a second: 100 + ceil(200 / 6).
        Assert.Equal(134, numbers[0]);
        // One step a frame, the first inside the call.
        Assert.Equal(Enumerable.Range(0, _texts.Count), _textFrames);

        // The callback waits the 100 ms (six frames) after the last number, and not much longer.
        int last = _textFrames[^1];
        Assert.NotNull(_callbackFrame);
        Assert.InRange(_callbackFrame!.Value - last, 6, 8);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(9, 3)]
    public void A_start_at_or_above_the_end_writes_nothing_and_calls_back_after_100_ms(int start, int end)
    {
        CountUp("+ {0}", start, end, 10f);

        Assert.Empty(_texts);
        Assert.Equal("untouched", _label.Text);
        Assert.InRange(_callbackFrame ?? -1, 6, 7);
    }

    [Theory]
    [InlineData(0, 1, 10f, Frame, "1")]
    [InlineData(57, 171, 10f, 0.1, "171")]   // 10 × 0.1 s covers the whole distance in one frame
    [InlineData(0, 1000, 25f, 0.05, "1000")]
    public void A_single_step_lands_on_the_end_value(int start, int end, float factor, double frameSeconds, string shown)
    {
        // The frame before the call sets the length the first step reads.
        _engine.RunFrame(frameSeconds);
        CountUp("{0}", start, end, factor, frameSeconds, frames: 20);

        Assert.Equal([shown], _texts);
        Assert.NotNull(_callbackFrame);
    }

    [Fact]
    public void A_paused_game_holds_the_count_without_hanging_and_it_finishes_once_time_runs_again()
    {
        _engine.Time.TimeScale = 0f;
        _engine.RunFrame(Frame); // a frame of no game time, the one the first step reads
        CountUp("{0}", 0, 50, 10f, frames: 30);
        Assert.Equal(["0"], _texts.Distinct()); // the ceiling of a step of nothing stays where it was
        Assert.Null(_callbackFrame);

        _engine.Time.TimeScale = 1f;
        Frames(120);
        Assert.Equal("50", _label.Text);
        Assert.NotNull(_callbackFrame);
    }
}
