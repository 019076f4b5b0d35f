using System.Globalization;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Services.Ads;

/// <summary>
/// The visible countdown of a house rewarded video: counts down on unscaled time, so a game that pauses
/// itself does not stall the advertisement, and reports the end once.
/// </summary>
public sealed class RewardedCountdown : Component, IUpdatable
{
    private bool _running;

    public float Duration { get; private set; }

    public float Remaining { get; private set; }

    /// <summary>The whole seconds left, as the player reads them.</summary>
    public Label? Digits { get; set; }

    public Label? Note { get; set; }

    /// <summary>Emptied as the time runs out.</summary>
    public Image? Ring { get; set; }

    /// <summary>Runs once, in the frame the countdown reaches zero, unless stopped first.</summary>
    public Action? Finished { get; set; }

    public void Begin(float seconds)
    {
        Duration = Math.Max(0f, seconds);
        Remaining = Duration;
        _running = true;
        Refresh();
    }

    /// <summary>The player closed the video early: the end will not be reported.</summary>
    public void Stop() => _running = false;

    public void Update()
    {
        if (!_running)
        {
            return;
        }
        Remaining = Math.Max(0f, Remaining - Time.UnscaledDeltaTime);
        if (FrameSums.RunOut(Remaining))
        {
            Remaining = 0f;
        }
        Refresh();
        if (Remaining <= 0f)
        {
            _running = false;
            Finished?.Invoke();
        }
    }

    private void Refresh()
    {
        // Whole seconds change on the frame the sum lands on them, not one frame late.
        int seconds = Math.Max(0, (int)MathF.Ceiling(Remaining - FrameSums.Tolerance));
        if (Digits is not null)
        {
            Digits.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (Note is not null)
        {
            Note.Text = seconds > 0 ? string.Create(CultureInfo.InvariantCulture, $"Reward in {seconds} s") : "Reward earned!";
        }
        if (Ring is not null)
        {
            Ring.FillAmount = Duration <= 0f ? 0f : Remaining / Duration;
        }
    }
}
