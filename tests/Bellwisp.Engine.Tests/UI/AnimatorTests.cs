/*
 * Checks the UI animators, which move an element about a remembered first pose as a function of
 * elapsed time. The tests build elements with UiFixture, or plain scene objects, then step the
 * engine by frame count through Run and compare the resulting poses. A small animator defined here
 * joins UiPulse on one element, to show that two of them can share it. Eight frames make half a
 * second, and the expected angles and offsets follow from that.
 */
using System.Numerics;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.UI;

public class AnimatorTests
{
    private const double Frame = 0.0625; // exact in binary, so elapsed times add up exactly

    [Fact]
    public void Spin_turns_at_its_rate_and_reset_restores_the_first_pose()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var rect = f.AddRect(canvas.Transform, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        var first = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        rect.Transform.LocalRotation = first;
        var spin = rect.GameObject.AddComponent<UiSpin>();
        spin.DegreesPerSecond = 90f;

        Run(f, 8); // 0.5 s
        // The element starts at 0.3 radians, not at zero, so the turn is measured as a difference;
        // this also shows that the spin adds to the first pose instead of replacing it.
        float turned = ZDegrees(rect.Transform.LocalRotation) - ZDegrees(first);
        spin.Enabled = false;
        // Taken after disabling, so eight more frames that leave it unchanged prove that a
        // disabled animator writes nothing.
        var frozen = rect.Transform.LocalRotation;
        Run(f, 8);

        Assert.Equal(45f, turned, 2);
        Assert.Equal(frozen, rect.Transform.LocalRotation);
        spin.ResetToFirstPose();
        Assert.Equal(ZDegrees(first), ZDegrees(rect.Transform.LocalRotation), 3);
        Assert.Equal(0f, spin.Elapsed);
    }

    [Fact]
    public void Under_a_hidden_canvas_the_pose_waits_and_shows_again_as_it_would_stand_had_it_been_written()
    {
        var f = new UiFixture();
        var shown = f.AddCanvas("Shown");
        var hidden = f.AddCanvas("Hidden");
        UiRect Pulsing(Canvas canvas)
        {
            var rect = f.AddRect(canvas.Transform, "Play", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(10f, 20f));
            var pulse = rect.GameObject.AddComponent<UiPulse>();
            pulse.Amplitude = 0.1f;
            // Half a second is no whole number of 0.7-second periods, so the visible pulse is at a
            // different scale when it is compared with the frozen one.
            pulse.PeriodSeconds = 0.7f;
            rect.GameObject.AddComponent<UiShakeLike>();
            return rect;
        }
        var always = Pulsing(shown);
        var sometimes = Pulsing(hidden);
        Run(f, 3);
        hidden.Enabled = false;
        var frozen = sometimes.Transform.LocalScale;

        Run(f, 5);
        Assert.Equal(frozen, sometimes.Transform.LocalScale);
        // Guards the comparison below: had the visible twin not moved on, equality after showing
        // would prove nothing.
        Assert.NotEqual(frozen, always.Transform.LocalScale);
        hidden.Enabled = true; // between frames, as a screen switch in a timer or routine does it
        // No frame has run since the canvas was enabled, so the pose must be brought up to date by
        // the switch itself. Elapsed time went on while hidden: both twins stand at eight frames.
        Assert.Equal(always.Transform.LocalScale, sometimes.Transform.LocalScale);
        Assert.Equal(always.AnchoredPosition, sometimes.AnchoredPosition);
        Run(f, 3);
        Assert.Equal(always.Transform.LocalScale, sometimes.Transform.LocalScale);
    }

    /// <summary>A second animator on the same element, moving it rather than scaling it.</summary>
    private sealed class UiShakeLike : UiAnimator
    {
        private Vector2 _first;

        protected override void CapturePose() => _first = GetComponent<UiRect>()!.AnchoredPosition;

        protected override void RestorePose() => GetComponent<UiRect>()!.AnchoredPosition = _first;

        /// <summary>
        /// The offset is added to the captured position, not to the current one, so it cannot pile
        /// up and the pose depends on elapsed time alone. That lets one call catch up after any
        /// number of skipped frames; at elapsed 0 it gives the first pose.
        /// </summary>
        protected override void Apply(float elapsed) =>
            GetComponent<UiRect>()!.AnchoredPosition = _first + new Vector2(MathF.Sin(elapsed * 9f) * 5f, 0f);
    }

    [Fact]
    public void Pulse_and_bob_oscillate_about_the_first_pose_and_reset_to_it()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var rect = f.AddRect(canvas.Transform, "Hint", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(10f, 20f));
        rect.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var pulse = rect.GameObject.AddComponent<UiPulse>();
        pulse.Amplitude = 0.1f;
        pulse.PeriodSeconds = 1f;
        var bob = rect.GameObject.AddComponent<UiBob>();
        bob.Amplitude = 30f;
        bob.PeriodSeconds = 1f;

        Run(f, 4); // a quarter period: the peak
        // The pulse amplitude is a share of the first scale, 2 * (1 + 0.1) = 2.2, while the bob
        // amplitude is a distance: 20 + 30 = 50 here and 20 - 30 = -10 at the trough.
        var peakScale = rect.Transform.LocalScale;
        var peakPosition = rect.AnchoredPosition;
        Run(f, 8); // three quarters: the trough
        var troughPosition = rect.AnchoredPosition;
        pulse.ResetToFirstPose();
        bob.ResetToFirstPose();

        Assert.Equal(2.2f, peakScale.X, 3);
        Assert.Equal(new Vector2(10f, 50f), peakPosition);
        Assert.Equal(-10f, troughPosition.Y, 3);
        Assert.Equal(new Vector3(2f, 2f, 1f), rect.Transform.LocalScale);
        Assert.Equal(new Vector2(10f, 20f), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 45f)]
    public void Paused_game_stops_scaled_animators_only(bool unscaled, float expectedDegrees)
    {
        var f = new UiFixture();
        var go = f.Engine.Scene.CreateObject("Wheel"); // a world object works too
        var spin = go.AddComponent<UiSpin>();
        spin.DegreesPerSecond = 90f;
        spin.UseUnscaledTime = unscaled;
        // Time scale zero gives the scaled spin no time; the unscaled one turns 90 * 0.5 = 45
        // degrees over the eight frames.
        f.Engine.Time.TimeScale = 0f;

        Run(f, 8);

        Assert.Equal(expectedDegrees, ZDegrees(go.Transform.LocalRotation), 2);
    }

    [Fact]
    public void Reset_before_start_keeps_the_current_pose_as_the_first()
    {
        var f = new UiFixture();
        var go = f.Engine.Scene.CreateObject("Arrow");
        go.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        var bob = go.AddComponent<UiBob>();
        bob.Enabled = false;

        // No frame has run and the animator is disabled, so nothing has been captured yet. This
        // reset must take the current pose as the first; otherwise the second reset would have no
        // (1, 2, 0) to return to.
        bob.ResetToFirstPose();
        go.Transform.LocalPosition = new Vector3(5f, 5f, 0f);
        bob.ResetToFirstPose();

        Assert.Equal(new Vector3(1f, 2f, 0f), go.Transform.LocalPosition);
    }

    private static void Run(UiFixture f, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            f.Engine.RunFrame(Frame);
        }
    }

    /// <summary>
    /// Holds only for turns about Z, where Z and W are the sine and cosine of half the angle. For
    /// 90 degrees both are about 0.707, Atan2 gives 45 degrees, and doubling brings back 90.
    /// </summary>
    private static float ZDegrees(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
}
