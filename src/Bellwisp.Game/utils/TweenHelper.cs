using System.Globalization;
using Bellwisp.Engine.UI;

namespace Bellwisp.Game.Utils;

/// <summary>
/// Counts a number in a label up to an end value, easing out (big steps first, then smaller ones), and lands
/// exactly on the end value. Runs on the main thread; waits go through the engine's clock.
/// </summary>
public static class TweenHelper
{
    /// <summary>The pause between the last number and the callback.</summary>
    public static readonly TimeSpan EndPause = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Writes <paramref name="format"/> with the count into <paramref name="label"/> about once a frame, from
    /// <paramref name="startValue"/> to <paramref name="endValue"/>, covering <paramref name="interpolationFactor"/>
    /// of the remaining distance per second; then, 100 ms after the last number, runs <paramref name="callback"/>.
    /// The first step runs inside this call. A start at or above the end writes nothing.
    /// </summary>
    /// <remarks>Async void on purpose: the caller gets no handle, and a failure is posted to the main-thread
    /// context, which reports it like any other callback's.</remarks>
    public static async void TweenValue(Label label, string format, int startValue, int endValue, float interpolationFactor, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(format);
        var engine = label.Engine;
        float v = startValue;
        while (v < endValue)
        {
            float t = Math.Clamp(interpolationFactor * engine.Time.FrameDeltaTime, 0f, 1f);
            // The ceiling makes every moving step worth at least 1, and it cannot pass the whole end value.
            v = MathF.Ceiling((float)(v + (float)((endValue - v) * t)));
            label.Text = string.Format(CultureInfo.InvariantCulture, format, v);
            int milliseconds = (int)(engine.Time.FrameDeltaTime * 1000f);
            if (milliseconds > 0)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(milliseconds), engine.TimeProvider);
            }
            else
            {
                // A paused game has zero-length frames: wait for the next frame instead of spinning in this one.
                await Task.Yield();
            }
        }
        await Task.Delay(EndPause, engine.TimeProvider);
        callback?.Invoke();
    }
}
